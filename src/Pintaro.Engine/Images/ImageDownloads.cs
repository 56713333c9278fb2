using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Pintaro.Engine;

/// <summary>A picture being fetched; routines can yield it. Completes on the main thread.</summary>
public sealed class ImageRequest : IPending
{
    volatile int priority;
    int cancelled;

    public ImageRequest(string address) { Address = address; }
    public string Address { get; }
    public bool IsDone { get; internal set; }
    public bool Succeeded => IsDone && Texture != null;
    public string? Error { get; internal set; }
    /// <summary>The decoded picture, readable on the CPU (null until done, or when the request failed).</summary>
    public Texture2D? Texture { get; internal set; }

    /// <summary>The largest size the picture is wanted at (0: as it is); a larger one is shrunk as it is decoded.</summary>
    public int MaxWidth { get; init; }
    public int MaxHeight { get; init; }

    /// <summary>Among requests waiting for the same host, lower ones are fetched first; it may change while the request waits.</summary>
    public int Priority { get => priority; set => priority = value; }

    /// <summary>True when the picture came from the disk cache rather than from its server.</summary>
    public bool FromDiskCache { get; internal set; }

    public bool IsCancelled => Volatile.Read(ref cancelled) != 0;

    internal readonly CancellationTokenSource Stop = new();
    /// <summary>Takes the request out of its lane while it waits; false once it has started.</summary>
    internal Func<bool>? Withdraw;
    internal GameEngine? Engine;

    /// <summary>
    /// Gives the request up: one still waiting for its turn never starts, one under way stops.
    /// It completes failed, without a log line (nobody wants it any more).
    /// </summary>
    public void Cancel()
    {
        if (IsDone || Interlocked.Exchange(ref cancelled, 1) != 0) return;
        Stop.Cancel();
        if (Withdraw?.Invoke() == true && Engine != null) ImageDownloads.Complete(Engine, this, null, ImageDownloads.CancelledError);
    }
}

/// <summary>Where a picture may come from.</summary>
public enum ImageSourcePolicy
{
    /// <summary>http, https and files inside the game's bundled assets folder.</summary>
    Any,
    /// <summary>https, and http on this machine only (addresses named by a remote catalog).</summary>
    RemoteOnly,
}

/// <summary>
/// Downloads pictures by address (http, https, or a path inside the bundled assets), decoded off
/// the main thread and handed back on it. A request never throws: whatever goes wrong (a refused
/// address, an HTTP error, a timeout, a body that is too big or not a picture) completes it failed,
/// with the reason in <see cref="ImageRequest.Error"/> and in the log. Requests run a few at a time
/// per host, most wanted first; a dropped connection is tried again; with a <see cref="DiskCache"/>
/// a picture fetched once in a run is read from disk after that.
/// </summary>
public static class ImageDownloads
{
    /// <summary>The bundled assets folder that relative addresses and file: addresses must lie in.</summary>
    public static string AssetsRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>How long one download may take as a whole, from its first request to its last byte, tries again included; read when it starts.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Where downloaded files are kept (none: every request goes to the network).</summary>
    public static ImageDiskCache? DiskCache { get; set; }

    public const long MaxResponseBytes = 32L * 1024 * 1024;

    /// <summary>How many downloads run at once towards one host (bundled files count as one host).</summary>
    public const int DownloadsPerHost = 4;

    /// <summary>How often a download whose connection dropped is tried, the first time included.</summary>
    public const int Attempts = 3;

    internal const string CancelledError = "cancelled";
    const string BundledLane = "bundled files";

    static readonly DownloadLanes Lanes = new(DownloadsPerHost);

