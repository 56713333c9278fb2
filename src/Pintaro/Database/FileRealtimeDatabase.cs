using System.Text.Json;
using System.Text.Json.Nodes;
using Pintaro.Engine;

namespace Pintaro.Database;

/// <summary>
/// A catalog kept in a JSON file on this machine. The file is watched, so saving an edited
/// catalog updates the running game: every reference whose child changed hears the new value.
/// A missing or broken file, one beyond the catalog limits, or something that is not a regular
/// file (a named pipe would hold the reader forever) is reported as a database error; the last
/// good value stays. A file rewritten without pause is read a few times a second at most.
/// Where the file's folder sends change events, only they wake a read; the file is polled where
/// they are unavailable, and while a broken file waits to be counted as broken.
/// </summary>
public sealed class FileRealtimeDatabase : IRealtimeDatabase
{
    /// <summary>How often the file is looked at without change events.</summary>
    public static readonly TimeSpan DefaultPollInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>The shortest time between two reads, however often the file changes.</summary>
    public static readonly TimeSpan MinReadGap = TimeSpan.FromMilliseconds(100);

    readonly object gate = new();
    readonly Dictionary<string, FileReference> references = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stopping = new();
    readonly SemaphoreSlim poked = new(0, 1);
    readonly TimeSpan pollInterval;
    readonly CatalogLimits limits;
    FileSystemWatcher? watcher;
    /// <summary>The watcher reported a failure (too many events, its folder gone): it is made again, and the file polled meanwhile.</summary>
    volatile bool watcherFailed;
    bool watching, disposed, pollingLogged;
    JsonNode? root;
    bool rootKnown;
    string? problem;

    public FileRealtimeDatabase(string address, string filePath, TimeSpan? pollInterval = null, CatalogLimits? limits = null)
    {
        Address = address;
        FilePath = Path.GetFullPath(filePath);
        this.pollInterval = pollInterval is { } p && p > TimeSpan.Zero ? p : DefaultPollInterval;
        this.limits = limits ?? CatalogLimits.Default;
    }

    public string Address { get; }
    public string FilePath { get; }
    public bool IsDisposed { get { lock (gate) return disposed; } }

    string FileName => Path.GetFileName(FilePath);

    public IDatabaseReference Child(string path)
    {
        var normalized = DatabaseReference.NormalizePath(path);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!references.TryGetValue(normalized, out var r))
            {
                r = new FileReference(this, normalized);
                references.Add(normalized, r);
                if (rootKnown) r.Update(root);
                else if (problem != null) r.Fail(problem);
            }
            return r;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        stopping.Cancel();
        watcher?.Dispose();
    }

    void StartWatching()
    {
        lock (gate)
        {
            if (watching || disposed) return;
            watching = true;
        }
        StartWatcher();
        var token = stopping.Token;
        Task.Run(() => WatchAsync(token));
    }

    // The folder is watched for the file's name, so an editor that saves by renaming a new file
    // over the old one is heard too (a rename is reported under either name).
    void StartWatcher()
    {
        FileSystemWatcher? w = null;
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (folder == null || !Directory.Exists(folder)) return;
            w = new FileSystemWatcher(folder, FileName)
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            w.Changed += (_, _) => Poke();
            w.Created += (_, _) => Poke();
            w.Deleted += (_, _) => Poke();
            w.Renamed += (_, _) => Poke();
            w.Error += (_, _) => { watcherFailed = true; Poke(); };
            w.EnableRaisingEvents = true;
            lock (gate)
            {
                if (disposed) { w.Dispose(); return; }
                watcher = w;
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            w?.Dispose();
            if (pollingLogged) return;
            pollingLogged = true;
            Log.Info($"{FileName}: change events unavailable ({e.Message}); checking the file every {pollInterval.TotalMilliseconds:0} ms");
        }
    }

    /// <summary>A failed watcher is let go; a folder without one (missing, or it failed) is tried again.</summary>
    void KeepWatcher()
    {
        if (watcherFailed)
        {
            watcherFailed = false;
            FileSystemWatcher? old;
            lock (gate) { old = watcher; watcher = null; }
            old?.Dispose();
        }
        if (watcher == null && !IsDisposed) StartWatcher();
    }

    void Poke()
    {
        try { poked.Release(); }
        catch (SemaphoreFullException) { }
        catch (ObjectDisposedException) { }
    }

    async Task WatchAsync(CancellationToken token)
    {
        FileStamp? seen = null, failing = null;
        string? reported = null;
        bool forced = true;
        try
        {
            while (!token.IsCancellationRequested)
            {
                KeepWatcher();
                var stamp = FileStamp.Of(FilePath);
                if (forced || stamp != seen || failing != null)
                {
                    var (node, trouble) = Read();
                    if (trouble == null)
                    {
                        seen = stamp;
                        failing = null;
                        reported = null;
                        Apply(node);
                    }
                    // An editor may be half-way through a save: a failure counts once the file
                    // has stayed the same for a whole poll.
                    else if (failing == stamp)
                    {
                        seen = stamp;
                        if (trouble != reported) { reported = trouble; Fail(trouble); }
                    }
                    else failing = stamp;
                }
                // The watcher may poke many times a second while something rewrites the file.
                await Task.Delay(pollInterval < MinReadGap ? pollInterval : MinReadGap, token).ConfigureAwait(false);
                bool eventsCome = watcher != null && !watcherFailed && failing == null;
                forced = await poked.WaitAsync(eventsCome ? Timeout.InfiniteTimeSpan : pollInterval, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            Log.Error($"{FileName}: watching stopped: {e.Message}");
        }
    }

    (JsonNode? node, string? trouble) Read()
    {
        byte[] bytes;
        try
        {
            bytes = RegularFiles.ReadAll(FilePath, limits.MaxDocumentBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, $"{FileName}: file not found ({FilePath})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return (null, $"{FileName}: cannot be read: {e.Message}");
        }
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        var node = limits.Parse(span, envelope: 0, out var problem);
        problem ??= limits.Check(node);
        return problem != null ? (null, $"{FileName}: {problem}") : (node, null);
    }

    void Apply(JsonNode? node)
    {
        lock (gate)
        {
            if (disposed) return;
            root = node;
            rootKnown = true;
            problem = null;
            foreach (var r in references.Values) r.Update(node);
        }
    }

    void Fail(string message)
    {
        lock (gate)
        {
            if (disposed) return;
            problem = message;
            foreach (var r in references.Values) r.Fail(message);
        }
    }

    readonly record struct FileStamp(bool Exists, DateTime Written, long Length)
    {
        public static FileStamp Of(string path)
        {
            try
            {
                var info = new FileInfo(path);
                return info.Exists ? new FileStamp(true, info.LastWriteTimeUtc, info.Length) : default;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        }
    }

    sealed class FileReference : DatabaseReference
    {
        readonly FileRealtimeDatabase db;
        readonly string path;

        public FileReference(FileRealtimeDatabase db, string path) : base(KeyOf(path))
        {
            this.db = db;
            this.path = path;
        }

        public void Update(JsonNode? root) => PublishValue(new DataSnapshot("", root).Child(path).Node);
        public void Fail(string message) => PublishError(message);

        protected override void OnFirstSubscriber() => db.StartWatching();
    }
}
