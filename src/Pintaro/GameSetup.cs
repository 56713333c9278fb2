using Pintaro.Database;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.HouseAds;

namespace Pintaro;

/// <summary>
/// Everything the game needs before its first frame: folders, the log, the stored preferences,
/// the platform services and the scenes. The window program and the end-to-end tests share it.
/// </summary>
public static class GameSetup
{
    public const string CatalogVariable = "PINTARO_CATALOG_URL";
    public const string PreferencesFileName = "prefs.db";
    public const string LogFileName = "pintaro.log";

    /// <summary>The room downloaded pictures may take on disk: some ten thousand pages at the size catalogs send them.</summary>
    public const long PictureCacheBytes = 256L * 1024 * 1024;

    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The catalog database address: the deployment setting, or the bundled catalog.</summary>
    public static string CatalogAddress =>
        DeploymentSettings.Get(CatalogVariable) ?? DesktopDatabaseFactory.BundledCatalogAddress;

    /// <summary>Opens the data folder's log and preferences and installs the desktop services.</summary>
    public static void ConfigureServices()
    {
        shutDown = false;
        Log.OpenFile(Path.Combine(DataFolders.UserData, LogFileName));
        Log.Info($"Pintaro starting; data in {DataFolders.UserData}");
        ImageDownloads.AssetsRoot = AssetsFolder;
        ImageDownloads.DiskCache = new ImageDiskCache(Path.Combine(DataFolders.Cache, "pictures"), PictureCacheBytes);
        StoredPreferences.Store = SqlitePreferenceStore.Open(Path.Combine(DataFolders.UserData, PreferencesFileName));
        DesktopServices.InstallDefaults();
        Services.Database = new DesktopDatabaseFactory { DefaultAddress = CatalogAddress };
        Services.Ads = new HouseAdService(CatalogAddress);
        // Where the desktop has no opener, the address or the folder is shown instead of nothing.
        Application.NothingOpened -= NoticeCard.ShowNothingOpened;
        Application.NothingOpened += NoticeCard.ShowNothingOpened;
        InstallGrownUpGates();
        OwnPages.MyPages.Start();
    }

    /// <summary>Quitting (when the grown-ups' corner says so) and every print ask a grown-up first.</summary>
    public static void InstallGrownUpGates()
    {
        QuitGuard.Install();
        Printing.PrintCard.GrownUpGate = allow => GrownUpGate.Ask(Printing.PrintCard.Purpose, allow);
    }

    /// <summary>The scenes in build order: the main screen first, then the paint screen.</summary>
    public static void RegisterScenes()
    {
        SceneManager.Register(MainScene.Name, MainScene.Build);
        SceneManager.Register(PaintScene.Name, () => PaintScene.Build());
    }

    /// <summary>
    /// The orderly quit, whichever way the game was asked to end: every component hears that the
    /// app is ending (the paint screen keeps its canvas and thumbnail exactly as the home button
    /// does), then the preferences are committed and the files closed.
    /// </summary>
    public static void Quit(GameEngine engine)
    {
        engine.NotifyApplicationQuit();
        Shutdown();
    }

    static bool shutDown;

    /// <summary>Commits the preferences and closes the files (an orderly quit loses nothing); once per start.</summary>
    public static void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        OwnPages.MyPages.Stop();
        (Services.Database as IDisposable)?.Dispose();
        if (Services.SaveData is FileSaveData saves)
        {
            saves.WriteWaiting();
            if (saves.Waiting > 0) Log.Error($"saves: {saves.Waiting} canvases are lost: the disk did not take them before quitting");
        }
        StoredPreferences.Store.Dispose();
        Log.Info("Pintaro stopped");
        Log.OpenFile(null);
    }
}
