/*
 * Checks what ScrollListManager.LoadGame does when a carousel element is opened, and how carousels
 * report pauses. Tests build carousels with ScreenKit, call LoadGame directly or through a button,
 * and step a frame so that a requested scene can load; the paint scene is a stub that only notes
 * its loading. Results are read from statics such as PintaroManager and Time, from the stored
 * preferences and from the kit's recorders.
 */
using Pintaro.Engine;

namespace Pintaro.Tests.MainScreen;

public sealed class OpeningTests : IDisposable
{
    readonly ScreenKit kit = new();
    public OpeningTests() => kit.RegisterPaintScene();
    public void Dispose() => kit.Dispose();

    static AudioClip Click() => new("click", new byte[64]);

    MusicController SoundPlayer()
    {
        using (kit.Engine.BeginBuild())
        {
            var o = new SceneObject("MusicController");
            new SceneObject("Source", o.transform).AddComponent<AudioSource>();
            var music = o.AddComponent<MusicController>();
            music.clickSound = Click();
            return music;
        }
    }

    [Fact]
    public void TappingElement3OpensItOnThePaintScreenAndTheCarouselComesBackToIt()
    {
        SoundPlayer();
        var list = kit.Carousel(5);
        kit.Engine.Step(1f / 60);

        list.transform.GetChild(3).GetComponent<Button>()!.onClick.AddListener(() => list.LoadGame(3));
        list.transform.GetChild(3).GetComponent<Button>()!.OnPointerClick(new PointerEventData());

        Assert.Equal(0f, Time.timeScale);
        Assert.Single(kit.Backend.PlayedSounds);
        Assert.Equal(3, StoredPreferences.GetInt("ColoringList"));
        Assert.Equal(3, PintaroManager.maskTexIndex);
        Assert.Equal("ColoringList3", PintaroManager.ID);
        // The stub scene notes the commit count when it loads. If that equals the count taken
        // here, the save came before the load and nothing was saved in between.
        int saves = kit.Prefs.Saves;
        Assert.True(saves > 0);
        kit.Engine.Step(1f / 60);
        // Written and flushed before the paint screen was built.
        Assert.Equal(new[] { ("PaintScene", saves) }, kit.Loads);

        // A new carousel picks up the stored 3 and must rest at snap position 3 without a frame
        // being run.
        var again = kit.Carousel(5);
        Assert.Equal(again.SnapPositions[3], ScreenKit.X(again));
    }

    [Fact]
    public void AnElementWithoutChildrenOpensABlankPage()
    {
        // saveIndexString serves both as the preference key and as the prefix of the page ID, so
        // index 2 gives "PaintingList2".
        var list = kit.Carousel(3, setUp: l => l.saveIndexString = "PaintingList", withChild: false);
        list.LoadGame(2);
        Assert.Equal(-1, PintaroManager.maskTexIndex);
        Assert.Equal("PaintingList2", PintaroManager.ID);
        Assert.Equal(2, StoredPreferences.GetInt("PaintingList"));
    }

    /// <summary>
    /// The rows are no front, a front without a ready ad, and a front with one. The scripted
    /// service is installed each time, so the empty call list comes from the missing front; the
    /// paint scene must load in each case.
    /// </summary>
    [Theory]
    [InlineData(false, false, new string[0])]
    [InlineData(true, false, new[] { "DestroyBanner", "IsInterstitialReady" })]
    [InlineData(true, true, new[] { "DestroyBanner", "IsInterstitialReady", "ShowInterstitial" })]
    public void TheAdCallsWaitForAnAdFront(bool adFront, bool ready, string[] calls)
    {
        if (adFront)
        {
            // Switched off, as the screen holds it: only the front's commands are used here.
            var o = new SceneObject("AdsManager");
            o.SetActive(false);
            AdsManager.inctance = o.AddComponent<AdsManager>();
        }
        kit.Ads.Ready = ready;
        var list = kit.Carousel(2);

        list.LoadGame(1);
        kit.Engine.Step(1f / 60);

        Assert.Equal(calls, kit.Ads.Calls);
        Assert.Single(kit.Loads);
    }

    [Fact]
    public void AnIndexOutsideTheListOpensNothing()
    {
        var list = kit.Carousel(2);
        // Two elements allow indexes 0 and 1. A valid opening sets the time scale to 0, so the 1
        // checked below shows that a refused one does not freeze the game.
        list.LoadGame(5);
        kit.Engine.Step(1f / 60);
        Assert.Empty(kit.Loads);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Log.Contains("no element 5"));
    }

    [Fact]
    public void EveryCarouselPassesThePauseToTheAdService()
    {
        kit.Carousel(2);
        kit.Carousel(2);
        kit.Backend.Input.Paused = true;
        kit.Engine.Step(1f / 60);
        kit.Backend.Input.Paused = false;
        kit.Engine.Step(1f / 60);
        // One call per carousel and change: two carousels and two changes give four, both pauses
        // ahead of both resumes.
        Assert.Equal(new[] { "Pause(True)", "Pause(True)", "Pause(False)", "Pause(False)" }, kit.Ads.Calls);
    }
}
