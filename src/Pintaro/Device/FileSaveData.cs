using System.Globalization;
using System.Text;
using Pintaro.Engine;

namespace Pintaro.Device;

/// <summary>
/// The saved canvases on a desktop: one file per key in one folder. Keys are encoded into file
/// names that can only ever name a file directly inside that folder, and every write replaces
/// the old file whole, so a crash mid-save leaves the previous canvas intact. A canvas the disk
/// does not take (full, or read-only) waits in memory: it is read back from there, and written
/// at the next save of any canvas (an autosave, going home) or at quitting, once there is room.
/// The log hears about such a disk once, and again when the canvases have been written.
/// </summary>
public sealed class FileSaveData : ISaveData
{
    public const string Extension = ".canvas";

    /// <summary>How many canvases may wait in memory (2.25 MB each); beyond that the oldest is given up.</summary>
    public const int MaxWaiting = 16;

    /// <summary>Writes one file whole; returns the failure, or null when it is written.</summary>
    internal delegate Exception? FileWriter(string folder, string path, byte[] bytes);

    readonly object gate = new();
    readonly FileWriter write;
    // Canvases the disk has not taken yet, oldest first.
    readonly List<(string name, string path, byte[] bytes)> waiting = new();
    string? trouble;

    /// <summary>Saves under the user data folder unless told otherwise.</summary>
    public FileSaveData(string? folder = null) : this(folder, SafeFiles.TryWriteAtomically) { }

