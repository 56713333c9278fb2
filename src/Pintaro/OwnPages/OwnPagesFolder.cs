using System.Diagnostics;
using System.Text;
using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.OwnPages;

/// <summary>One page made from a file of the pages folder.</summary>
/// <param name="FileName">The file's name in the folder.</param>
/// <param name="SaveKey">The key of its saved canvas and of its thumbnail: made from the file's name, so each picture keeps its canvas however the folder is sorted.</param>
/// <param name="Png">The page as a PNG file (black ink on transparency, 1024 x 576), as the bundled pages are.</param>
/// <param name="Refusal">
/// For a file that gives no page, the language key of why (see <see cref="Refusals"/>): its card
/// says so, and its page is blank, so a tap on it opens a page to paint freely, as any other card
/// does. Null for a page made from the file.
/// </param>
public sealed record OwnPageFile(string FileName, string SaveKey, byte[] Png, string? Refusal = null);

/// <summary>
/// The "My pages" folder inside the game's album: every PNG, JPEG or SVG a family puts there
/// becomes a colouring page, within two seconds while the game runs. The folder is looked at
/// twice a second (change events only wake the look early: some file systems send none); a file
/// is taken once it has stayed unchanged for a while. Pages are made one at a time on a worker
/// thread and kept beside the pictures, in a hidden folder, under the hash of the picture's bytes,
/// so a page is made again only when its picture changes. A file that cannot become a page is
/// logged once and left alone, and gets a card that says why over a blank page.
/// </summary>
/// <remarks>
/// The folder is fed by downloads, memory sticks and chat programs, so nothing in it may stop the
/// game: names that are not ordinary files (pipes, devices, sockets) are never opened, a page is
/// made on a thread with a stack far deeper than any bounded picture needs and with every
/// exception caught, and a mark is left in the cache while a page is made, so that a file that
/// ended the game anyway (inside a native library) is found at the next start and left alone.
/// </remarks>
public sealed class OwnPagesFolder : IDisposable
{
    public const string FolderName = "My pages";
    public const string CacheFolderName = ".pages";

    /// <summary>Save keys of own pages start with this, so they can never meet a catalog picture's.</summary>
    public const string SaveKeyPrefix = StoredKeys.OwnPagePrefix;

    /// <summary>
    /// How often the folder is looked at where it sends no change events (or has none to send yet:
    /// it is missing, or a file in it is still being written). Where events come, they alone wake a look.
    /// </summary>
    public static readonly TimeSpan DefaultPollInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>A file changed more recently than this may still be being written; it waits for the next look.</summary>
    static readonly TimeSpan Settle = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A file changed recently is taken once it has looked the same for this long: change events
    /// wake looks a few milliseconds apart, between which a file rewritten every 50 ms looks still.
    /// </summary>
    static readonly TimeSpan StillFor = TimeSpan.FromMilliseconds(400);

    /// <summary>How long the folder is looked at after it was removed, made or renamed, before change events alone are trusted again.</summary>
    static readonly TimeSpan FolderMovedLooks = TimeSpan.FromSeconds(2);

    /// <summary>The worker's stack: the bounds on pictures keep far below it, with room for the native libraries' own frames.</summary>
    const int WorkerStackBytes = 64 * 1024 * 1024;

    /// <summary>Marks in the cache folder: one while a page is made, and the list of pictures whose making ended the game.</summary>
    const string MakingPrefix = "making-", StoppedListName = "stopped-the-game.txt";

