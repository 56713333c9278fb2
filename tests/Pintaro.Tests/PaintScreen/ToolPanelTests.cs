/*
 * Drives the tool buttons and the four sliding panels of the real paint screen: pencil, marker,
 * bucket and sticker, in the order of kit.Parts.Panels. A typical test opens the screen through
 * PaintScreenKit, presses a control, advances game time and reads the state of PintaroManager and
 * the panels. Slides take half a second, so tests that need a panel at rest run 0.6 seconds first,
 * while others act in the middle of a slide on purpose. An unpainted canvas is recognised by its
 * count of white pixels, and a history without strokes by its single entry in undoPixels.
 * TempAssets supplies a throwaway asset folder for the test that needs a page of its own.
 */
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.PaintScreen;

/// <summary>The tools, their sliding panels, the colours, the brush size and the stickers, on the real paint screen.</summary>
public sealed class ToolPanelTests
{
    /// <summary>
    /// The colour of an untouched canvas: a page without strokes has texWidth * texHeight pixels of
    /// it.
    /// </summary>
    static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// Converts a palette colour with the manager's own rounding, so expected values match the
    /// paint byte for byte.
    /// </summary>
    static Color32 Bytes(Color c) => new(PintaroManager.NearestByte(c.r), PintaroManager.NearestByte(c.g), PintaroManager.NearestByte(c.b), PintaroManager.NearestByte(c.a));

    /// <summary>
    /// Records the state a child finds on opening: pencil, first palette colour, first sticker and
    /// brush size 24 with its third sprite.
    /// </summary>
    [Fact]
    public void OpeningRunsTheSetUpTwiceSoTheFirstStrokeIsDrawnAtSize24()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();

        Assert.Equal(24, m.brushSize);
        Assert.Same(m.brushSizeButton.sprites[2], m.brushSizeButton.image.sprite);
        Assert.Equal(DrawMode.Pencil, m.drawMode);
        Assert.Same(m.drawModeButton[0].sprites[0], m.drawModeButton[0].image.sprite);
        // Sprite 0 is the selected look and sprite 1 the unselected one, for each tool button.
        Assert.All(m.drawModeButton.Skip(1), b => Assert.Same(b.sprites[1], b.image.sprite));
        var first = Bytes(PaintScene.Palette[0]);
        Assert.Equal(first, m.paintColor);
        Assert.Equal(PaintScene.Palette[0], m.brushSizeButton.image.color);
        Assert.Equal(0, m.selectedSticker);
        Assert.True(kit.Parts.Panels[3].GetChild(0).GetChild(0).gameObject.activeSelf);
        // The pencil's panel is up, the others wait 2h lower.
        Assert.Equal(m.panelStartPos, kit.Parts.Panels[0].localPosition);
        Assert.All(kit.Parts.Panels.Skip(1), p => Assert.Equal(m.panelEndPos, p.localPosition));
        Assert.Equal(2 * PaintScene.BottomBarHeight, m.panelStartPos.Y - m.panelEndPos.Y);

