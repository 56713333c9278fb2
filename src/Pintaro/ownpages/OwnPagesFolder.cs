using System.Diagnostics;
using System.Security.Cryptography;
using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.OwnPages;

/// <summary>One page made from a file of the pages folder.</summary>
/// <param name="FileName">The file's name in the folder.</param>
/// <param name="SaveKey">The key of its saved canvas and of its thumbnail: made from the file's name, so each picture keeps its canvas however the folder is sorted.</param>
/// <param name="Png">The page as a PNG file (black ink on transparency, 1024 x 576), as the bundled pages are.</param>
public sealed record OwnPageFile(string FileName, string SaveKey, byte[] Png);

/// <summary>
/// The "My pages" folder inside the game's album: every PNG, JPEG or SVG a family puts there
/// becomes a colouring page, within two seconds while the game runs. The folder is looked at
/// twice a second (change events only wake the look early: some file systems send none); a file
/// is taken once it has stopped growing. Pages are made one at a time on a worker thread and kept
/// beside the pictures, in a hidden folder, under the hash of the picture's bytes, so a page is
/// made again only when its picture changes. Files that cannot become pages are logged once and
/// left alone.
/// </summary>
public sealed class OwnPagesFolder : IDisposable
{
    public const string FolderName = "My pages";
    public const string CacheFolderName = ".pages";

    /// <summary>Save keys of own pages start with this, so they can never meet a catalog picture's.</summary>
    public const string SaveKeyPrefix = "MyPages/";

    public static readonly TimeSpan DefaultPollInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>A file changed more recently than this may still be being written; it waits for the next look.</summary>
    static readonly TimeSpan Settle = TimeSpan.FromSeconds(1);

