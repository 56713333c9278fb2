/*
 * Checks ImageDownloads from address to texture, against an HTTP server on this machine and
 * picture files in a temporary assets folder. Serve chooses its answer by path, so a test picks a
 * server behaviour through the address it asks for, while Hold and the gate control when some
 * answers go out. Finish steps the engine until a request is done, and AssertIsCat or AssertFailed
 * then judges it. The assets root, time limit and disk cache are static settings of
 * ImageDownloads, so Dispose puts the earlier values back. Server tasks and the test share the
 * counters, hence the concurrent collections and interlocked steps.
 */
using System.Text;
using Pintaro.Engine;
using static Pintaro.Tests.Support.PngFiles;

namespace Pintaro.Tests.EngineServices;

public sealed class ImageDownloadTests : IDisposable
{
    // The gate opens once as many requests wait at it as may run at once towards one host.
    const int GateSize = ImageDownloads.DownloadsPerHost;

    // A 3 x 2 picture, top row first as image files store it: red red red / blue green white.
    static readonly byte[] TopDownPixels =
    {
        255, 0, 0, 255,   255, 0, 0, 255,   255, 0, 0, 255,
        0, 0, 255, 255,   0, 255, 0, 255,   255, 255, 255, 255,
    };
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// TopDownPixels or Png would be handed null.
    /// </summary>
    static readonly byte[] CatPng = Png(3, 2, TopDownPixels);

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case has its own folder, server and
    /// counters starting at zero.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pintaro-downloads-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor sets its own root.
    /// </summary>
    readonly string previousRoot = ImageDownloads.AssetsRoot;
    readonly TimeSpan previousTimeout = ImageDownloads.Timeout;
    readonly GameEngine engine = new(new HeadlessBackend(1920, 1080));
    readonly LocalHttpServer server;
    int gateArrivals;
    /// <summary>
    /// With asynchronous continuations, the request that opens the gate does not have to run the
    /// other waiting answers on its own thread first.
    /// </summary>
    readonly TaskCompletionSource gateOpen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly ImageDiskCache? previousCache = ImageDownloads.DiskCache;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> served = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<string> arrivals = new();
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, TaskCompletionSource> holds = new();
    int inFlight, mostInFlight;

