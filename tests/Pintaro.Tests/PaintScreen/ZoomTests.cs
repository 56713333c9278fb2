/*
 * Drives the zoom of the paint screen through PaintScreenKit: a test opens the screen, clicks a
 * zoom button, then taps world points that ViewOf turns into view points with the camera as it
 * stands. What a tap did is read from the Zoom component's count and centre, from the main camera,
 * and from the canvas, which must stay unpainted while the mode is on. The later tests leave the
 * mode by the exit button, a crayon, a tool, a sticker or Escape, and check what is in hand
 * afterwards.
 */
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.PaintScreen;

/// <summary>Zoom mode: taps on the picture step the view in or out around the tapped point.</summary>
public sealed class ZoomTests
{
    static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>The view point over a world point, through the camera as it is now.</summary>
    static Vector2 ViewOf(Vector2 world)
    {
        // The answer holds only until the camera next moves or changes size, so a test has to ask
        // again before each tap. A point kept from before a zoom step lies over another part of
        // the picture after it.
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The anchors make this match only a message that is nothing but a triple with two decimals,
    /// such as "(-60.00, 20.00, 0.00)". A longer message that merely contains coordinates does not
    /// match.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex Coordinates = new(@"^\(-?\d+\.\d\d, -?\d+\.\d\d, -?\d+\.\d\d\)$");

    static Vector2 Centre(Zoom zoom) => new(zoom.transform.position.X, zoom.transform.position.Y);

    [Fact]
    public void FourTapsInZoomInModeGiveThreeStepsOf40()
    {
        using var kit = new PaintScreenKit();
        kit.Open();
        var cam = Camera.main!;
        float start = cam.orthographicSize;
        kit.Click("zoomIn");

        // Each pair holds the level after a tap and how far the orthographic size has shrunk since
        // the screen opened. The fourth tap must repeat (3, 120), which shows that the level stops
        // at three and the size stops with it.
        var levels = new List<(int, float)>();
        for (int i = 0; i < 4; i++)
        {
            kit.Tap(ViewOf(new Vector2(-60f, 20f)));
            levels.Add((kit.Zoom.zoomCount, start - cam.orthographicSize));
        }

        Assert.Equal(new List<(int, float)> { (1, 40f), (2, 80f), (3, 120f), (3, 120f) }, levels);
        Assert.True(start - 120f > 0f);
        Assert.Same(kit.Zoom.Cam, cam);
        // A tap is no news for the log: no line of bare coordinates.
        Assert.DoesNotContain(Log.Entries, e => Coordinates.IsMatch(e.Message));
    }

    /// <summary>
    /// The tap is at (100, -30) in each case. The view reaches y = -30 with the first step, but x
    /// is held at 40 on level 1 and 80 on level 2, and only level 3 leaves room to reach 100.
    /// </summary>
    [Theory]
    [InlineData(0, 40f, -30f)]
    [InlineData(1, 80f, -30f)]
    [InlineData(2, 100f, -30f)]
    public void AStepCentresTheViewOnTheTapAsFarAsThePictureAllows(int levelBefore, float x, float y)
    {
        using var kit = new PaintScreenKit();
        kit.Open();
        var zoom = kit.Zoom;
        // The earlier levels come from direct calls at the same point, so only the last step goes
        // through button and tap. ViewOf runs after them and therefore sees the moved camera.
        for (int i = 0; i < levelBefore; i++) zoom.ZoomIn(new Vector2(100f, -30f));
        kit.Click("zoomIn");

        kit.Tap(ViewOf(new Vector2(100f, -30f)));

        Assert.Equal(levelBefore + 1, zoom.zoomCount);
        Near(new Vector2(x, y), Centre(zoom));
        Near(new Vector2(x, y), new Vector2(Camera.main!.transform.position.X, Camera.main.transform.position.Y));
    }

    [Fact]
    public void ZoomingOutToLevelZeroBringsTheViewBackToTheMiddle()
    {
        using var kit = new PaintScreenKit();
        kit.Open();
        var zoom = kit.Zoom;
        float start = Camera.main!.orthographicSize;
        // Starts at level 1, so the first tap below brings the level to 0 and the second one tries
        // to go under it. That second tap must change nothing: no level of -1 and no view larger
        // than at the start.
        zoom.ZoomIn(new Vector2(100f, -30f));
        kit.Click("zoomOut");

        kit.Tap(ViewOf(new Vector2(120f, 60f)));
        Assert.Equal((0, Vector2.Zero, start), (zoom.zoomCount, Centre(zoom), Camera.main.orthographicSize));

        kit.Tap(ViewOf(new Vector2(120f, 60f)));
        Assert.Equal((0, Vector2.Zero, start), (zoom.zoomCount, Centre(zoom), Camera.main.orthographicSize));
        Assert.False(Log.Contains("(120.00, 60.00, "), "a tap's hit point is no line for the log");
    }

    [Fact]
    public void AHeldTouchOrOneThatBeginsOnAButtonZoomsAtMostOnce()
    {
        using var kit = new PaintScreenKit();
        kit.Open();
        kit.Click("zoomIn");

        // The touch is held for ten steps, dragged 40 to the side, held for ten more and released.
        // A zoom that fired on each step, or again on the drag, would push the count past 1.
        var onPicture = ViewOf(new Vector2(0f, 40f));
        kit.Backend.Input.Press(onPicture.X, onPicture.Y);
        kit.Step(10);
        kit.Backend.Input.MoveTo(onPicture.X + 40, onPicture.Y);
        kit.Step(10);
        kit.Backend.Input.Release();
        kit.Step();
        Assert.Equal(1, kit.Zoom.zoomCount);

        // A touch that begins on a button and slides onto the picture does nothing.
        var button = PaintScreenKit.Centre(kit.Parts.Buttons["theme"]);
        kit.Backend.Input.Press(button.X, button.Y);
        kit.Step();
        kit.Backend.Input.MoveTo(onPicture.X, onPicture.Y);
        kit.Step(5);
        kit.Backend.Input.Release();
        kit.Step();
        // Still 1 from the first touch, so the second one has added nothing.
        Assert.Equal(1, kit.Zoom.zoomCount);
    }

    [Fact]
    public void ZoomModeRestsThePaintingAndLeavingItPutsThePencilBackInHand()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        // Marker and colour are chosen before zooming so that leaving can show the difference: the
        // tool becomes the pencil with brush size 8, while the colour of this swatch stays.
        kit.Click("marker");
        kit.Click(kit.Swatch(1, 6));
        kit.Click("zoomIn");

        Assert.False(m.enabled);
        Assert.True(kit.Zoom.ZoomInFocus!.activeSelf);
        Assert.False(kit.Zoom.ZoomOutFocus!.activeSelf);
        // sprites[1] is the look of a tool button that is not in hand and sprites[0] that of the
        // chosen one. In zoom mode no tool is in hand, so none may show sprites[0].
        Assert.All(m.drawModeButton, b => Assert.Same(b.sprites[1], b.image.sprite));
        // This tap must zoom and not paint: the count of white pixels still equals the whole
        // texture. It also makes the level of 1 that is checked after leaving.
        kit.Tap(ViewOf(new Vector2(-150f, 60f)));
        Assert.Equal(kit.Manager.texWidth * kit.Manager.texHeight, kit.CountPixels(White));

        kit.Click("zoomOut");
        Assert.True(kit.Zoom.ZoomOutFocus.activeSelf);
        Assert.False(kit.Zoom.ZoomInFocus.activeSelf);

        kit.Click("exit");
        Assert.True(m.enabled);
        Assert.False(kit.Zoom.enabled);
        Assert.False(kit.Zoom.ZoomInFocus.activeSelf || kit.Zoom.ZoomOutFocus.activeSelf);
        Assert.Equal((DrawMode.Pencil, 8), (m.drawMode, m.brushSize));
        Assert.Equal(new Color32(244, 67, 54, 255), m.paintColor);
        Assert.Same(m.drawModeButton[0].sprites[0], m.drawModeButton[0].image.sprite);
        // The view stays where the zoom left it.
        Assert.Equal(1, kit.Zoom.zoomCount);

        kit.Click("exit");
        Assert.Equal((DrawMode.Pencil, 8), (m.drawMode, m.brushSize));
    }

