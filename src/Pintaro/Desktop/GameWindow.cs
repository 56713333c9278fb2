using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;

namespace Pintaro.Desktop;

/// <summary>The game's window: opened with its icon where the last run left it, and remembered at the end.</summary>
public static class GameWindow
{
    public const string Title = "Pintaro";
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>Window icons bigger than this add only bytes: no task bar shows them.</summary>
    const int LargestWindowIcon = 256;

    public static string IconFolder => Path.Combine(GameSetup.AssetsFolder, "icons", "app");

    /// <summary>Opens the window; the command line's --fullscreen or --windowed wins over the remembered mode.</summary>
    public static RaylibBackend Open(LaunchOptions options)
    {
        var backend = new RaylibBackend(DefaultWidth, DefaultHeight, Title);
        backend.SetIcons(IconFiles());
        if (Choose(WindowPlacement.Load(StoredPreferences.Store), options.Fullscreen, backend.Placement) is { } placement)
            backend.Place(placement);
        return backend;
    }

    /// <summary>Keeps where the window is and how, for the next run.</summary>
    public static void Remember(RaylibBackend backend) => backend.Placement.Save(StoredPreferences.Store);

    /// <summary>
    /// The placement to open with: the remembered one in the mode the command line asks for; null
    /// (leave the window as the system opened it) on a first run without a flag.
    /// </summary>
    internal static WindowPlacement? Choose(WindowPlacement? remembered, bool? fullscreen, WindowPlacement opened)
    {
        var p = remembered ?? opened;
        return fullscreen switch
        {
            true => p with { Mode = WindowMode.Fullscreen },
            false when p.Mode == WindowMode.Fullscreen => p with { Mode = WindowMode.Normal },
            false => remembered,
            null => remembered,
        };
    }

    /// <summary>The icon's sizes, found as pintaro_SIZE.png beside each other.</summary>
    static IEnumerable<string> IconFiles()
    {
        if (!Directory.Exists(IconFolder)) return [];
        return Directory.GetFiles(IconFolder, "pintaro_*.png")
            .Where(f => int.TryParse(Path.GetFileNameWithoutExtension(f)["pintaro_".Length..], out var size) && size <= LargestWindowIcon)
            .Order(StringComparer.Ordinal);
    }
}
