namespace Pintaro.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>
/// The game's log: every line goes to the console, to an optional file and to a short in-memory
/// history that tests read.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<LogEntry> Recent = new();
    static StreamWriter? file;
    static string? filePath;
    static long fileLimit;
    const int MaxRecent = 2000;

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
            Recent.Add(entry);
            if (Recent.Count > MaxRecent) Recent.RemoveRange(0, Recent.Count - MaxRecent);
            var line = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}";
            try
            {
                // A terminal that has gone away (the user closed it) must not take the game with it.
                if (ToConsole) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            }
            catch (IOException) { }
            try
            {
                // A full file is moved aside before the line that would take it past the limit.
                if (file != null && file.BaseStream.Length > 0 && file.BaseStream.Length + file.Encoding.GetByteCount(line) + file.NewLine.Length > fileLimit)
                    StartFile(rotate: true);
                file?.WriteLine(line);
            }
            catch (IOException) { }
        }
        Written?.Invoke(entry);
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
            file?.Dispose();
            file = null;
            filePath = path;
            fileLimit = limit;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log file {path} cannot be opened: {e.Message}");
                return;
            }
            StartFile(rotate: File.Exists(path) && new FileInfo(path).Length > limit);
        }
    }

    /// <summary>Opens the log file for appending, first moving the full one aside when asked. Called under the gate.</summary>
    static void StartFile(bool rotate)
    {
        var path = filePath!;
        file?.Dispose();
        file = null;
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
            Console.Error.WriteLine($"log file {path} cannot be opened: {e.Message}");
        }
    }

    public static IReadOnlyList<LogEntry> Entries { get { lock (Gate) return Recent.ToArray(); } }

    public static bool Contains(string fragment, LogLevel? level = null)
    {
        lock (Gate) return Recent.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level == null || e.Level == level));
    }

    public static void ClearHistory() { lock (Gate) Recent.Clear(); }
}
