/*
 * Runs HouseAdService on a headless engine with catalog, icons and settings in a temporary folder,
 * and checks its notifications, its overlay and the links it opens. Service hooks handlers that
 * append each notification's name to one list, so tests can check order as well as number. Agree
 * gives consent, sets the child flag and initialises, which has to happen before a load can
 * succeed. Loads finish only while frames pass, so Until steps the engine and sleeps briefly until
 * a condition holds. The assets root and URL opener are static; the constructor replaces them and
 * Dispose restores them.
 */
using System.Numerics;
using Pintaro.Database;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.HouseAds;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.Ads;

/// <summary>The real house ads on a headless engine, fed by a real file catalog in a private assets folder.</summary>
public sealed class HouseAdServiceTests : IDisposable
{
    /// <summary>
    /// The position and size checks below are written for this 1920 by 1080 screen.
    /// </summary>
    readonly HeadlessBackend backend = new(1920, 1080);
    readonly GameEngine engine;
    readonly string folder = Path.Combine(Path.GetTempPath(), "pintaro-house-" + Guid.NewGuid().ToString("N"));
    readonly string oldAssets = ImageDownloads.AssetsRoot;
    readonly IUrlOpener oldOpener = Application.UrlOpener;
    readonly RecordingOpener opener = new();
    /// <summary>
    /// A short poll interval keeps the real waiting time for catalog files small.
    /// </summary>
    readonly DesktopDatabaseFactory database = new() { FilePollInterval = TimeSpan.FromMilliseconds(20) };
    readonly List<string> heard = new();
    HouseAdService ads;

    /// <summary>
    /// The order matters: the first ad of a kind promotes Zoo Friends, and the banner after it Sea
    /// Puzzles. The icon paths are relative to the assets root.
    /// </summary>
    const string TwoGames = """
        {"Games": [
          {"Icon": "icons/zoo.png", "Title": "Zoo Friends", "Link": "https://games.example/zoo"},
          {"Icon": "icons/sea.png", "Title": "Sea Puzzles", "Link": "https://games.example/sea"}
        ]}
        """;

    public HouseAdServiceTests()
    {
        Log.ToConsole = false;
        Log.ClearHistory();
        engine = new GameEngine(backend);
        Directory.CreateDirectory(Path.Combine(folder, "assets", "icons"));
        // Icon and Catalog write below this root, so it must be set before they are called.
        ImageDownloads.AssetsRoot = Path.Combine(folder, "assets");
        Application.UrlOpener = opener;
        Icon("zoo");
        Icon("sea");
        Catalog(TwoGames);
        ads = Service();
    }

