/*
 * Exercises SqlitePreferenceStore against real database files: what is remembered, when it reaches
 * the disk, and what happens if the file is damaged or cannot be written. Writes and deletions are
 * readable at once but stay pending until Save or an orderly Dispose commits them. The tests
 * therefore look through the open store, through a reopened one, and through ReadFileDirectly,
 * which sees committed rows only. The static StoredPreferences facade and the Log history are
 * shared between tests, so the constructor clears the log and Dispose restores the facade.
 */
using Microsoft.Data.Sqlite;
using Pintaro.Engine;

namespace Pintaro.Tests.EngineServices;

/// <summary>
/// xUnit creates a new instance for each test case, so each case gets its own folder and database.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pintaro-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before a test can replace it, so that Dispose can put it back; otherwise the facade
    /// would keep pointing at a store its test has closed.
    /// </summary>
    readonly IPreferenceStore previousFacadeStore = StoredPreferences.Store;

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
        // Some tests count log entries, so those left by earlier tests must go.
        Log.ClearHistory();
    }

    public void Dispose()
    {
        StoredPreferences.Store = previousFacadeStore;
        // Cleaning up is best effort: a file still in use leaves the folder behind instead of
        // failing a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string DbPath => Path.Combine(dir, "prefs.db");

    /// <summary>What is committed in the file, read as another process would read it.</summary>
    static Dictionary<string, object?> ReadFileDirectly(string path)
    {
        var result = new Dictionary<string, object?>();
        // Pooling is off so that disposing the connection releases the file; a pooled one would
        // stay open and could hinder deleting the folder.
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        // The kind column picks the value: 0 means int_value, anything else text_value. Integers
        // come back as long, hence the 4L and 1L in the assertions.
        cmd.CommandText = "SELECT key, kind, int_value, text_value FROM preferences";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = r.GetInt32(1) == 0 ? r.GetInt64(2) : r.GetString(3);
        return result;
    }

    [Fact]
    public void AbsentKeysGiveTheCallersDefault()
    {
        using var store = SqlitePreferenceStore.Open(DbPath);
        StoredPreferences.Store = store;
        Assert.Equal(1, StoredPreferences.GetInt("MusicSetting", 1));
        Assert.Equal("", StoredPreferences.GetString("3"));
        Assert.False(StoredPreferences.HasKey("GDPR"));
    }

    [Fact]
    public void SavedValuesSurviveReopeningAndUnsavedOnesAreReadableButNotOnDisk()
    {
        var thumbnail = new string('A', 3_100_000);
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            store.SetInt("Theme", 4);
            store.SetString("ColoringList0", thumbnail);
            store.SetString("gone", "x");
            store.Save();
            // Deleted after the save, so the file must still hold "x" until the close commits the
            // deletion.
            store.DeleteKey("gone");
            store.SetInt("Theme", 5);
            store.SetString("0", "https://example.org/cat.png");

            // Seen in this process at once...
            Assert.True(store.TryGetInt("Theme", out var theme) && theme == 5);
            Assert.False(store.HasKey("gone"));
            // ...but only the saved state is in the file, as a crash now would leave it.
            var onDisk = ReadFileDirectly(DbPath);
            Assert.Equal(4L, onDisk["Theme"]);
            Assert.Equal("x", onDisk["gone"]);
            Assert.False(onDisk.ContainsKey("0"));
            Assert.Equal(thumbnail, onDisk["ColoringList0"]);
        }
        // An orderly close commits what is pending.
        using (var reopened = SqlitePreferenceStore.Open(DbPath))
        {
            Assert.True(reopened.TryGetInt("Theme", out var theme) && theme == 5);
            Assert.True(reopened.TryGetString("0", out var url) && url == "https://example.org/cat.png");
            Assert.True(reopened.TryGetString("ColoringList0", out var t) && t == thumbnail);
            Assert.False(reopened.HasKey("gone"));
        }
        Assert.False(Log.Contains("stored preferences", LogLevel.Error));
    }

    [Fact]
    public void UnsavedWritesAreLostInACrashWhileSavedOnesStay()
    {
        // Not in a using block: the store must stay open while its files are copied, since closing
        // it would commit the 8 and the GDPR value.
        var store = SqlitePreferenceStore.Open(DbPath);
        store.SetInt("screenShotNumber", 7);
        store.Save();
        store.SetInt("screenShotNumber", 8);
        store.SetInt("GDPR", 1);

        // The process dies here: copy the files as they are, without closing the store.
        var crashed = Path.Combine(dir, "crashed.db");
        File.Copy(DbPath, crashed);
        // SQLite may keep committed changes in the -wal file for a while, and finds that file by
        // the database's name. Without a copy under the matching name the saved 7 could be
        // missing.
        if (File.Exists(DbPath + "-wal")) File.Copy(DbPath + "-wal", crashed + "-wal");
        using (var afterCrash = SqlitePreferenceStore.Open(crashed))
        {
            Assert.True(afterCrash.TryGetInt("screenShotNumber", out var n) && n == 7);
            Assert.False(afterCrash.HasKey("GDPR"));
        }
        store.Dispose();
    }

    public static TheoryData<string, string> SameAndDifferentKeys => new()
    {
        // key written first as an integer and then as a string, read back as both types
        { "same", "same" },
        { "MusicSetting", "ColoringList" },
    };

    [Theory]
    [MemberData(nameof(SameAndDifferentKeys))]
    public void IntegersAndStringsKeepTheirTypes(string intKey, string textKey)
    {
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            store.SetInt(intKey, -42);
            store.SetString(textKey, "12");
            store.Save();
        }
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        StoredPreferences.Store = reopened;
        // A key holds the type written last; reading it as the other type gives the default.
        Assert.Equal("12", StoredPreferences.GetString(textKey, "d"));
        // The text "12" is not parsed into a number; the default comes back.
        Assert.Equal(99, StoredPreferences.GetInt(textKey, 99));
        // With equal keys the string has replaced the -42, so these checks hold only for different
        // ones.
        if (intKey != textKey)
        {
            Assert.Equal(-42, StoredPreferences.GetInt(intKey, 99));
            Assert.Equal("d", StoredPreferences.GetString(intKey, "d"));
        }
        // The same rule for writes not yet saved.
        reopened.SetInt(textKey, int.MaxValue);
        // The saved row still holds the string "12" here, so the pending integer must hide it from
        // both kinds of read.
        Assert.Equal(int.MaxValue, StoredPreferences.GetInt(textKey, 0));
        Assert.Equal("d", StoredPreferences.GetString(textKey, "d"));
    }

    [Theory]
    [InlineData("'; DROP TABLE preferences; --")]
    [InlineData("O'Brien \"quoted\" `back` [br]")]
    [InlineData("Farbe-ключ-色-🎨")]
    [InlineData("tab\tnew\nline\0nul")]
    [InlineData("")]
    [InlineData("$key")]
    public void HostileKeysAndValuesRoundTrip(string key)
    {
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            store.SetString("neighbour", "kept");
            // The value repeats the key and adds SQL that would empty the table if it were pasted
            // into a statement; the neighbour row shows that it did not run.
            store.SetString(key, key + "'); DELETE FROM preferences; --");
            store.Save();
        }
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.True(reopened.TryGetString(key, out var value));
        Assert.Equal(key + "'); DELETE FROM preferences; --", value);
        Assert.True(reopened.TryGetString("neighbour", out var n) && n == "kept");
    }

    /// <summary>
    /// Four ways of being unusable: no database at all, a database without the preferences table,
    /// that table with other columns, and the right table with damaged contents.
    /// </summary>
    public enum BadFile { RandomBytes, ForeignTables, WrongColumns, DamagedPages }

    static void WriteBadFile(BadFile kind, string path)
    {
        if (kind == BadFile.RandomBytes)
        {
            var bytes = new byte[8192];
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            return;
        }
        // The connection must be closed, and not pooled, before the damage step below rewrites the
        // file.
        using (var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The last case adds 200 rows of 600 hex characters (300 random bytes each), about
            // 120,000 in total, so the table spreads far beyond the first 4096 bytes and there are
            // pages to damage.
            cmd.CommandText = kind switch
            {
                BadFile.ForeignTables => "CREATE TABLE invoices (id INTEGER PRIMARY KEY, total REAL);",
                BadFile.WrongColumns => "CREATE TABLE preferences (name TEXT, value BLOB);",
                _ => "CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT);" +
                     "INSERT INTO preferences VALUES ('Theme', 0, 3, NULL);" +
                     "WITH RECURSIVE c(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM c WHERE n < 200) " +
                     "INSERT INTO preferences SELECT 'k' || n, 1, NULL, hex(randomblob(300)) FROM c;",
            };
            cmd.ExecuteNonQuery();
        }
        if (kind == BadFile.DamagedPages)
        {
            // Scribble over the pages after the first (the table's tree), keeping the file header.
            var bytes = File.ReadAllBytes(path);
            // The first 4096 bytes, one page at SQLite's default size, stay whole, so the file
            // still looks like a database with the right table. Overwriting every seventh byte
            // from 4196 on spoils what the table holds.
            for (int i = 4096 + 100; i < bytes.Length; i += 7) bytes[i] = 0xA5;
            File.WriteAllBytes(path, bytes);
        }
    }

    [Theory]
    [InlineData(BadFile.RandomBytes)]
    [InlineData(BadFile.ForeignTables)]
    [InlineData(BadFile.WrongColumns)]
    [InlineData(BadFile.DamagedPages)]
    public void AnUnreadableFileIsMovedAsideAndTheStoreStartsEmpty(BadFile kind)
    {
        WriteBadFile(kind, DbPath);
        // Kept for the comparison below: the file must be moved byte for byte, not repaired or
        // rewritten.
        var original = File.ReadAllBytes(DbPath);

        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("Theme"));
            store.SetInt("Theme", 2);
            store.Save();
        }

        // Companion files ending in -wal or -shm may lie beside the moved file and would break the
        // check for a single match.
        var movedAside = Directory.GetFiles(dir, "prefs.db.bad-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        var moved = Assert.Single(movedAside);
        Assert.Matches(@"prefs\.db\.bad-\d{8}-\d{6}$", moved);
        Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.True(Log.Contains($"moved it to {moved}", LogLevel.Error));
        // The new file at the old path works normally: the 2 is found on reopening, and the 3
        // written into the damaged file was not carried over.
        using var fresh = SqlitePreferenceStore.Open(DbPath);
        Assert.True(fresh.TryGetInt("Theme", out var theme) && theme == 2);
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsLeftAloneAndPreferencesLiveInMemory()
    {
        // A folder where the file should be: nothing to move aside, and nothing may be lost.
        Directory.CreateDirectory(DbPath);
        using var store = SqlitePreferenceStore.Open(DbPath);
        Assert.False(store.IsPersistent);
        store.SetInt("MusicSetting", 0);
        // With no file behind the store, Save must neither throw nor drop the value.
        store.Save();
        Assert.True(store.TryGetInt("MusicSetting", out var v) && v == 0);
        Assert.True(Directory.Exists(DbPath));
        Assert.True(Log.Contains("kept in memory only", LogLevel.Error));
    }

    [Fact]
    public void AFullDiskIsLoggedOnceAndTheChangesWaitInMemoryWithoutHarmingTheFile()
    {
        using (var first = SqlitePreferenceStore.Open(DbPath))
        {
            first.SetInt("GDPR", 1);
            first.Save();
        }
        // A file that may not grow: SQLite answers "database or disk is full", as on a full disk.
        var store = SqlitePreferenceStore.Open(DbPath, maxPages: 3);
        // At a page size of 4096, three pages make 12,288 bytes, too few for even one text of
        // 50,000 characters, so no round of this loop can be saved.
        for (int i = 0; i < 5; i++)
        {
            store.SetString($"ColoringList{i}", new string('A', 50_000));
            store.Save();
        }

        Assert.True(store.TryGetString("ColoringList4", out var kept) && kept.Length == 50_000);
        Assert.Single(Log.Entries, e => e.Message.Contains("saving to") && e.Message.Contains("full"));
        store.Dispose();
        // The five keys, one change each, are still pending at closing, and their loss is reported
        // then.
        Assert.True(Log.Contains("5 changes could not be saved", LogLevel.Error));
        var onDisk = ReadFileDirectly(DbPath);
        Assert.Equal(1L, onDisk["GDPR"]);
        Assert.False(onDisk.ContainsKey("ColoringList0"));
    }

    [Fact]
    public void AFileTheDiskWillNotLetUsWriteIsStillReadAndTheChangesReachItOnceItCan()
    {
        using (var first = SqlitePreferenceStore.Open(DbPath))
        {
            first.SetInt("GDPR", 1);
            first.Save();
        }
        // The journal a writer needs cannot be made (a folder stands in its way), as on a full or
        // read-only disk.
        var blocker = DbPath + "-wal";
        // The first store must be closed by now: SQLite removes the -wal file when the last
        // connection closes, and CreateDirectory would throw if a file of that name remained.
        Directory.CreateDirectory(blocker);

        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            Assert.True(store.TryGetInt("GDPR", out var consent) && consent == 1);
            store.SetInt("MusicSetting", 0);
            store.Save();
            store.SetInt("Theme", 3);
            store.Save();
            // Two saves have failed by now, yet each message appears once.
            Assert.Single(Log.Entries, e => e.Message.Contains("cannot be written"));
            Assert.Single(Log.Entries, e => e.Message.Contains("saving to"));

            // With the folder gone, the next Save writes the new value and the two that were
            // waiting, without the store being reopened.
            Directory.Delete(blocker);
            store.SetInt("isPainting", 1);
            store.Save();
            Assert.True(Log.Contains("saved to", LogLevel.Info));
        }

        var onDisk = ReadFileDirectly(DbPath);
        Assert.Equal(new object?[] { 1L, 0L, 3L, 1L }, new[] { "GDPR", "MusicSetting", "Theme", "isPainting" }.Select(k => onDisk[k]));
        // Being unable to write is not damage, so the file must not have been moved aside.
        Assert.Empty(Directory.GetFiles(dir, "prefs.db.bad-*"));
    }
}
