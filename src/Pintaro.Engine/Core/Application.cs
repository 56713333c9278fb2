namespace Pintaro.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Opens web addresses; the desktop one starts the system's opener with an argument list.</summary>
public interface IUrlOpener
{
    bool Open(string url);
}

/// <summary>The app: platform, folders, reachability, opening addresses, quitting.</summary>
public static class Application
{
    /// <summary>The desktop's own opener (xdg-open or gio open, open, or the Windows shell).</summary>
    public static IUrlOpener SystemOpener { get; } = new DesktopOpener();

    /// <summary>
    /// Raised on the main thread with the address or file that no opener of the desktop could
    /// open, so that the game can show it to the user rather than do nothing.
    /// </summary>
    public static event Action<string>? NothingOpened;

    internal static void ReportNothingOpened(string target) => NothingOpened?.Invoke(target);

    /// <summary>What <see cref="OpenURL"/> opens with; tests put a recording opener here.</summary>
    public static IUrlOpener UrlOpener { get; set; } = SystemOpener;

    /// <summary>Answers the reachability question; the game replaces it (a bundled catalog needs no network).</summary>
    public static Func<NetworkReachability> ReachabilityProbe { get; set; } = DefaultReachability;

    public static RuntimePlatform platform =>
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android :
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static NetworkReachability internetReachability => ReachabilityProbe();

    public static string persistentDataPath => DataFolders.UserData;
    public static string temporaryCachePath => DataFolders.Cache;

    static volatile bool quitRequested;

    /// <summary>True once the game has been asked to end; the frame loop stops and the orderly quit follows.</summary>
    public static bool QuitRequested => quitRequested;

    /// <summary>
    /// Asked when the window's close button is pressed: true lets the game end now. The game puts
    /// its own question here (a grown-up may have to agree); a false answer keeps the game running.
    /// </summary>
    public static Func<bool> MayClose { get; set; } = static () => true;

    /// <summary>
    /// Asks the game to end in order. Safe from any thread (a signal handler calls it): the flag is
    /// all it sets, and an empty task on the engine's queue wakes a frame loop that waits for work.
    /// </summary>
    public static void Quit()
    {
        quitRequested = true;
        GameEngine.Current?.Post(static () => { });
    }

    internal static void ResetQuit() => quitRequested = false;

    /// <summary>Opens an https address (or http on this machine); anything else is refused and logged.</summary>
    public static bool OpenURL(string url)
    {
        var refusal = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? OutsideAddresses.Refusal(uri) : "not an address";
        if (refusal != null)
        {
            Log.Error($"refused to open '{url}': {refusal}");
            return false;
        }
        return UrlOpener.Open(uri!.AbsoluteUri);
    }

    static NetworkReachability DefaultReachability()
    {
        try
        {
            return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
                ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch { return NetworkReachability.NotReachable; }
    }
}
