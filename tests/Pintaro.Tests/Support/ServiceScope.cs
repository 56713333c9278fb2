using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;

namespace Pintaro.Tests.Support;

/// <summary>
/// Keeps what the screens and the tests change process-wide (the services, the address opener,
/// the reachability probe, the stored preferences, the assets and data folders, the picture cache, the catalog
/// setting, the window font, the save clock, the print gate, the language, the autosave's delay) and puts it back when the test ends. The screens'
/// singletons and the paint screen's picture choice start and end empty; the log starts empty
/// and quiet.
/// </summary>
public sealed class ServiceScope : IDisposable
{
    readonly (ISaveData?, IPermissionService?, IGalleryService?, IShareService?, IAdService?, IRealtimeDatabaseFactory?) services =
        (Services.SaveData, Services.Permissions, Services.Gallery, Services.Share, Services.Ads, Services.Database);
    readonly IUrlOpener opener = Application.UrlOpener;
    readonly Func<NetworkReachability> probe = Application.ReachabilityProbe;
    readonly IPreferenceStore store = StoredPreferences.Store;
    readonly string assets = ImageDownloads.AssetsRoot;
    readonly ImageDiskCache? pictureCache = ImageDownloads.DiskCache;
    readonly string? dataDir = Environment.GetEnvironmentVariable(DataFolders.EnvironmentVariable);
    readonly string? catalog = Environment.GetEnvironmentVariable(GameSetup.CatalogVariable);
    readonly string? classroom = Environment.GetEnvironmentVariable(Pintaro.Children.ChildList.SettingVariable);
    readonly string? font = RaylibBackend.DefaultFontPath;
    readonly Func<DateTime> now = ScreenshotManager.Now;
    readonly TimeSpan autosaveDelay = PintaroManager.AutosaveDelay;
    readonly Func<bool> mayClose = Application.MayClose;
    readonly Action<Action> printGate = Pintaro.Printing.PrintCard.GrownUpGate;

    public ServiceScope()
    {
        // A test that is not about the autosave must not see it write at some moment of the wall clock.
        PintaroManager.AutosaveDelay = Timeout.InfiniteTimeSpan;
        Log.ToConsole = false;
        Log.ClearHistory();
        ClearScreens();
    }

    public void Dispose()
    {
        (Services.SaveData, Services.Permissions, Services.Gallery, Services.Share, Services.Ads, Services.Database) = services;
        Application.UrlOpener = opener;
        Application.ReachabilityProbe = probe;
        StoredPreferences.Store = store;
        ImageDownloads.AssetsRoot = assets;
        ImageDownloads.DiskCache = pictureCache;
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, dataDir);
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, catalog);
        Environment.SetEnvironmentVariable(Pintaro.Children.ChildList.SettingVariable, classroom);
        RaylibBackend.DefaultFontPath = font;
        ScreenshotManager.Now = now;
        PintaroManager.AutosaveDelay = autosaveDelay;
        Application.MayClose = mayClose;
        Pintaro.Printing.PrintCard.GrownUpGate = printGate;
        Application.ResetQuit();
        ClearScreens();
        Pintaro.Languages.Strings.Use(Pintaro.Languages.LanguageList.English);
    }

    static void ClearScreens()
    {
        AdsManager.inctance = null;
        MusicController.USE = null;
        PintaroManager.maskTexIndex = -1;
        PintaroManager.ID = "0";
        Pintaro.OwnPages.MyPages.Stop();
        Pintaro.Children.ChildList.Reset();
    }
}
