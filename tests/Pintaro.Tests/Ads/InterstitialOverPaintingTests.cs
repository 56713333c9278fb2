using Pintaro.Database;
using Pintaro.Engine;
using Pintaro.HouseAds;
using Pintaro.Tests.PaintScreen;

namespace Pintaro.Tests.Ads;

/// <summary>
/// The real house ads over the real paint screen (headless), fed by the bundled games catalog:
/// while an interstitial is up the play-time clock stands still and nothing reaches the picture,
/// and Escape closes the ad before anything else hears it.
/// </summary>
public sealed class InterstitialOverPaintingTests : IDisposable
{
    static readonly Color32 White = new(255, 255, 255, 255);
    readonly PaintScreenKit kit = new();
    readonly DesktopDatabaseFactory database = new();
    readonly HouseAdService ads;

    public InterstitialOverPaintingTests()
    {
        ads = new HouseAdService("file:catalog.json", "", database) { LoadDelay = 0f };
        Services.Ads = ads;
        ads.SetConsent(true);
        ads.SetMetaData(HouseAdService.ChildDirectedKey, "true");
        // The main screen's ad front, which outlives it, started as consent starts it.
        var front = new SceneObject("AdsManager");
        SceneObject.DontDestroyOnLoad(front);
        front.AddComponent<AdsManager>();
        Assert.True(Until(() => ads.IsInterstitialReady()), "no interstitial was loaded");
    }

    public void Dispose()
    {
        kit.Dispose();
        database.Dispose();
    }

