using Pintaro.Engine;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.MainScreen;

/// <summary>
/// The real screens on the bundled catalog, headless: what one screen put on the graphics and
/// sound devices is gone once the next one is there, and the bundled art is read once per run.
/// </summary>
public sealed class ScreenResourceTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "pintaro-screens-" + Guid.NewGuid().ToString("N"));
    readonly ServiceScope scope = new();
    readonly HeadlessBackend backend = new(1280, 720);
    readonly GameEngine engine;

    public ScreenResourceTests()
    {
        // Both variables are set before ConfigureServices runs. Passing null removes the second
        // one, so a value inherited from the machine cannot reach the setup.
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, folder);
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, null);
        GameSetup.ConfigureServices();
        // The network is reported as unreachable, so the pictures Home waits for have to come
        // without it.
        Application.ReachabilityProbe = () => NetworkReachability.NotReachable;
        engine = new GameEngine(backend);
        GameSetup.RegisterScenes();
    }

    public void Dispose()
    {
        engine.Dispose();
        GameSetup.Shutdown();
        scope.Dispose();
        // The folder goes last, after the engine and the services have shut down. A folder that
        // was never created or is still in use raises an IOException, which must not fail the
        // test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    SceneObject Named(string name) => engine.AllObjects().First(o => o.name == name);

    /// <summary>
    /// Steps up to 3000 frames with a short real pause after each, since loading also needs
    /// wall-clock time, and checks once more after the last.
    /// </summary>
    bool Until(Func<bool> condition)
    {
        for (int i = 0; i < 3000; i++)
        {
            if (condition()) return true;
            engine.Step(1f / 60);
            Thread.Sleep(1);
        }
        return condition();
    }

    void Home()
    {
        engine.LoadSceneNow(MainScene.Name);
        var catalog = Named("PictureCatalog").GetComponent<GetSprites>()!;
        // Addresses alone are not enough: three pictures must be showing, or their textures could
        // turn up on the device after a snapshot was taken.
        Assert.True(Until(() => catalog.ImgLinks.Count > 0 && catalog.PicturesShown >= 3), "the carousel's pictures did not arrive");
        engine.Run(5);
    }

    void Paint()
    {
        Named("ColoringList").GetComponent<ScrollListManager>()!.LoadGame(0);
        engine.Step(1f / 60);
        Assert.Equal(PaintScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(Until(() => engine.AllObjects().Any(o => o.GetComponent<PintaroManager>()?.pixels != null)), "the picture did not open");
        engine.Run(5);
    }

    static string Names(IEnumerable<Texture2D> textures) => string.Join(", ", textures.Select(t => $"{t.name} {t.width}x{t.height}"));

    List<Texture2D> OwnTextures() => backend.LiveTextures.Where(t => !t.keepAcrossScenes).ToList();

    [Fact]
    public void NoTextureOfAScreenIsOnTheDeviceOnceItIsGone()
    {
        Home();
        var homeTextures = OwnTextures();
        // Guards the check after Paint, which would pass for nothing if the home screen had put no
        // texture of its own on the device.
        Assert.Contains(homeTextures, t => t.width < 1024 && t.height < 576);

        Paint();
        Assert.DoesNotContain(backend.LiveTextures, homeTextures.Contains);
        var paintTextures = OwnTextures();
        Assert.Contains(paintTextures, t => t.width == 1024 && t.height == 576);

        Home();
        Assert.DoesNotContain(backend.LiveTextures, paintTextures.Contains);
    }

    [Fact]
    public void RoundTripsLeaveTheDeviceHoldingWhatItHeldAfterTheFirst()
    {
        Home();
        Paint();
        Home();
        var kept = backend.LiveTextures.Where(t => t.keepAcrossScenes).ToHashSet();
        var sounds = backend.LiveSounds.ToHashSet();
        var earlier = new List<Texture2D>();
        for (int trip = 0; trip < 3; trip++)
        {
            earlier.AddRange(OwnTextures());
            Paint();
            Home();
            // Kept art stays kept, and is never held twice. A piece may join it on a later trip (an
            // ad's close button the first time an ad shows), once: that is a cache, not a leak.
            var now = backend.LiveTextures.Where(t => t.keepAcrossScenes).ToList();
            Assert.True(kept.IsSubsetOf(now), $"kept art went on trip {trip + 2}: {Names(kept.Except(now))}");
            Assert.True(now.GroupBy(t => (t.name, t.width, t.height)).All(g => g.Count() == 1), $"kept art is held twice after trip {trip + 2}: {Names(now.Except(kept))}");
            kept.UnionWith(now);
            Assert.True(sounds.SetEquals(backend.LiveSounds));
            Assert.DoesNotContain(backend.LiveTextures, earlier.Contains);
        }
    }

    /// <summary>A weak hold on the paint screen's controller now showing (made apart, so no local keeps it).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference PaintScreenNow() => new(engine.AllObjects().Select(o => o.GetComponent<PintaroManager>()).First(m => m != null));

    [Fact]
    public void APaintScreenLeftByTheHomeButtonIsLetGoOfWhole()
    {
        // Nothing that outlives a screen (the Escape route, the ad front, the settings) may keep
        // its controller, and with it the canvas and its history, once the child has gone home.
        Home();
        Paint();
        var first = PaintScreenNow();
        Home();
        for (int trip = 0; trip < 2; trip++) { Paint(); Home(); }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.IsAlive, "a paint screen left for home is still held");
    }

    [Fact]
    public void TheBundledArtIsDecodedOncePerRunAndKeptOnTheDevice()
    {
        Home();
        var logo = Named("Logo").GetComponent<Image>()!.sprite!.texture;
        var click = MusicController.USE!.clickSound!;
        Paint();
        Home();

        // The same texture object, not an equal one: a second decoding would give a new instance
        // and fail here.
        Assert.Same(logo, Named("Logo").GetComponent<Image>()!.sprite!.texture);
        Assert.True(logo.keepAcrossScenes);
        Assert.Contains(logo, backend.LiveTextures);
        Assert.True(click.keepAcrossScenes);
        Assert.Same(click, BundledArt.Sound("sounds/click.wav"));
    }

    [Fact]
    public void ASoundOfTheScreenIsFreedWithItAndTheBundledClickStays()
    {
        Home();
        var own = new AudioClip("chime", new byte[64]);
        MusicController.USE!.soundSource!.PlayOneShot(own);
        MusicController.USE!.PlaySound(MusicController.USE.clickSound);
        // Shows that playing the clip put it on the device, so that its absence after Paint means
        // it was freed.
        Assert.Contains(own, backend.LiveSounds);

        Paint();

        Assert.DoesNotContain(own, backend.LiveSounds);
        Assert.Contains(MusicController.USE!.clickSound!, backend.LiveSounds);
    }
}
