using System.Diagnostics;

namespace Pintaro.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Opens web addresses; the desktop one starts the system's opener with an argument list.</summary>
public interface IUrlOpener
{
    bool Open(string url);
}

/// <summary>
/// Opens http and https addresses (and files, for sharing) with the desktop's default program:
/// xdg-open, open or the Windows shell, always through an argument list, never a shell string.
/// </summary>
public sealed class DesktopOpener : IUrlOpener
{
    public bool Open(string target)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo("explorer.exe");
            }
            else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open");
            else psi = new ProcessStartInfo("xdg-open");
            psi.ArgumentList.Add(target);
            psi.UseShellExecute = false;
            psi.RedirectStandardError = true;
            psi.RedirectStandardOutput = true;
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Error($"cannot open {target}: {e.Message}");
            return false;
        }
    }
}

/// <summary>The app: platform, folders, reachability, opening addresses, quitting.</summary>
public static class Application
{
    public static IUrlOpener UrlOpener { get; set; } = new DesktopOpener();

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
    public static event Action? Quitting;

    public static void Quit()
    {
        QuitRequested = true;
        Quitting?.Invoke();
    }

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

/// <summary>
/// The user data, cache and pictures folders. PINTARO_DATA_DIR moves all of them under one
/// folder (tests use it).
/// </summary>
public static class DataFolders
{
    public const string EnvironmentVariable = "PINTARO_DATA_DIR";

    static string? Root => Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } r ? Path.GetFullPath(r) : null;

    public static string UserData => Ensure(Root is { } r ? Path.Combine(r, "data") : Path.Combine(XdgOr("XDG_DATA_HOME", Environment.SpecialFolder.LocalApplicationData, ".local/share"), "Pintaro"));
    public static string Cache => Ensure(Root is { } r ? Path.Combine(r, "cache") : Path.Combine(XdgOr("XDG_CACHE_HOME", Environment.SpecialFolder.LocalApplicationData, ".cache"), "Pintaro"));

    /// <summary>The user's pictures folder, or null when the machine has none.</summary>
    public static string? Pictures
    {
        get
        {
            if (Root is { } r) return Path.Combine(r, "Pictures");
            var xdg = XdgUserDir("PICTURES");
            if (xdg != null) return xdg;
            var p = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (!string.IsNullOrEmpty(p)) return p;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Pictures");
        }
    }

    static string Ensure(string dir)
    {
        try { Directory.CreateDirectory(dir); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return dir;
    }

    static string XdgOr(string variable, Environment.SpecialFolder folder, string homeRelative)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            var v = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(v)) return v;
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeRelative);
        }
        return Environment.GetFolderPath(folder);
    }

    static string? XdgUserDir(string name)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var line in File.ReadLines(file))
            {
                var prefix = $"XDG_{name}_DIR=";
                if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var v = line[prefix.Length..].Trim().Trim('"').Replace("$HOME", home);
                return v.Length > 0 ? v : null;
            }
        }
        catch (IOException) { }
        return null;
    }
}
