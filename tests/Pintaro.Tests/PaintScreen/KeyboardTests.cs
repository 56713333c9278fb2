/*
 * Feeds key presses to the paint screen on a headless engine and checks the state they leave: the
 * undo position, the album folder, the zoom flag, the active scene and the saved canvas. Each test
 * builds its own PaintScreenKit and must open a picture before it sends keys through Press. Keys
 * count only when the engine steps, so every check follows at least one frame.
 */
using Pintaro.GrownUps;
using Pintaro.Engine;

namespace Pintaro.Tests.PaintScreen;

/// <summary>The keyboard shortcuts do what the buttons do.</summary>
public sealed class KeyboardTests
{
    /// <summary>
    /// Holds all the keys together for one frame, so a modifier and its letter arrive as a chord,
    /// then runs a frame with none held so that the next call is a fresh press.
    /// </summary>
    static void Press(PaintScreenKit kit, params Key[] keys)
    {
        foreach (var k in keys) kit.Backend.Input.Keys.Add(k);
        kit.Step();
        kit.Backend.Input.Keys.Clear();
        kit.Step();
    }

    /// <summary>Three strokes, one of them undone.</summary>
    static PintaroManager ThreeStrokesOneUndone(PaintScreenKit kit)
    {
        var m = kit.Open();
        for (int i = 0; i < 3; i++) kit.Tap(kit.View(200 + 100 * i, 400));
        kit.Click("undo");
        // The untouched page is an entry too, so three taps make four; RedoIndex counts steps back
        // from the newest, here one.
        Assert.Equal((4, 1), (m.undoPixels!.Count, m.RedoIndex));
        return m;
    }

    /// <summary>
    /// From a RedoIndex of 1, undo moves to 2 and redo to 0, while a letter without Control leaves
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.LeftControl, Key.Z }, 2)]
    [InlineData(new[] { Key.RightControl, Key.Y }, 0)]
    [InlineData(new[] { Key.LeftControl, Key.LeftShift, Key.Z }, 0)]
    [InlineData(new[] { Key.Z }, 1)]
    [InlineData(new[] { Key.Y }, 1)]
    public void UndoAndRedoShortcuts(Key[] keys, int redoIndex)
    {
        using var kit = new PaintScreenKit();
        var m = ThreeStrokesOneUndone(kit);
        Press(kit, keys);
        Assert.Equal(redoIndex, m.RedoIndex);
    }

    [Fact]
    public void ControlSSavesLikeTheSaveButton()
    {
        using var kit = new PaintScreenKit();
        kit.Open();
        Press(kit, Key.LeftControl, Key.S);
        kit.Step(2);
        Assert.True(Log.Contains("Save screenshot MyPicture_1_"));
        Assert.Single(Directory.GetFiles(kit.AlbumFolder, "*.jpg"));
    }

    [Fact]
    public void EscapeGoesOnlyToWhatIsInFrontOneLayerAPress()
    {
        using var kit = new PaintScreenKit();
        kit.Open("ColoringList2");
        kit.Click("zoomIn");
        GrownUpGate.Ask("purpose.print", () => { });
        kit.Step();
        Assert.True(kit.Zoom.zoomIn);
        Assert.True(GrownUpGate.IsOpen);

        // The gate first, then zoom mode, then the screen: each press reaches one of them.
        Press(kit, Key.Escape);
        Assert.False(GrownUpGate.IsOpen);
        Assert.True(kit.Zoom.zoomIn, "the gate's Escape left zoom mode too");
        Press(kit, Key.Escape);
        Assert.False(kit.Zoom.zoomIn);
        Assert.Equal("PaintScene", SceneManager.GetActiveScene().name);
        Press(kit, Key.Escape);
        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void EscapeGoesHomeKeepingThePicture()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open("ColoringList2");
        kit.Tap(kit.View(500, 300));
        Press(kit, Key.Escape);
        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
        // The canvas is stored under the id the picture was opened with.
        Assert.Equal(m.pixels, Services.SaveData!.Read("ColoringList2"));
    }
}
