using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;

namespace Pintaro.Engine.RaylibBackend;

/// <summary>
/// The window as a desktop sees it: its icon, where it is and how (ordinary, maximised or
/// fullscreen), F11, and being brought to the front on request.
/// </summary>
public sealed partial class RaylibBackend
{
    /// <summary>Frames between two looks at the ordinary window's bounds (each look asks the window system).</summary>
    const int BoundsSampleFrames = 30;

    /// <summary>Frames after a fullscreen request before the window manager's answer is read back.</summary>
    const int FullscreenSettleFrames = 60;

    volatile bool frontRequested;
    /// <summary>The window as the window manager sees it (X11 only).</summary>
    readonly X11Window? desktop;
    /// <summary>Fullscreen asked of the window manager, not through the window library.</summary>
    bool managerFullscreen;
    int framesSinceFullscreenAsked;
    bool f11Down;
    DesktopRect normalBounds;
    WindowMode lastMode;
    int framesToSample;

    /// <summary>
    /// High-density screens. On macOS the system scales windows itself, and raylib's high-density
    /// flag asks it for a frame at the screen's own pixels (window sizes and the pointer stay in
    /// points). Elsewhere windows are measured in pixels, and that flag's handling of a resized
    /// window is broken in raylib 5.5 on X11 (after a resize the view is drawn at twice its size),
    /// so the window is simply opened larger by the screen's scale: the interface is laid out for
    /// any view size, and drawn at full resolution it is as sharp as the screen.
    /// </summary>
    static ConfigFlags DensityFlag => OperatingSystem.IsMacOS() ? ConfigFlags.HighDpiWindow : 0;

    /// <summary>The screen's scale the window was opened at (1 on an ordinary screen and on macOS).</summary>
    float openScale = 1f;

    /// <summary>Frame pixels per window point: above 1 only where the system scales the window (macOS).</summary>
    public float PixelScale => disposed ? 1f : Math.Max(1f, RL.GetRenderWidth() / (float)Math.Max(1, RL.GetScreenWidth()));

    void ScaleForScreen(int width, int height)
    {
        if (OperatingSystem.IsMacOS()) return;
        float s = RL.GetWindowScaleDPI().X;
        if (!(s > 1.05f && s <= 4f)) return;
        openScale = s;
        RL.SetWindowMinSize((int)(Math.Min(MinWindowWidth, width) * s), (int)(Math.Min(MinWindowHeight, height) * s));
        var size = new DesktopRect(0, 0, (int)MathF.Round(width * s), (int)MathF.Round(height * s));
        int m = RL.GetCurrentMonitor();
        var mp = RL.GetMonitorPosition(m);
        Apply(size with
        {
            X = (int)mp.X + (RL.GetMonitorWidth(m) - size.Width) / 2,
            Y = (int)mp.Y + (RL.GetMonitorHeight(m) - size.Height) / 2,
        });
    }

    /// <summary>Asks for the window to be restored and focused at the next frame; safe from any thread.</summary>
    public void RequestFront()
    {
        frontRequested = true;
        Wake();
    }

    /// <summary>
    /// Fullscreen is the window manager's fullscreen state where one offers it (X11 desktops), so
    /// that a window the game opens can come in front; elsewhere, a borderless window over the whole
    /// monitor. Either way the monitor keeps its own resolution.
    /// </summary>
    public bool IsFullscreen => !disposed && (managerFullscreen || RL.IsWindowState(ConfigFlags.BorderlessWindowMode));

    public void SetFullscreen(bool on)
    {
        if (disposed) return;
        if (on && Mode() == WindowMode.Normal) normalBounds = WindowBounds();
        SwitchFullscreen(on);
    }

    void SwitchFullscreen(bool on)
    {
        if (on == IsFullscreen) return;
        if (managerFullscreen || (on && desktop is { OffersFullscreen: true }))
        {
            // The window manager keeps the ordinary bounds and gives them back itself.
            desktop!.SetFullscreen(on);
            managerFullscreen = on;
            framesSinceFullscreenAsked = 0;
            lastMode = Mode();
            return;
        }
        RL.ToggleBorderlessWindowed();
        // Leaving it, raylib puts back the size it knew at the last resize, in points, which is wrong
        // on a scaled screen and stale after the window was moved: the bounds kept here go back instead.
        if (!on) Apply(normalBounds);
        lastMode = Mode();
    }

    /// <summary>Where the window is now and how; its bounds as an ordinary window while it is maximised or fullscreen.</summary>
    public WindowPlacement Placement
    {
        get
        {
            if (disposed) return new WindowPlacement(normalBounds, lastMode);
            if (RL.IsWindowMinimized()) return new WindowPlacement(normalBounds, lastMode);
            var mode = Mode();
            return new WindowPlacement(mode == WindowMode.Normal ? WindowBounds() : normalBounds, mode);
        }
    }