        kit.Tap(kit.View(400, 400));
        // A single tap leaves one round dab. 1789 equals the number of whole pixel offsets with x²
        // + y² < 24², so the size acts as a radius; counting the four offsets at exactly 24 as
        // well would give 1793.
        Assert.Equal(1789, kit.CountPixels(first));
    }

    /// <summary>
    /// The shown panel takes the strip beneath the saved picture: 1080 / 5 = 216 high and 1536
    /// wide. Screen y grows upwards, so a top edge at or below 0 means fully out of sight.
    /// </summary>
    [Fact]
    public void AShownPanelFillsTheBottomFifthAndAHiddenOneIsBelowTheScreen()
    {
        using var kit = new PaintScreenKit();
        kit.Open();
        var shown = kit.Parts.Panels[0].ScreenRect;
        var hidden = kit.Parts.Panels[1].ScreenRect;

        Assert.Equal(new Rect(0, 0, 1536, 216), shown);
        Assert.True(hidden.yMax <= 0, $"a hidden panel should lie below the screen: {hidden}");
    }

    /// <summary>
    /// The tool and its button change at once, while the panels follow over half a second of scaled
    /// time, the old one going down as the new one comes up.
    /// </summary>
    [Fact]
    public void ChangingTheToolSlidesBothPanelsInHalfASecondOfGameTime()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        RectTransform pencils = kit.Parts.Panels[0], buckets = kit.Parts.Panels[2];
        var shown = m.panelStartPos;
        var hidden = m.panelEndPos;

        m.OnDrawModeButtonClicked((int)DrawMode.PaintBucket);
        Assert.Equal(DrawMode.PaintBucket, m.drawMode);
        Assert.Same(m.drawModeButton[2].sprites[0], m.drawModeButton[2].image.sprite);
        Assert.Same(m.drawModeButton[0].sprites[1], m.drawModeButton[0].image.sprite);

        // Game time stands still: so do the panels.
        Time.timeScale = 0f;
        var frozen = (pencils.localPosition, buckets.localPosition);
        // Thirty frames pass with a time scale of 0; a slide driven by real time or by a frame
        // count would have moved.
        kit.Step(30);
        Assert.Equal(frozen, (pencils.localPosition, buckets.localPosition));
        Time.timeScale = 1f;

        kit.RunSeconds(0.2f);
        // The margin of 1 at both ends proves that the panel is truly on its way and not resting
        // at either end.
        Assert.InRange(pencils.localPosition.Y, hidden.Y + 1, shown.Y - 1);
        Assert.InRange(buckets.localPosition.Y, hidden.Y + 1, shown.Y - 1);

        kit.RunSeconds(0.3f);
        // One more frame absorbs rounding in the summed frame times, so that the exact end
        // positions can be compared.
        kit.Step();
        Assert.Equal(hidden, pencils.localPosition);
        Assert.Equal(shown, buckets.localPosition);
    }

    /// <summary>
    /// Choosing the tool that is already active must not start a slide, or its panel would move
    /// away and come back.
    /// </summary>
    [Fact]
    public void PressingTheCurrentToolOnlyRefreshesTheToolButtons()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        var mover = kit.Parts.Panels[0].GetComponent<ButtonScript>()!;
        var before = (mover.LastMove, kit.Parts.Panels[0].localPosition);
        // Makes all the tool buttons look unselected first; otherwise the sprite check below would
        // pass without the press doing anything.
        m.UnselectAll();

        kit.Click("pencil");

        Assert.Same(m.drawModeButton[0].sprites[0], m.drawModeButton[0].image.sprite);
        // Forty frames give a slide that was started by mistake time to show itself.
        kit.Step(40);
        Assert.Equal(before, (mover.LastMove, kit.Parts.Panels[0].localPosition));
    }

    /// <summary>
    /// Channels are clamped to 0..1 and then rounded: 1.5 gives 255, -0.2 gives 0, 0.2 * 255 = 51,
    /// and 0.5 * 255 = 127.5 becomes 128.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, 255, 128, 0, 255)]
    [InlineData(1.5f, -0.2f, 0.2f, 0.5f, 255, 0, 51, 128)]
    public void AColourButtonGivesItsColourToThePaintAndTheBrushButton(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        var swatch = kit.Swatch(0, 4);
        swatch.GetComponent<Image>()!.color = new Color(r, g, b, a);

        kit.Click(swatch);

        Assert.Equal(new Color32((byte)er, (byte)eg, (byte)eb, (byte)ea), m.paintColor);
        // The brush button is coloured from the rounded bytes, so it shows 128 / 255 and not the
        // swatch's own 0.5.
        Assert.Equal(new Color(er / 255f, eg / 255f, eb / 255f, ea / 255f), m.brushSizeButton.image.color);
    }

    /// <summary>
    /// A colour picked in one panel has to be marked in the others too, so that a change of tool
    /// shows the same choice. The pick is made in the marker's panel to prove that it reaches the
    /// pencil's and the bucket's.
    /// </summary>
    [Fact]
    public void TheChosenColourIsMarkedInAllThreeColourPanels()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        kit.Click("marker");
        kit.RunSeconds(0.6f);

        kit.Click(kit.Swatch(1, 2));

        for (int panel = 0; panel < 2; panel++)
            for (int j = 0; j < PaintScene.Palette.Length; j++)
            {
                var rt = (RectTransform)kit.Parts.Panels[panel].GetChild(j);
                // The chosen pencil or marker is pushed up by 0.12 of the panel's height, from
                // 0.22..0.88 to 0.34..1, and keeps its size.
                var expected = j == 2 ? (0.34f, 1f) : (0.22f, 0.88f);
                Assert.Equal(expected, (rt.anchorMin.Y, rt.anchorMax.Y));
            }
        var buckets = kit.Parts.Panels[2];
        // Buckets do not move; the first child of each one is its mark, and exactly one mark may
        // be on.
        for (int j = 0; j < buckets.childCount; j++)
            Assert.Equal(j == 2, buckets.GetChild(j).GetChild(0).gameObject.activeSelf);
        Assert.Equal(Bytes(PaintScene.Palette[2]), m.paintColor);
    }

    /// <summary>
    /// With the sticker tool active the paint follows the press, but the marks in the colour panels
    /// stay on the first colour.
    /// </summary>
    [Fact]
    public void WithTheStickerToolAColourChangesOnlyThePaintAndTheBrushButton()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        kit.Click("sticker");
        kit.RunSeconds(0.6f);

        // The colour panels are down now; a press that still reaches one (during a slide) only changes the paint.
        m.OnBrushButtonClicked(kit.Swatch(2, 5));

        Assert.Equal(Bytes(PaintScene.Palette[5]), m.paintColor);
        Assert.Equal(PaintScene.Palette[5], m.brushSizeButton.image.color);
        Assert.True(kit.Parts.Panels[2].GetChild(0).GetChild(0).gameObject.activeSelf);
        Assert.False(kit.Parts.Panels[2].GetChild(5).GetChild(0).gameObject.activeSelf);
        Assert.Equal((0.34f, 1f), (((RectTransform)kit.Parts.Panels[0].GetChild(0)).anchorMin.Y, ((RectTransform)kit.Parts.Panels[0].GetChild(0)).anchorMax.Y));
    }

    /// <summary>
    /// The screen opens at 24, the last of the three sizes, so the first press wraps round to 8.
    /// </summary>
    [Fact]
    public void TheBrushButtonCyclesThroughThreeSizes()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        var seen = new List<(int size, Sprite? sprite)>();
        for (int i = 0; i < 3; i++)
        {
            kit.Click("brush");
            seen.Add((m.brushSize, m.brushSizeButton.image.sprite));
        }
        var s = m.brushSizeButton.sprites;
        Assert.Equal(new List<(int, Sprite?)> { (8, s[0]), (16, s[1]), (24, s[2]) }, seen);
    }

    /// <summary>
    /// The two conversions differ on fractions: 0.5 * 255 = 127.5 gives 127 truncated and 128
    /// rounded, and 0.999 * 255 = 254.745 gives 254 and 255. Swapping one for the other would shift
    /// colours by one step.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 127)]
    [InlineData(1f, 255)]
    [InlineData(0.999f, 254)]
    public void AStickerChannelIsTruncatedWhileAButtonColourIsRounded(float channel, int truncated)
    {
        Assert.Equal(truncated, PintaroManager.TruncatedByte(channel));
        Assert.Equal((int)MathF.Round(channel * 255f, MidpointRounding.ToEven), PintaroManager.NearestByte(channel));
    }

    /// <summary>
    /// Marks the first and the last pixel of an odd-sized sticker and looks for them at the same
    /// offsets in stickerBytes, which shows that the row order is kept.
    /// </summary>
    [Fact]
    public void AStickerIsReadBottomRowFirstAndItsLimitsFollowTheCanvas()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        var sticker = new Texture2D(100, 61);
        sticker.RawData[0] = 127;
        sticker.RawData[3] = 255;
        // Offset of the last pixel at four bytes each: 4 * (61 * 100 - 1) = 24396.
        int last = 4 * (61 * 100 - 1);
        sticker.RawData[last] = 200;
        sticker.RawData[last + 3] = 64;
        // Replaced before the press, because choosing the sticker is what copies its pixels and
        // size.
        m.stickers[3] = sticker;
        kit.Click("sticker");
        kit.RunSeconds(0.6f);

        kit.Click(kit.Swatch(3, 3));

        Assert.Equal((3, 100, 61, 50), (m.selectedSticker, m.stickerWidth, m.stickerHeight, m.stickerWidthHalf));
        // The largest positions at which the sticker still fits on the 1024 x 576 canvas: 1024 -
        // 100 = 924 and 576 - 61 = 515.
        Assert.Equal((924, 515), (m.texWidthMinusStickerWidth, m.texHeightMinusStickerHeight));
        Assert.Equal(new byte[] { 127, 0, 0, 255 }, m.stickerBytes[..4]);
        Assert.Equal(new byte[] { 200, 0, 0, 64 }, m.stickerBytes[last..]);
        Assert.Equal(DrawMode.Sticker, m.drawMode);
        var panel = kit.Parts.Panels[3];
        for (int j = 0; j < panel.childCount; j++) Assert.Equal(j == 3, panel.GetChild(j).GetChild(0).gameObject.activeSelf);
    }

    /// <summary>
    /// The sticker's limits depend on the canvas size, which changes when a page of another size
    /// arrives. They must be worked out again then, or stickers could be placed outside an 800 x
    /// 600 page.
    /// </summary>
    [Fact]
    public void AStickerChosenBeforeTheOutlineArrivesFitsTheOutlinesCanvas()
    {
        // Declared before the kit and therefore disposed after it, so the folder outlives the
        // screen that reads from it.
        using var assets = new TempAssets();
        var page = new Texture2D(800, 600);
        Array.Fill(page.RawData, (byte)255);
        File.WriteAllBytes(Path.Combine(assets.Folder, "pages", "wide.png"), page.EncodeToPNG());
        using var kit = new PaintScreenKit();
        ImageDownloads.AssetsRoot = assets.Folder;
        // The page is looked up under the text form of maskTexIndex, so the key "0" and the index
        // 0 below belong together.
        StoredPreferences.SetString("0", "pages/wide.png");
        PintaroManager.maskTexIndex = 0;
        kit.Engine.LoadSceneNow(PaintScene.Name);
        var m = kit.Manager;
        // The set-up ran on the 1024 x 576 page that waits for the picture.
        Assert.Equal((1024 - m.stickerWidth, 576 - m.stickerHeight), (m.texWidthMinusStickerWidth, m.texHeightMinusStickerHeight));

        var limit = DateTime.UtcNow.AddSeconds(20);
        // pixels stays null until the picture has been loaded. The wait needs frames as well as
        // real time, hence the short sleep, and the clock limit ends it if the picture never
        // comes.
        while (m.pixels == null && DateTime.UtcNow < limit) { kit.Step(); Thread.Sleep(1); }
        kit.Step();

        Assert.Equal((800, 600), (m.texWidth, m.texHeight));
        Assert.Equal((800 - m.stickerWidth, 600 - m.stickerHeight), (m.texWidthMinusStickerWidth, m.texHeightMinusStickerHeight));
    }

    /// <summary>
    /// History has two entries after one stroke, the blank page and the stroke. Undo and redo only
    /// move RedoIndex between 0 and 1; a press that was also taken for a stroke would change the
    /// count.
    /// </summary>
    [Fact]
    public void TheUndoAndRedoButtonsWalkTheHistoryWithoutAddingSteps()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        kit.Tap(kit.View(300, 300));
        // Cloned, because the comparison after redo needs the bytes as they were, whatever undo
        // does to the live array.
        var stroke = (byte[])m.pixels!.Clone();

        kit.Click("undo");
        Assert.Equal((2, 1), (m.undoPixels!.Count, m.RedoIndex));
        Assert.Equal(m.texWidth * m.texHeight, kit.CountPixels(White));

        kit.Click("redo");
        Assert.Equal((2, 0), (m.undoPixels.Count, m.RedoIndex));
        Assert.Equal(stroke, m.pixels);

        // Leaving zoom mode with its button is no stroke either.
        kit.Click("zoomIn");
        kit.Click("exit");
        Assert.Equal((2, 0), (m.undoPixels.Count, m.RedoIndex));
    }

    /// <summary>
    /// A colour or a sticker tapped at its place right after its tool was chosen, while the panels
    /// still slide (from the very next frame to just before the half second is over), is chosen;
    /// the panel then stands where it was going, and nothing is painted.
    /// </summary>
    [Theory]
    [InlineData("marker", 1, 0)]
    [InlineData("marker", 1, 6)]
    [InlineData("marker", 1, 12)]
    [InlineData("marker", 1, 18)]
    [InlineData("marker", 1, 27)]
    [InlineData("bucket", 2, 0)]
    [InlineData("bucket", 2, 15)]
    [InlineData("sticker", 3, 0)]
    [InlineData("sticker", 3, 15)]
    public void EveryTapOnAPanelCountsWhileItSlidesIn(string tool, int panel, int frames)
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        // Where the buttons of the tool's panel stand once it is up: bring it up, note them, and go back.
        kit.Click(tool);
        kit.RunSeconds(0.6f);
        const int chosen = 5;
        // Measured with the panel at rest. During the later slide the button itself is still
        // lower, so a tap here only counts if it is matched with the place the panel is going to.
        var at = PaintScreenKit.Centre(kit.Swatch(panel, chosen));
        // Going back to the pencil lets the slide under test start from a fully hidden panel.
        kit.Click("pencil");
        kit.RunSeconds(0.6f);

        kit.Click(tool);
        // With 0 frames the tap follows the tool press directly; 27 is the latest case in which
        // the panels still move.
        kit.Step(frames);
        Assert.True(m.PanelsSliding, "the panels should still be sliding");
        kit.Tap(at);

        if (panel == 3) Assert.Equal(chosen, m.selectedSticker);
        else Assert.Equal(Bytes(PaintScene.Palette[chosen]), m.paintColor);
        // The tap ends the slide early: both panels jump to their end positions instead of
        // finishing the movement.
        Assert.False(m.PanelsSliding);
        Assert.Equal(m.panelStartPos, kit.Parts.Panels[panel].localPosition);
        Assert.Equal(m.panelEndPos, kit.Parts.Panels[0].localPosition);
        Assert.Equal(m.texWidth * m.texHeight, kit.CountPixels(White));
        // The single entry is the page as opened, so the tap was not recorded as a stroke.
        Assert.Single(m.undoPixels!);

        // Once the panels rest, the catcher lets taps through to the buttons themselves.
        kit.Step(2);
        // Aims at the next swatch, since tapping the chosen one again would prove nothing.
        kit.Tap(PaintScreenKit.Centre(kit.Swatch(panel, chosen + 1)));
        if (panel == 3) Assert.Equal(chosen + 1, m.selectedSticker);
        else Assert.Equal(Bytes(PaintScene.Palette[chosen + 1]), m.paintColor);
    }

    /// <summary>
    /// Presses, drags and releases on each control with the pencil's usual gesture. Neither the
    /// canvas nor the history may change, even where the control itself ignores the touch.
    /// </summary>
    [Fact]
    public void TouchingAControlNeverPaints()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        var controls = new List<Component>();
        foreach (var name in new[] { "marker", "bucket", "sticker", "pencil", "brush", "theme", "sound" }) controls.Add(kit.Parts.Buttons[name]);
        controls.Add(kit.Swatch(0, 3));
        // Buttons that let touches through (nothing to undo yet) and plain parts of the bars stop the brush too.
        controls.Add(kit.Parts.Buttons["undo"]);
        controls.Add(kit.Parts.Buttons["redo"]);
        var bar = kit.Parts.Canvas.transform.Children.First(t => t.name == "SideBar").GetComponent<Image>()!;
        controls.Add(bar);

        foreach (var control in controls)
        {
            var at = PaintScreenKit.Centre(control);
            kit.Backend.Input.Press(at.X, at.Y);
            kit.Step();
            // A small drag after the press, as a stroke could also begin on movement and not only
            // on the first touch.
            kit.Backend.Input.MoveTo(at.X + 3, at.Y + 3);
            kit.Step(3);
            kit.Backend.Input.Release();
            kit.Step();
            // Checked after each control, so that the message can name the one that let the brush
            // through.
            Assert.True(kit.CountPixels(White) == m.texWidth * m.texHeight, $"touching {control.name} painted the canvas");
        }
        Assert.Single(m.undoPixels!);
    }
}

/// <summary>A copy of the bundled assets that a test may add pictures to.</summary>
sealed class TempAssets : IDisposable
{
    /// <summary>
    /// A fresh, uniquely named folder for each instance, so tests do not see one another's pages.
    /// </summary>
    public readonly string Folder = Directory.CreateTempSubdirectory("pintaro-assets-").FullName;

    /// <summary>
    /// Recreates the folder tree first, as File.Copy does not create missing folders.
    /// GetRelativePath carries each entry over to the same place under Folder.
    /// </summary>
    public TempAssets()
    {
        var from = PaintScreenKit.BundledAssets;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Folder, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(Folder, Path.GetRelativePath(from, file)));
        // Does nothing if the copied assets already brought this folder along.
        Directory.CreateDirectory(Path.Combine(Folder, "pages"));
    }

    public void Dispose()
    {
        // Cleaning up is best effort: an IOException, such as for a file still in use or a folder
        // already gone, leaves the test's result alone.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
