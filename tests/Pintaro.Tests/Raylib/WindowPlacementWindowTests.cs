/*
 * Drives the Raylib backend in a real X window and compares the placement it reports with the one
 * requested. Each test opens a backend, wraps it in a GameEngine, calls Place, and then steps the
 * engine through Frames until the reported state matches or the frame limit runs out. Usings are
 * declared backend first, so the engine is disposed before the backend it runs on. Key presses
 * come from the external xdotool program, which has to be installed.
 */
using System.Diagnostics;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;

namespace Pintaro.Tests.Raylib;

/// <summary>The window's place and mode on a real X server: put back, read back, fullscreen and back.</summary>
public sealed class WindowPlacementWindowTests
{
    public WindowPlacementWindowTests() => Log.ToConsole = false;

    static RaylibBackend Open()
    {
        // Must come before the constructor below, since the window needs a display to open on.
        VirtualDisplay.Ensure();
        return new RaylibBackend(800, 450, targetFps: 0, audio: false);
    }

    /// <summary>Frames until the condition holds (the X server answers a move or a resize within a few).</summary>
    static bool Frames(GameEngine engine, Func<bool> condition, int most = 120)
    {
        // The condition is tested before each step, so one that already holds costs no frame. The
        // default 120 steps of 1/60 s give two seconds of engine time, and the final check covers
        // a change made by the last step.
        for (int i = 0; i < most && !condition(); i++) engine.Step(1 / 60f);
        return condition();
    }

    [Fact]
    public void APlacementComesBackInTheNextWindow()
    {
        var store = new MemoryPreferenceStore();
        var placed = new WindowPlacement(new DesktopRect(140, 90, 1000, 600), WindowMode.Normal);
        using (var backend = Open())
        using (var engine = new GameEngine(backend))
        {
            backend.Place(placed);
            // Arguments are evaluated left to right, so the message shows the placement after the
            // wait.
            Assert.True(Frames(engine, () => backend.Placement == placed), $"placed {placed}, read {backend.Placement}");
            // Saves what the backend read back, so the round trip covers reading as well as
            // placing.
            backend.Placement.Save(store);
        }
        using (var backend = Open())
        using (var engine = new GameEngine(backend))
        {
            // If the new window already stood at the saved place, the wait below would succeed
            // without Place doing anything.
            Assert.NotEqual(placed, backend.Placement);
            backend.Place(WindowPlacement.Load(store)!.Value);
            Assert.True(Frames(engine, () => backend.Placement == placed), $"read {backend.Placement}");
            Assert.Equal((1000, 600), (backend.WindowWidth, backend.WindowHeight));
        }
    }

    [Fact]
    public void APlacementOffEveryScreenIsBroughtBack()
    {
        using var backend = Open();
        using var engine = new GameEngine(backend);
        var monitor = Assert.Single(backend.Monitors());
        // The left edge lies 500 pixels past the right edge of the one monitor, so no part of the
        // window would be visible.
        backend.Place(new WindowPlacement(new DesktopRect(monitor.Right + 500, 200, 1000, 600), WindowMode.Normal));
        // The size is kept and the window centred: on a 1920 x 1080 monitor at 0,0 this gives
        // 460,240.
        var expected = new DesktopRect(monitor.X + (monitor.Width - 1000) / 2, monitor.Y + (monitor.Height - 600) / 2, 1000, 600);
        Assert.True(Frames(engine, () => backend.Placement.Bounds == expected), $"read {backend.Placement}");
    }

    [Fact]
    public void F11FillsTheMonitorAndGivesTheWindowBack()
    {
        using var backend = Open();
        using var engine = new GameEngine(backend);
        var window = new WindowPlacement(new DesktopRect(200, 150, 960, 540), WindowMode.Normal);
        backend.Place(window);
        Assert.True(Frames(engine, () => backend.Placement == window));
        var monitor = Assert.Single(backend.Monitors());

        PressF11(engine);
        Assert.True(Frames(engine, () => backend.WindowWidth == monitor.Width && backend.WindowHeight == monitor.Height),
            $"fullscreen window is {backend.WindowWidth} x {backend.WindowHeight}");
        Assert.True(backend.IsFullscreen);
        // Remembered as fullscreen over the ordinary window's bounds, so leaving it finds them.
        Assert.Equal(window with { Mode = WindowMode.Fullscreen }, backend.Placement);

        PressF11(engine);
        Assert.True(Frames(engine, () => backend.Placement == window), $"read {backend.Placement}");
        Assert.False(backend.IsFullscreen);
    }

    [Fact]
    public void AFullscreenPlacementOpensFullscreen()
    {
        using var backend = Open();
        using var engine = new GameEngine(backend);
        var monitor = Assert.Single(backend.Monitors());
        // The bounds are smaller than the screen and must survive as the window to return to,
        // while the window itself takes the monitor's width.
        var placement = new WindowPlacement(new DesktopRect(100, 100, 900, 500), WindowMode.Fullscreen);
        backend.Place(placement);
        Assert.True(Frames(engine, () => backend.WindowWidth == monitor.Width));
        Assert.Equal(placement, backend.Placement);
    }

    /// <summary>
    /// xdotool runs the whole chain in one process: press, hold for 50 ms, release. The engine
    /// keeps stepping while that process lives, so frames pass with the key down; simply waiting
    /// for the exit could hide the press between two frames. The step after the exit gives the
    /// release a frame too.
    /// </summary>
    static void PressF11(GameEngine engine)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in new[] { "keydown", "F11", "sleep", "0.05", "keyup", "F11" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        while (!p.HasExited) engine.Step(1 / 60f);
        engine.Step(1 / 60f);
    }
}