    /// <summary>The monitors there are now, in the window system's pixels.</summary>
    public IReadOnlyList<DesktopRect> Monitors()
    {
        var list = new List<DesktopRect>();
        if (disposed) return list;
        for (int i = 0; i < RL.GetMonitorCount(); i++)
        {
            var p = RL.GetMonitorPosition(i);
            int w = RL.GetMonitorWidth(i), h = RL.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new DesktopRect((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>Puts the window where a placement says, first moved onto the monitors there are now.</summary>
    public void Place(WindowPlacement placement)
    {
        if (disposed) return;
        var p = placement.OntoScreens(Monitors(), (int)(MinWindowWidth * openScale), (int)(MinWindowHeight * openScale));
        SwitchFullscreen(false);
        if (RL.IsWindowMaximized()) RL.RestoreWindow();
        normalBounds = p.Bounds;
        Apply(p.Bounds);
        if (p.Mode == WindowMode.Maximized) RL.MaximizeWindow();
        if (p.Mode == WindowMode.Fullscreen) SwitchFullscreen(true);
        lastMode = Mode();
        // The window system takes a few frames to carry the move out; a look before then reads the old bounds.
        framesToSample = BoundsSampleFrames;
    }

    /// <summary>The game's icon at several sizes (PNG files); the window system picks the one it shows.</summary>
    public unsafe void SetIcons(IEnumerable<string> pngFiles)
    {
        if (disposed) return;
        var images = new List<RImage>();
        foreach (var file in pngFiles)
        {
            if (!File.Exists(file)) { Log.Warning($"window icon '{file}' was not found"); continue; }
            var img = RL.LoadImage(file);
            if (img.Width <= 0) { Log.Warning($"window icon '{file}' could not be read"); continue; }
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            images.Add(img);
        }
        if (images.Count > 0)
        {
            var array = images.ToArray();
            fixed (RImage* p = array) RL.SetWindowIcons(p, array.Length);
        }
        foreach (var img in images) RL.UnloadImage(img);
    }

    WindowMode Mode() =>
        IsFullscreen ? WindowMode.Fullscreen : RL.IsWindowMaximized() ? WindowMode.Maximized : WindowMode.Normal;

    /// <summary>
    /// The window's content area in the window system's pixels. raylib reports its size in points
    /// on a scaled screen, but sets it in pixels everywhere except on macOS, where both are points.
    /// </summary>
    static DesktopRect WindowBounds()
    {
        var pos = RL.GetWindowPosition();
        bool points = OperatingSystem.IsMacOS();
        return new DesktopRect((int)pos.X, (int)pos.Y,
            points ? RL.GetScreenWidth() : RL.GetRenderWidth(), points ? RL.GetScreenHeight() : RL.GetRenderHeight());
    }

    static void Apply(DesktopRect b)
    {
        if (b.Width <= 0 || b.Height <= 0) return;
        // Size first: some window systems keep a window on its monitor by moving it as it grows.
        RL.SetWindowSize(b.Width, b.Height);
        RL.SetWindowPosition(b.X, b.Y);
    }

    /// <summary>Carries out the window requests; runs at the start of every frame, on the window's thread.</summary>
    void ServeWindow()
    {
        if (frontRequested)
        {
            frontRequested = false;
            if (desktop != null) desktop.Present();
            else
            {
                if (RL.IsWindowMinimized()) RL.RestoreWindow();
                RL.SetWindowFocused();
            }
        }
        // The window manager may take fullscreen away (or give it) by its own keys: once an
        // answer to the last request has had time to come, its state is the truth.
        if (framesSinceFullscreenAsked < FullscreenSettleFrames) framesSinceFullscreenAsked++;
        else if (desktop != null && framesToSample == 1) managerFullscreen = desktop.OffersFullscreen && desktop.IsFullscreen;
        // The key's own down edge: raylib's "pressed" lasts one event poll, and a wait polls many
        // times; a press let go within one poll is still in the tapped keys.
        bool f11 = RL.IsKeyDown(KeyboardKey.F11) || keysTapped.Contains(KeyboardKey.F11);
        if (f11 && !f11Down)
        {
            // A quiet game runs few frames, so the state sampled last may be older than the window
            // manager's answer: unless a request is still on its way, the window's state now decides.
            if (framesSinceFullscreenAsked >= FullscreenSettleFrames && desktop is { OffersFullscreen: true })
                managerFullscreen = desktop.IsFullscreen;
            SetFullscreen(!IsFullscreen);
        }
        f11Down = f11;
        if (--framesToSample > 0 || RL.IsWindowMinimized()) return;
        framesToSample = BoundsSampleFrames;
        lastMode = Mode();
        if (lastMode == WindowMode.Normal) normalBounds = WindowBounds();
    }
}
