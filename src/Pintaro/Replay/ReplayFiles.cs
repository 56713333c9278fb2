using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.Replay;

/// <summary>
/// Where a picture's log lives: beside its saved canvas, the same name with ".replay" for
/// ".canvas". Writes replace the file whole (written beside it, flushed, renamed over it), so a
/// kill leaves the old log or the new one; a log damaged any other way fails its digest and is
/// not used.
/// </summary>
public static class ReplayFiles
{
    public const string Extension = ".replay";

    /// <summary>The folder the logs go to when the saves are not plain files (tests); null: they go beside the saves.</summary>
    internal static string? FolderOverride;

    /// <summary>The folder of the saved canvases, or null where they are not files (then nothing is recorded).</summary>
    public static string? Folder(ISaveData? saves) => FolderOverride ?? (saves as FileSaveData)?.Folder;

    public static string PathOf(string folder, string key)
        => Path.Combine(folder, Path.ChangeExtension(FileSaveData.FileNameOf(key), Extension));

    public static byte[]? Read(string folder, string key)
    {
        var path = PathOf(folder, key);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // A file far beyond any log's size is not one; it is refused unread (and so is no replay).
            if (info.Length > ReplayLog.MaxFileBytes) return Array.Empty<byte>();
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The log of picture '{key}' cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces the log whole; false (logged) when the disk refused, the old log then stays.</summary>
    public static bool Write(string folder, string key, byte[] file)
    {
        var failure = SafeFiles.TryWriteAtomically(folder, PathOf(folder, key), file);
        if (failure == null) return true;
        Log.Error($"The log of picture '{key}' could not be written: {failure.Message}");
        return false;
    }
}

/// <summary>
/// Writes a picture's log off the main thread, a short delay after its first unwritten change,
/// the way the canvas's autosave does; the newest snapshot wins. The main thread hands over the
/// log's array and length only (the log never writes below that length again), so it pays no copy.
/// </summary>
internal sealed class ReplayWriter : LatestWinsWriter<ReplayWriter.Snapshot>
{
    internal sealed record Snapshot(byte[] Entries, int Count);

    readonly string folder, key;
    readonly int width, height;

    public ReplayWriter(string folder, string key, int width, int height, TimeSpan delay)
        : base(delay, "Pintaro replay log")
    {
        this.folder = folder; this.key = key; this.width = width; this.height = height;
    }

    public void Keep(byte[] entries, int count) => Offer(new Snapshot(entries, count));

    /// <summary>Writes the log now, on this thread, after any write under way; what waited is dropped (it is older).</summary>
    public void WriteNow(byte[] entries, int count) => WriteNow(new Snapshot(entries, count));

    protected override void Write(Snapshot s)
    {
        try
        {
            ReplayFiles.Write(folder, key, ReplayLog.FileBytes(width, height, s.Entries, s.Count));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The log of picture '{key}' could not be written: {e.Message}");
        }
    }
}
