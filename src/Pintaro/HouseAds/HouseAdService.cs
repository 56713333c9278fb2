using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pintaro.Database;
using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.HouseAds;

/// <summary>
/// Our own ad service for the desktop: house ads that promote the other children's games of the
/// more-games catalog. A banner strip (one game's icon and title) sits at the bottom of the
/// screen once loaded; an interstitial is a full-screen card of one game with a big play button
/// and a clear close button. Nothing is fetched or shown before consent, and with the
/// child-directed flag no ad opens a link before a grown-up has answered the grown-up gate.
/// Consent and meta-data are kept in a small file of the service's own, so that they hold in
/// later runs too. Every notification is raised on the main thread, from the frame loop.
/// </summary>
public sealed class HouseAdService : IAdService
{
    public const string InterstitialUnit = "interstitial";
    public const string ChildDirectedKey = "is_child_directed";
    public const string SettingsFileName = "house-ads.json";

    readonly string catalogAddress;
    readonly IRealtimeDatabaseFactory? database;
    readonly string? settingsPath;
    readonly Dictionary<string, string> metaData = new(StringComparer.Ordinal);
    readonly List<string> adUnits = new();

    // The games catalog, as last heard.
    IDatabaseReference? catalog;
    GameEngine? catalogEngine;
    List<Game>? games;
    string? catalogProblem;
    int nextGame;

    // The service's scene object on the current engine, and what runs on it.
    HouseAdOverlay? overlay;
    Routine? interstitialLoad, bannerLoad;
    HouseAd? readyInterstitial, banner;
    bool bannerShown;

    /// <summary>
    /// A service promoting the games of the catalog at <paramref name="catalogAddress"/> (opened
    /// through <paramref name="database"/>, or the game's database service when null). Consent
    /// and meta-data are kept in <paramref name="settingsPath"/> (the user data folder's
    /// house-ads.json when null; an empty string keeps them for this run only).
    /// </summary>
    public HouseAdService(string catalogAddress, string? settingsPath = null, IRealtimeDatabaseFactory? database = null)
    {
        this.catalogAddress = string.IsNullOrWhiteSpace(catalogAddress) ? DesktopDatabaseFactory.BundledCatalogAddress : catalogAddress.Trim();
        this.database = database;
        this.settingsPath = settingsPath == null ? Path.Combine(DataFolders.UserData, SettingsFileName) : settingsPath.Length == 0 ? null : settingsPath;
        LoadSettings();
    }

    /// <summary>Real seconds an ad takes to load, as a network ad would.</summary>
    public float LoadDelay { get; set; } = 0.5f;
    /// <summary>Real seconds the catalog may take to arrive before a load gives up.</summary>
    public float CatalogWait { get; set; } = 10f;

    public string? AppKey { get; private set; }
    public IReadOnlyList<string> AdUnits => adUnits;
    public bool IsInitialized { get; private set; }
    public bool HasConsent { get; private set; }
    public IReadOnlyDictionary<string, string> MetaData => metaData;
    public bool IsChildDirected => metaData.TryGetValue(ChildDirectedKey, out var v) && string.Equals(v.Trim(), "true", StringComparison.OrdinalIgnoreCase);
    /// <summary>True while the app is in the background (the last pause notification).</summary>
    public bool IsPaused { get; private set; }
    public bool IsBannerLoaded => banner != null;
    public bool IsBannerShown => bannerShown && overlay is { IsDestroyed: false } o && o.BannerShown;
    public bool IsInterstitialShowing => overlay is { IsDestroyed: false } o && o.InterstitialShown;
    /// <summary>The game the banner or the open interstitial promotes.</summary>
    public Game? BannerGame => banner?.Game;
    public Game? InterstitialGame => overlay is { IsDestroyed: false } o && o.InterstitialShown ? o.InterstitialGame : readyInterstitial?.Game;

    /// <summary>The widgets on the screen, for the tests and the screenshots.</summary>
    internal HouseAdOverlay? Overlay => overlay is { IsDestroyed: false } o && o.Engine == GameEngine.Current ? o : null;

    public event Action? BannerAdLoaded;
    public event Action<string>? BannerAdLoadFailed;
    public event Action? BannerAdClicked;
    // A tapped house banner opens the game's page in the browser, never a screen of its own.
    public event Action? BannerAdScreenPresented { add { } remove { } }
    public event Action? BannerAdScreenDismissed { add { } remove { } }
    public event Action? BannerAdLeftApplication;
    public event Action? InterstitialAdReady;
    public event Action<string>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdShowSucceeded;
    public event Action<string>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClicked;
    public event Action? InterstitialAdOpened;
    public event Action? InterstitialAdClosed;

    // ----- set-up -----

