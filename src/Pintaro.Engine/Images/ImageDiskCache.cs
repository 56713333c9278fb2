using System.Buffers.Binary;
using System.Text;

namespace Pintaro.Engine;

/// <summary>
/// The downloaded picture files, kept on disk by address so that a card that gave its picture up
/// (or the paint screen opening it) reads it again without the network. Each entry is written to
/// a temporary file and renamed into place, and carries its address, its length and a hash of
/// its bytes, so a half-written or damaged entry is noticed when it is read, thrown away and
/// fetched again. The folder is kept under a size limit by removing the entries used longest ago.
/// </summary>
public sealed class ImageDiskCache
{
    static ReadOnlySpan<byte> Magic => "PNTRIMG1"u8;
    const string Extension = ".picture";

    readonly object gate = new();
    readonly Dictionary<string, (long size, DateTime used)> entries = new(StringComparer.Ordinal);
    // Addresses whose entry was fetched or confirmed by the server during this run.
    readonly HashSet<string> confirmed = new(StringComparer.Ordinal);
    bool scanned;
    long total;

    public ImageDiskCache(string folder, long maxBytes)
    {
        Folder = folder;
        MaxBytes = maxBytes;
    }

    public string Folder { get; }
    public long MaxBytes { get; }

    /// <summary>What the server said about a stored picture, so that it can be asked whether it changed.</summary>
    public sealed record Entry(byte[] Body, string? ETag, string? LastModified);

    /// <summary>The bytes held on disk, all of them.</summary>
    public long SizeBytes { get { lock (gate) { Scan(); return total; } } }

    /// <summary>True once this run has fetched the entry or heard from the server that it is current.</summary>
    public bool ConfirmedThisRun(string address) { lock (gate) return confirmed.Contains(address); }

    public void Confirm(string address) { lock (gate) confirmed.Add(address); }

    /// <summary>The stored picture of <paramref name="address"/>, checked whole; a damaged entry is removed and reads as none.</summary>
    /// <summary>How many bytes the entry for <paramref name="address"/> takes on disk (0: none), without reading it.</summary>
    public long SizeOf(string address)
    {
        try
        {
            var info = new FileInfo(PathOf(address));
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    public Entry? Read(string address)
    {
        var path = PathOf(address);
        byte[] file;
        try
        {
            if (!File.Exists(path)) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var entry = Parse(file, address);
        if (entry == null)
        {
            Log.Warning($"picture cache: the entry for '{address}' is damaged; it is fetched again");
            Remove(path);
            return null;
        }
        Touch(path, file.Length);
        return entry;
    }

    /// <summary>Keeps <paramref name="body"/> as the picture of <paramref name="address"/>. A failure (a full disk) only means it is not kept.</summary>
    public void Store(string address, byte[] body, string? etag, string? lastModified)
    {
        var path = PathOf(address);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        // The first look at the folder clears what a stopped run left half-written; it must come
        // before this run writes temporary files of its own.
        lock (gate) Scan();
        try
        {
            Directory.CreateDirectory(Folder);
            long size;
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Write(f, address, body, etag, lastModified);
                f.Flush(true);
                size = f.Length;
            }
            File.Move(temp, path, overwrite: true);
            lock (gate)
            {
                if (entries.TryGetValue(path, out var old)) total -= old.size;
                entries[path] = (size, DateTime.UtcNow);
                total += size;
                confirmed.Add(address);
            }
            Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Remove(temp);
            Log.Warning($"picture cache: '{address}' cannot be kept ({e.Message})");
        }
    }

    string PathOf(string address)
        => Path.Combine(Folder, Convert.ToHexString(Sha256.HashData(Encoding.UTF8.GetBytes(address)))[..40] + Extension);

    // ----- the entry's layout: magic, address, validators, body length, body hash, body -----

    static void Write(Stream f, string address, byte[] body, string? etag, string? lastModified)
    {
        Span<byte> number = stackalloc byte[8];
        f.Write(Magic);
        foreach (var text in new[] { address, etag ?? "", lastModified ?? "" })
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            BinaryPrimitives.WriteInt32LittleEndian(number, bytes.Length);
            f.Write(number[..4]);
            f.Write(bytes);
        }
        BinaryPrimitives.WriteInt64LittleEndian(number, body.Length);
        f.Write(number);
        f.Write(Sha256.HashData(body));
        f.Write(body);
    }

    static Entry? Parse(byte[] file, string address)
    {
        var s = file.AsSpan();
        if (!s.StartsWith(Magic)) return null;
        s = s[Magic.Length..];
        var texts = new string[3];
        for (int i = 0; i < 3; i++)
        {
            if (s.Length < 4) return null;
            int n = BinaryPrimitives.ReadInt32LittleEndian(s);
            if (n < 0 || n > s.Length - 4) return null;
            texts[i] = Encoding.UTF8.GetString(s.Slice(4, n));
            s = s[(4 + n)..];
        }
        if (texts[0] != address || s.Length < 8 + 32) return null;
        long length = BinaryPrimitives.ReadInt64LittleEndian(s);
        var hash = s.Slice(8, 32);
        var body = s[40..];
        if (length != body.Length || !Sha256.HashData(body).AsSpan().SequenceEqual(hash)) return null;
        return new Entry(body.ToArray(), texts[1].Length > 0 ? texts[1] : null, texts[2].Length > 0 ? texts[2] : null);
    }

    // ----- the size limit -----

    /// <summary>Learns what the folder holds, once, before anything is written; temporary files there are a stopped run's and are removed.</summary>
    void Scan()
    {
        if (scanned) return;
        scanned = true;
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var file in new DirectoryInfo(Folder).EnumerateFiles())
            {
                if (file.Name.EndsWith(".tmp", StringComparison.Ordinal)) { Remove(file.FullName); continue; }
                if (!file.Name.EndsWith(Extension, StringComparison.Ordinal)) continue;
                entries[file.FullName] = (file.Length, file.LastWriteTimeUtc);
                total += file.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"picture cache: {Folder} cannot be read ({e.Message})");
        }
    }

    void Touch(string path, long size)
    {
        var now = DateTime.UtcNow;
        lock (gate)
        {
            Scan();
            if (!entries.ContainsKey(path)) total += size;
            entries[path] = (size, now);
        }
        // The time of last use survives the run in the file's time stamp.
        try { File.SetLastWriteTimeUtc(path, now); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Over the limit, the entries used longest ago go until a tenth of the room is free again.</summary>
    void Trim()
    {
        List<string> doomed;
        lock (gate)
        {
            if (total <= MaxBytes) return;
            doomed = new List<string>();
            long goal = MaxBytes - MaxBytes / 10;
            foreach (var (path, (size, _)) in entries.OrderBy(e => e.Value.used))
            {
                if (total <= goal) break;
                doomed.Add(path);
                total -= size;
            }
            foreach (var path in doomed) entries.Remove(path);
        }
        foreach (var path in doomed) Remove(path);
    }

    void Remove(string path)
    {
        lock (gate)
        {
            if (entries.Remove(path, out var old)) total -= old.size;
        }
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