    public ImageDownloadTests()
    {
        Log.ToConsole = false;
        // Tests also assert that something was not logged, and the log is static, so entries from
        // earlier tests must go.
        Log.ClearHistory();
        server = new LocalHttpServer(Serve);

        // assets/pages/cat.png inside; a good picture outside, and links from inside pointing to it.
        var assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "pages"));
        Directory.CreateDirectory(Path.Combine(dir, "outside"));
        // The name begins with "assets", so a check that merely compared the start of the path
        // would take this folder for part of the assets folder.
        Directory.CreateDirectory(Path.Combine(dir, "assets-evil"));
        File.WriteAllBytes(Path.Combine(assets, "pages", "cat.png"), CatPng);
        File.WriteAllBytes(Path.Combine(dir, "outside", "secret.png"), CatPng);
        File.WriteAllBytes(Path.Combine(dir, "assets-evil", "x.png"), CatPng);
        File.CreateSymbolicLink(Path.Combine(assets, "pages", "escape.png"), Path.Combine(dir, "outside", "secret.png"));
        // A relative link target is resolved from the folder that holds the link, so "../outside"
        // leads from assets to dir/outside. The file link above uses an absolute path, so both
        // kinds are covered.
        Directory.CreateSymbolicLink(Path.Combine(assets, "outlink"), "../outside");
        ImageDownloads.AssetsRoot = assets;
    }

    public void Dispose()
    {
        ImageDownloads.AssetsRoot = previousRoot;
        ImageDownloads.Timeout = previousTimeout;
        ImageDownloads.DiskCache = previousCache;
        // Lets answers that a failed test left waiting finish before the server goes. TrySetResult
        // is used because a test may have released some already.
        foreach (var h in holds.Values) h.TrySetResult();
        server.Dispose();
        engine.Dispose();
        // Comes after the server and the engine are disposed, since they may still be using files
        // here. A folder that cannot be removed does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Whichever comes first, the test or the server, creates the source, and the other gets the
    /// same one. A path may thus be released before its request arrives.
    /// </summary>
    TaskCompletionSource Hold(string path) => holds.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    async Task Serve(string path, Stream s, CancellationToken ct)
    {
        // The result includes this request, so it is 1 the first time a path is asked for; the
        // flaky answer depends on that.
        int times = served.AddOrUpdate(path, 1, (_, n) => n + 1);
        // Noted before any waiting, so that FillTheLane can see requests whose answers are still
        // held back.
        arrivals.Enqueue(path);
        switch (path)
        {
            case var slow when slow.StartsWith("/slow/"):
                // Counts how many requests are being answered at the same moment.
                int now = Interlocked.Increment(ref inFlight);
                // Raises the maximum without a lock. If two requests hold 3 and 4 while the
                // maximum is 2, and 3 is stored first, the exchange for 4 fails, the loop reads 3
                // and tries again, and 4 is stored. It ends once the stored value is at least now.
                for (int seen = mostInFlight; now > seen; seen = mostInFlight) Interlocked.CompareExchange(ref mostInFlight, now, seen);
                await Task.Delay(150, ct);
                // Must come before the answer: the client may start its next download as soon as
                // it has this one, and that request would be counted on top of a finished one.
                Interlocked.Decrement(ref inFlight);
                await LocalHttpServer.Answer(s, 200, "OK", "image/png", CatPng, ct);
                break;
            case var held when held.StartsWith("/hold/"):
                await Hold(held).Task.WaitAsync(ct);
                await LocalHttpServer.Answer(s, 200, "OK", "image/png", CatPng, ct);
                break;
            case var flaky when flaky.StartsWith("/flaky/"):
                // The first connection is closed without an answer, as a busy server's can be.
                if (times > 1) await LocalHttpServer.Answer(s, 200, "OK", "image/png", CatPng, ct);
                break;
            case "/trickle":
                // Bytes keep coming, so a limit on silence alone would not end this. Even the
                // smallest PNG has more than 50 bytes, which at 150 ms a byte takes over 7 s, well
                // past the 1 s the test allows.
                await LocalHttpServer.Head(s, 200, "OK", "image/png", CatPng.Length, ct);
                for (int i = 0; i < CatPng.Length; i++)
                {
                    await s.WriteAsync(CatPng.AsMemory(i, 1), ct);
                    await s.FlushAsync(ct);
                    await Task.Delay(150, ct);
                }
                break;
            case "/tagged.png":
                // The last head belongs to this request only while no other is under way; the test
                // that uses this path finishes one request before starting the next.
                if (server.Heads.Last().Contains("If-None-Match: \"v1\"", StringComparison.OrdinalIgnoreCase))
                {
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 304 Not Modified\r\nETag: \"v1\"\r\nConnection: close\r\n\r\n"), ct);
                    break;
                }
                var tagged = $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nETag: \"v1\"\r\nContent-Length: {CatPng.Length}\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(tagged), ct);
                await s.WriteAsync(CatPng, ct);
                break;
            case "/huge.png":
                // 60000 x 60000 is 3,600,000,000 pixels, more than an int can hold: a 32-bit
                // product would wrap to -694,967,296 and slip under an upper limit. The 5000 x
                // 5000 of /giant.png fits, so the two try different sides of the size check.
                await LocalHttpServer.Answer(s, 200, "OK", "image/png", PngHeaderClaiming(60000, 60000), ct);
                break;
            case "/cat.png" or "/counted.png":
            case var wanted when wanted.StartsWith("/wanted/"):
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
                // 40 MiB in pieces of 64 KiB is 640 writes; the limit of 33554432 bytes (32 MiB)
                // is reached after 512 of them.
                for (long sent = 0; sent < 40L * 1024 * 1024; sent += zeros.Length) await s.WriteAsync(zeros, ct);
                break;
            case "/declared-huge":
                // No body follows, so the download must be refused on the declared length alone.
                // Waiting for the bytes would end in a time-out with a different reason.
                await LocalHttpServer.Head(s, 200, "OK", "image/png", 40L * 1024 * 1024, ct);
                await Task.Delay(Timeout.Infinite, ct);
                break;
            case "/stall":
                await Task.Delay(Timeout.Infinite, ct);
                break;
            case var gate when gate.StartsWith("/gate/"):
                // Answers only once every request of the batch has arrived: serial downloads would never finish.
                if (Interlocked.Increment(ref gateArrivals) == GateSize) gateOpen.TrySetResult();
                // Requests that come after the gate has opened pass straight through, so a second
                // batch needs no gate of its own.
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
        // The sleep gives the download threads real time between checks; without it the 4000 could
        // be used up before an answer had come.
        Assert.True(engine.RunUntil(() =>
        {
            if (request.IsDone) return true;
            Thread.Sleep(5);
            return false;
        }, 4000), $"the request for {request.Address} never completed");
        return request;
    }

    /// <summary>
    /// A failure has to show in three places: no texture, an error containing the reason, and the
    /// same error logged together with the address.
    /// </summary>
    static void AssertFailed(ImageRequest request, string reason)
    {
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Null(request.Texture);
        Assert.Contains(reason, request.Error);
        Assert.True(Log.Contains($"'{request.Address}' failed: {request.Error}", LogLevel.Error));
    }

    /// <summary>
    /// A row is 3 pixels of 4 bytes, so 12 bytes. The expected data is bytes 12 to 23 (blue, green,
    /// white) followed by bytes 0 to 11 (the reds).
    /// </summary>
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
    [InlineData("/giant.png", "5000 x 5000 pixels, too large")]
    [InlineData("/huge.png", "60000 x 60000 pixels, too large")]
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
        // Set before Get so that the request runs under it. The expected message quotes the limit,
        // so the two must change together.
        ImageDownloads.Timeout = TimeSpan.FromSeconds(1);
        AssertFailed(Finish(ImageDownloads.Get(server.Url("/stall"))), "within 1 s");
    }

    [Fact]
    public void DownloadsRunInParallel()
    {
        // ToArray starts all the requests now. Left lazy, the loop would start each one only after
        // the one before had finished, and the gate would stay shut. The first GateSize arrivals
        // open it and the rest find it open.
        var requests = Enumerable.Range(0, 2 * GateSize).Select(i => ImageDownloads.Get(server.Url($"/gate/{i}"))).ToArray();
        foreach (var r in requests) AssertIsCat(Finish(r));
    }

    [Fact]
    public void AtMostAFewDownloadsRunAtOnceTowardsOneHost()
    {
        var requests = Enumerable.Range(0, 3 * ImageDownloads.DownloadsPerHost).Select(i => ImageDownloads.Get(server.Url($"/slow/{i}"))).ToArray();
        foreach (var r in requests) AssertIsCat(Finish(r));
        // Equal rather than at most: the limit must be kept, and its places must also all be used.
        Assert.Equal(ImageDownloads.DownloadsPerHost, mostInFlight);
    }

    /// <summary>Fills the host's lane with held requests and waits until they have all reached the server.</summary>
    ImageRequest[] FillTheLane()
    {
        var held = Enumerable.Range(0, ImageDownloads.DownloadsPerHost).Select(i => ImageDownloads.Get(server.Url($"/hold/{i}"))).ToArray();
        // No frame is stepped while waiting, so requests have to reach the server without the
        // engine's help. The caller must release the held paths afterwards, or these requests stay
        // unfinished.
        Assert.True(SpinWait.SpinUntil(() => arrivals.Count(a => a.StartsWith("/hold/")) == held.Length, 5000));
        return held;
    }

    [Fact]
    public void RequestsWaitingForTheirHostRunTheMostWantedFirst()
    {
        var held = FillTheLane();
        var waiting = new[] { 5, 1, 3 }.Select(p => ImageDownloads.Get(new ImageRequest(server.Url($"/wanted/{p}")) { Priority = p })).ToArray();
        // A request's priority may change while it waits (its card came nearer).
        waiting[2].Priority = 0;

        // One place comes free: the three go through it one after the other.
        Hold("/hold/0").TrySetResult();
        foreach (var r in waiting) AssertIsCat(Finish(r));

        // Lower numbers go first. Order of asking would give 5, 1, 3 and the first priorities 1,
        // 3, 5; with the third request moved to 0, its path /wanted/3 leads.
        Assert.Equal(new[] { "/wanted/3", "/wanted/1", "/wanted/5" }, arrivals.Where(a => a.StartsWith("/wanted/")));
        // Released only after the order was checked: with several places free, the waiting
        // requests could have run side by side and arrived in any order.
        for (int i = 1; i < held.Length; i++) Hold($"/hold/{i}").TrySetResult();
        foreach (var r in held) AssertIsCat(Finish(r));
    }

    [Fact]
    public void ARequestGivenUpWhileItWaitsNeverReachesTheServerAndIsNotLogged()
    {
        var held = FillTheLane();
        var unwanted = ImageDownloads.Get(server.Url("/counted.png"));
        // The lane is full at this point, so the request is still waiting and nothing has been
        // sent for it.
        unwanted.Cancel();
        for (int i = 0; i < held.Length; i++) Hold($"/hold/{i}").TrySetResult();
        foreach (var r in held) Finish(r);

        Finish(unwanted);
        Assert.False(unwanted.Succeeded);
        Assert.Equal("cancelled", unwanted.Error);
        Assert.False(served.ContainsKey("/counted.png"));
        Assert.False(Log.Contains("counted.png"));
    }

    [Fact]
    public void ADroppedConnectionIsTriedAgain()
    {
        AssertIsCat(Finish(ImageDownloads.Get(server.Url("/flaky/a.png"))));
        // One dropped connection and one answer: the second try was enough and no third was made.
        Assert.Equal(2, served["/flaky/a.png"]);
    }

    [Fact]
    public void ABodyThatTricklesInIsCutOffByTheTimeLimitOnTheWholeDownload()
    {
        ImageDownloads.Timeout = TimeSpan.FromSeconds(1);
        AssertFailed(Finish(ImageDownloads.Get(server.Url("/trickle"))), "within 1 s");
    }

    // ----- the disk cache -----

    ImageDiskCache UseDiskCache(long maxBytes = 1024 * 1024)
        => ImageDownloads.DiskCache = new ImageDiskCache(Path.Combine(dir, "cache"), maxBytes);

    /// <summary>
    /// GetFiles throws if the folder does not exist, so call this after something has been stored.
    /// It lists unfinished files too, which lets the counts below notice leftovers.
    /// </summary>
    string[] CacheFiles() => Directory.GetFiles(Path.Combine(dir, "cache"));

    [Fact]
    public void APictureFetchedOnceInARunIsReadFromDiskAfterThat()
    {
        UseDiskCache();
        var first = Finish(ImageDownloads.Get(server.Url("/counted.png")));
        var second = Finish(ImageDownloads.Get(server.Url("/counted.png")));

        AssertIsCat(first);
        AssertIsCat(second);
        Assert.False(first.FromDiskCache);
        Assert.True(second.FromDiskCache);
        Assert.Equal(1, served["/counted.png"]);
    }

    [Fact]
    public void ANextRunAsksTheServerWhetherItsKeptPictureChanged()
    {
        UseDiskCache();
        AssertIsCat(Finish(ImageDownloads.Get(server.Url("/tagged.png"))));

        // A new cache object on the same folder plays the part of the next run: the files are
        // there, but nothing is remembered in memory.
        UseDiskCache();
        var again = Finish(ImageDownloads.Get(server.Url("/tagged.png")));

        AssertIsCat(again);
        // The server was asked again, but its 304 answer has no body, so the picture itself has to
        // come from disk.
        Assert.True(again.FromDiskCache);
        Assert.Equal(2, served["/tagged.png"]);
        Assert.Contains("If-None-Match: \"v1\"", server.Heads.Last(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void AKeptPictureIsUsedWhenItsServerCannotBeReached()
    {
        // A port nobody listens on: what the cache kept from an earlier run still shows.
        var gone = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. The address is read while the listener runs,
        // and stopping it then leaves a port that refuses connections.
        gone.Start();
        var address = $"http://127.0.0.1:{((System.Net.IPEndPoint)gone.LocalEndpoint).Port}/cat.png";
        gone.Stop();
        UseDiskCache().Store(address, CatPng, null, null);
        // A second cache object makes the stored entry one from an earlier run. An entry from the
        // same run would be read without contacting the server, and the warning checked below
        // would not appear.
        UseDiskCache();

        var request = Finish(ImageDownloads.Get(address));

        AssertIsCat(request);
        Assert.True(request.FromDiskCache);
        Assert.True(Log.Contains("the copy kept from before is used", LogLevel.Warning));
    }

    /// <summary>
    /// These texts are matched in the switch of the test, where the last one falls to the default
    /// branch. A new kind of damage needs its own case, or it would silently repeat that one.
    /// </summary>
    public static TheoryData<string> Damage => new() { "cut short", "a byte changed", "emptied", "another address's entry" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedCacheEntryIsNoticedAndFetchedAgain(string damage)
    {
        var cache = UseDiskCache();
        AssertIsCat(Finish(ImageDownloads.Get(server.Url("/counted.png"))));
        var entry = Assert.Single(CacheFiles());
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(entry, bytes[..(bytes.Length / 2)]); break;
            // The length stays the same, so only a check of the content can notice the change.
            case "a byte changed": bytes[^10] ^= 0x55; File.WriteAllBytes(entry, bytes); break;
            case "emptied": File.WriteAllBytes(entry, Array.Empty<byte>()); break;
            default:
                cache.Store(server.Url("/cat.png"), CatPng, null, null);
                // The copied entry is whole and even holds the same picture, so it can be
                // recognised as wrong only by the address it was stored for.
                var other = CacheFiles().Single(f => f != entry);
                File.Copy(other, entry, overwrite: true);
                break;
        }

        var again = Finish(ImageDownloads.Get(server.Url("/counted.png")));
        var third = Finish(ImageDownloads.Get(server.Url("/counted.png")));

        AssertIsCat(again);
        Assert.False(again.FromDiskCache);
        // The first download and the repeat after the damage; the third request adds none because
        // it reads the rewritten entry.
        Assert.Equal(2, served["/counted.png"]);
        Assert.True(Log.Contains("is damaged; it is fetched again", LogLevel.Warning));
        // The entry was written anew, whole.
        AssertIsCat(third);
        Assert.True(third.FromDiskCache);
    }

    [Fact]
    public void AnEntryLeftHalfWrittenByAStoppedRunIsClearedAway()
    {
        var folder = Path.Combine(dir, "cache");
        Directory.CreateDirectory(folder);
        var leftover = Path.Combine(folder, "0123.picture.abc.tmp");
        File.WriteAllBytes(leftover, new byte[5000]);

        var cache = UseDiskCache();
        // Zero shows that the 5000 bytes of the leftover are not counted as kept pictures.
        Assert.Equal(0, cache.SizeBytes);
        Assert.False(File.Exists(leftover));
        AssertIsCat(Finish(ImageDownloads.Get(server.Url("/counted.png"))));
        Assert.Single(CacheFiles());
    }

    [Fact]
    public void PicturesKeptAtTheSameMomentAreAllKept()
    {
        // A fresh folder: the first look at it (which clears a stopped run's leftovers) must not take the others' half-written files.
        var cache = UseDiskCache();
        Parallel.For(0, 16, i => cache.Store($"https://pictures.example/{i}.png", CatPng, null, null));

        // Exactly 16 files means that no picture was lost and no temporary file stayed behind.
        Assert.Equal(16, CacheFiles().Length);
        Assert.All(Enumerable.Range(0, 16), i => Assert.NotNull(cache.Read($"https://pictures.example/{i}.png")));
        Assert.False(Log.Contains("cannot be kept"));
    }

    [Fact]
    public void TheCacheStaysWithinItsSizeByDroppingWhatWasUsedLongestAgo()
    {
        var body = new byte[10_000];
        var cache = UseDiskCache(maxBytes: 45_000);
        for (int i = 0; i < 4; i++) cache.Store($"https://pictures.example/{i}.png", body, null, null);
        // The first is used again, so it is the newest when the fifth comes in.
        Assert.NotNull(cache.Read("https://pictures.example/0.png"));
        // Four bodies take 40,000 bytes and a fifth would make at least 50,000, over the 45,000
        // allowed. After the read above, the order from oldest to newest is 1, 2, 3, 0, so 1 has
        // to go first.
        cache.Store("https://pictures.example/4.png", body, null, null);

        Assert.True(cache.SizeBytes <= 45_000, $"{cache.SizeBytes} bytes kept");
        Assert.NotNull(cache.Read("https://pictures.example/0.png"));
        Assert.NotNull(cache.Read("https://pictures.example/4.png"));
        Assert.Null(cache.Read("https://pictures.example/1.png"));
        // Compares the cache's own figure with the real file lengths, so anything an entry stores
        // besides the picture must be counted too.
        Assert.Equal(CacheFiles().Sum(f => new FileInfo(f).Length), cache.SizeBytes);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void AnEmptyAddressFailsOnTheNextFrame(string address)
    {
        var request = ImageDownloads.Get(address);
        // Even a failure that could be known at once waits for a frame, so the caller gets the
        // request back before it completes.
        Assert.False(request.IsDone);
        engine.Step(1f / 60);
        AssertFailed(request, "empty");
    }

    /// <summary>
    /// Attribute arguments must be constants, but the folder is known only when the test runs, so
    /// the cases carry placeholders. The closing brace is part of each key, so {assets} does not
    /// match inside {assetsUri}.
    /// </summary>
    string Expand(string template) => template
        .Replace("{assets}", Path.Combine(dir, "assets"))
        .Replace("{outside}", Path.Combine(dir, "outside"))
        .Replace("{assetsUri}", new Uri(Path.Combine(dir, "assets")).AbsoluteUri)
        .Replace("{outsideUri}", new Uri(Path.Combine(dir, "outside")).AbsoluteUri);

    /// <summary>
    /// Four spellings of one file: relative, with dot segments that stay inside the folder, as an
    /// absolute path and as a file address.
    /// </summary>
    [Theory]
    [InlineData("pages/cat.png")]
    [InlineData("./pages/../pages/cat.png")]
    [InlineData("{assets}/pages/cat.png")]
    [InlineData("{assetsUri}/pages/cat.png")]
    public void BundledPicturesInsideTheAssetsFolderLoad(string template)
    {
        AssertIsCat(Finish(ImageDownloads.Get(Expand(template))));
    }

    /// <summary>
    /// The dotted paths have to be resolved before they are judged: pages/../../outside climbs from
    /// pages to assets to dir, and so leaves the folder. The two link cases look as if they were
    /// inside, and only following the link shows where they lead, hence their separate message.
    /// </summary>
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
        // The rows go in top first, the order a PNG stores them in, so turning the picture bottom
        // up is left to the code under test.
        new StbImageWriteSharp.ImageWriter().WritePng(topDownRgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
