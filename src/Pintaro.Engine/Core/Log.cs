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
    const int MaxRecent = 2000;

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
            if (ToConsole) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            try { file?.WriteLine(line); } catch (IOException) { }
        }
        Written?.Invoke(entry);
    }

    /// <summary>Also writes every line to this file (appending). Passing null stops the file.</summary>
    public static void OpenFile(string? path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    public static IReadOnlyList<LogEntry> Entries { get { lock (Gate) return Recent.ToArray(); } }

    public static bool Contains(string fragment, LogLevel? level = null)
    {
        lock (Gate) return Recent.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level == null || e.Level == level));
    }

    public static void ClearHistory() { lock (Gate) Recent.Clear(); }
}