    static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".svg" };

    /// <summary>Bumped whenever the cached pages' format or the way they are made changes, so old ones are made again.</summary>
    const string MakerVersion = "1";

    readonly TimeSpan pollInterval;
    readonly CancellationTokenSource stopping = new();
    readonly SemaphoreSlim poked = new(0, 1);
    readonly Dictionary<string, Seen> seen = new(StringComparer.Ordinal);
    readonly Dictionary<string, (long length, DateTime written)> settling = new(StringComparer.Ordinal);
    FileSystemWatcher? watcher;
    Task? loop;
    volatile IReadOnlyList<OwnPageFile> pages = Array.Empty<OwnPageFile>();
    int version;
    bool folderProblemLogged;

    /// <summary>What was last found for a file: its length and time, the hash of its bytes and its page (none if it cannot be one).</summary>
    sealed record Seen(long Length, DateTime Written, string? Hash, OwnPageFile? Page);

    public OwnPagesFolder(string folder, TimeSpan? pollInterval = null)
    {
        Folder = Path.GetFullPath(folder);
        this.pollInterval = pollInterval is { } p && p > TimeSpan.Zero ? p : DefaultPollInterval;
    }

    /// <summary>The pages folder inside the game's album; null when the machine has no pictures folder.</summary>
    public static string? DefaultFolder => DesktopServices.AlbumFolder is { } album ? Path.Combine(album, FolderName) : null;

    public string Folder { get; }
    public string CacheFolder => Path.Combine(Folder, CacheFolderName);

    /// <summary>The pages in the order of their files' names (numbers in names counted as numbers); replaced whole at every change.</summary>
    public IReadOnlyList<OwnPageFile> Pages => pages;

    /// <summary>Goes up by one at every change of <see cref="Pages"/>, so the main thread can notice one with a look per frame.</summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>Raised on the worker thread after <see cref="Pages"/> changed.</summary>
    public event Action? Changed;

    /// <summary>Creates the folder if need be, looks at it at once and then keeps looking.</summary>
    public void Start()
    {
        if (loop != null) return;
        TryCreateFolder();
        StartWatcher();
        var token = stopping.Token;
        loop = Task.Run(() => Run(token));
    }

    public void Dispose()
    {
        stopping.Cancel();
        watcher?.Dispose();
        try { loop?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }

    /// <summary>One look at the folder, making the pages of new and changed files; for tests and for the worker.</summary>
    internal void ScanOnce()
    {
        var found = ListPictures();
        bool unpublished = false;
        foreach (var name in seen.Keys.Where(n => !found.ContainsKey(n)).ToList())
        {
            unpublished |= seen[name].Page != null;
            seen.Remove(name);
            settling.Remove(name);
        }
        foreach (var (name, (length, written)) in found.OrderBy(f => f.Key, NaturalOrder.Instance))
        {
            if (stopping.IsCancellationRequested) return;
            if (seen.TryGetValue(name, out var known) && known.Length == length && known.Written == written) continue;
            if (!HasSettled(name, length, written)) continue;
            var result = Take(name, length, written);
            if (result == null) continue; // it could not be read just now: the next look tries again
            bool hadPage = seen.TryGetValue(name, out var before) && before.Page != null;
            seen[name] = result;
            // Each page is shown as soon as it is made, not after the whole folder.
            if (result.Page != null || hadPage || unpublished) { Publish(); unpublished = false; }
        }
        if (unpublished) Publish();
        if (settling.Count == 0) PruneCache();
    }

    void Run(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            try { ScanOnce(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"My pages: the folder {Folder} cannot be read: {e.Message}");
            }
            try { poked.Wait(pollInterval, token); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>The picture files directly in the folder, with their lengths and times; dot files and folders are not pictures of the family's.</summary>
    Dictionary<string, (long, DateTime)> ListPictures()
    {
        var files = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        if (!Directory.Exists(Folder))
        {
            TryCreateFolder();
            return files;
        }
        foreach (var path in Directory.EnumerateFiles(Folder))
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith('.')) continue;
            try
            {
                var info = new FileInfo(path);
                files[name] = (info.Length, info.LastWriteTimeUtc);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return files;
    }

    /// <summary>A file is taken when it is the same at two looks in a row, or was last written a while ago.</summary>
    bool HasSettled(string name, long length, DateTime written)
    {
        if (DateTime.UtcNow - written > Settle || settling.TryGetValue(name, out var last) && last == (length, written))
        {
            settling.Remove(name);
            return true;
        }
        settling[name] = (length, written);
        return false;
    }

    /// <summary>Reads one file and finds or makes its page; null when it cannot be read now.</summary>
    Seen? Take(string name, long length, DateTime written)
    {
        if (!PictureExtensions.Contains(Path.GetExtension(name).ToLowerInvariant()))
            return Skip(name, length, written, "it is not a PNG, JPEG or SVG picture");
        if (length > PageSource.MaxBytes)
            return Skip(name, length, written, $"it is {length / (1024 * 1024)} MiB, larger than {PageSource.MaxBytes / (1024 * 1024)} MiB");

        byte[] bytes;
        try
        {
            using var stream = new FileStream(Path.Combine(Folder, name), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > PageSource.MaxBytes) return Skip(name, stream.Length, written, "it grew larger than 50 MiB");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }

        var hash = Convert.ToHexString(Sha256.HashData(bytes), 0, 16).ToLowerInvariant();
        if (seen.TryGetValue(name, out var known) && known.Hash == hash && known.Page != null)
            return known with { Length = length, Written = written };

        var cached = Path.Combine(CacheFolder, CacheName(hash));
        if (ReadCached(cached) is { } png) return Found(name, length, written, hash, png);

        var clock = Stopwatch.StartNew();
        OwnPage? page;
        string problem;
        // The family's files are the one input nobody checked: whatever one does to the page
        // maker costs that file its page, never the folder or the game.
        try { page = PageMaker.Make(bytes, out problem); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            page = null;
            problem = $"making its page failed ({e.GetType().Name}: {e.Message})";
        }
        if (page == null) return Skip(name, length, written, problem, hash);
        png = page.ToPng();
        SafeFiles.WriteAtomically(CacheFolder, cached, png);
        HideCacheFolder();
        Log.Info($"My pages: {name} became a page ({page.Style}, {clock.ElapsedMilliseconds} ms)");
        return Found(name, length, written, hash, png);
    }

    static string CacheName(string hash) => $"{hash}-v{MakerVersion}.png";

    Seen Found(string name, long length, DateTime written, string hash, byte[] png)
        => new(length, written, hash, new OwnPageFile(name, SaveKeyPrefix + name, png));

    static Seen Skip(string name, long length, DateTime written, string problem, string? hash = null)
    {
        Log.Warning($"My pages: {name} is skipped: {problem}");
        return new Seen(length, written, hash, null);
    }

    /// <summary>A cached page, if it is there and is still a page (a damaged one is made again).</summary>
    static byte[]? ReadCached(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var png = File.ReadAllBytes(path);
            return OwnPage.IsPagePng(png) ? png : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException || PageMaker.IsMissingLibrary(e)) { return null; }
    }

    void Publish()
    {
        pages = seen.Where(s => s.Value.Page != null)
            .OrderBy(s => s.Key, NaturalOrder.Instance)
            .Select(s => s.Value.Page!)
            .ToList();
        Interlocked.Increment(ref version);
        Changed?.Invoke();
    }

    /// <summary>Cached pages whose pictures have gone are removed; a page is small, but a folder used for years holds many.</summary>
    void PruneCache()
    {
        try
        {
            if (!Directory.Exists(CacheFolder)) return;
            var wanted = seen.Values.Where(s => s.Hash != null).Select(s => CacheName(s.Hash!)).ToHashSet(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(CacheFolder, "*.png"))
                if (!wanted.Contains(Path.GetFileName(file))) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void TryCreateFolder()
    {
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (folderProblemLogged) return;
            folderProblemLogged = true;
            Log.Warning($"My pages: the folder {Folder} cannot be made: {e.Message}");
        }
    }

    /// <summary>A dot already hides the folder elsewhere; Windows wants its attribute.</summary>
    void HideCacheFolder()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            var info = new DirectoryInfo(CacheFolder);
            if (info.Exists && !info.Attributes.HasFlag(FileAttributes.Hidden)) info.Attributes |= FileAttributes.Hidden;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Change events only wake the next look early.</summary>
    void StartWatcher()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            var w = new FileSystemWatcher(Folder) { IncludeSubdirectories = false, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
            FileSystemEventHandler wake = (_, _) => Poke();
            w.Created += wake;
            w.Changed += wake;
            w.Deleted += wake;
            w.Renamed += (_, _) => Poke();
            w.EnableRaisingEvents = true;
            watcher = w;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Log.Info($"My pages: no change events ({e.Message}); the folder is looked at every {pollInterval.TotalMilliseconds:0} ms");
        }
    }

    void Poke()
    {
        try { poked.Release(); }
        catch (SemaphoreFullException) { }
        catch (ObjectDisposedException) { }
    }
}

/// <summary>File names as a person sorts them: "page 2" before "page 10", case aside.</summary>
internal sealed class NaturalOrder : IComparer<string>
{
    public static readonly NaturalOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return -1;
        if (y == null) return 1;
        int i = 0, j = 0;
        while (i < x.Length && j < y.Length)
        {
            if (char.IsAsciiDigit(x[i]) && char.IsAsciiDigit(y[j]))
            {
                int si = i, sj = j;
                while (i < x.Length && char.IsAsciiDigit(x[i])) i++;
                while (j < y.Length && char.IsAsciiDigit(y[j])) j++;
                var a = x.AsSpan(si, i - si).TrimStart('0');
                var b = y.AsSpan(sj, j - sj).TrimStart('0');
                if (a.Length != b.Length) return a.Length.CompareTo(b.Length);
                int digits = a.CompareTo(b, StringComparison.Ordinal);
                if (digits != 0) return digits;
                continue;
            }
            int c = char.ToUpperInvariant(x[i]).CompareTo(char.ToUpperInvariant(y[j]));
            if (c != 0) return c;
            i++; j++;
        }
        int rest = (x.Length - i).CompareTo(y.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(x, y);
    }
}
