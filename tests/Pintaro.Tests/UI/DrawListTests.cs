/*
 * Checks the overlay commands that a UI frame hands to the backend: their order, rectangles,
 * clips, tints and text sizes. Each test builds widgets in a UiScene, steps one frame and reads
 * LastFrame.Overlay. Expected numbers follow from a 1920 x 1080 layout scaled to the view.
 */
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.UI;

public sealed class DrawListTests
{
    [Fact]
    public void WidgetsAreDrawnInHierarchyOrderScaledToTheViewAndClippedByTheirMask()
    {
        // A 1280 x 720 view: two thirds of a view pixel per layout unit.
        using var ui = new UiScene(1280, 720);
        var tex = new Texture2D(64, 32) { filterMode = FilterMode.Trilinear };
        // Centred at (960, 540), it spans 660 to 1260 across and 390 to 690 up. Times two thirds,
        // that is the rectangle (440, 260, 400, 200), which is also the clip expected on its
        // children.
        var back = ui.Panel("Back", new Vector2(960, 540), new Vector2(600, 300));
        back.color = Color.blue;
        back.gameObject.AddComponent<RectMask2D>();
        var icon = ui.Panel("Icon", new Vector2(960, 540), new Vector2(300, 300), back.transform);
        icon.sprite = Sprite.Whole(tex);
        // The 64 x 32 texture keeps its 2:1 shape in the 300 x 300 box, giving 300 x 150 units, or
        // 200 x 100 view pixels.
        icon.preserveAspect = true;
        var label = SceneObject.CreateUI("Label", back.transform);
        label.transform.localScale = new Vector3(2, 2, 1);
        var text = label.AddComponent<Text>();
        text.text = "Hello";
        text.fontSize = 30;
        // Starts at 1750, past the mask's right edge at 1260, so it must add no command: the
        // overlay holds four, not five.
        ui.Panel("FarAway", new Vector2(1800, 540), new Vector2(100, 100), back.transform);
        var second = Canvas.Create("Second");
        // The negative order puts this canvas first in the list although it is created last.
        second.sortingOrder = -1;
        UiScene.Widget("Under", second.transform, Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Image>();

        ui.Step();
        var overlay = ui.Backend.LastFrame!.Overlay;

        Assert.Equal(4, overlay.Count);
        Assert.Equal(OverlayKind.Solid, overlay[0].Kind);
        Assert.Equal(new Rect(607, 327, 67, 67), Round(overlay[0].ScreenRect));
        Assert.Equal(new Rect(440, 260, 400, 200), Round(overlay[1].ScreenRect));
        Assert.Equal(Color.blue, overlay[1].Tint);
        // The mask clips the children, not the graphic on its own object.
        Assert.Null(overlay[1].Clip);

        var image = overlay[2];
        Assert.Equal(OverlayKind.Image, image.Kind);
        Assert.Same(tex, image.Texture);
        Assert.Equal(new Rect(540, 310, 200, 100), Round(image.ScreenRect));
        Assert.Equal(new Rect(440, 260, 400, 200), Round(image.Clip!.Value));

        var t = overlay[3];
        Assert.Equal(OverlayKind.Text, t.Kind);
        Assert.Equal("Hello", t.Text);
        // Font size 30, times the view scale of two thirds, times the label's own scale of 2,
        // gives 40.
        Assert.Equal(30 * 2f / 3f * 2f, t.FontSize, 3);
    }

    // The headless backend measures a character as half the size wide: "Privacy" at 60 is 210 wide.
    [Theory]
    [InlineData("Privacy", 60, 60)]
    [InlineData("Supercalifragilisticexpialidocious", 60, 20)]
    [InlineData("Konfidentsialnost", 60, 32)]
    [InlineData("Two words", 60, 60)]
    [InlineData("Far too many words for one line here", 60, 38)]
    public void ABestFitTextShrinksUntilItsWordsAndLinesFitItsRectangle(string words, int size, int expected)
    {
        // 1920 x 1080: one view pixel per layout unit. A 300 x 130 button.
        using var ui = new UiScene(1920, 1080);
        var label = UiScene.Widget("Label", Canvas.Create("Buttons").transform, new Vector2(960, 540), new Vector2(300, 130));
        var text = label.gameObject.AddComponent<Text>();
        text.text = words;
        text.fontSize = size;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 20;
        ui.Step();
        var drawn = Assert.Single(ui.Backend.LastFrame!.Overlay);
        Assert.InRange(drawn.FontSize, expected - 1, expected + 1);
        // Lines break only between words, so the longest word decides the width. The 34-letter
        // word is still 340 wide at the minimum size of 20, hence the exemption for that size.
        var m = ui.Backend.MeasureText(null, words.Split(' ').MaxBy(w => w.Length)!, drawn.FontSize);
        Assert.True(m.X <= 300 || drawn.FontSize <= 20, "the longest word is wider than its button");
    }

    static Rect Round(Rect r) => new(MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height));
}