    public void Init(string appKey, params string[] adUnits)
    {
        AppKey = appKey ?? "";
        this.adUnits.Clear();
        if (adUnits != null) this.adUnits.AddRange(adUnits.Where(u => !string.IsNullOrWhiteSpace(u)));
        IsInitialized = true;
        Log.Info($"house ads ready for '{AppKey}' with {string.Join(", ", this.adUnits)}");
        EnsureCatalog();
    }

    public void ValidateIntegration()
    {
        var problems = new List<string>();
        if (!IsInitialized) problems.Add("not initialised");
        if (string.IsNullOrEmpty(AppKey)) problems.Add("no application key");
        if (!adUnits.Contains(InterstitialUnit)) problems.Add("no interstitial unit");
        if (!HasConsent) problems.Add("no consent yet");
        Log.Info(problems.Count == 0 ? "house ads integration: fine" : "house ads integration: " + string.Join(", ", problems));
    }

    public void SetConsent(bool consent)
    {
        HasConsent = consent;
        SaveSettings();
        // Without consent nothing of ours stays on the screen.
        if (!consent)
        {
            DestroyBanner();
            readyInterstitial = null;
        }
    }

    public void SetMetaData(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) return;
        metaData[key] = value ?? "";
        SaveSettings();
    }

    public void OnApplicationPause(bool paused) => IsPaused = paused;

    // ----- interstitials -----

    public bool IsInterstitialReady() => HasConsent && readyInterstitial != null && !IsInterstitialShowing;

    public void LoadInterstitial()
    {
        var refusal = Refusal(interstitial: true);
        if (refusal != null) { Raise(InterstitialAdLoadFailed, refusal); return; }
        var host = Host();
        if (host == null) { Raise(InterstitialAdLoadFailed, "no game is running to show ads in"); return; }
        // One load at a time: a request while one is on its way is answered by that one.
        if (interstitialLoad is { IsDone: false }) return;
        interstitialLoad = host.StartCoroutine(Fetch(ad =>
        {
            interstitialLoad = null;
            readyInterstitial = ad;
            Raise(InterstitialAdReady);
        }, why =>
        {
            interstitialLoad = null;
            Raise(InterstitialAdLoadFailed, why);
        }));
    }

    public void ShowInterstitial()
    {
        string? refusal = !HasConsent ? "no consent has been given"
            : readyInterstitial == null ? "no interstitial is ready"
            : IsInterstitialShowing ? "an interstitial is already showing" : null;
        var host = refusal == null ? Host() : null;
        if (refusal == null && host == null) refusal = "no game is running to show ads in";
        if (refusal != null)
        {
            Log.Warning($"house interstitial not shown: {refusal}");
            Raise(InterstitialAdShowFailed, refusal);
            return;
        }
        var ad = readyInterstitial!;
        readyInterstitial = null;
        host!.ShowInterstitial(ad, IsChildDirected);
        Raise(InterstitialAdOpened);
        Raise(InterstitialAdShowSucceeded);
    }

    // ----- banners -----

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        var refusal = Refusal(interstitial: false);
        if (refusal != null) { Raise(BannerAdLoadFailed, refusal); return; }
        var host = Host();
        if (host == null) { Raise(BannerAdLoadFailed, "no game is running to show ads in"); return; }
        // A new banner replaces the one on its way.
        if (bannerLoad is { IsDone: false }) bannerLoad.Stop();
        bannerLoad = host.StartCoroutine(Fetch(ad =>
        {
            bannerLoad = null;
            banner = ad;
            bannerShown = true;
            host.ShowBanner(ad, size, position, IsChildDirected);
            Raise(BannerAdLoaded);
        }, why =>
        {
            bannerLoad = null;
            Raise(BannerAdLoadFailed, why);
        }));
    }

    public void DisplayBanner()
    {
        if (banner == null || !HasConsent) return;
        bannerShown = true;
        Overlay?.SetBannerShown(true);
    }

    public void DestroyBanner()
    {
        bannerLoad?.Stop();
        bannerLoad = null;
        banner = null;
        bannerShown = false;
        Overlay?.HideBanner();
    }

    // ----- what the overlay reports -----

    internal void OnInterstitialClosed() => Raise(InterstitialAdClosed);
    internal void OnInterstitialClicked() => Raise(InterstitialAdClicked);

    internal void OnBannerClicked()
    {
        Raise(BannerAdClicked);
        Raise(BannerAdLeftApplication);
    }

    // ----- loading -----

    string? Refusal(bool interstitial)
    {
        if (!IsInitialized) return "the ad service has not been initialised";
        if (!HasConsent) return "no consent has been given";
        if (interstitial && !adUnits.Contains(InterstitialUnit)) return "the interstitial unit was not named at initialisation";
        return null;
    }

    /// <summary>After the load delay: the next game of the catalog with its icon, or why there is none.</summary>
    IEnumerator Fetch(Action<HouseAd> loaded, Action<string> failed)
    {
        yield return new WaitForSecondsRealtime(LoadDelay);
        EnsureCatalog();
        float waited = 0;
        while (games == null && catalogProblem == null && waited < CatalogWait)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        if (games == null || games.Count == 0)
        {
            var why = $"no game to promote: {catalogProblem ?? (games == null ? "the games catalog has not arrived" : "the games catalog is empty")}";
            Log.Warning($"house ad not loaded: {why}");
            failed(why);
            yield break;
        }
        var game = games[nextGame++ % games.Count];
        var icon = ImageDownloads.Get(game.IconLink, CatalogSource.PolicyFor(catalogAddress));
        yield return icon;
        if (!icon.Succeeded)
        {
            var why = $"the icon of '{game.Title}' could not be loaded: {icon.Error}";
            Log.Warning($"house ad not loaded: {why}");
            failed(why);
            yield break;
        }
        loaded(new HouseAd(game, icon.Texture!));
    }

    /// <summary>Listens to the games catalog from the current engine (the one that will hear it).</summary>
    void EnsureCatalog()
    {
        var engine = GameEngine.Current;
        if (engine == null || (catalog != null && catalogEngine == engine)) return;
        if (catalog != null) catalog.ValueChanged -= OnGames;
        catalog = null;
        var factory = database ?? Services.Database;
        if (factory == null)
        {
            catalogProblem = "no database service is installed";
            return;
        }
        try
        {
            catalog = factory.GetInstance(catalogAddress).Child(GamesCatalog.Child);
            catalogEngine = engine;
            catalog.ValueChanged += OnGames;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UriFormatException or NotSupportedException)
        {
            catalog = null;
            catalogProblem = $"the games catalog cannot be opened ({e.Message})";
            Log.Error($"house ads: {catalogProblem}");
        }
    }

    void OnGames(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError != null)
        {
            // The games heard last stay in use.
            catalogProblem = args.DatabaseError.Message;
            Log.Warning($"house ads: the games catalog failed: {catalogProblem}");
            return;
        }
        games = GamesCatalog.ReadPromotable(args.Snapshot, "house ads");
        catalogProblem = games.Count == 0 ? "the games catalog is empty" : null;
    }

    /// <summary>The service's own scene object on the current engine, made when first needed.</summary>
    HouseAdOverlay? Host()
    {
        var engine = GameEngine.Current;
        if (engine == null) return null;
        if (overlay != null && !overlay.IsDestroyed && overlay.Engine == engine) return overlay;
        // A new engine (a test's) starts with nothing on its way and nothing on the screen.
        interstitialLoad = null;
        bannerLoad = null;
        banner = null;
        bannerShown = false;
        overlay = HouseAdOverlay.Create(this, engine);
        return overlay;
    }

    void Raise(Action? notification)
    {
        try { notification?.Invoke(); }
        catch (Exception e) when (GameEngine.CatchExceptions) { Log.Error($"an ad notification handler failed: {e}"); }
    }

    void Raise(Action<string>? notification, string error)
    {
        try { notification?.Invoke(error); }
        catch (Exception e) when (GameEngine.CatchExceptions) { Log.Error($"an ad notification handler failed: {e}"); }
    }

    // ----- consent and meta-data across runs -----

    void LoadSettings()
    {
        if (settingsPath == null || !File.Exists(settingsPath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(settingsPath)) as JsonObject;
            if (root == null) throw new JsonException("not a JSON object");
            HasConsent = root["consent"] is JsonValue c && c.TryGetValue<bool>(out var given) && given;
            if (root["metaData"] is JsonObject meta)
                foreach (var (key, value) in meta)
                    if (value is JsonValue v && v.TryGetValue<string>(out var s)) metaData[key] = s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Without a readable record no consent is assumed: no ads until a grown-up agrees again.
            HasConsent = false;
            metaData.Clear();
            Log.Warning($"house ads: {settingsPath} cannot be read ({e.Message}); no consent is assumed");
        }
    }

    void SaveSettings()
    {
        if (settingsPath == null) return;
        var meta = new JsonObject();
        foreach (var (key, value) in metaData) meta[key] = value;
        var json = new JsonObject { ["consent"] = HasConsent, ["metaData"] = meta }.ToJsonString();
        var path = Path.GetFullPath(settingsPath);
        SafeFiles.WriteAtomically(Path.GetDirectoryName(path)!, path, Encoding.UTF8.GetBytes(json));
    }
}

/// <summary>One loaded ad: the game it promotes and its icon.</summary>
internal sealed record HouseAd(Game Game, Texture2D Icon);