    [Fact]
    public void ACrayonChosenInZoomModeEndsItAndTheNextStrokePaints()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        kit.Click("zoomIn");
        kit.Tap(ViewOf(new Vector2(-150f, 60f)));
        var blue = new Color32(0x21, 0x96, 0xF3, 255);

        kit.Click(kit.Swatch(0, 6));
        Assert.Equal((false, false, true, false), (kit.Zoom.zoomIn, kit.Zoom.zoomOut, m.enabled, kit.Zoom.ZoomInFocus!.activeSelf));
        Assert.Equal((DrawMode.Pencil, blue), (m.drawMode, m.paintColor));
        Assert.Same(m.drawModeButton[0].sprites[0], m.drawModeButton[0].image.sprite);

        // The pencil, chosen again, paints where the child draws; the view stays zoomed.
        kit.Click("pencil");
        // The view point is worked out again because the first tap moved the camera. An unchanged
        // count together with blue pixels shows that this tap went to the pencil and not to the
        // zoom.
        kit.Tap(ViewOf(new Vector2(-150f, 60f)));
        Assert.Equal(1, kit.Zoom.zoomCount);
        Assert.True(kit.CountPixels(blue) > 100, "the stroke did not paint");
    }

    [Theory]
    [InlineData("marker", DrawMode.Marker)]
    [InlineData("bucket", DrawMode.PaintBucket)]
    [InlineData("sticker", DrawMode.Sticker)]
    public void AToolChosenInZoomModeIsTheOneInHand(string tool, DrawMode mode)
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        kit.Click("zoomOut");

        kit.Click(tool);

        Assert.Equal((false, true, mode), (kit.Zoom.zoomOut, m.enabled, m.drawMode));
        // The value of the DrawMode is used as the index of its button, so the order of
        // drawModeButton has to follow the enum.
        Assert.Same(m.drawModeButton[(int)mode].sprites[0], m.drawModeButton[(int)mode].image.sprite);
    }

    [Fact]
    public void AColourOrStickerChosenInZoomModeKeepsTheToolAndBrushInHand()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        kit.Click("marker");
        kit.Click("brush");
        int brush = m.brushSize;
        // Lets the panel's slide run out, with a tenth of a second to spare, before the next
        // button is clicked.
        kit.RunSeconds(PintaroManager.PanelSlideSeconds + 0.1f);
        kit.Click("zoomIn");

        kit.Click(kit.Swatch(1, 3));
        Assert.Equal((DrawMode.Marker, brush, new Color32(0x8B, 0xC3, 0x4A, 255)), (m.drawMode, m.brushSize, m.paintColor));

        kit.Click("sticker");
        kit.RunSeconds(PintaroManager.PanelSlideSeconds + 0.1f);
        // Choosing the sticker tool has ended zoom mode, so it is entered again before the second
        // choice.
        kit.Click("zoomIn");
        kit.Click(kit.Swatch(3, 5));
        Assert.Equal((DrawMode.Sticker, 5, true), (m.drawMode, m.selectedSticker, m.enabled));
    }

    [Fact]
    public void EscapeLeavesZoomModeBeforeItGoesHome()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        kit.Click("zoomIn");

        // The key is down for one step and up for the next, so Escape counts as a single press.
        // That press may only end the mode; if it also went home, the active scene would have
        // changed.
        kit.Backend.Input.Keys.Add(Key.Escape);
        kit.Step();
        kit.Backend.Input.Keys.Clear();
        kit.Step();

        Assert.True(m.enabled);
        Assert.False(kit.Zoom.zoomIn);
        Assert.Equal(PaintScene.Name, SceneManager.GetActiveScene().name);
    }
}