    static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".svg" };

    /// <summary>
    /// Files that are no one's picture and get no card: what file browsers leave in a pictures
    /// folder, and downloads still arriving under the name they have until they are whole.
    /// </summary>
    static readonly string[] NotTheFamilys = { "thumbs.db", "desktop.ini" };
    static readonly string[] Arriving = { ".part", ".crdownload", ".download", ".partial", ".tmp" };

    /// <summary>Bumped whenever the cached pages' format or the way they are made changes, so old ones are made again.</summary>
    const string MakerVersion = "3";

    readonly TimeSpan pollInterval;
    readonly CancellationTokenSource stopping = new();
    readonly SemaphoreSlim poked = new(0, 1);
    readonly Dictionary<string, Seen> seen = new(StringComparer.Ordinal);
    readonly Dictionary<string, (long length, DateTime written, DateTime since)> settling = new(StringComparer.Ordinal);
    HashSet<string>? stoppedTheGame;
    volatile string? makingMark;
    FileSystemWatcher? watcher, parentWatcher;
    /// <summary>The watcher reported a failure (its folder went, or too many events at once): the worker goes back to looking.</summary>
    volatile bool watcherFailed;
    /// <summary>The folder itself was removed, made or renamed: both watchers are made afresh, and the folder is looked at for a while.</summary>
    volatile bool folderMoved;
    DateTime lookUntil;
    /// <summary>The last look left something for a later one: a file still settling, one that could not be read, a folder missing.</summary>
    bool lookAgain;
    bool pollingLogged;
    Thread? loop;
    volatile IReadOnlyList<OwnPageFile> pages = Array.Empty<OwnPageFile>();
    int version;
    bool folderProblemLogged, cacheProblemLogged;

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
        loop = new Thread(() => Run(token), WorkerStackBytes) { IsBackground = true, Name = "My pages" };
        loop.Start();
    }

    public void Dispose()
    {
        stopping.Cancel();
        watcher?.Dispose();
        parentWatcher?.Dispose();
        // Pages are written whole or not at all, so a page being made (a large SVG can take a few
        // seconds) need not hold the quit for more than a moment.
        loop?.Join(TimeSpan.FromSeconds(1));
        // A page still being made when the game ends in order did not stop the game.
        if (makingMark is { } mark) TryDelete(mark);
    }

    /// <summary>One look at the folder, making the pages of new and changed files; for tests and for the worker.</summary>
    internal void ScanOnce()
    {
        lookAgain = true;
        stoppedTheGame ??= ReadStopped();
        var found = ListPictures();
        bool unpublished = false, unreadable = false;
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
            if (result == null) { unreadable = true; continue; } // it could not be read just now: the next look tries again
            bool hadPage = seen.TryGetValue(name, out var before) && before.Page != null;
            seen[name] = result;
            // Each page is shown as soon as it is made, not after the whole folder.
            if (result.Page != null || hadPage || unpublished) { Publish(); unpublished = false; }
        }
        if (unpublished) Publish();
        if (settling.Count == 0) PruneCache();
        lookAgain = unreadable || settling.Count > 0 || DateTime.UtcNow < lookUntil;
    }

    void Run(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            KeepWatcher();
            try { ScanOnce(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"My pages: the folder {Folder} cannot be read: {e.Message}");
            }
            catch (Exception e)
            {
                // On a thread of its own an exception left uncaught would end the game.
                Log.Error($"My pages: looking at the folder failed ({e.GetType().Name}: {e.Message})");
            }
            // With change events the worker sleeps until one comes; without, it looks again soon.
            // A missing folder needs its parent's watcher to say when it is back.
            bool eventsCome = watcher != null || (parentWatcher != null && !Directory.Exists(Folder));
            var wait = eventsCome && !watcherFailed && !folderMoved && !lookAgain ? Timeout.InfiniteTimeSpan : pollInterval;
            try { poked.Wait(wait, token); }
            catch (OperationCanceledException) { break; }
        }
        // A watcher made again just as the game ended is the worker's to let go.
        watcher?.Dispose();
        parentWatcher?.Dispose();
    }

    /// <summary>
    /// The files directly in the folder, with their lengths and times, looked at without opening
    /// them; dot files and folders are not pictures of the family's. A name that is not an ordinary
    /// file has length -1.
    /// </summary>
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
            if (name.StartsWith('.') || NotTheFamilys.Contains(name.ToLowerInvariant()) || Arriving.Contains(Path.GetExtension(name).ToLowerInvariant())) continue;
            switch (RegularFiles.Look(path, out var length, out var written))
            {
                case RegularFiles.Kind.Regular: files[name] = (length, written); break;
                case RegularFiles.Kind.Other: files[name] = (-1, default); break;
            }
        }
        return files;
    }

    /// <summary>A file is taken once it has looked the same for <see cref="StillFor"/>, or was last written a while ago.</summary>
    bool HasSettled(string name, long length, DateTime written)
    {
        var now = DateTime.UtcNow;
        if (length < 0 || now - written > Settle)
        {
            settling.Remove(name);
            return true;
        }
        if (settling.TryGetValue(name, out var last) && (last.length, last.written) == (length, written))
        {
            if (now - last.since < StillFor) return false;
            settling.Remove(name);
            return true;
        }
        settling[name] = (length, written, now);
        return false;
    }

    /// <summary>Reads one file and finds or makes its page; null when it cannot be read now.</summary>
    Seen? Take(string name, long length, DateTime written)
    {
        if (length < 0) return Skip(name, length, written, "it is not an ordinary file (a pipe, a device or a socket), so it is not opened", Refusals.NotAFile);
        if (!PictureExtensions.Contains(Path.GetExtension(name).ToLowerInvariant()))
            return Skip(name, length, written, "it is not a PNG, JPEG or SVG picture", Refusals.NotAPicture);
        if (length > PageSource.MaxBytes)
            return Skip(name, length, written, $"it is {length / (1024 * 1024)} MiB, larger than {PageSource.MaxBytes / (1024 * 1024)} MiB", Refusals.TooLarge);

        byte[] bytes;
        var path = Path.Combine(Folder, name);
        try { bytes = RegularFiles.ReadAll(path, (int)PageSource.MaxBytes); }
        catch (InvalidDataException) { return Skip(name, length, written, "it grew larger than 50 MiB", Refusals.TooLarge); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // Changed while it was read: it is still being written, and waits for the next look.
        if (RegularFiles.Look(path, out var lengthAfter, out var writtenAfter) != RegularFiles.Kind.Regular || (lengthAfter, writtenAfter) != (length, written)) return null;

        var hash = Convert.ToHexString(Sha256.HashData(bytes), 0, 16).ToLowerInvariant();
        // The same bytes give the same page, or the same refusal.
        if (seen.TryGetValue(name, out var known) && known.Hash == hash && known.Page != null)
            return known with { Length = length, Written = written };

        bool cacheUsable = CacheUsable();
        var cached = Path.Combine(CacheFolder, CacheName(hash));
        if (cacheUsable && ReadCached(cached) is { } png) return Found(name, length, written, hash, png);

        if (stoppedTheGame!.Contains(hash))
            return Skip(name, length, written, "the game ended while its page was being made, so it is left alone (a changed file is tried again)", Refusals.StoppedTheGame, hash);

        var clock = Stopwatch.StartNew();
        var page = MakeGuarded(bytes, hash, out var problem, out var refusal);
        if (page == null) return Skip(name, length, written, problem, refusal, hash);
        png = page.ToPng();
        if (cacheUsable)
        {
            SafeFiles.WriteAtomically(CacheFolder, cached, png);
            HideCacheFolder();
        }
        Log.Info($"My pages: {name} became a page ({page.Style}, {clock.ElapsedMilliseconds} ms)");
        return Found(name, length, written, hash, png);
    }

    static string CacheName(string hash) => $"{hash}-v{MakerVersion}.png";

    /// <summary>
    /// The page of a picture, made where nothing the picture does can end the game: every
    /// exception is caught (a huge allocation that fails included), the pictures' bounds keep
    /// the recursion of the SVG library far from the end of this thread's stack, and a mark in
    /// the cache stays behind if the game ends in the middle anyway (a native library's crash),
    /// so the next start knows.
    /// </summary>
    OwnPage? MakeGuarded(byte[] bytes, string hash, out string problem, out string refusal)
    {
        refusal = Refusals.Failed;
        var mark = Path.Combine(CacheFolder, MakingPrefix + hash);
        try
        {
            if (!CacheUsable()) throw new IOException("the cache cannot be used");
            Directory.CreateDirectory(CacheFolder);
            File.WriteAllBytes(mark, []);
            makingMark = mark;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* no mark, no memory of a crash: the page is still made */ }
        try { return PageMaker.Make(bytes, out problem, out refusal); }
        catch (Exception e)
        {
            problem = $"making its page failed ({e.GetType().Name}: {e.Message})";
            return null;
        }
        finally
        {
            makingMark = null;
            TryDelete(mark);
        }
    }

    /// <summary>
    /// The pictures whose making ended the game, by hash: the list kept in the cache, and any
    /// mark left by the last run, which is added to the list and removed.
    /// </summary>
    HashSet<string> ReadStopped()
    {
        var hashes = new HashSet<string>(StringComparer.Ordinal);
        var list = Path.Combine(CacheFolder, StoppedListName);
        try
        {
            if (!CacheUsable() || !Directory.Exists(CacheFolder)) return hashes;
            if (RegularFiles.Look(list, out _, out _) == RegularFiles.Kind.Regular)
                foreach (var line in Encoding.UTF8.GetString(RegularFiles.ReadAll(list, 1024 * 1024)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    hashes.Add(line);
            bool added = false;
            foreach (var mark in Directory.EnumerateFiles(CacheFolder, MakingPrefix + "*"))
            {
                // Its file says so in its own line when the folder is looked at.
                var hash = Path.GetFileName(mark)[MakingPrefix.Length..];
                added |= hashes.Add(hash);
                TryDelete(mark);
            }
            if (added) SafeFiles.WriteAtomically(CacheFolder, list, Encoding.UTF8.GetBytes(string.Join('\n', hashes) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"My pages: the list of pictures that ended the game cannot be read: {e.Message}");
        }
        return hashes;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    Seen Found(string name, long length, DateTime written, string hash, byte[] png)
        => new(length, written, hash, new OwnPageFile(name, SaveKeyPrefix + name, png));

    static Seen Skip(string name, long length, DateTime written, string problem, string refusal, string? hash = null)
    {
        Log.Warning($"My pages: {name} is skipped: {problem}");
        return new Seen(length, written, hash, Refused(name, refusal));
    }

    /// <summary>
    /// The card of a file that gives no page: a blank page carrying the sentence that says why.
    /// Nothing of the file is read for it. Without the imaging library there is no card either.
    /// </summary>
    static OwnPageFile? Refused(string name, string refusal)
    {
        try { return new OwnPageFile(name, SaveKeyPrefix + name, PageFinish.Empty(PageStyle.LineArt, refusal).ToPng(), refusal); }
        catch (Exception e) when (PageMaker.IsMissingLibrary(e)) { return null; }
    }

    /// <summary>A cached page, if it is there and is still a page (a damaged one is made again).</summary>
    static byte[]? ReadCached(string path)
    {
        try
        {
            // The cache sits in the family's folder too: what is there is looked at before it is opened.
            if (RegularFiles.Look(path, out _, out _) != RegularFiles.Kind.Regular) return null;
            var png = RegularFiles.ReadAll(path, (int)PageSource.MaxBytes);
            return OwnPage.IsPagePng(png) ? png : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException || PageMaker.IsMissingLibrary(e)) { return null; }
    }

    /// <summary>
    /// Whether the cache folder is a folder of the game's own, or can be made: a link put in its
    /// place (a download's archive can carry one) would have pages written, and files pruned,
    /// wherever it leads. Without it pages are made at every start and nothing is written.
    /// </summary>
    bool CacheUsable()
    {
        string? problem;
        try
        {
            var info = new DirectoryInfo(CacheFolder);
            problem = info.LinkTarget != null ? "it is a link"
                : !info.Exists && (File.Exists(CacheFolder) || RegularFiles.Look(CacheFolder, out _, out _) != RegularFiles.Kind.Missing) ? "it is not a folder"
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        if (problem == null) return true;
        if (!cacheProblemLogged) Log.Warning($"My pages: the pages cache {CacheFolder} is not used: {problem}");
        cacheProblemLogged = true;
        return false;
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
            if (!CacheUsable() || !Directory.Exists(CacheFolder)) return;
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

    /// <summary>A watcher that failed is given up; a folder that has come back (or came late) is watched again.</summary>
    void KeepWatcher()
    {
        if (folderMoved)
        {
            // Removing the album removes this folder first: for a moment the watchers may be made
            // on folders about to go, so the folder is looked at until things have stood still.
            folderMoved = false;
            watcherFailed = true;
            parentWatcher?.Dispose();
            parentWatcher = null;
            lookUntil = DateTime.UtcNow + FolderMovedLooks;
        }
        if (watcherFailed)
        {
            watcher?.Dispose();
            watcher = null;
            watcherFailed = false;
        }
        if (!stopping.IsCancellationRequested) StartWatcher();
    }

    /// <summary>Change events wake the next look; without them the folder is looked at every so often.</summary>
    void StartWatcher()
    {
        parentWatcher ??= WatchFolderItself();
        if (watcher != null) return;
        try
        {
            if (!Directory.Exists(Folder)) return;
            var w = new FileSystemWatcher(Folder) { IncludeSubdirectories = false, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
            FileSystemEventHandler wake = (_, _) => Poke();
            w.Created += wake;
            w.Changed += wake;
            w.Deleted += wake;
            w.Renamed += (_, _) => Poke();
            // Too many changes at once, or the folder itself went: look, and go on without this watcher.
            w.Error += (_, _) => { watcherFailed = true; Poke(); };
            w.EnableRaisingEvents = true;
            watcher = w;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            if (pollingLogged) return;
            pollingLogged = true;
            Log.Info($"My pages: no change events ({e.Message}); the folder is looked at every {pollInterval.TotalMilliseconds:0} ms");
        }
    }

    /// <summary>
    /// The folder's own watcher falls silent when the folder is removed or renamed (no error is
    /// raised for it), so its parent is watched for the folder's name: then the worker looks
    /// until the folder is back and can be watched again.
    /// </summary>
    FileSystemWatcher? WatchFolderItself()
    {
        if (Path.GetDirectoryName(Folder) is not { Length: > 0 } parent) return null;
        try
        {
            var w = new FileSystemWatcher(parent, Path.GetFileName(Folder)) { IncludeSubdirectories = false, NotifyFilter = NotifyFilters.DirectoryName };
            FileSystemEventHandler moved = (_, _) => { folderMoved = true; Poke(); };
            w.Deleted += moved;
            w.Created += moved;
            w.Renamed += (_, _) => { folderMoved = true; Poke(); };
            w.EnableRaisingEvents = true;
            return w;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return null;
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