    bool Until(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames && !condition(); i++)
        {
            kit.Engine.Step(PaintScreenKit.Frame);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Opens a blank page the way a carousel tap does: the game's time stops and the interstitial shows first.</summary>
    PintaroManager OpenWithAnAd()
    {
        Time.timeScale = 0f;
        AdsManager.inctance!.showInterstitial();
        Assert.True(ads.IsInterstitialShowing);
        return kit.Open();
    }

    void Escape()
    {
        kit.Backend.Input.Keys.Add(Key.Escape);
        kit.Step();
        kit.Backend.Input.Keys.Clear();
        kit.Step();
    }

    [Fact]
    public void UnderTheOpeningAdTheClockStandsStillAndNothingIsPainted()
    {
        var m = OpenWithAnAd();
        kit.RunSeconds(5f);
        Assert.Equal((0f, 0), (Time.timeScale, kit.Zoom.Sec));

        kit.Tap(kit.View(300, 300));
        kit.Backend.Input.Keys.UnionWith([Key.LeftControl, Key.S]);
        kit.Step();
        kit.Backend.Input.Keys.Clear();
        kit.Step();
        Assert.Equal(m.texWidth * m.texHeight, kit.CountPixels(White));
        Assert.Single(m.undoPixels!);
        Assert.False(Directory.Exists(kit.AlbumFolder) && Directory.GetFiles(kit.AlbumFolder).Length > 0, "a picture was saved under the ad");

        kit.Tap(ads.Overlay!.CloseButton.ScreenRect.center);
        Assert.False(ads.IsInterstitialShowing);
        kit.RunSeconds(3.02f);
        Assert.Equal((1f, 3), (Time.timeScale, kit.Zoom.Sec));
        kit.Tap(kit.View(300, 300));
        Assert.True(kit.CountPixels(White) < m.texWidth * m.texHeight, "the canvas takes no paint after the ad");
    }

    [Fact]
    public void TheNextBreakComesAFullMinuteOfPaintingAfterTheFirstAdClosed()
    {
        OpenWithAnAd();
        kit.RunSeconds(20f);
        kit.Tap(ads.Overlay!.CloseButton.ScreenRect.center);
        Assert.Equal(0, kit.Zoom.Sec);
        Assert.True(Until(() => ads.IsInterstitialReady()), "the next interstitial was not loaded");

        Assert.True(kit.Engine.RunUntil(() => ads.IsInterstitialShowing, 2000, 0.05f), "no break came");
        Assert.Equal(60, kit.Zoom.Sec);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void EscapeClosesTheAdWithAClickAndTheScreenStays()
    {
        OpenWithAnAd();
        // Zoom mode, which Escape also leaves: the ad's Escape must not reach it.
        kit.Zoom.ZoomIn();
        int sounds = kit.Backend.PlayedSounds.Count;

        Escape();

        Assert.False(ads.IsInterstitialShowing);
        Assert.DoesNotContain(MainScene.Name, kit.Loaded);
        Assert.Equal(PaintScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(kit.Zoom.zoomIn, "Escape went on to leave zoom mode");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(sounds + 1, kit.Backend.PlayedSounds.Count);
        Assert.Same(MusicController.USE!.clickSound, kit.Backend.PlayedSounds[^1].clip);

        // With the ad gone, Escape is the screen's again.
        Escape();
        Assert.False(kit.Zoom.zoomIn);
        Escape();
        Assert.Contains(MainScene.Name, kit.Loaded);
    }

    [Fact]
    public void TheCloseButtonClicksToo()
    {
        OpenWithAnAd();
        kit.RunSeconds(HouseAdOverlay.DeafSeconds);
        int sounds = kit.Backend.PlayedSounds.Count;

        kit.Tap(ads.Overlay!.CloseButton.ScreenRect.center);

        Assert.Equal(sounds + 1, kit.Backend.PlayedSounds.Count);
        Assert.Same(MusicController.USE!.clickSound, kit.Backend.PlayedSounds[^1].clip);
    }

    /// <summary>
    /// A break that falls while a finger draws waits: the stroke goes on to its end with the game
    /// running, and the ad comes the first frame after the finger lifts. A notice on the screen
    /// holds it back the same way.
    /// </summary>
    public enum Open { Nothing, Notice, PrintCard, Gate }

    [Theory]
    [InlineData(Open.Nothing)]
    [InlineData(Open.Notice)]
    [InlineData(Open.PrintCard)]
    [InlineData(Open.Gate)]
    public void AnAdWaitsForTheFingerToLiftAndForTheGrownUpsCardsToGo(Open what)
    {
        bool notice = what != Open.Nothing;
        var m = kit.Open();
        kit.RunSeconds(1f);
        var from = kit.View(200, 300);
        kit.Backend.Input.Press(from.X, from.Y);
        kit.Step(3);

        // The full minute comes in mid-stroke, as the counter asks for its break.
        Time.timeScale = 0f;
        AdsManager.inctance!.showInterstitial();
        Assert.False(ads.IsInterstitialShowing);
        Assert.True(AdsManager.inctance.InterstitialWaiting);
        Assert.Equal(1f, Time.timeScale);
        for (int x = 200; x <= 700; x += 20)
        {
            var at = kit.View(x, 300);
            kit.Backend.Input.MoveTo(at.X, at.Y);
            kit.Step();
            Assert.False(ads.IsInterstitialShowing);
        }
        var print = SceneObject.Find("PrintCard")!.GetComponent<Pintaro.Printing.PrintCard>()!;
        switch (what)
        {
            case Open.Notice: NoticeCard.Show("Saved!", "It is in your pictures.", good: true); break;
            case Open.PrintCard: print.card!.SetActive(true); break;
            case Open.Gate: Pintaro.GrownUps.GrownUpGate.Ask("purpose.print", () => { }); break;
        }
        kit.Backend.Input.Release();
        kit.Step(2);
        // The whole stroke is on the canvas: it was not cut in half.
        Assert.Equal(notice, !ads.IsInterstitialShowing);
        var painted = kit.CountPixels(White);
        Assert.True(painted < m.texWidth * m.texHeight - 400 * 8, "the stroke did not reach its end");

        if (notice)
        {
            kit.Step(30);
            Assert.False(ads.IsInterstitialShowing);
            switch (what)
            {
                case Open.Notice: NoticeCard.Current!.Hide(); break;
                case Open.PrintCard: print.OnCloseButtonClicked(); break;
                case Open.Gate: Pintaro.GrownUps.GrownUpGate.Current!.Close(); break;
            }
            kit.Step();
        }
        Assert.True(ads.IsInterstitialShowing);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(AdsManager.inctance.InterstitialWaiting);
    }
}
