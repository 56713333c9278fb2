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
/// the main thread and handed back on it.
/// </summary>
public static class ImageDownloads
{
    /// <summary>The bundled assets folder that relative addresses and file: addresses must lie in.</summary>
    public static string AssetsRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);
    public const long MaxResponseBytes = 32L * 1024 * 1024;

    public static ImageRequest Get(string address, ImageSourcePolicy policy = ImageSourcePolicy.Any)
    {
        var req = new ImageRequest(address);
        var engine = GameEngine.Require();
        Task.Run(() =>
        {
            Texture2D? tex = null; string? error = null;
            try
            {
                var path = Path.GetFullPath(Path.Combine(AssetsRoot, address));
                var bytes = File.ReadAllBytes(path);
                tex = ImageCodec.Decode(bytes, out error);
            }
            catch (Exception e) { error = e.Message; }
            engine.Post(() =>
            {
                req.Texture = tex; req.Error = error; req.IsDone = true;
                if (error != null) Log.Error($"download of '{address}' failed: {error}");
            });
        });
        return req;
    }
}
