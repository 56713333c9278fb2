using Pintaro.Engine;

namespace Pintaro.Tests.Ads;

public sealed class AdFrontTests : IDisposable
{
    readonly AdsKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>An ad front as the main screen holds it: switched off until consent switches it on.</summary>
    AdsManager Front()
    {
        var o = new SceneObject("AdsManager");
        o.SetActive(false);
        var front = o.AddComponent<AdsManager>();
        front.AppKey = "key-1";
        return front;
    }

    [Fact]
    public void Start_up_initialises_validates_loads_an_interstitial_and_then_a_smart_banner_at_the_bottom()
    {
        var front = Front();
        front.gameObject.SetActive(true);
        Assert.Empty(kit.Ads.Calls);
        kit.Engine.Step(1f / 60);

        Assert.Equal(new[] { "Init(key-1|rewardedvideo,interstitial)", "ValidateIntegration", "LoadInterstitial", "LoadBanner(Smart,Bottom)" }, kit.Ads.Calls);
        Assert.Same(front, AdsManager.inctance);
        Assert.True(front.gameObject.survivesLoad);
        // Every one of the thirteen notifications has exactly one listener.
        Assert.All(kit.Ads.Listeners, n => Assert.Equal(1, n));
    }

    [Theory]
    [InlineData(null, AdsManager.HouseAppKey)]
    [InlineData("", AdsManager.HouseAppKey)]
    [InlineData(" store-key ", "store-key")]
    public void The_application_key_is_a_deployment_setting(string? variable, string expected)
    {
        var old = Environment.GetEnvironmentVariable(AdsManager.AppKeyVariable);
        try
        {
            Environment.SetEnvironmentVariable(AdsManager.AppKeyVariable, variable);
            Assert.Equal(expected, new AdsManager().AppKey);
        }
        finally { Environment.SetEnvironmentVariable(AdsManager.AppKeyVariable, old); }
    }

    [Fact]
    public void A_second_front_never_replaces_the_first_runs_the_start_up_again_and_is_gone_after_its_first_frame()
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
    public void showInterstitial_shows_only_a_ready_interstitial_and_never_loads_one(bool ready, string[] calls)
    {
        kit.Ads.Ready = ready;
        Front().showInterstitial();
        Assert.Equal(calls, kit.Ads.Calls);
    }

    [Fact]
    public void The_banner_commands_go_straight_to_the_service()
    {
        var front = Front();
        front.HideBanner();
        front.displayBanner();
        Assert.Equal(new[] { "DestroyBanner", "DisplayBanner" }, kit.Ads.Calls);
    }

    [Fact]
    public void Closing_an_interstitial_lets_the_game_run_again_and_loads_the_next()
    {
        Front().gameObject.SetActive(true);
        kit.Engine.Step(1f / 60);
        kit.Ads.Calls.Clear();
        Time.timeScale = 0f;

        kit.Ads.RaiseClosed();

        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(new[] { "LoadInterstitial" }, kit.Ads.Calls);
    }

    [Theory]
    [InlineData("load")]
    [InlineData("show")]
    public void A_failed_load_or_show_is_not_retried_and_leaves_the_game_paused(string failure)
    {
        Front().gameObject.SetActive(true);
        kit.Engine.Step(1f / 60);
        kit.Ads.Calls.Clear();
        Time.timeScale = 0f;

        if (failure == "load") kit.Ads.RaiseLoadFailed("no fill");
        else kit.Ads.RaiseShowFailed("gone");
        kit.Engine.Run(5);

        Assert.Empty(kit.Ads.Calls);
        Assert.Equal(0f, Time.timeScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void After_any_number_of_returns_to_the_main_screen_one_closed_interstitial_asks_for_one_load(int returns)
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
            Time.timeScale = 1f;
            kit.Seconds(1.2f);
        }
        // Each return brought a fresh front that started the service again and then went away.
        Assert.Equal(returns + 1, kit.Ads.Count("Init"));
        Assert.Same(first, AdsManager.inctance);
        Assert.Equal(1, kit.FrontsAlive);
        kit.Ads.Calls.Clear();

        kit.Ads.RaiseClosed();

        Assert.Equal(1, kit.Ads.Count("LoadInterstitial"));
    }
}
