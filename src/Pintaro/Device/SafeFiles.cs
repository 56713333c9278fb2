using System.Runtime.InteropServices;
using Pintaro.Engine;

namespace Pintaro.Device;

/// <summary>File helpers for the desktop services: plain names and whole-file replacement.</summary>
internal static class SafeFiles
{
    static readonly string[] Devices = { "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$" };

    /// <summary>True for names that Windows gives to devices, with or without an extension.</summary>
    public static bool IsReservedDeviceName(string name)
    {
        var stem = name.Split('.')[0].TrimEnd(' ');
        if (Devices.Any(d => string.Equals(stem, d, StringComparison.OrdinalIgnoreCase))) return true;
        return stem.Length == 4
            && (stem.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || stem.StartsWith("LPT", StringComparison.OrdinalIgnoreCase))
            && stem[3] is >= '0' and <= '9' or '¹' or '²' or '³';
    }

    /// <summary>
    /// A name that can only mean a file directly inside a folder on every desktop: not empty, no
    /// separators or drive letters, not "." or "..", no control characters, no trailing dot or
    /// space (Windows drops those), not a device name.
    /// </summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == "." || name == "..") return false;
        if (name.Length > 200) return false;
        foreach (var c in name)
            if (c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c)) return false;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        if (name.EndsWith('.') || name.EndsWith(' ') || Path.IsPathRooted(name)) return false;
        return !IsReservedDeviceName(name);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> whole: a temporary file
    /// beside it is written and flushed to the disk, then renamed over the old file, and what an
    /// interrupted earlier write left beside it is swept away. On failure (logged) the old file
    /// is untouched and false is returned.
    /// </summary>
    public static bool WriteAtomically(string folder, string path, byte[] bytes)
    {
        if (TryWriteAtomically(folder, path, bytes) is not { } failure) return true;
        Log.Error($"cannot write {path}: {failure.Message}");
        return false;
    }

    /// <summary>The same replacement without a log line: the failure (a full or read-only disk) is returned, null on success.</summary>
    public static Exception? TryWriteAtomically(string folder, string path, byte[] bytes)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            FlushFolder(folder);
            RemoveLeftovers(folder, Path.GetFileName(path));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
            return e;
        }
    }

    /// <summary>
    /// Puts the rename itself on the disk. The new file's bytes already are; without this a power
    /// cut shortly after a save can bring back the folder as it was before the rename, and with it
    /// the older picture. Windows commits the rename with the move.
    /// </summary>
    static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc")] static extern int close(int fd);

    /// <summary>Removes temporary files that an interrupted earlier write of this file left behind.</summary>
    static void RemoveLeftovers(string folder, string fileName)
    {
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, fileName + ".*.tmp"))
                if (Path.GetFileName(leftover).StartsWith(fileName + ".", StringComparison.Ordinal)) TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