    public void Dispose()
    {
        engine.Dispose();
        database.Dispose();
        ImageDownloads.AssetsRoot = oldAssets;
        Application.UrlOpener = oldOpener;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The data folder is not created by this class. The test of the broken record writes here only
    /// after Agree, and relies on the service having created the folder when it stored the consent.
    /// </summary>
    string SettingsFile => Path.Combine(folder, "data", HouseAdService.SettingsFileName);

    HouseAdService Service()
    {
        var s = new HouseAdService("file:catalog.json", SettingsFile, database);
        // Error arguments are dropped; only the name and the moment of each notification are kept.
        // Services that a test constructs directly are not hooked up and add nothing to the list.
        s.BannerAdLoaded += () => heard.Add("BannerAdLoaded");
        s.BannerAdLoadFailed += e => heard.Add("BannerAdLoadFailed");
        s.BannerAdClicked += () => heard.Add("BannerAdClicked");
        s.BannerAdLeftApplication += () => heard.Add("BannerAdLeftApplication");
        s.InterstitialAdReady += () => heard.Add("InterstitialAdReady");
        s.InterstitialAdLoadFailed += e => heard.Add("InterstitialAdLoadFailed");
        s.InterstitialAdShowSucceeded += () => heard.Add("InterstitialAdShowSucceeded");
        s.InterstitialAdShowFailed += e => heard.Add("InterstitialAdShowFailed");
        s.InterstitialAdClicked += () => heard.Add("InterstitialAdClicked");
        s.InterstitialAdOpened += () => heard.Add("InterstitialAdOpened");
        s.InterstitialAdClosed += () => heard.Add("InterstitialAdClosed");
        return s;
    }

    void Icon(string name) => File.WriteAllBytes(Path.Combine(ImageDownloads.AssetsRoot, "icons", name + ".png"), Texture2D.Solid(32, 32, Color.FromHex("#FF8C42")).EncodeToPNG());
    void Catalog(string json) => File.WriteAllText(Path.Combine(ImageDownloads.AssetsRoot, "catalog.json"), json);

    void Agree(bool childDirected = true)
    {
        ads.SetConsent(true);
        ads.SetMetaData("is_child_directed", childDirected ? "true" : "false");
        ads.Init("pintaro-house", "rewardedvideo", "interstitial");
    }

    /// <summary>Frames of a sixtieth of a second with a little real time between them for the file watcher and the downloads.</summary>
    bool Until(Func<bool> condition, int maxFrames = 600)
    {
        // The condition is tested before each frame, so one that already holds costs no frame, and
        // once more after the last. 600 frames are 10 seconds of game time. A condition that stays
        // false simply runs the given number of frames.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            engine.Step(1f / 60);
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>
    /// ScreenRect gives the point in screen coordinates, which is what the input takes; the size
    /// checks use CanvasRect instead.
    /// </summary>
    void Tap(RectTransform widget) => TapAt(widget.ScreenRect.center);

    void TapAt(Vector2 p)
    {
        // Press and release each get a frame of their own, so that the engine sees the finger down
        // and then up.
        backend.Input.Press(p.X, p.Y);
        engine.Step(1f / 60);
        backend.Input.Release();
        engine.Step(1f / 60);
    }

    void ReadyInterstitial()
    {
        ads.LoadInterstitial();
        // Waiting for either outcome ends the wait early on a failure, and the next assertion then
        // lists what was heard. The list is not cleared, so this helper suits only the first
        // interstitial load of a test: an older notification would end the wait at once.
        Assert.True(Until(() => heard.Contains("InterstitialAdReady") || heard.Contains("InterstitialAdLoadFailed")));
        Assert.True(ads.IsInterstitialReady(), string.Join(", ", heard));
    }

    /// <summary>
    /// The pair true and true is left out because it is the case in which loading is allowed.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void NothingLoadsOrShowsBeforeConsentAndInitialisation(bool consent, bool initialised)
    {
        ads.SetConsent(consent);
        if (initialised) ads.Init("pintaro-house", "rewardedvideo", "interstitial");

        ads.LoadInterstitial();
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        ads.ShowInterstitial();
        // The condition never holds, so this runs 60 frames, one second, in which a late load
        // could still show itself.
        Until(() => false, 60);

        // One failure for each of the three calls, in call order, and nothing more during the
        // second that followed.
        Assert.Equal(new[] { "InterstitialAdLoadFailed", "BannerAdLoadFailed", "InterstitialAdShowFailed" }, heard);
        Assert.False(ads.IsInterstitialReady());
        Assert.Null(ads.Overlay);
        Assert.DoesNotContain(engine.AllObjects(), o => o.name == "HouseAds");
    }

    [Fact]
    public void AnInterstitialLoadsShowsOverEverythingCatchesTouchesAndClosesWithItsButton()
    {
        // The game underneath: a button on an ordinary canvas and a world object under a camera.
        int gameClicks = 0;
        var canvas = Canvas.Create("Game");
        var under = SceneObject.CreateUI("Under", canvas.transform).rectTransform;
        under.Stretch();
        under.gameObject.AddComponent<Image>();
        under.gameObject.AddComponent<Button>().onClick.AddListener(() => gameClicks++);
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 5;
        // The box is large and lies in front of the camera, so the raycast further down would hit
        // it if the ad did not catch the ray first.
        new SceneObject("Board").AddComponent<BoxCollider>().size = new Vector3(100, 100, 1);
        Agree();

        ReadyInterstitial();
        Assert.Equal(new[] { "InterstitialAdReady" }, heard);
        ads.ShowInterstitial();

        // No frame is stepped after ShowInterstitial, so both notifications must come during the
        // call itself, opened before succeeded.
        Assert.Equal(new[] { "InterstitialAdReady", "InterstitialAdOpened", "InterstitialAdShowSucceeded" }, heard);
        // Showing uses up the loaded ad; another load is needed before the next one.
        Assert.False(ads.IsInterstitialReady());
        var overlay = ads.Overlay!;
        Assert.True(overlay.InterstitialShown);
        Assert.Equal("Zoo Friends", ads.InterstitialGame!.Title);
        Assert.True(overlay.gameObject.survivesLoad);
        Assert.True(overlay.GetComponent<Canvas>()!.sortingOrder > 0);

        // A clearly visible close button at the card's top right, big enough for a small finger.
        engine.Step(HouseAdOverlay.DeafSeconds + 0.05f);
        var close = overlay.CloseButton.CanvasRect;
        Assert.True(close.width >= 96 && close.height >= 96);
        // The y axis points up, so a large yMin means near the top: the button must start right of
        // 1344 and above 810.
        Assert.True(close.xMin > 1920 * 0.7f && close.yMin > 1080 * 0.75f);

        // Touches on the ad never reach the game: not its buttons, not its world.
        var point = new Vector2(560, 400);
        TapAt(point);
        Assert.Equal(0, gameClicks);
        Assert.True(Physics.Raycast(Camera.main!.ScreenPointToRay(new Vector3(point, 0)), out var hit));
        Assert.IsType<UICollider>(hit.collider);
        Assert.True(overlay.InterstitialShown);

        Tap(overlay.CloseButton);

        Assert.Equal("InterstitialAdClosed", heard[^1]);
        Assert.False(overlay.InterstitialShown);
        Assert.Equal(0, gameClicks);
        Assert.Empty(opener.Opened);
        // Once the ad is gone the game is reachable again.
        TapAt(point);
        // The same point as before now counts a click, which proves that the earlier zero came
        // from the ad and not from a badly chosen spot.
        Assert.Equal(1, gameClicks);
    }

    public enum AtTheGate { NoOneAnswers, RightAnswer, WrongAnswer, Closed }

    /// <summary>
    /// Without the child flag no gate opens and the answer is not used, so one such row is enough.
    /// With it, only the right answer opens the link.
    /// </summary>
    [Theory]
    [InlineData(false, AtTheGate.NoOneAnswers, 1)]
    [InlineData(true, AtTheGate.NoOneAnswers, 0)]
    [InlineData(true, AtTheGate.WrongAnswer, 0)]
    [InlineData(true, AtTheGate.Closed, 0)]
    [InlineData(true, AtTheGate.RightAnswer, 1)]
    public void AChildDirectedInterstitialOpensALinkOnlyThroughTheGrownUpGate(bool childDirected, AtTheGate answer, int opens)
    {
        Agree(childDirected);
        ReadyInterstitial();
        ads.ShowInterstitial();
        var overlay = ads.Overlay!;
        engine.Step(HouseAdOverlay.DeafSeconds + 0.05f);

        Tap(overlay.PlayButton);
        Assert.Equal(childDirected, GrownUpGate.IsOpen);
        if (childDirected) Answer(answer);

        Assert.Equal(Enumerable.Repeat("https://games.example/zoo", opens), opener.Opened);
        // A click is reported only when the link opens, not when the button is tapped: a wrong
        // answer gives 0 clicks.
        Assert.Equal(opens, heard.Count(h => h == "InterstitialAdClicked"));
        Assert.Equal(childDirected && answer == AtTheGate.NoOneAnswers, GrownUpGate.IsOpen);
        // Leaving the gate, with or without its answer, takes the ad away too: the child is back where they were.
        Assert.Equal(childDirected && answer == AtTheGate.NoOneAnswers, overlay.InterstitialShown);
        // The comparison binds before the conditional, so this expects 0 only while the gate is
        // still waiting. A wrong answer, for example, gives 0 opened links but 1 closed
        // notification.
        Assert.Equal(childDirected && answer == AtTheGate.NoOneAnswers ? 0 : 1, heard.Count(h => h == "InterstitialAdClosed"));
    }

    /// <summary>Taps in the first half second of an ad were meant for the screen under it: they do nothing.</summary>
    [Fact]
    public void TapsInTheFirstHalfSecondOfAnInterstitialDoNothing()
    {
        Agree(true);
        ReadyInterstitial();
        ads.ShowInterstitial();
        var overlay = ads.Overlay!;
        // This frame and the two taps of two frames each make 5 frames, about 0.08 s, well inside
        // the deaf time.
        engine.Step(1f / 60);
        Tap(overlay.PlayButton);
        Tap(overlay.CloseButton);
        Assert.False(GrownUpGate.IsOpen);
        Assert.True(overlay.InterstitialShown);

        // Added to the 5 frames already gone, this takes the ad past its deaf time without an
        // extra margin.
        engine.Step(HouseAdOverlay.DeafSeconds);
        Tap(overlay.CloseButton);
        Assert.False(overlay.InterstitialShown);
    }

    [Fact]
    public void TheCloseButtonIsAsBigAsAToolButtonAndSitsOnTheCard()
    {
        Agree(true);
        ReadyInterstitial();
        ads.ShowInterstitial();
        var overlay = ads.Overlay!;
        engine.Step(1f / 60);
        var close = overlay.CloseButton.CanvasRect;
        Assert.True(close.width >= 150f && close.height >= 150f, $"{close.width} x {close.height}");
        var card = overlay.CloseButton.ParentRect!.CanvasRect;
        // Only the button's centre has to lie on the card, so its edges may stand out over the
        // card's corner.
        Assert.True(card.Contains(close.center), "the close button is not on the card");
    }

    /// <summary>What happens at the gate, with real taps on its keys.</summary>
    void Answer(AtTheGate answer)
    {
        // NoOneAnswers has no case: nothing is tapped and the gate stays open.
        switch (answer)
        {
            case AtTheGate.RightAnswer: GrownUp.Answer(TapAt); break;
            case AtTheGate.WrongAnswer: GrownUp.AnswerWrong(TapAt); break;
            case AtTheGate.Closed: Tap(GrownUp.Gate.CloseButton); break;
        }
    }

    [Fact]
    public void TheBannerAppearsAtTheBottomWhenLoadedGoesWhenDestroyedAndOpensOnlyThroughTheGate()
    {
        Agree();
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        // Any first notification ends the wait, so a failed load shows up in the next assertion
        // instead of as a timeout.
        Assert.True(Until(() => heard.Count > 0));

        Assert.Equal(new[] { "BannerAdLoaded" }, heard);
        Assert.True(ads.IsBannerShown);
        var overlay = ads.Overlay!;
        engine.Step(1f / 60);
        var strip = overlay.Banner.CanvasRect;
        Assert.InRange(strip.width, 1800, 1920);
        Assert.InRange(strip.height, 100, 140);
        // Measured from the bottom edge, since y grows upwards: the strip may float at most 40
        // units above it.
        Assert.InRange(strip.yMin, 0, 40);
        Assert.Equal("Zoo Friends", overlay.BannerTitle);

        // Three rounds at the gate: wrong answer, closed, right answer. Each needs a new tap on
        // the banner, and the list compared afterwards shows that only the last one counted as a
        // click.
        Tap(overlay.Banner);
        Assert.Empty(opener.Opened);
        Assert.True(GrownUpGate.IsOpen);
        Answer(AtTheGate.WrongAnswer);
        Tap(overlay.Banner);
        Answer(AtTheGate.Closed);
        Assert.Empty(opener.Opened);
        Tap(overlay.Banner);
        Answer(AtTheGate.RightAnswer);
        Assert.Equal(new[] { "https://games.example/zoo" }, opener.Opened);
        Assert.Equal(new[] { "BannerAdLoaded", "BannerAdClicked", "BannerAdLeftApplication" }, heard);

        ads.DestroyBanner();
        Assert.False(ads.IsBannerShown);
        // Displaying cannot bring back a destroyed banner; only a new load does.
        ads.DisplayBanner();
        Assert.False(ads.IsBannerShown);

        // The next banner promotes the next game.
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        // The list already holds names from the first banner, so the wait has to look at the
        // banner itself.
        Assert.True(Until(() => ads.IsBannerShown));
        Assert.Equal("Sea Puzzles", ads.BannerGame!.Title);
    }

    /// <summary>
    /// The cases are an empty list, no list of games, an icon that does not exist, a link to a
    /// local file, and text that is not JSON. Each leaves no usable game.
    /// </summary>
    [Theory]
    [InlineData("""{"Games": []}""")]
    [InlineData("""{"Sprites": ["a.png"]}""")]
    [InlineData("""{"Games": [{"Icon": "icons/none.png", "Title": "Gone", "Link": "https://games.example/gone"}]}""")]
    [InlineData("""{"Games": [{"Icon": "icons/zoo.png", "Title": "Odd", "Link": "file:///etc/passwd"}]}""")]
    [InlineData("not json at all")]
    public void WithoutAGameAndItsIconLoadsFailWithTheirNotifications(string catalog)
    {
        // Replaces the good catalog from the constructor before the first load asks for it.
        Catalog(catalog);
        Agree();
        ads.LoadInterstitial();
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);

        Assert.True(Until(() => heard.Count == 2));
        // The two loads may fail in either order, so the names are sorted before they are
        // compared.
        Assert.Equal(new[] { "BannerAdLoadFailed", "InterstitialAdLoadFailed" }, heard.Order());
        Assert.False(ads.IsInterstitialReady());
        Assert.False(ads.IsBannerShown);
        ads.ShowInterstitial();
        Assert.Equal("InterstitialAdShowFailed", heard[^1]);
    }

    [Fact]
    public void ConsentAndTheChildFlagHoldInTheNextRunAndABrokenRecordMeansNoConsent()
    {
        Agree(childDirected: true);
        // A second service on the same settings file stands for the next run: it is told nothing,
        // so what it knows comes from the record.
        var next = new HouseAdService("file:catalog.json", SettingsFile, database);
        Assert.True(next.HasConsent);
        Assert.True(next.IsChildDirected);

        File.WriteAllText(SettingsFile, "{ broken");
        var broken = new HouseAdService("file:catalog.json", SettingsFile, database);
        // An unreadable record must count as no consent, although the same file held a yes a
        // moment ago.
        Assert.False(broken.HasConsent);
        Assert.True(Log.Contains("no consent is assumed", LogLevel.Warning));
    }

    [Fact]
    public void TheOpenAdOutlivesAScreenChangeAndThePauseIsRecorded()
    {
        SceneManager.Register("Other", () => new SceneObject("Other screen"));
        Agree();
        ReadyInterstitial();
        ads.ShowInterstitial();

        SceneManager.LoadScene("Other");
        // These frames let the requested scene change happen before the overlay is checked.
        engine.Run(2);
        Assert.True(ads.Overlay!.InterstitialShown);

        ads.OnApplicationPause(true);
        Assert.True(ads.IsPaused);
        ads.OnApplicationPause(false);
        Assert.False(ads.IsPaused);
    }

    /// <summary>
    /// A language chosen in the grown-ups' corner reaches the banner in the next frame (it kept the
    /// old words until a restart), and the word "Ad" keeps a readable size in its longest form.
    /// </summary>
    [Theory]
    [InlineData("el", "Διαφήμιση", "Παίξε")]
    [InlineData("de", "Werbung", "Spielen")]
    public void TheBannerSpeaksANewLanguageAtOnceAndItsAdWordStaysReadable(string code, string ad, string play)
    {
        Agree();
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        // The banner must be up in English first, since the test is about changing words that are
        // already on the screen.
        Assert.True(Until(() => ads.IsBannerShown));
        engine.Step(1f / 60);
        try
        {
            Pintaro.Languages.Strings.Use(code);
            engine.Step(1f / 60);
            engine.Step(1f / 60);
            var drawn = backend.LastFrame!.Overlay;
            Assert.Contains(drawn, d => d.Text == play);
            // Single also fails when the word is drawn twice, for instance by a leftover label.
            var word = Assert.Single(drawn, d => d.Text == ad);
            // The limit is 40 * 0.8 - 0.5 = 31.5, so a longer word may shrink to about four fifths
            // of 40, with half a unit for rounding.
            Assert.True(word.FontSize >= 40 * 0.8f - 0.5f, $"'{ad}' is drawn at {word.FontSize}");
        }
        finally { Pintaro.Languages.Strings.Use(Pintaro.Languages.LanguageList.English); }
    }
}
