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
    /// <summary>The desktop's own opener (xdg-open, open or the Windows shell).</summary>
    public static IUrlOpener SystemOpener { get; } = new DesktopOpener();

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

    public static bool QuitRequested { get; private set; }

    /// <summary>
    /// Asked when the window's close button is pressed: true lets the game end now. The game puts
    /// its own question here (a grown-up may have to agree); a false answer keeps the game running.
    /// </summary>
    public static Func<bool> MayClose { get; set; } = static () => true;

    public static void Quit() => QuitRequested = true;

    internal static void ResetQuit() => QuitRequested = false;

    /// <summary>Opens an http or https address; anything else is refused and logged.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        return UrlOpener.Open(uri.AbsoluteUri);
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