    /// <summary>Tests put a writer that fails as a full disk does here.</summary>
    internal FileSaveData(string? folder, FileWriter write)
    {
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder ?? Path.Combine(DataFolders.UserData, "saves")));
        this.write = write;
    }

    public string Folder { get; }

    /// <summary>How many canvases wait in memory for the disk.</summary>
    public int Waiting { get { lock (gate) return waiting.Count; } }

    public bool Exists(string name)
    {
        var path = PathOf(name);
        if (path == null) return false;
        lock (gate) if (WaitingIndex(path) >= 0) return true;
        return File.Exists(path);
    }

    public void Write(string name, byte[] bytes)
    {
        var path = PathOf(name);
        if (path == null) return;
        if (bytes == null)
        {
            Log.Error($"save '{name}' was given no bytes; the old entry is kept");
            return;
        }
        lock (gate)
        {
            int i = WaitingIndex(path);
            if (i >= 0) waiting.RemoveAt(i);
            waiting.Add((name, path, bytes));
            WriteWaiting();
            // The caller may reuse its array once this returns (the autosave does): a canvas left
            // waiting for the disk keeps a copy of its own.
            if (WaitingIndex(path) is var j and >= 0 && ReferenceEquals(waiting[j].bytes, bytes))
                waiting[j] = (name, path, (byte[])bytes.Clone());
        }
    }

    /// <summary>Writes the canvases that wait for the disk, oldest first (the game calls it when quitting).</summary>
    public void WriteWaiting()
    {
        lock (gate)
        {
            while (waiting.Count > 0)
            {
                var (name, path, bytes) = waiting[0];
                if (write(Folder, path, bytes) is { } failure)
                {
                    Stuck(name, failure);
                    return;
                }
                waiting.RemoveAt(0);
            }
            if (trouble != null) Log.Info($"saves: the disk takes canvases again; every canvas that waited in memory is written");
            trouble = null;
        }
    }

    // The first failure is told; later ones are the same full disk. Called under the gate.
    void Stuck(string name, Exception failure)
    {
        if (trouble == null)
        {
            trouble = failure.Message;
            Log.Error($"saves: cannot write canvas '{name}' to {Folder} ({failure.Message}); it is kept in memory and written when the disk takes it");
        }
        while (waiting.Count > MaxWaiting)
        {
            Log.Error($"saves: canvas '{waiting[0].name}' has waited for the disk behind {MaxWaiting} others and is given up");
            waiting.RemoveAt(0);
        }
    }

    int WaitingIndex(string path) => waiting.FindIndex(w => w.path == path);

    public byte[]? Read(string name)
    {
        var path = PathOf(name);
        if (path == null) return null;
        // The caller paints on what it gets: a waiting canvas is handed out as a copy.
        lock (gate)
            if (WaitingIndex(path) is var i and >= 0) return (byte[])waiting[i].bytes.Clone();
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Warning($"save '{name}' does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save '{name}' cannot be read: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// The file's length and last write time: every write replaces the file, so both come new with
    /// it. A canvas still waiting in memory has none yet (the file on disk is an older one).
    /// </summary>
    public string? Stamp(string name)
    {
        var path = PathOf(name);
        if (path == null) return null;
        lock (gate) if (WaitingIndex(path) >= 0) return null;
        try
        {
            var file = new FileInfo(path);
            return file.Exists ? string.Create(CultureInfo.InvariantCulture, $"{file.Length}:{file.LastWriteTimeUtc.Ticks}") : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The keys of the saved canvases, read back from their file names (a cut long key cannot be, and is left out, as are the pages kept from before a clear).</summary>
    public IEnumerable<string> Names()
    {
        string[] files;
        try { files = Directory.GetFiles(Folder, "*" + Extension); }
        catch (Exception e) when (e is DirectoryNotFoundException) { return Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the save folder {Folder} cannot be listed: {e.Message}");
            return Array.Empty<string>();
        }
        var names = new List<string>();
        foreach (var file in files)
            // The page kept from before a clear lives beside its canvas; it is no painting of its own.
            if (KeyOf(Path.GetFileName(file)) is { } key && !key.EndsWith(PintaroManager.BeforeClearSuffix, StringComparison.Ordinal)) names.Add(key);
        return names;
    }

    public bool Delete(string name)
    {
        var path = PathOf(name);
        if (path == null || !File.Exists(path)) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save '{name}' cannot be removed: {e.Message}");
            return false;
        }
    }

    /// <summary>The key a file name was made from by <see cref="FileNameOf"/>, or null when it is not one of ours.</summary>
    public static string? KeyOf(string fileName)
    {
        if (!fileName.EndsWith(Extension, StringComparison.Ordinal)) return null;
        var stem = fileName[..^Extension.Length];
        if (stem.Contains('~')) return null;
        var bytes = new List<byte>(stem.Length);
        for (int i = 0; i < stem.Length; i++)
        {
            char c = stem[i];
            if (c == '_' && i + 1 < stem.Length && stem[i + 1] is >= 'a' and <= 'z') bytes.Add((byte)(stem[++i] - 32));
            else if (c == '%' && i + 2 < stem.Length && byte.TryParse(stem.AsSpan(i + 1, 2), System.Globalization.NumberStyles.HexNumber, null, out var b))
            {
                bytes.Add(b);
                i += 2;
            }
            else if (c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-') bytes.Add((byte)c);
            else return null;
        }
        var key = Encoding.UTF8.GetString(bytes.ToArray());
        // Only a name that encodes back to itself is a key of ours.
        return FileNameOf(key) == fileName ? key : null;
    }

    /// <summary>The file that holds the entry of a key, or null (logged) when there is no key.</summary>
    internal string? PathOf(string name)
    {
        if (name == null)
        {
            Log.Error("a save entry was asked for without a name");
            return null;
        }
        var path = Path.Combine(Folder, FileNameOf(name));
        // The encoding already keeps every name inside the folder; this guards the guard.
        if (!string.Equals(Path.GetDirectoryName(path), Folder, StringComparison.Ordinal))
        {
            Log.Error($"save '{name}' would leave the save folder; refused");
            return null;
        }
        return path;
    }

    /// <summary>
    /// The file name of a key. Lower-case letters, digits and '-' stay as they are; an upper-case
    /// letter becomes '_' and its lower-case form, and every other UTF-8 byte becomes %XX. The
    /// result holds no separator, no dot, and stays distinct even where the file system ignores
    /// case ("ColoringList3" is "_coloring_list3"). Names that Windows keeps for devices get their
    /// first letter escaped, and very long keys are cut and finished with a hash of the whole key.
    /// </summary>
    public static string FileNameOf(string key)
    {
        var sb = new StringBuilder(key.Length + 8);
        foreach (var b in Encoding.UTF8.GetBytes(key))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'-') sb.Append((char)b);
            else if (b is >= (byte)'A' and <= (byte)'Z') sb.Append('_').Append((char)(b + 32));
            else sb.Append('%').Append(b.ToString("X2"));
        }
        if (SafeFiles.IsReservedDeviceName(sb.ToString()))
        {
            // Only plain letters reach here; escaping one can never match another key's name.
            var first = sb[0];
            sb.Remove(0, 1).Insert(0, "%" + ((int)first).ToString("X2"));
        }
        if (sb.Length > MaxStem)
        {
            int cut = KeptPrefix;
            while (cut > 0 && (sb[cut - 1] == '%' || (cut > 1 && sb[cut - 2] == '%') || sb[cut - 1] == '_')) cut--;
            var hash = Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(key)));
            // '~' never comes out of the encoding above, so a cut name never meets an uncut one.
            sb.Length = cut;
            sb.Append('~').Append(hash);
        }
        return sb.Append(Extension).ToString();
    }

    // File names stop at 255 bytes on common file systems; a temporary name adds about 40.
    const int MaxStem = 160;
    const int KeptPrefix = 96;
}
