using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Pintaro.Engine;

/// <summary>
/// The stored preferences in one SQLite file (one key/value table, WAL). Writes are kept in memory
/// until <see cref="Save"/>, which commits them all in one transaction, so the file only ever holds
/// what was saved whole: a crash between two saves loses the unsaved writes, never the saved ones.
/// Reads see the unsaved writes. An unreadable file is moved aside (never deleted) and the game
/// starts with empty preferences. A file the disk will not let us write (full, or read-only) is
/// still read as it stands; the changes wait in memory, and each save tries the disk again, so
/// they reach the file once it has room. The log hears about such a disk once, not at every save.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    const string Table = "preferences";
    const int KindInt = 0;
    const int KindText = 1;

    // Column name, declared type and primary-key position of the one table, as this store creates it.
    static readonly (string Name, string Type, int Pk)[] Columns =
    {
        ("key", "TEXT", 1), ("kind", "INTEGER", 0), ("int_value", "INTEGER", 0), ("text_value", "TEXT", 0),
    };

    /// <summary>A write not yet saved: a value of one kind, or a deletion.</summary>
    readonly record struct PendingWrite(bool Deleted, int Kind, int Int, string? Text);

    readonly object gate = new();
    readonly Dictionary<string, PendingWrite> pending = new(StringComparer.Ordinal);
    readonly int? maxPages;
    SqliteConnection? db;
    SqliteCommand? select, upsert, delete;
    // The file is open for reading only (or not at all) and each save tries to open it for writing.
    bool waitingForDisk;
    // Why saving fails, once it has been logged; null while saves work.
    string? saveTrouble;

    /// <summary>The database file (full path).</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not be used at all; the preferences then live in memory only.</summary>
    public bool IsPersistent => db != null;

    SqlitePreferenceStore(string path, int? maxPages) { FilePath = path; this.maxPages = maxPages; }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Never throws for a bad file.
    /// <paramref name="maxPages"/> caps the file's size in pages of 4 KiB, which SQLite reports
    /// exactly as a full disk (tests use it).
    /// </summary>
    public static SqlitePreferenceStore Open(string path, int? maxPages = null)
    {
        var full = Path.GetFullPath(path);
        var store = new SqlitePreferenceStore(full, maxPages);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"stored preferences: the folder of {full} cannot be created ({e.Message}); preferences are kept in memory only, and saved when the disk takes them");
            store.waitingForDisk = true;
            return store;
        }

        var outcome = store.Connect(readOnly: false, out var reason);
        if (outcome == ConnectOutcome.Unreadable)
        {
            if (!MoveAside(full, reason)) return store;
            outcome = store.Connect(readOnly: false, out reason);
        }
        if (outcome == ConnectOutcome.Unavailable)
        {
            // A full or read-only disk, a lock: the saved preferences are still worth reading.
            store.waitingForDisk = true;
            bool read = File.Exists(full) && store.Connect(readOnly: true, out _) == ConnectOutcome.Ready;
            Log.Error(read
                ? $"stored preferences: {full} cannot be written ({reason}); its preferences are read as they stand, and changes are kept in memory and saved when the disk takes them"
                : $"stored preferences: {full} cannot be used ({reason}); preferences are kept in memory only, and saved when the disk takes them");
        }
        return store;
    }

    enum ConnectOutcome { Ready, Unreadable, Unavailable }

    /// <summary>
    /// Opens the file and checks it is ours. Unreadable means the contents are bad (not a database,
    /// corrupt, someone else's tables); Unavailable means the file could not be reached at all
    /// (permissions, a full, locked or missing disk), which is no reason to move a good file away.
    /// Read-only, the file is opened as immutable: reading a WAL database otherwise needs its
    /// shared-memory file, which a full or read-only disk cannot give.
    /// </summary>
    ConnectOutcome Connect(bool readOnly, out string reason)
    {
        reason = "";
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = readOnly ? new Uri(FilePath).AbsoluteUri + "?immutable=1" : FilePath,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // Without pooling, closing the store really closes the file, so it can be moved or copied.
            Pooling = false,
        }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            if (maxPages is { } pages) Exec(conn, $"PRAGMA max_page_count={pages};");
            // Check before changing anything, so that a file moved aside keeps exactly its bytes.
            var check = Scalar(conn, "PRAGMA quick_check;") as string;
            if (check != "ok") { reason = $"the database is damaged: {check?.ReplaceLineEndings(" ")}"; conn.Dispose(); return ConnectOutcome.Unreadable; }
            if (!SchemaIsOurs(conn, out reason)) { conn.Dispose(); return ConnectOutcome.Unreadable; }
            if (readOnly)
            {
                if (Scalar(conn, $"SELECT count(*) FROM sqlite_schema WHERE name = '{Table}';") is long n && n > 0)
                    select = Prepare(conn, $"SELECT kind, int_value, text_value FROM {Table} WHERE key = $key;", "$key");
                db = conn;
                return ConnectOutcome.Ready;
            }
            Exec(conn, "PRAGMA journal_mode=WAL;");
            // A save is the game's "this must survive" request: make the commit reach the disk.
            Exec(conn, "PRAGMA synchronous=FULL;");
            Exec(conn, $"CREATE TABLE IF NOT EXISTS {Table} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT);");
            select = Prepare(conn, $"SELECT kind, int_value, text_value FROM {Table} WHERE key = $key;", "$key");
            upsert = Prepare(conn,
                $"INSERT INTO {Table} (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
                "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value;",
                "$key", "$kind", "$int", "$text");
            delete = Prepare(conn, $"DELETE FROM {Table} WHERE key = $key;", "$key");
        }
        catch (SqliteException e)
        {
            select?.Dispose(); upsert?.Dispose(); delete?.Dispose();
            select = upsert = delete = null;
            conn.Dispose();
            reason = e.Message;
            int primary = e.SqliteErrorCode & 0xFF;
            const int SqliteCorrupt = 11, SqliteNotADb = 26;
            return primary is SqliteCorrupt or SqliteNotADb ? ConnectOutcome.Unreadable : ConnectOutcome.Unavailable;
        }
        db = conn;
        return ConnectOutcome.Ready;
    }

    /// <summary>An empty database, or one whose preferences table has exactly our columns.</summary>
    static bool SchemaIsOurs(SqliteConnection conn, out string reason)
    {
        reason = "";
        var tables = new List<string>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\';";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (tables.Count == 0) return true;
        if (!tables.Contains(Table))
        {
            reason = $"it holds other tables ({string.Join(", ", tables)}) and no {Table} table";
            return false;
        }
        var found = new List<(string, string, int)>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = $"PRAGMA table_info({Table});";
            using var r = cmd.ExecuteReader();
            while (r.Read()) found.Add((r.GetString(1), r.GetString(2).ToUpperInvariant(), r.GetInt32(5)));
        }
        if (!found.SequenceEqual(Columns))
        {
            reason = $"its {Table} table has the columns ({string.Join(", ", found.Select(c => $"{c.Item1} {c.Item2}"))})";
            return false;
        }
        return true;
    }

    /// <summary>Renames the file (and its -wal/-shm companions) to "NAME.bad-yyyyMMdd-HHmmss".</summary>
    static bool MoveAside(string path, string reason)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var bad = $"{path}.bad-{stamp}";
        for (int n = 2; File.Exists(bad) || File.Exists(bad + "-wal") || File.Exists(bad + "-shm"); n++)
            bad = $"{path}.bad-{stamp}-{n}";
        try
        {
            File.Move(path, bad);
            foreach (var companion in new[] { "-wal", "-shm" })
                if (File.Exists(path + companion)) File.Move(path + companion, bad + companion);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"stored preferences: {path} is unreadable ({reason}) and cannot be moved aside ({e.Message}); preferences are kept in memory only");
            return false;
        }
        Log.Error($"stored preferences: {path} is unreadable ({reason}); moved it to {bad} and started with empty preferences");
        return true;
    }

    // ----- reads: unsaved writes first, then the file -----

    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        if (!TryRead(key, KindInt, out var i, out _)) return false;
        value = i;
        return true;
    }

    public bool TryGetString(string key, out string value)
    {
        value = "";
        if (!TryRead(key, KindText, out _, out var s)) return false;
        value = s!;
        return true;
    }

    public bool HasKey(string key) => TryRead(key, kind: null, out _, out _);

    /// <summary>Reads <paramref name="key"/>; with a kind, only a value of that kind counts.</summary>
    bool TryRead(string key, int? kind, out int i, out string? s)
    {
        i = 0; s = null;
        lock (gate)
        {
            if (pending.TryGetValue(key, out var p))
            {
                if (p.Deleted || (kind != null && p.Kind != kind)) return false;
                i = p.Int; s = p.Text;
                return true;
            }
            if (select == null) return false;
            try
            {
                select.Parameters[0].Value = key;
                using var r = select.ExecuteReader();
                if (!r.Read()) return false;
                int stored = r.GetInt32(0);
                if (kind == null) return true;
                if (stored != kind) return false;
                if (stored == KindInt)
                {
                    if (r.IsDBNull(1)) return false;
                    long l = r.GetInt64(1);
                    if (l < int.MinValue || l > int.MaxValue) return false;
                    i = (int)l;
                    return true;
                }
                if (r.IsDBNull(2)) return false;
                s = r.GetString(2);
                return true;
            }
            catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException)
            {
                Log.Error($"stored preferences: reading '{key}' from {FilePath} failed ({e.Message}); using the default");
                return false;
            }
        }
    }

    // ----- writes: kept until Save -----

    public void SetInt(string key, int value) => Put(key, new PendingWrite(false, KindInt, value, null));

    public void SetString(string key, string value) => Put(key, new PendingWrite(false, KindText, 0, value ?? ""));

    public void DeleteKey(string key) => Put(key, new PendingWrite(true, 0, 0, null));

    void Put(string key, PendingWrite write)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) pending[key] = write;
    }

    /// <summary>
    /// Commits every write since the last save in one transaction. A failure is logged (once, until
    /// a save works again) and the writes are kept for the next save.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            if (pending.Count == 0) return;
            if (waitingForDisk && !Reconnect(out var why)) { SaveFailed(why); return; }
            if (db == null) return;
            try
            {
                using var tx = db.BeginTransaction();
                foreach (var (key, w) in pending)
                {
                    var cmd = w.Deleted ? delete! : upsert!;
                    cmd.Transaction = tx;
                    cmd.Parameters[0].Value = key;
                    if (!w.Deleted)
                    {
                        cmd.Parameters[1].Value = w.Kind;
                        cmd.Parameters[2].Value = w.Kind == KindInt ? w.Int : DBNull.Value;
                        cmd.Parameters[3].Value = w.Kind == KindText ? w.Text : DBNull.Value;
                    }
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
                pending.Clear();
                if (saveTrouble != null) Log.Info($"stored preferences: saved to {FilePath} again");
                saveTrouble = null;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                SaveFailed(e.Message);
                // A connection that met a full or read-only disk may stay read-only: the next save opens the file anew.
                waitingForDisk = true;
            }
            finally
            {
                // Large texts stay referenced by the parameters otherwise.
                foreach (var c in new[] { upsert, delete })
                    if (c != null) { c.Transaction = null; foreach (SqliteParameter p in c.Parameters) p.Value = DBNull.Value; }
            }
        }
    }

    void SaveFailed(string reason)
    {
        if (saveTrouble != null) return;
        saveTrouble = reason;
        Log.Error($"stored preferences: saving to {FilePath} failed ({reason}); the changes are kept in memory and saved when the disk takes them");
    }

    /// <summary>
    /// Tries to open the file for writing again (the disk may have room now). When it still cannot
    /// be written it stays open for reading, as before. Called under the gate.
    /// </summary>
    bool Reconnect(out string reason)
    {
        CloseConnection();
        reason = "";
        try { Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; return false; }
        var outcome = Connect(readOnly: false, out reason);
        if (outcome == ConnectOutcome.Ready)
        {
            waitingForDisk = false;
            return true;
        }
        if (File.Exists(FilePath)) Connect(readOnly: true, out _);
        return false;
    }

    /// <summary>Saves what is pending (an orderly quit keeps everything) and closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            Save();
            if (pending.Count > 0 && saveTrouble != null)
                Log.Error($"stored preferences: {pending.Count} changes could not be saved to {FilePath} ({saveTrouble})");
            CloseConnection();
        }
    }

    void CloseConnection()
    {
        select?.Dispose(); upsert?.Dispose(); delete?.Dispose();
        select = upsert = delete = null;
        db?.Dispose();
        db = null;
    }

    // ----- helpers -----

    static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static SqliteCommand Prepare(SqliteConnection conn, string sql, params string[] parameters)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, DBNull.Value));
        cmd.Prepare();
        return cmd;
    }
}
