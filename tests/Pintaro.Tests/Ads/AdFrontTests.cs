/*
 * Checks how AdsManager drives the ad service, by comparing the calls recorded in kit.Ads.Calls
 * with the exact sequence expected. A test usually makes a front, activates it, steps one frame so
 * that start-up runs, and clears the recorded calls before the action it examines. The scripted
 * service then raises closed or failed notifications, and the test reads the new calls and
 * Time.timeScale. xUnit builds a new instance of the class for every test case, so each gets its
 * own kit, and Dispose puts the shared services back.
 */
using Pintaro.Engine;

namespace Pintaro.Tests.Ads;

public sealed class AdFrontTests : IDisposable
{
    readonly AdsKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>An ad front as the main screen holds it: switched off until consent switches it on.</summary>
    AdsManager Front()
    {
        // The object is switched off before the component is added, so the key is already set when
        // activation lets start-up run.
        var o = new SceneObject("AdsManager");
        o.SetActive(false);
        var front = o.AddComponent<AdsManager>();
        front.AppKey = "key-1";
        return front;
    }

    [Fact]
    public void StartUpInitialisesValidatesLoadsAnInterstitialAndThenASmartBannerAtTheBottom()
    {
        var front = Front();
        front.gameObject.SetActive(true);
        // Activation alone reaches the service with nothing; the four calls come with the first
        // frame, in this order.
        Assert.Empty(kit.Ads.Calls);
        kit.Engine.Step(1f / 60);

        Assert.Equal(new[] { "Init(key-1|rewardedvideo,interstitial)", "ValidateIntegration", "LoadInterstitial", "LoadBanner(Smart,Bottom)" }, kit.Ads.Calls);
        Assert.Same(front, AdsManager.inctance);
        Assert.True(front.gameObject.survivesLoad);
        // Every one of the thirteen notifications has exactly one listener.
        Assert.All(kit.Ads.Listeners, n => Assert.Equal(1, n));
    }

    /// <summary>
    /// An unset or empty variable falls back to the house key, and spaces around a real key are
    /// trimmed.
    /// </summary>
    [Theory]
    [InlineData(null, AdsManager.HouseAppKey)]
    [InlineData("", AdsManager.HouseAppKey)]
    [InlineData(" store-key ", "store-key")]
    public void TheApplicationKeyIsADeploymentSetting(string? variable, string expected)
    {
        // Environment variables belong to the whole process, so the old value is restored even
        // when the assertion fails.
        var old = Environment.GetEnvironmentVariable(AdsManager.AppKeyVariable);
        try
        {
            Environment.SetEnvironmentVariable(AdsManager.AppKeyVariable, variable);
            Assert.Equal(expected, new AdsManager().AppKey);
        }
        finally { Environment.SetEnvironmentVariable(AdsManager.AppKeyVariable, old); }
    }

    [Fact]
    public void ASecondFrontNeverReplacesTheFirstRunsTheStartUpAgainAndIsGoneAfterItsFirstFrame()
    {
        var first = Front();
        first.gameObject.SetActive(true);
        kit.Engine.Step(1f / 60);
        kit.Ads.Calls.Clear();

        var second = Front();
        second.gameObject.SetActive(true);
        kit.Engine.Step(1f / 60);

        Assert.Same(first, AdsManager.inctance);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Equal(new[] { "Init(key-1|rewardedvideo,interstitial)", "ValidateIntegration", "LoadInterstitial", "LoadBanner(Smart,Bottom)" }, kit.Ads.Calls);
        // The discarded front took its listeners with it.
        Assert.All(kit.Ads.Listeners, n => Assert.Equal(1, n));
    }

    [Theory]
    [InlineData(false, new[] { "IsInterstitialReady" })]
    [InlineData(true, new[] { "IsInterstitialReady", "ShowInterstitial" })]
    public void ShowInterstitialShowsOnlyAReadyInterstitialAndNeverLoadsOne(bool ready, string[] calls)
    {
        // This front stays inactive and no frame runs, so the list holds only what
        // showInterstitial itself asked.
        kit.Ads.Ready = ready;
        Front().showInterstitial();
        Assert.Equal(calls, kit.Ads.Calls);
    }

    [Fact]
    public void TheBannerCommandsGoStraightToTheService()
    {
        var front = Front();
        front.HideBanner();
        front.displayBanner();
        Assert.Equal(new[] { "DestroyBanner", "DisplayBanner" }, kit.Ads.Calls);
    }

    [Fact]
    public void ClosingAnInterstitialLetsTheGameRunAgainAndLoadsTheNext()
    {
        Front().gameObject.SetActive(true);
        kit.Engine.Step(1f / 60);
        kit.Ads.Calls.Clear();
        // Stopped time plays the part of the pause under an ad; only the closed notification can
        // bring it back to 1 here.
        Time.timeScale = 0f;

        kit.Ads.RaiseClosed();

        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(new[] { "LoadInterstitial" }, kit.Ads.Calls);
    }

    [Theory]
    [InlineData("load")]
    [InlineData("show")]
    public void AFailedLoadOrShowIsNotRetriedAndLeavesTheGamePaused(string failure)
    {
        Front().gameObject.SetActive(true);
        kit.Engine.Step(1f / 60);
        kit.Ads.Calls.Clear();
        Time.timeScale = 0f;

        if (failure == "load") kit.Ads.RaiseLoadFailed("no fill");
        else kit.Ads.RaiseShowFailed("gone");
        // Five more frames give a delayed retry the chance to show itself.
        kit.Engine.Run(5);

        Assert.Empty(kit.Ads.Calls);
        Assert.Equal(0f, Time.timeScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void AfterAnyNumberOfReturnsToTheMainScreenOneClosedInterstitialAsksForOneLoad(int returns)
    {
        kit.Prefs.SetInt("GDPR", 1);
        kit.OpenMainScreen();
        kit.Seconds(1.2f);
        var first = AdsManager.inctance;
        Assert.NotNull(first);
        for (int i = 0; i < returns; i++)
        {
            kit.OpenPicture();
            SceneManager.LoadScene(MainScene.Name);
            kit.Engine.Step(1f / 60);
            // Game time has to run for the next 72 frames (1.2 × 60), whatever opening the picture
            // did to the scale.
            Time.timeScale = 1f;
            kit.Seconds(1.2f);
        }
        // Each return brought a fresh front that started the service again and then went away.
        Assert.Equal(returns + 1, kit.Ads.Count("Init"));
        Assert.Same(first, AdsManager.inctance);
        Assert.Equal(1, kit.FrontsAlive);
        kit.Ads.Calls.Clear();

        kit.Ads.RaiseClosed();

        // A listener left behind by a discarded front would add a second load here: with four
        // returns, up to five instead of one.
        Assert.Equal(1, kit.Ads.Count("LoadInterstitial"));
    }
}
