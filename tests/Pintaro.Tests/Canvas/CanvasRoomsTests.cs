/*
 * Checks dirty rectangles, history events, pointer mapping and the handling of outline textures.
 * The rectangle test works on a bare manager from Blank, and the history test wires a PaintCanvas
 * to a CanvasHistory by hand. The rest open a BoardScene, whose simulated input and engine steps
 * carry a stroke through to the headless backend's counters. A scene replaces global services and
 * is disposed at the end of its test. Differing and Inside supply the independent measure against
 * which a reported rectangle is judged.
 */
using System.Numerics;
using Pintaro.Engine;
using static Pintaro.Tests.CanvasTests.Canvases;

namespace Pintaro.Tests.CanvasTests;

/// <summary>
/// The canvas reports the rectangle it changed and only that goes to the device; the history tells
/// its listeners of every change; the view onto the board maps view points where the board's own
/// collider says the pointer is.
/// </summary>
public class CanvasRoomsTests
{
    /// <summary>The smallest rectangle holding every pixel that differs between two pages.</summary>
    static PixelRect Differing(byte[] a, byte[] b, int w)
    {
        // The union grows from the empty rectangle, so identical pages return Empty. A byte offset
        // becomes a pixel by dividing by 4: with w = 160, offset 25684 is pixel 6421, which is x
        // 21, y 40.
        var area = PixelRect.Empty;
        for (int i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2] || a[i + 3] != b[i + 3])
                area = area.Union(new PixelRect(i / 4 % w, i / 4 / w, 1, 1));
        return area;
    }

    /// <summary>
    /// An empty inner rectangle counts as inside anything, so callers must first assert that
    /// something changed or the check proves nothing.
    /// </summary>
    static bool Inside(PixelRect inner, PixelRect outer) =>
        inner.IsEmpty || (inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax);

    /// <summary>
    /// Each case picks one operation and its point. The corner and edge cases reach past the page,
    /// where the changed area is smaller than the operation's nominal reach.
    /// </summary>
    [Theory]
    [InlineData("disc", 16, 16, 16)]
    [InlineData("disc at the corner", 0, 0, 8)]
    [InlineData("marker disc", 100, 50, 8)]
    [InlineData("line", 20, 20, 8)]
    [InlineData("sticker", 60, 30, 8)]
    [InlineData("sticker at the edge", 158, 88, 8)]
    [InlineData("bucket", 5, 5, 8)]
    public void EveryOperationReportsARectangleHoldingWhatItChanged(string operation, int x, int y, int brush)
    {
        const int w = 160, h = 90;
        var m = Blank(w, h, brush: brush);
        // A bar across the page keeps the bucket's area to its lower part.
        for (int bx = 0; bx < w; bx++) Set(m.pixels!, w, bx, 40, Black);
        // The sticker's limits are derived from the page size, so it is given only after Blank has
        // set that size.
        RasterTests.GiveSticker(m, 12, 10, Red);
        // The operations write into the pixel array in place, so the comparison needs a copy taken
        // beforehand.
        var before = (byte[])m.pixels!.Clone();
        switch (operation)
        {
            case "disc": case "disc at the corner": m.DrawCircle(x, y); break;
            case "marker disc": m.DrawAdditiveCircle(x, y); break;
            case "line": m.DrawLine(new Vector2(x, y), new Vector2(x + 70, y + 45)); break;
            case "sticker": case "sticker at the edge": m.DrawSticker(x, y); break;
            case "bucket": m.FloodFillWithTreshold(x, y); break;
        }
        var changed = Differing(before, m.pixels!, w);
        var reported = m.canvas.Pending;

        Assert.False(changed.IsEmpty);
        Assert.True(Inside(changed, reported), $"{operation} changed {changed} but reported {reported}");
        // The report is the operation's own reach, not the page.
        Assert.True(reported.Area <= changed.Area + 4L * (changed.Width + changed.Height) * brush + 4L * brush * brush,
            $"{operation} changed {changed} and reported as much as {reported}");
    }

    [Fact]
    public void AStrokeFrameSendsOnlyItsRectangleToTheDevice()
    {
        using var scene = new BoardScene();
        var m = scene.Open();
        scene.Pencil(brush: 8);
        scene.Press(300, 300);
        // The counter is a running total and the press has already sent its own disc, so the
        // difference isolates the frame of the move. The lower bound of 1 in the assertion also
        // catches a frame that sends nothing.
        long before = scene.Backend.UploadedBytes;
        scene.MoveTo(320, 300);
        long frame = scene.Backend.UploadedBytes - before;

        // A disc and a line of 20 pixels, brush 8: a rectangle of 36 x 16 pixels, not the 2.25 MiB page.
        Assert.InRange(frame, 1, 36 * 16 * 4);
        scene.Release();
        Assert.Equal(m.pixels, m.tex!.RawData);
        // Texture and canvas share one array, so painting needs no copy on the CPU before the
        // upload.
        Assert.Same(m.pixels, m.tex.RawData);
    }

    /// <summary>
    /// Six calls must give four events. The early Undo and Begin account for a single Counter event
    /// between them, and the second Redo has nothing ahead of it and stays silent.
    /// </summary>
    [Fact]
    public void TheHistoryTellsItsListenersOfEveryChangeAndWhatCanBeUndone()
    {
        var canvas = new PaintCanvas { Width = 4, Height = 2 };
        canvas.NewPage();
        var history = new CanvasHistory(canvas);
        var heard = new List<(HistoryChange, bool, bool)>();
        // The flags are read inside the callback, which requires the history to have updated its
        // state before it raises the event.
        history.Changed += c => heard.Add((c, history.CanUndo, history.CanRedo));

        history.Undo();
        history.Begin(canvas.Pixels!);
        canvas.Pixels![0] = 7;
        history.Record();
        history.Undo();
        history.Redo();
        history.Redo();

        Assert.Equal(new[]
        {
            (HistoryChange.Counter, false, false),
            (HistoryChange.Recorded, true, false),
            (HistoryChange.Undone, false, true),
            (HistoryChange.Redone, true, false),
        }, heard);
        Assert.Equal(7, canvas.Pixels[0]);
        // Redo must bring the step back as a copy. If canvas and step shared an array, the next
        // stroke would rewrite history.
        Assert.NotSame(canvas.Pixels, history.Steps![1]);
    }

    /// <summary>
    /// Runs once with the view untouched and once with the camera size reduced by 80 and the rig
    /// moved to (60, -40). The mesh collider's ray cast is the reference, sampled on a grid of 11 x
    /// 9 view points.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheViewOntoTheBoardFindsThePointTheBoardsColliderFinds(int zoomSteps)
    {
        using var scene = new BoardScene();
        var m = scene.Open();
        var rig = SceneObject.Find(PaintBoard.ZoomRootName)!.transform;
        Camera.main!.orthographicSize -= 40 * zoomSteps;
        rig.position = new Vector3(30 * zoomSteps, -20 * zoomSteps, 0);
        for (float vx = 10; vx < 1920; vx += 190)
            for (float vy = 7; vy < 1080; vy += 130)
            {
                var view = new Vector2(vx, vy);
                var ray = Camera.main.ScreenPointToRay(new Vector3(view, 0));
                bool cast = m.GetComponent<MeshCollider>()!.Cast(ray, float.PositiveInfinity, out var hit);
                var point = m.boardView.CanvasPoint(view, out var world);
                // Hits and misses must both agree: CanvasPoint returns null exactly where the ray
                // misses the board. Only hits have coordinates to compare.
                Assert.Equal(cast, point != null);
                if (!cast) continue;
                // Texture coordinates are fractions of the board, so they are scaled to canvas
                // pixels first. The tolerance is a hundredth of a pixel.
                Assert.InRange(point!.Value.X - hit.textureCoord.X * m.texWidth, -0.01f, 0.01f);
                Assert.InRange(point.Value.Y - hit.textureCoord.Y * m.texHeight, -0.01f, 0.01f);
                Assert.InRange(Vector3.Distance(world, hit.point), 0f, 0.01f);
            }
    }

    [Fact]
    public void AnOutlinePageIsDrawnFromItsSoftenedCopyAndThePictureIsKeptOnce()
    {
        using var scene = new BoardScene();
        var page = Texture2D.Solid(320, 180, Color.clear);
        for (int y = 0; y < 180; y++)
            for (int x = 150; x < 154; x++) Set(page.RawData, 320, x, y, Black);
        // The picture has to be stored before Open, because the scene looks up its address under
        // the index while loading.
        scene.StorePicture(0, "bar.png", page);
        var m = scene.Open(0, "ColoringList0");
        var material = m.GetComponent<MeshRenderer>()!.material!;
        // The softened copy is made off the main thread and bound by a later frame.
        var limit = DateTime.UtcNow.AddSeconds(20);
        // The deadline turns a copy that never arrives into a failed assertion below instead of an
        // endless loop.
        while (material.GetTexture(OutlineLook.Property) == null && DateTime.UtcNow < limit)
        {
            scene.Engine.Step(1f / 60);
            Thread.Sleep(1);
        }
        scene.Engine.Step(1f / 60);

        var soft = material.GetTexture(OutlineLook.Property);
        Assert.NotNull(soft);
        // The mask pixels are the texture's own array, so the picture takes up CPU memory once.
        // The mask texture is also absent from the device, where only the softened copy lives.
        Assert.Same(m.maskTex!.RawData, m.maskPixels);
        Assert.Contains(soft, scene.Backend.LiveTextures);
        Assert.DoesNotContain(m.maskTex, scene.Backend.LiveTextures);
        // Only the device reads the copy: its pixels left the CPU once they were sent.
        Assert.False(soft!.IsReadable);
    }
}
