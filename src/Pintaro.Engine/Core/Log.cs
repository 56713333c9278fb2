namespace Pintaro.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>
/// The game's log: every line goes to the console, to an optional file and to a short in-memory
/// history that tests read. A line is always one line: control characters in a message (a
/// newline or a NUL from a server or a damaged file) are written as escapes. A file that cannot
/// be written (a full disk, a read-only folder) is said once on the console; the log goes on
/// there and the file is tried again now and then.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<LogEntry> Recent = new();
    static StreamWriter? file;
    static string? filePath;
    static long fileLimit;
    // While the file cannot be written: when that began, and when to try it again.
    static DateTime? fileLostAt;
    static DateTime fileRetryAt;
    const int MaxRecent = 2000;

    /// <summary>How long a log file that could not be written is left alone before the next try.</summary>
    public static TimeSpan FileRetryInterval { get; internal set; } = TimeSpan.FromMinutes(1);

    /// <summary>A log file past this many bytes is moved aside and a new one started.</summary>
    public const long DefaultFileLimit = 1024 * 1024;

    /// <summary>How many moved-aside files are kept (path.1 the newest, then path.2).</summary>
    public const int KeptOldFiles = 2;

    /// <summary>When false nothing is written to the console (tests keep their output readable).</summary>
    public static bool ToConsole { get; set; } = true;

    public static event Action<LogEntry>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        lock (Gate)
        {
            Remember(entry);
            var line = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{level}] {Escape(message)}";
            try
            {
                // A terminal that has gone away (the user closed it) must not take the game with it.
                if (ToConsole) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            }
            catch (IOException) { }
            if (file == null && filePath != null && fileLostAt != null && entry.Time >= fileRetryAt) Reopen(entry.Time);
            try
            {
                // A full file is moved aside before the line that would take it past the limit.
                if (file != null && file.BaseStream.Length > 0 && file.BaseStream.Length + file.Encoding.GetByteCount(line) + file.NewLine.Length > fileLimit)
                    StartFile(rotate: true);
                file?.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                FileLost(e.Message, entry.Time);
            }
        }
        Written?.Invoke(entry);
    }

    static void Remember(LogEntry entry)
    {
        Recent.Add(entry);
        if (Recent.Count > MaxRecent) Recent.RemoveRange(0, Recent.Count - MaxRecent);
    }

    /// <summary>
    /// The message as one line of plain text: line breaks, tabs, NULs and every other control
    /// character become escapes (\n, \r, \t, \0, \u001B).
    /// </summary>
    public static string Escape(string message)
    {
        int i = 0;
        while (i < message.Length && !NeedsEscape(message[i])) i++;
        if (i == message.Length) return message;
        var sb = new System.Text.StringBuilder(message.Length + 16).Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (!NeedsEscape(c)) sb.Append(c);
            else if (c is '\n' or '\r' or '\t' or '\0') sb.Append('\\').Append(c switch { '\n' => 'n', '\r' => 'r', '\t' => 't', _ => '0' });
            else sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    // Control characters (C0, DEL, C1) and the Unicode line and paragraph separators each break a
    // line in some viewer or other.
    static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>
    /// The file could not be opened or written: it is let go (a full disk fails every later write
    /// as well, and the writer would fail again when it is closed) and the console hears it once,
    /// until the file works again. Called under the gate.
    /// </summary>
    static void FileLost(string reason, DateTime now)
    {
        CloseQuietly();
        fileRetryAt = now + FileRetryInterval;
        if (fileLostAt != null) return;
        fileLostAt = now;
        var entry = new LogEntry(LogLevel.Warning,
            $"log file {filePath} cannot be written ({reason}); the log goes on in the console only and the file is tried again every {FileRetryInterval.TotalSeconds:0} s", now);
        Remember(entry);
        if (ToConsole) Console.Error.WriteLine($"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{entry.Level}] {Escape(entry.Message)}");
    }

    /// <summary>Tries the lost file again; when it opens, its first line says how long it was missing. Called under the gate.</summary>
    static void Reopen(DateTime now)
    {
        fileRetryAt = now + FileRetryInterval;
        StartFile(rotate: false, quiet: true);
        if (file == null) return;
        var since = fileLostAt!.Value;
        try
        {
            file.WriteLine($"{now:yyyy-MM-dd HH:mm:ss.fff} [{LogLevel.Warning}] the log file could not be written from {since:HH:mm:ss} to {now:HH:mm:ss}; those lines went to the console only");
            fileLostAt = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseQuietly();
        }
    }

    // Closing flushes what the writer still holds; on a full disk that fails too, and the file is let go all the same.
    static void CloseQuietly()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        file = null;
    }

    /// <summary>
    /// Also writes every line to this file (appending). A file over <paramref name="limit"/> bytes
    /// at opening, or one that the next line would take past it, becomes path.1 (path.1 becomes
    /// path.2, the oldest goes) and a new file is started, so the log never grows without end.
    /// Passing null stops the file.
    /// </summary>
    public static void OpenFile(string? path, long limit = DefaultFileLimit)
    {
        lock (Gate)
        {
            CloseQuietly();
            filePath = path;
            fileLimit = limit;
            fileLostAt = null;
            if (path == null) return;
            bool rotate;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                rotate = File.Exists(path) && new FileInfo(path).Length > limit;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FileLost(e.Message, DateTime.Now);
                return;
            }
            StartFile(rotate);
        }
    }

    /// <summary>
    /// Opens the log file for appending, first moving the full one aside when asked. A file that
    /// does not open is let go and tried again later (said once, unless quiet). Called under the gate.
    /// </summary>
    static void StartFile(bool rotate, bool quiet = false)
    {
        var path = filePath!;
        CloseQuietly();
        if (rotate)
        {
            try
            {
                for (int i = KeptOldFiles; i > 1; i--)
                    if (File.Exists($"{path}.{i - 1}")) File.Move($"{path}.{i - 1}", $"{path}.{i}", overwrite: true);
                File.Move(path, $"{path}.1", overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another program holding the file open must not cost the log: it goes on growing.
                Console.Error.WriteLine($"log file {path} cannot be moved aside: {e.Message}");
            }
        }
        try
        {
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (quiet) fileRetryAt = DateTime.Now + FileRetryInterval;
            else FileLost(e.Message, DateTime.Now);
        }
    }

    public static IReadOnlyList<LogEntry> Entries { get { lock (Gate) return Recent.ToArray(); } }

    public static bool Contains(string fragment, LogLevel? level = null)
    {
        lock (Gate) return Recent.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level == null || e.Level == level));
    }

    public static void ClearHistory() { lock (Gate) Recent.Clear(); }
}
