namespace Pintaro.Engine;

public enum WindowMode { Normal = 0, Maximized = 1, Fullscreen = 2 }

/// <summary>A rectangle of the desktop, in the window system's pixels (origin top-left).</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public DesktopRect Intersect(DesktopRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        return new DesktopRect(x, y, Math.Max(0, Math.Min(Right, o.Right) - x), Math.Max(0, Math.Min(Bottom, o.Bottom) - y));
    }
}

/// <summary>
/// Where the window was and how: its bounds as an ordinary window (also while it is maximised or
/// fullscreen, so that leaving those states comes back to them) and its mode. Remembered in the
/// stored preferences between runs.
/// </summary>
public readonly record struct WindowPlacement(DesktopRect Bounds, WindowMode Mode)
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight", ModeKey = "WindowMode";

    /// <summary>How much of the window must lie on one monitor, top edge included, for a person to reach it and drag it.</summary>
    public const int GrabWidth = 120, GrabHeight = 60;

    /// <summary>The placement of the last run, or null on the first run (or when what is stored makes no sense).</summary>
    public static WindowPlacement? Load(IPreferenceStore store)
    {
        if (!store.TryGetInt(XKey, out var x) || !store.TryGetInt(YKey, out var y)
            || !store.TryGetInt(WidthKey, out var w) || !store.TryGetInt(HeightKey, out var h)) return null;
        if (w <= 0 || h <= 0) return null;
        store.TryGetInt(ModeKey, out var mode);
        return new WindowPlacement(new DesktopRect(x, y, w, h), Enum.IsDefined((WindowMode)mode) ? (WindowMode)mode : WindowMode.Normal);
    }

    public void Save(IPreferenceStore store)
    {
        store.SetInt(XKey, Bounds.X);
        store.SetInt(YKey, Bounds.Y);
        store.SetInt(WidthKey, Bounds.Width);
        store.SetInt(HeightKey, Bounds.Height);
        store.SetInt(ModeKey, (int)Mode);
        store.Save();
    }

    /// <summary>
    /// The placement moved onto the monitors there are now. A window whose monitor has gone (or
    /// whose top edge no monitor shows) is centred on the first monitor; a window larger than its
    /// monitor is shrunk to it, but never below the smallest size the game allows.
    /// </summary>
    public WindowPlacement OntoScreens(IReadOnlyList<DesktopRect> monitors, int minWidth, int minHeight)
    {
        var b = Bounds with { Width = Math.Max(minWidth, Bounds.Width), Height = Math.Max(minHeight, Bounds.Height) };
        if (monitors.Count == 0) return this with { Bounds = b };
        DesktopRect? home = null;
        foreach (var m in monitors)
            if (Reachable(b, m)) { home = m; break; }
        if (home is not { } mon)
        {
            mon = monitors[0];
            b = Shrunk(b, mon, minWidth, minHeight);
            return this with { Bounds = b with { X = mon.X + (mon.Width - b.Width) / 2, Y = mon.Y + (mon.Height - b.Height) / 2 } };
        }
        var fitted = Shrunk(b, mon, minWidth, minHeight);
        if (fitted == b) return this with { Bounds = b };
        // Shrunk to the monitor: keep it on the monitor, as near to where it was as will go.
        int fx = Math.Clamp(b.X, mon.X, Math.Max(mon.X, mon.Right - fitted.Width));
        int fy = Math.Clamp(b.Y, mon.Y, Math.Max(mon.Y, mon.Bottom - fitted.Height));
        return this with { Bounds = fitted with { X = fx, Y = fy } };
    }

    static bool Reachable(DesktopRect window, DesktopRect monitor)
    {
        if (window.Y < monitor.Y || window.Y >= monitor.Bottom) return false;
        var shown = window.Intersect(monitor);
        return shown.Width >= Math.Min(window.Width, GrabWidth) && shown.Height >= Math.Min(window.Height, GrabHeight);
    }

    static DesktopRect Shrunk(DesktopRect b, DesktopRect monitor, int minWidth, int minHeight) => b with
    {
        Width = Math.Max(minWidth, Math.Min(b.Width, monitor.Width)),
        Height = Math.Max(minHeight, Math.Min(b.Height, monitor.Height)),
    };
}
