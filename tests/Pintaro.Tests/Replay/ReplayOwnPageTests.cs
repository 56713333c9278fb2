/*
 * Takes a family's own page through the whole paint screen, from a picture file in a temporary
 * folder to a finished replay. MyPages finds the file, static fields of PintaroManager choose it,
 * and only then is the scene loaded. Strokes and a fill go in as pointer input; the log is first
 * painted off screen and compared with the canvas, then played with the button.
 */
using Pintaro.Engine;
using Pintaro.OwnPages;
using Pintaro.Replay;
using Pintaro.Tests.Device;
using Pintaro.Tests.OwnPages;
using Pintaro.Tests.PaintScreen;

namespace Pintaro.Tests.ReplayTests;

/// <summary>A family's own page on the whole paint screen (headless): coloured, then replayed with its play button.</summary>
public sealed class ReplayOwnPageTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose()
    {
        // Stopped first, so that MyPages is no longer at work on the folder when it is removed.
        MyPages.Stop();
        temp.Dispose();
    }

    [Fact]
    public void An_own_page_replays_from_its_play_button_to_its_canvas()
    {
        using var kit = new PaintScreenKit();
        File.WriteAllBytes(Path.Combine(temp.Path, "cat.png"), PageFixtures.DrawingWithGaps(600, 450).Bytes);
        File.SetLastWriteTimeUtc(Path.Combine(temp.Path, "cat.png"), DateTime.UtcNow.AddMinutes(-1));
        MyPages.Start(temp.Path);
        // The page turns up in the background, so the list is polled for about five seconds; if it
        // stays empty, the next assertion fails.
        for (int i = 0; i < 500 && MyPages.Current.Count == 0; i++) Thread.Sleep(10);
        var page = Assert.Single(MyPages.Current);
        StoredPreferences.SetString("3", "pages/fox.png");
        PintaroManager.maskTexIndex = 3;
        PintaroManager.ID = page.SaveKey;
        kit.Engine.LoadSceneNow(PaintScene.Name);
        kit.Step();
        var m = kit.Manager;
        Assert.True(m.useLockArea);
        var controls = kit.Parts.Canvas.GetComponentInChildren<ReplayControls>()!;
        kit.Step();
        Assert.False(controls.play.raycastTarget);

        foreach (var (x, y) in new[] { (200, 150), (500, 300), (800, 420) })
        {
            var a = kit.View(x, y);
            kit.Backend.Input.Press(a.X, a.Y);
            kit.Step();
            // Each move gets a step of its own so the screen sees every point: the first stroke
            // runs from (200, 150) to (280, 180) in ten moves.
            for (int k = 1; k <= 10; k++)
            {
                var b = kit.View(x + 8 * k, y + 3 * k);
                kit.Backend.Input.MoveTo(b.X, b.Y);
                kit.Step();
            }
            kit.Backend.Input.Release();
            kit.Step();
        }
        kit.Click(kit.Parts.Buttons["bucket"]);
        kit.Tap(kit.View(300, 300));
        kit.Step();
        Assert.True(controls.play.raycastTarget);
        // Asks for more than 2000 pixels that are not white, since a nearly blank canvas would
        // make the comparison below prove little.
        Assert.True(kit.CountPixels(new Color32(255, 255, 255, 255)) < m.texWidth * m.texHeight - 2000, "the strokes and the fill painted next to nothing");
        Assert.Equal(m.pixels, ReplayScript.Of(m.replay!.Log).Paint(m.maskPixels));

        var (tool, colour) = (m.drawMode, m.paintColor);
        Assert.Equal(DrawMode.PaintBucket, tool);
        kit.Click(controls.play);
        Assert.True(controls.Playing);
        // The bound of 2000 steps keeps a replay that never ends from hanging the test; the
        // assertion after the loop tells the two endings apart.
        for (int i = 0; i < 2000 && controls.Playing; i++) { kit.Step(); Thread.Sleep(1); }
        Assert.False(controls.Playing);
        Assert.True(controls.EndedOnTheCanvas);
        Assert.True(m.enabled);
        // Watching changed nothing in the child's hand.
        Assert.Equal((tool, colour), (m.drawMode, m.paintColor));
    }
}
