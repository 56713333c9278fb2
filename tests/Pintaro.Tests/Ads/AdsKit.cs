using Pintaro.Engine;

namespace Pintaro.Tests.Ads;

/// <summary>
/// A headless engine with fresh stored preferences, a scripted ad service, a database that never
/// answers, a recording opener and the main and paint screens registered; all put back afterwards.
/// </summary>
public sealed class AdsKit : IDisposable
{
    public readonly HeadlessBackend Backend = new(1920, 1080);
    public readonly GameEngine Engine;
    public readonly MemoryPreferenceStore Prefs = new();
    public readonly ScriptedAds Ads = new();
    public readonly RecordingOpener Opener = new();

    readonly IRealtimeDatabaseFactory? oldDatabase = Services.Database;
    readonly IAdService? oldAds = Services.Ads;
    readonly IUrlOpener oldOpener = Application.UrlOpener;
    readonly IPreferenceStore oldStore = StoredPreferences.Store;

    public AdsKit(IAdService? ads = null)
    {
        Log.ToConsole = false;
        Log.ClearHistory();
        Engine = new GameEngine(Backend);
        StoredPreferences.Store = Prefs;
        Services.Database = new SilentDatabase();
        Services.Ads = ads ?? Ads;
        Application.UrlOpener = Opener;
        MusicController.USE = null;
        AdsManager.inctance = null;
        SceneManager.Register(MainScene.Name, MainScene.Build);
        SceneManager.Register(PaintScene.Name, () => new SceneObject("Paint screen stand-in"));
    }

    public void Dispose()
    {
        Engine.Dispose();
        Services.Database = oldDatabase!;
        Services.Ads = oldAds!;
        Application.UrlOpener = oldOpener;
        StoredPreferences.Store = oldStore;
        MusicController.USE = null;
        AdsManager.inctance = null;
    }

    /// <summary>Runs frames of a sixtieth of a second for about <paramref name="seconds"/>.</summary>
    public void Seconds(float seconds) => Engine.Run((int)MathF.Round(seconds * 60f));

    public void OpenMainScreen()
    {
        Engine.LoadSceneNow(MainScene.Name);
        Engine.Step(1f / 60);
    }

    public SceneObject? Named(string name) => Engine.AllObjects().FirstOrDefault(o => o.name == name);
    public SceneObject Panel => Named(MainScene.ConsentPanelName)!;
    public GDPR Consent => Named("GDPR")!.GetComponent<GDPR>()!;
    public int FrontsAlive => Engine.AllObjects().Count(o => o.GetComponent<AdsManager>() is { } a && a.isActiveAndEnabled);

    /// <summary>Opens a blank page from the painting carousel, as a tap does.</summary>
    public void OpenPicture()
    {
        var list = Named(MainScene.PaintingListName)!.GetComponent<ScrollListManager>()!;
        list.LoadGame(0);
        Engine.Step(1f / 60);
    }
}

/// <summary>An ad service that records what it is asked and raises the notifications the test asks for.</summary>
public sealed class ScriptedAds : IAdService
{
    public readonly List<string> Calls = new();
    public bool Ready;
    public bool BannerShown;

    public int Count(string call) => Calls.Count(c => c == call || c.StartsWith(call + "(", StringComparison.Ordinal));

    public void Init(string appKey, params string[] adUnits) => Calls.Add($"Init({appKey}|{string.Join(",", adUnits)})");
    public void ValidateIntegration() => Calls.Add("ValidateIntegration");
    public void LoadInterstitial() => Calls.Add("LoadInterstitial");
    public bool IsInterstitialReady() { Calls.Add("IsInterstitialReady"); return Ready; }
    public void ShowInterstitial() { Calls.Add("ShowInterstitial"); Ready = false; }
    public void LoadBanner(BannerSize size, BannerPosition position) { Calls.Add($"LoadBanner({size},{position})"); BannerShown = true; }
    public void DisplayBanner() => Calls.Add("DisplayBanner");
    public void DestroyBanner() { Calls.Add("DestroyBanner"); BannerShown = false; }
    public void SetConsent(bool consent) => Calls.Add($"SetConsent({consent})");
    public void SetMetaData(string key, string value) => Calls.Add($"SetMetaData({key}={value})");
    public void OnApplicationPause(bool paused) => Calls.Add($"Pause({paused})");

    public event Action? BannerAdLoaded;
    public event Action<string>? BannerAdLoadFailed;
    public event Action? BannerAdClicked;
    public event Action? BannerAdScreenPresented;
    public event Action? BannerAdScreenDismissed;
    public event Action? BannerAdLeftApplication;
    public event Action? InterstitialAdReady;
    public event Action<string>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdShowSucceeded;
    public event Action<string>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClicked;
    public event Action? InterstitialAdOpened;
    public event Action? InterstitialAdClosed;

    public void RaiseClosed() => InterstitialAdClosed?.Invoke();
    public void RaiseLoadFailed(string error) => InterstitialAdLoadFailed?.Invoke(error);
    public void RaiseShowFailed(string error) => InterstitialAdShowFailed?.Invoke(error);

    static int N(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    /// <summary>How many handlers listen to each of the thirteen notifications.</summary>
    public int[] Listeners => new[]
    {
        N(BannerAdLoaded), N(BannerAdLoadFailed), N(BannerAdClicked), N(BannerAdScreenPresented), N(BannerAdScreenDismissed),
        N(BannerAdLeftApplication), N(InterstitialAdReady), N(InterstitialAdLoadFailed), N(InterstitialAdShowSucceeded),
        N(InterstitialAdShowFailed), N(InterstitialAdClicked), N(InterstitialAdOpened), N(InterstitialAdClosed),
    };
}

public sealed class RecordingOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public bool Open(string url) { Opened.Add(url); return true; }
}

/// <summary>A database whose references never notify: the screens wait for their catalogs.</summary>
public sealed class SilentDatabase : IRealtimeDatabaseFactory, IRealtimeDatabase
{
    public string DefaultAddress { get; set; } = "";
    public string Address => DefaultAddress;
    public IRealtimeDatabase GetInstance(string address) => this;
    public IDatabaseReference Child(string path) => new Silent(path);
    public void Dispose() { }

    sealed class Silent : IDatabaseReference
    {
        public Silent(string key) { Key = key; }
        public string Key { get; }
        public event EventHandler<ValueChangedEventArgs>? ValueChanged { add { } remove { } }
    }
}