    // One client for the whole game: its connection pool is shared by every download. The timeout is
    // applied per request instead, so that changing Timeout takes effect at once.
    static readonly Lazy<HttpClient> Http = new(CreateClient);

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 5,
            // Long-lived pooled connections would miss a server moving to another address.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = DownloadsPerHost,
        };
        var client = new HttpClient(SecureConnections.Guard(handler)) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Pintaro", "1.0"));
        client.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("image/*"));
        return client;
    }

    /// <summary>
    /// Starts fetching <paramref name="address"/>. The request completes on the main thread, in the
    /// frame loop's drain of a later frame, even when the address is refused at once.
    /// </summary>
    public static ImageRequest Get(string address, ImageSourcePolicy policy = ImageSourcePolicy.Any)
        => Get(new ImageRequest(address ?? ""), policy);

    /// <summary>
    /// Starts <paramref name="request"/> (made with the size it is wanted at and its priority).
    /// It completes on the main thread, in the frame loop's drain of a later frame.
    /// </summary>
    public static ImageRequest Get(ImageRequest request, ImageSourcePolicy policy = ImageSourcePolicy.Any)
    {
        var engine = GameEngine.Require();
        request.Engine = engine;
        var source = ImageSource.Resolve(request.Address, policy, AssetsRoot, out var refusal);
        if (source == null)
        {
            Complete(engine, request, null, $"refused: {refusal}");
            return request;
        }
        var timeout = Timeout;
        var cache = DiskCache;
        var lane = source.Remote is { } uri ? $"{uri.Scheme}://{uri.IdnHost}:{uri.Port}" : BundledLane;
        Lanes.Enqueue(lane, request, async () =>
        {
            Texture2D? texture = null;
            string? error;
            try
            {
                if (request.IsCancelled) error = CancelledError;
                else if (source.Remote != null) (texture, error) = await FetchAsync(request, source.Remote, policy, timeout, cache).ConfigureAwait(false);
                else (texture, error) = ReadBundled(request, source.BundledFile!);
            }
            catch (Exception e)
            {
                error = $"unexpected failure ({e.GetType().Name}: {e.Message})";
            }
            Complete(engine, request, texture, error);
        });
        return request;
    }

    /// <summary>How many downloads towards the host of <paramref name="address"/> are under way right now.</summary>
    internal static int RunningFor(string address)
        => Uri.TryCreate(address, UriKind.Absolute, out var uri) ? Lanes.RunningIn($"{uri.Scheme}://{uri.IdnHost}:{uri.Port}") : 0;

    internal static void Complete(GameEngine engine, ImageRequest request, Texture2D? texture, string? error)
    {
        if (request.IsCancelled) error = CancelledError;
        if (texture != null && error != null)
        {
            // Nobody will look at it: its buffer serves the next picture.
            texture.Recycle();
            texture = null;
        }
        if (texture == null && error == null) error = "no picture was decoded";
        engine.Post(() =>
        {
            if (request.IsDone) return;
            request.Texture = error == null ? texture : null;
            request.Error = error;
            request.IsDone = true;
            if (error != null && error != CancelledError) Log.Error($"image download of '{ForLog(request.Address)}' failed: {error}");
        });
    }

    /// <summary>Pictures of at least this many pixels decode one at a time, whoever asks for them.</summary>
    public const long LargePicturePixels = 4L * 1024 * 1024;

    // A 4096 x 4096 JPEG decodes whole (64 MiB and the decoder's own planes) before it is shrunk
    // to its card, and a large PNG's body is tens of megabytes: a catalog full of them, fetched
    // four at a time, would stack those up. One at a time, and the memory of each handed back
    // (a collection in the background) before the next, keeps the game near what the cards in
    // view hold however large the pictures are.
    static readonly SemaphoreSlim LargeDecodes = new(1);

    /// <summary>A file kept on disk this large is read (and decoded) in the same turn as the large pictures.</summary>
    const long LargeFileBytes = 4L * 1024 * 1024;

    /// <summary>Waits for the turn of a large picture; false when the request was given up meanwhile.</summary>
    static bool LargeTurn(ImageRequest request)
    {
        try { LargeDecodes.Wait(request.Stop.Token); return true; }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>Ends a large picture's turn: its memory goes back (in the background) before the next one's.</summary>
    static void EndLargeTurn()
    {
        LargeDecodes.Release();
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    /// <param name="inTurn">The caller holds a large picture's turn already.</param>
    static Texture2D? Decode(ImageRequest request, byte[] bytes, out string? error, bool inTurn = false)
    {
        bool large = PictureHeader.Read(bytes, out _) is { } h && (long)h.Width * h.Height >= LargePicturePixels;
        if (!large || inTurn) return ImageCodec.Decode(bytes, request.MaxWidth, request.MaxHeight, out error);
        if (!LargeTurn(request))
        {
            error = CancelledError;
            return null;
        }
        try { return ImageCodec.Decode(bytes, request.MaxWidth, request.MaxHeight, out error); }
        finally { EndLargeTurn(); }
    }

    static async Task<(Texture2D?, string?)> FetchAsync(ImageRequest request, Uri uri, ImageSourcePolicy policy, TimeSpan timeout, ImageDiskCache? cache)
    {
        var address = request.Address;
        if (cache != null && cache.ConfirmedThisRun(address) && cache.SizeOf(address) >= LargeFileBytes)
        {
            // A large file read from the disk (twice its size in memory while it is checked) waits for its turn too.
            if (!LargeTurn(request)) return (null, CancelledError);
            try
            {
                if (cache.Read(address) is { } large)
                {
                    request.FromDiskCache = true;
                    return (Decode(request, large.Body, out var largeError, inTurn: true), largeError);
                }
            }
            finally { EndLargeTurn(); }
        }
        var kept = cache?.Read(address);
        if (kept != null && cache!.ConfirmedThisRun(address))
        {
            request.FromDiskCache = true;
            return (Decode(request, kept.Body, out var keptError), keptError);
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(request.Stop.Token);
        deadline.CancelAfter(timeout);
        var (answer, failure) = await FetchBodyAsync(uri, policy, kept, timeout, deadline.Token).ConfigureAwait(false);
        if (request.IsCancelled) return (null, CancelledError);
        if (answer == null)
        {
            // A picture kept from an earlier run is better than none while the network is away.
            if (kept == null || failure!.Value.fromServer) return (null, failure!.Value.error);
            Log.Warning($"image download of '{ForLog(address)}' failed ({failure!.Value.error}); the copy kept from before is used");
            request.FromDiskCache = true;
            return (Decode(request, kept.Body, out var keptError), keptError);
        }
        if (answer.NotModified)
        {
            cache!.Confirm(address);
            request.FromDiskCache = true;
            return (Decode(request, kept!.Body, out var keptError), keptError);
        }
        var texture = Decode(request, answer.Body, out var error);
        // Only what reads as a picture is kept, so a wrong answer is not served again from disk.
        if (texture != null) cache?.Store(address, answer.Body, answer.ETag, answer.LastModified);
        return (texture, error);
    }

    sealed record Answer(byte[] Body, bool NotModified, string? ETag, string? LastModified);

    /// <summary>
    /// The server's answer, asking whether <paramref name="kept"/> changed when there is one; tried
    /// again after a dropped connection while the time allows. A failure says whether the server
    /// answered (an error status, a body too large) or the network failed.
    /// </summary>
    static async Task<(Answer?, (string error, bool fromServer)?)> FetchBodyAsync(Uri uri, ImageSourcePolicy policy, ImageDiskCache.Entry? kept,
        TimeSpan timeout, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, uri);
                if (kept?.ETag is { } etag && EntityTagHeaderValue.TryParse(etag, out var tag)) message.Headers.IfNoneMatch.Add(tag);
                if (kept?.LastModified is { } modified && DateTimeOffset.TryParse(modified, out var since)) message.Headers.IfModifiedSince = since;
                using var response = await Http.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                var final = response.RequestMessage?.RequestUri ?? uri;
                if (final != uri && !ImageSource.RemoteAllowed(final, policy, out var why))
                    return (null, ($"redirected to a refused address: {why}", true));
                if (response.StatusCode == HttpStatusCode.NotModified && kept != null)
                    return (new Answer(kept.Body, true, kept.ETag, kept.LastModified), null);
                if (!response.IsSuccessStatusCode)
                    return (null, ($"the server answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}", true));
                var declared = response.Content.Headers.ContentLength;
                if (declared > MaxResponseBytes)
                    return (null, ($"the response is {declared} bytes, larger than {MaxResponseBytes} bytes", true));

                var body = await ReadLimitedAsync(response.Content, declared, ct).ConfigureAwait(false);
                if (body == null) return (null, ($"the response is larger than {MaxResponseBytes} bytes", true));
                return (new Answer(body, false, response.Headers.ETag?.ToString(), response.Content.Headers.LastModified?.ToString("R")), null);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return (null, ($"no complete answer within {timeout.TotalSeconds:0.###} s", false));
            }
            catch (Exception e) when (Dropped(e) && attempt < Attempts)
            {
                // A connection refused, reset or cut off mid-answer: the server may just be busy.
                try { await Task.Delay(TimeSpan.FromMilliseconds(250 * attempt), ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { return (null, ($"no complete answer within {timeout.TotalSeconds:0.###} s", false)); }
            }
            catch (HttpRequestException e)
            {
                return (null, (e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
                    ? $"{e.Message} ({inner.Message})" : e.Message, false));
            }
            catch (IOException e)
            {
                return (null, ($"the connection failed ({e.Message})", false));
            }
        }
    }

    static bool Dropped(Exception e) => e switch
    {
        HttpRequestException h => h.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.ResponseEnded,
        IOException => true,
        _ => false,
    };

    /// <summary>The whole body, or null as soon as it grows past the limit (a missing or lying Content-Length included).</summary>
    static async Task<byte[]?> ReadLimitedAsync(HttpContent content, long? declared, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var body = new MemoryStream(declared is > 0 and <= MaxResponseBytes ? (int)declared.Value : 64 * 1024);
        var chunk = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                if (body.Length + n > MaxResponseBytes) return null;
                body.Write(chunk, 0, n);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(chunk); }
        // The body was sized from the declared length: hand its own buffer on rather than a copy.
        return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }

    static (Texture2D?, string?) ReadBundled(ImageRequest request, string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, $"the bundled file {path} does not exist");
            if (info.Length > MaxResponseBytes) return (null, $"the bundled file is {info.Length} bytes, larger than {MaxResponseBytes} bytes");
            var texture = Decode(request, File.ReadAllBytes(path), out var error);
            return (texture, error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"the bundled file {path} cannot be read ({e.Message})");
        }
    }

    /// <summary>The address as logged: no user name or password, and not endlessly long.</summary>
    static string ForLog(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0)
            address = new UriBuilder(uri) { UserName = "", Password = "" }.Uri.ToString();
        return address.Length <= 300 ? address : address[..300] + "…";
    }
}
