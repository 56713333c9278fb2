using System.Buffers.Binary;
using System.Text;
using Pintaro.Engine;

namespace Pintaro.Tests.EngineServices;

public sealed class ImageDownloadTests : IDisposable
{
    const int GateSize = 8;

    // A 3 x 2 picture, top row first as image files store it: red red red / blue green white.
    static readonly byte[] TopDownPixels =
    {
        255, 0, 0, 255,   255, 0, 0, 255,   255, 0, 0, 255,
        0, 0, 255, 255,   0, 255, 0, 255,   255, 255, 255, 255,
    };
    static readonly byte[] CatPng = Png(3, 2, TopDownPixels);

    readonly string dir = Path.Combine(Path.GetTempPath(), "pintaro-downloads-" + Guid.NewGuid().ToString("N"));
    readonly string previousRoot = ImageDownloads.AssetsRoot;
    readonly TimeSpan previousTimeout = ImageDownloads.Timeout;
    readonly GameEngine engine = new(new HeadlessBackend(1920, 1080));
    readonly LocalHttpServer server;
    int gateArrivals;
    readonly TaskCompletionSource gateOpen = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ImageDownloadTests()
    {
        Log.ToConsole = false;
        Log.ClearHistory();
        server = new LocalHttpServer(Serve);

        // assets/pages/cat.png inside; a good picture outside, and links from inside pointing to it.
        var assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "pages"));
        Directory.CreateDirectory(Path.Combine(dir, "outside"));
        Directory.CreateDirectory(Path.Combine(dir, "assets-evil"));
        File.WriteAllBytes(Path.Combine(assets, "pages", "cat.png"), CatPng);
        File.WriteAllBytes(Path.Combine(dir, "outside", "secret.png"), CatPng);
        File.WriteAllBytes(Path.Combine(dir, "assets-evil", "x.png"), CatPng);
        File.CreateSymbolicLink(Path.Combine(assets, "pages", "escape.png"), Path.Combine(dir, "outside", "secret.png"));
        Directory.CreateSymbolicLink(Path.Combine(assets, "outlink"), "../outside");
        ImageDownloads.AssetsRoot = assets;
    }

    public void Dispose()
    {
        ImageDownloads.AssetsRoot = previousRoot;
        ImageDownloads.Timeout = previousTimeout;
        server.Dispose();
        engine.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    async Task Serve(string path, Stream s, CancellationToken ct)
    {
        switch (path)
        {
            case "/cat.png":
                await LocalHttpServer.Answer(s, 200, "OK", "image/png", CatPng, ct);
                break;
            case "/page.html":
                await LocalHttpServer.Answer(s, 200, "OK", "text/html", Encoding.UTF8.GetBytes("<html><body>not a picture</body></html>"), ct);
                break;
            case "/giant.png":
                await LocalHttpServer.Answer(s, 200, "OK", "image/png", PngHeaderClaiming(5000, 5000), ct);
                break;
            case "/endless":
                // No Content-Length: only counting the body can stop it.
                await LocalHttpServer.Head(s, 200, "OK", "image/png", null, ct);
                var zeros = new byte[64 * 1024];
                for (long sent = 0; sent < 40L * 1024 * 1024; sent += zeros.Length) await s.WriteAsync(zeros, ct);
                break;
            case "/declared-huge":
                await LocalHttpServer.Head(s, 200, "OK", "image/png", 40L * 1024 * 1024, ct);
                await Task.Delay(Timeout.Infinite, ct);
                break;
            case "/stall":
                await Task.Delay(Timeout.Infinite, ct);
                break;
            case var gate when gate.StartsWith("/gate/"):
                // Answers only once every request of the batch has arrived: serial downloads would never finish.
                if (Interlocked.Increment(ref gateArrivals) == GateSize) gateOpen.TrySetResult();
                await gateOpen.Task.WaitAsync(ct);
                await LocalHttpServer.Answer(s, 200, "OK", "image/png", CatPng, ct);
                break;
            default:
                await LocalHttpServer.Answer(s, 404, "Not Found", "text/plain", Encoding.UTF8.GetBytes("no such picture"), ct);
                break;
        }
    }

    /// <summary>Steps the engine until the request completes (real work runs on other threads meanwhile).</summary>
    ImageRequest Finish(ImageRequest request)
    {
        Assert.True(engine.RunUntil(() =>
        {
            if (request.IsDone) return true;
            Thread.Sleep(5);
            return false;
        }, 4000), $"the request for {request.Address} never completed");
        return request;
    }

    static void AssertFailed(ImageRequest request, string reason)
    {
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Null(request.Texture);
        Assert.Contains(reason, request.Error);
        Assert.True(Log.Contains($"'{request.Address}' failed: {request.Error}", LogLevel.Error));
    }

    static void AssertIsCat(ImageRequest request)
    {
        Assert.True(request.Succeeded, request.Error);
        Assert.Null(request.Error);
        var tex = request.Texture!;
        Assert.Equal((3, 2), (tex.width, tex.height));
        // Row 0 of the texture is the picture's bottom row.
        Assert.Equal(TopDownPixels[12..].Concat(TopDownPixels[..12]).ToArray(), tex.RawData);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public void APictureFromALocalServerDecodesBottomUpEvenForRemoteOnlyAddresses(string host)
    {
        AssertIsCat(Finish(ImageDownloads.Get($"http://{host}:{server.Port}/cat.png", ImageSourcePolicy.RemoteOnly)));
    }

    [Theory]
    [InlineData("/page.html", "not a PNG or JPEG")]
    [InlineData("/giant.png", "5000 x 5000")]
    [InlineData("/endless", "larger than 33554432 bytes")]
    [InlineData("/declared-huge", "larger than 33554432 bytes")]
    [InlineData("/missing.png", "HTTP 404")]
    public void BadAnswersFailWithALoggedReason(string path, string reason)
    {
        AssertFailed(Finish(ImageDownloads.Get(server.Url(path))), reason);
    }

    [Fact]
    public void AServerThatStallsTimesOut()
    {
        ImageDownloads.Timeout = TimeSpan.FromSeconds(1);
        AssertFailed(Finish(ImageDownloads.Get(server.Url("/stall"))), "within 1 s");
    }

    [Fact]
    public void DownloadsRunInParallel()
    {
        var requests = Enumerable.Range(0, GateSize).Select(i => ImageDownloads.Get(server.Url($"/gate/{i}"))).ToArray();
        foreach (var r in requests) AssertIsCat(Finish(r));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void AnEmptyAddressFailsOnTheNextFrame(string address)
    {
        var request = ImageDownloads.Get(address);
        Assert.False(request.IsDone);
        engine.Step(1f / 60);
        AssertFailed(request, "empty");
    }

    string Expand(string template) => template
        .Replace("{assets}", Path.Combine(dir, "assets"))
        .Replace("{outside}", Path.Combine(dir, "outside"))
        .Replace("{assetsUri}", new Uri(Path.Combine(dir, "assets")).AbsoluteUri)
        .Replace("{outsideUri}", new Uri(Path.Combine(dir, "outside")).AbsoluteUri);

    [Theory]
    [InlineData("pages/cat.png")]
    [InlineData("./pages/../pages/cat.png")]
    [InlineData("{assets}/pages/cat.png")]
    [InlineData("{assetsUri}/pages/cat.png")]
    public void BundledPicturesInsideTheAssetsFolderLoad(string template)
    {
        AssertIsCat(Finish(ImageDownloads.Get(Expand(template))));
    }

    [Theory]
    [InlineData(ImageSourcePolicy.Any, "../outside/secret.png", "outside the assets folder")]
    [InlineData(ImageSourcePolicy.Any, "pages/../../outside/secret.png", "outside the assets folder")]
    [InlineData(ImageSourcePolicy.Any, "../assets-evil/x.png", "outside the assets folder")]
    [InlineData(ImageSourcePolicy.Any, "{outside}/secret.png", "outside the assets folder")]
    [InlineData(ImageSourcePolicy.Any, "{outsideUri}/secret.png", "outside the assets folder")]
    [InlineData(ImageSourcePolicy.Any, "pages/escape.png", "link outside the assets folder")]
    [InlineData(ImageSourcePolicy.Any, "outlink/secret.png", "link outside the assets folder")]
    [InlineData(ImageSourcePolicy.Any, "ftp://127.0.0.1/cat.png", "scheme 'ftp'")]
    [InlineData(ImageSourcePolicy.RemoteOnly, "pages/cat.png", "file path is not accepted")]
    [InlineData(ImageSourcePolicy.RemoteOnly, "{assets}/pages/cat.png", "file path is not accepted")]
    [InlineData(ImageSourcePolicy.RemoteOnly, "{assetsUri}/pages/cat.png", "file address is not accepted")]
    [InlineData(ImageSourcePolicy.RemoteOnly, "http://example.com/cat.png", "must come over https")]
    public void AddressesOutsideWhatThePolicyAllowsAreRefused(ImageSourcePolicy policy, string template, string reason)
    {
        var request = Finish(ImageDownloads.Get(Expand(template), policy));
        AssertFailed(request, "refused: ");
        Assert.Contains(reason, request.Error);
    }

    // ----- picture fixtures -----

    static byte[] Png(int w, int h, byte[] topDownRgba)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(topDownRgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>A PNG signature and header chunk announcing a picture of w x h, with no pixel data behind it.</summary>
    static byte[] PngHeaderClaiming(int w, int h)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits per channel, RGBA
        var png = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(List<byte> png, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        png.AddRange(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.AddRange(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.AddRange(crc);
    }

    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
