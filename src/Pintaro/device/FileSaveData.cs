using System.Security.Cryptography;
using System.Text;
using Pintaro.Engine;

namespace Pintaro.Device;

/// <summary>
/// The saved canvases on a desktop: one file per key in one folder. Keys are encoded into file
/// names that can only ever name a file directly inside that folder, and every write replaces
/// the old file whole, so a crash mid-save leaves the previous canvas intact.
/// </summary>
public sealed class FileSaveData : ISaveData
{
    public const string Extension = ".canvas";

    /// <summary>Saves under the user data folder unless told otherwise.</summary>
    public FileSaveData(string? folder = null)
    {
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder ?? Path.Combine(DataFolders.UserData, "saves")));
    }

    public string Folder { get; }

    public bool Exists(string name)
    {
        var path = PathOf(name);
        return path != null && File.Exists(path);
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
        SafeFiles.WriteAtomically(Folder, path, bytes);
    }

    public byte[]? Read(string name)
    {
        var path = PathOf(name);
        if (path == null) return null;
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

    /// <summary>The keys of the saved entries, read back from their file names (a cut long key cannot be, and is left out).</summary>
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
            if (KeyOf(Path.GetFileName(file)) is { } key) names.Add(key);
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
            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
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
