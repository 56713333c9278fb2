using Pintaro.Engine;
using Pintaro.GrownUps;

namespace Pintaro.Ads;

/// <summary>
/// The game's one front to the ad service. The first ad front to start registers itself in
/// <see cref="inctance"/> and stays for the whole run; it initialises the service, keeps an
/// interstitial loaded and a banner at the bottom of the main screen, and offers three commands.
/// A later copy (each return to the main screen brings one) runs the same start-up, which brings
/// the banner back, and then goes away, taking its subscriptions with it.
/// </summary>
public class AdsManager : MonoBehaviour
{
    /// <summary>The environment variable that gives the ad service's application key.</summary>
    public const string AppKeyVariable = "PINTARO_AD_APP_KEY";
    /// <summary>The key of our own house ads, used when no other is deployed.</summary>
    public const string HouseAppKey = "pintaro-house";

    /// <summary>The ad units named at initialisation, in this order.</summary>
    public static readonly string[] AdUnits = { "rewardedvideo", "interstitial" };

    public string AppKey = DeployedAppKey();
    public static AdsManager? inctance;

    // The services this front listens to, so that it stops listening to exactly those.
    IAdService? interstitialSource;
    IAdService? bannerSource;

    /// <summary>The deployment's application key, or the house key.</summary>
    public static string DeployedAppKey()
        => DeploymentSettings.Get(AppKeyVariable) ?? HouseAppKey;

    protected override void OnEnable()
    {
        var ads = Services.Ads;
        if (ads == null || interstitialSource != null) return;
        interstitialSource = ads;
        ads.InterstitialAdReady += InterstitialAdReadyEvent;
        ads.InterstitialAdLoadFailed += InterstitialAdLoadFailedEvent;
        ads.InterstitialAdShowSucceeded += InterstitialAdShowSucceededEvent;
        ads.InterstitialAdShowFailed += InterstitialAdShowFailedEvent;
        ads.InterstitialAdClicked += InterstitialAdClickedEvent;
        ads.InterstitialAdOpened += InterstitialAdOpenedEvent;
        ads.InterstitialAdClosed += InterstitialAdClosedEvent;
    }

    protected override void Start()
    {
        // A destroyed front (only a finished engine leaves one behind) no longer holds the place.
        if (inctance == null || inctance.IsDestroyed) inctance = this;
        else Destroy(gameObject);

        DontDestroyOnLoad(inctance.gameObject);

        var ads = Services.Ads;
        if (ads == null)
        {
            Log.Warning("no ad service is installed: no banner and no interstitials");
            return;
        }
        ads.Init(AppKey, AdUnits);
        ads.ValidateIntegration();
        ads.LoadInterstitial();
        SubscribeBanner(ads);
        // A grown-up may have switched the main screen's banner off in the grown-ups' corner.
        if (GrownUpSettings.HouseAdsOnMain) ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
    }

    void SubscribeBanner(IAdService ads)
    {
        if (bannerSource != null) return;
        bannerSource = ads;
        ads.BannerAdLoaded += BannerAdLoadedEvent;
        ads.BannerAdLoadFailed += BannerAdLoadFailedEvent;
        ads.BannerAdClicked += BannerAdClickedEvent;
        ads.BannerAdScreenPresented += BannerAdScreenPresentedEvent;
        ads.BannerAdScreenDismissed += BannerAdScreenDismissedEvent;
        ads.BannerAdLeftApplication += BannerAdLeftApplicationEvent;
    }

    // A discarded front stops listening, so one closed interstitial asks for exactly one new load.
    protected override void OnDisable()
    {
        var ads = interstitialSource;
        if (ads == null) return;
        interstitialSource = null;
        ads.InterstitialAdReady -= InterstitialAdReadyEvent;
        ads.InterstitialAdLoadFailed -= InterstitialAdLoadFailedEvent;
        ads.InterstitialAdShowSucceeded -= InterstitialAdShowSucceededEvent;
        ads.InterstitialAdShowFailed -= InterstitialAdShowFailedEvent;
        ads.InterstitialAdClicked -= InterstitialAdClickedEvent;
        ads.InterstitialAdOpened -= InterstitialAdOpenedEvent;
        ads.InterstitialAdClosed -= InterstitialAdClosedEvent;
    }

