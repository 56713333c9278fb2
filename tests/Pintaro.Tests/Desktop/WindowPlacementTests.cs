using Pintaro.Desktop;
using Pintaro.Engine;

namespace Pintaro.Tests.Desktop;

public class WindowPlacementTests
{
    static readonly DesktopRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 2560, 1440);
    const int MinW = 640, MinH = 360;

    [Fact]
    public void APlacementSurvivesTheStore()
    {
        var store = new MemoryPreferenceStore();
        var p = new WindowPlacement(new DesktopRect(-40, 25, 1500, 900), WindowMode.Maximized);
        p.Save(store);
        Assert.Equal(p, WindowPlacement.Load(store));
        Assert.Equal(1, store.Saves);
    }

    [Fact]
    public void TheFirstRunHasNoPlacement() => Assert.Null(WindowPlacement.Load(new MemoryPreferenceStore()));

    [Theory]
    [InlineData(0, 720, 7)]
    [InlineData(-5, 720, 0)]
    [InlineData(1280, 720, 9)]
    public void WhatMakesNoSenseIsForgotten(int width, int height, int mode)
    {
        var store = new MemoryPreferenceStore();
        foreach (var (k, v) in new[] { (WindowPlacement.XKey, 10), (WindowPlacement.YKey, 10), (WindowPlacement.WidthKey, width),
                     (WindowPlacement.HeightKey, height), (WindowPlacement.ModeKey, mode) })
            store.SetInt(k, v);
        var p = WindowPlacement.Load(store);
        if (width <= 0) Assert.Null(p);
        else Assert.Equal(new WindowPlacement(new DesktopRect(10, 10, width, height), WindowMode.Normal), p);
    }

    [Theory]
    // where it was, on a monitor that is still there: unchanged
    [InlineData(100, 80, 1280, 720, 100, 80, 1280, 720)]
    // on the second monitor while it is there
    [InlineData(2400, 300, 1280, 720, 2400, 300, 1280, 720)]
    // half off the left edge, but enough of its top stays to grab it
    [InlineData(-600, 200, 1280, 720, -600, 200, 1280, 720)]
    // all but a sliver off the right edge of the last monitor: centred on the first
    [InlineData(4450, 100, 1280, 720, 320, 180, 1280, 720)]
    // top edge above every monitor (the title bar could not be reached): centred
    [InlineData(200, -300, 1280, 720, 320, 180, 1280, 720)]
    // larger than its monitor: shrunk to it and kept on it
    [InlineData(1950, 50, 3000, 2000, 1920, 0, 2560, 1440)]
    // smaller than the game allows: grown to the smallest size
    [InlineData(100, 100, 200, 100, 100, 100, MinW, MinH)]
    public void APlacementIsBroughtOntoTheMonitorsThereAreNow(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var p = new WindowPlacement(new DesktopRect(x, y, w, h), WindowMode.Normal).OntoScreens([Left, Right], MinW, MinH);
        Assert.Equal(new DesktopRect(ex, ey, ew, eh), p.Bounds);
    }

    [Fact]
    public void AWindowLeftOnAMonitorThatIsGoneComesBackOnTheOneThereIs()
    {
        var onSecond = new WindowPlacement(new DesktopRect(2400, 300, 2000, 1200), WindowMode.Maximized);
        var p = onSecond.OntoScreens([Left], MinW, MinH);
        // Shrunk to the remaining monitor, centred on it, and still maximised.
        Assert.Equal(new WindowPlacement(new DesktopRect(0, 0, 1920, 1080), WindowMode.Maximized), p);
        var small = onSecond with { Bounds = new DesktopRect(2400, 300, 1000, 600) };
        Assert.Equal(new DesktopRect(460, 240, 1000, 600), small.OntoScreens([Left], MinW, MinH).Bounds);
    }

    [Fact]
    public void WithoutMonitorsThePlacementIsKept()
    {
        var p = new WindowPlacement(new DesktopRect(5000, 5000, 800, 600), WindowMode.Fullscreen);
        Assert.Equal(p, p.OntoScreens([], MinW, MinH));
    }

    static readonly WindowPlacement Opened = new(new DesktopRect(320, 180, 1280, 720), WindowMode.Normal);
    static readonly WindowPlacement Kept = new(new DesktopRect(10, 20, 1000, 600), WindowMode.Fullscreen);

    public static TheoryData<WindowPlacement?, bool?, WindowPlacement?> Choices => new()
    {
        { null, null, null },
        { null, true, Opened with { Mode = WindowMode.Fullscreen } },
        { null, false, null },
        { Kept, null, Kept },
        { Kept, true, Kept },
        { Kept, false, Kept with { Mode = WindowMode.Normal } },
        { Kept with { Mode = WindowMode.Maximized }, false, Kept with { Mode = WindowMode.Maximized } },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheCommandLineChoosesTheModeAndTheLastRunTheRest(WindowPlacement? remembered, bool? fullscreen, WindowPlacement? expected) =>
        Assert.Equal(expected, GameWindow.Choose(remembered, fullscreen, Opened));
}
