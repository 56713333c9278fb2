using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Pintaro.Engine;

/// <summary>A picture being fetched; routines can yield it. Completes on the main thread.</summary>
public sealed class ImageRequest : IPending
{
    public ImageRequest(string address) { Address = address; }
    public string Address { get; }
    public bool IsDone { get; internal set; }
    public bool Succeeded => IsDone && Texture != null;
    public string? Error { get; internal set; }
    /// <summary>The decoded picture, readable on the CPU (null until done, or when the request failed).</summary>
    public Texture2D? Texture { get; internal set; }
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
/// with the reason in <see cref="ImageRequest.Error"/> and in the log.
/// </summary>
public static class ImageDownloads
{
    /// <summary>The bundled assets folder that relative addresses and file: addresses must lie in.</summary>
    public static string AssetsRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>How long one request may take, headers and body together; read when the request starts.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    public const long MaxResponseBytes = 32L * 1024 * 1024;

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
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Pintaro", "1.0"));
        client.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("image/*"));
        return client;
    }

    /// <summary>
    /// Starts fetching <paramref name="address"/>. The request completes on the main thread, in the
    /// frame loop's drain of a later frame, even when the address is refused at once.
    /// </summary>
    public static ImageRequest Get(string address, ImageSourcePolicy policy = ImageSourcePolicy.Any)
    {
        var request = new ImageRequest(address ?? "");
        var engine = GameEngine.Require();
        var source = ImageSource.Resolve(address, policy, AssetsRoot, out var refusal);
        if (source == null)
        {
            Complete(engine, request, null, $"refused: {refusal}");
            return request;
        }
        var timeout = Timeout;
        _ = Task.Run(async () =>
        {
            Texture2D? texture = null;
            string? error;
            try
            {
                (texture, error) = source.Remote != null
                    ? await FetchAsync(source.Remote, policy, timeout).ConfigureAwait(false)
                    : ReadBundled(source.BundledFile!);
            }
            catch (Exception e)
            {
                error = $"unexpected failure ({e.GetType().Name}: {e.Message})";
            }
            Complete(engine, request, texture, error);
        });
        return request;
    }

    static void Complete(GameEngine engine, ImageRequest request, Texture2D? texture, string? error)
    {
        if (texture == null && error == null) error = "no picture was decoded";
        engine.Post(() =>
        {
            request.Texture = error == null ? texture : null;
            request.Error = error;
            request.IsDone = true;
            if (error != null) Log.Error($"image download of '{ForLog(request.Address)}' failed: {error}");
        });
    }

    static async Task<(Texture2D?, string?)> FetchAsync(Uri uri, ImageSourcePolicy policy, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Http.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var final = response.RequestMessage?.RequestUri ?? uri;
            if (final != uri && !ImageSource.RemoteAllowed(final, policy, out var why))
                return (null, $"redirected to a refused address: {why}");
            if (!response.IsSuccessStatusCode)
                return (null, $"the server answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            var declared = response.Content.Headers.ContentLength;
            if (declared > MaxResponseBytes)
                return (null, $"the response is {declared} bytes, larger than {MaxResponseBytes} bytes");

            var body = await ReadLimitedAsync(response.Content, declared, cts.Token).ConfigureAwait(false);
            if (body == null) return (null, $"the response is larger than {MaxResponseBytes} bytes");
            var texture = ImageCodec.Decode(body, out var error);
            return (texture, error);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return (null, $"no complete answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return (null, e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
                ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        catch (IOException e)
        {
            return (null, $"the connection failed ({e.Message})");
        }
    }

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
        return body.ToArray();
    }

    static (Texture2D?, string?) ReadBundled(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, $"the bundled file {path} does not exist");
            if (info.Length > MaxResponseBytes) return (null, $"the bundled file is {info.Length} bytes, larger than {MaxResponseBytes} bytes");
            var texture = ImageCodec.Decode(File.ReadAllBytes(path), out var error);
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