    protected override void OnDestroy()
    {
        var ads = bannerSource;
        if (ads == null) return;
        bannerSource = null;
        ads.BannerAdLoaded -= BannerAdLoadedEvent;
        ads.BannerAdLoadFailed -= BannerAdLoadFailedEvent;
        ads.BannerAdClicked -= BannerAdClickedEvent;
        ads.BannerAdScreenPresented -= BannerAdScreenPresentedEvent;
        ads.BannerAdScreenDismissed -= BannerAdScreenDismissedEvent;
        ads.BannerAdLeftApplication -= BannerAdLeftApplicationEvent;
    }

    // ----- the commands -----

    public void displayBanner() => Services.Ads?.DisplayBanner();

    public void HideBanner() => Services.Ads?.DestroyBanner();

    /// <summary>
    /// True while an interstitial covers the screen: the game under it stands still (its clock,
    /// its painting and its keys) until the child closes it.
    /// </summary>
    public static bool InterstitialOnScreen => Services.Ads?.IsInterstitialShowing == true;

    /// <summary>
    /// Shows the interstitial if one is ready and an ad break is due (the grown-ups' corner sets
    /// how often); never loads one. An ad never cuts into what a child or a grown-up is doing: while
    /// a finger is down (a stroke half drawn) or a grown-up's card, the gate, the quit question or
    /// a notice is open, it waits, with the game running on, and comes the first frame after.
    /// </summary>
    public void showInterstitial()
    {
        var ads = Services.Ads;
        if (ads?.IsInterstitialReady() != true || !AdBreaks.Due) return;
        if (MustWait())
        {
            if (!waiting) Log.Info("an interstitial waits for the finger to lift and the grown-ups' cards to close");
            waiting = true;
            // The caller stopped the game for the ad; until it comes the game goes on (a panel mid-slide, the counter).
            AdPause.Resume();
            return;
        }
        Show(ads);
    }

    /// <summary>True while an interstitial waits for its moment.</summary>
    public bool InterstitialWaiting => waiting;

    bool waiting;

    void Show(IAdService ads)
    {
        waiting = false;
        AdBreaks.Taken();
        AdPause.Stop();
        ads.ShowInterstitial();
    }

    protected override void Update()
    {
        if (!waiting || inctance != this) return;
        var ads = Services.Ads;
        // Consent withdrawn, or the ad went, while it waited: nothing comes.
        if (ads?.IsInterstitialReady() != true) { waiting = false; return; }
        if (!MustWait()) Show(ads);
    }

    /// <summary>A finger on the screen, or something open that a grown-up or the child is reading or answering.</summary>
    internal static bool MustWait()
    {
        if (Input.GetMouseButton(0) || Input.touchCount > 0) return true;
        if (GrownUpGate.IsOpen || QuitQuestion.IsOpen || NoticeCard.Current is { Shown: true }) return true;
        var engine = GameEngine.Current;
        if (engine == null) return false;
        foreach (var o in engine.AllObjects())
        {
            if (!o.activeInHierarchy) continue;
            if (o.name == MainScene.ConsentPanelName) return true;
            if (o.GetComponent<GrownUpsCorner>() is { Shown: true }) return true;
            if (o.GetComponent<Printing.PrintCard>() is { IsOpen: true }) return true;
            if (o.GetComponent<ClearQuestion>() is { Shown: true }) return true;
        }
        return false;
    }

    // ----- the notifications -----

    public void BannerAdLoadedEvent() { }
    public void BannerAdLoadFailedEvent(string error) { }
    public void BannerAdClickedEvent() { }
    public void BannerAdScreenPresentedEvent() { }
    public void BannerAdScreenDismissedEvent() { }
    public void BannerAdLeftApplicationEvent() { }
    public void InterstitialAdReadyEvent() { }
    public void InterstitialAdLoadFailedEvent(string error) { }
    public void InterstitialAdShowSucceededEvent() { }
    public void InterstitialAdShowFailedEvent(string error) { }
    public void InterstitialAdClickedEvent() { }
    public void InterstitialAdOpenedEvent() { }

    /// <summary>The game was paused for the ad: it runs again, and the next ad is fetched.</summary>
    public void InterstitialAdClosedEvent()
    {
        AdPause.Resume();
        (interstitialSource ?? Services.Ads)?.LoadInterstitial();
    }
}
