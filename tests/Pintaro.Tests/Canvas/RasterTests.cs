/*
 * Checks the pixel results of discs, marker stamps, lines and stickers on bare canvases, without a
 * scene. Each test makes a canvas with Blank, calls one drawing method and reads the pixels back,
 * either by colour or against a rule worked out in the test. The expected counts pin down the
 * rounding and edge rules, so a changed comparison or conversion shows up as a different number.
 * GiveSticker prepares the sticker fields and also serves the rectangle tests.
 */
using System.Numerics;
using Pintaro.Engine;
using static Pintaro.Tests.CanvasTests.Canvases;

namespace Pintaro.Tests.CanvasTests;

public class RasterTests
{
    /// <summary>
    /// The radius itself is excluded. For brush 8 the four points such as (8, 0) give 64, which is
    /// not below 64, leaving 193 pixels.
    /// </summary>
    [Theory]
    [InlineData(8, 193)]
    [InlineData(16, 793)]
    [InlineData(24, 1789)]
    public void DiscHoldsThePixelsStrictlyInsideTheRadius(int brush, int expected)
    {
        var m = Blank(100, 100, brush: brush);
        m.DrawCircle(50, 50);
        var red = m.PixelsOf(Red);
        Assert.Equal(expected, red.Count);
        Assert.All(red, p => Assert.True((p.x - 50) * (p.x - 50) + (p.y - 50) * (p.y - 50) < brush * brush));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(63, 31)]
    [InlineData(0, 31)]
    public void DiscAtACornerIsClippedNeverWrapped(int x, int y)
    {
        var m = Blank(64, 32);
        m.DrawCircle(x, y);
        // The expected count is worked out afresh from the circle rule and the page limits. The
        // distance check afterwards catches pixels that kept the count right but wrapped to the
        // far side.
        int expected = 0;
        for (int ty = -8; ty < 8; ty++)
            for (int tx = -8; tx < 8; tx++)
                if (tx * tx + ty * ty < 64 && x + tx is >= 0 and < 64 && y + ty is >= 0 and < 32) expected++;
        var red = m.PixelsOf(Red);
        Assert.Equal(expected, red.Count);
        Assert.All(red, p => Assert.True(Math.Abs(p.x - x) < 8 && Math.Abs(p.y - y) < 8));
    }

    /// <summary>
    /// A mask of zeros matters only while the lock is on. With it off, both kinds of disc change
    /// 193 pixels, whatever the mask holds.
    /// </summary>
    [Theory]
    [InlineData(false, false, 193)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 193)]
    [InlineData(true, true, 0)]
    public void AnEmptyLockStopsBothDiscs(bool locked, bool marker, int changed)
    {
        var m = Blank(40, 40);
        m.useLockArea = locked;
        m.lockMaskPixels = new byte[40 * 40 * 4];
        if (marker) m.DrawAdditiveCircle(20, 20); else m.DrawCircle(20, 20);
        Assert.Equal(40 * 40 - changed, m.PixelsOf(White).Count);
    }

    /// <summary>
    /// Full alpha takes green from 255 to 229.5, stored as 229. Alpha 128 halves the step to about
    /// 12.8, giving 242. The canvas stays opaque either way.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0, 255, 255, 229, 229, 255)]
    [InlineData(255, 0, 0, 128, 255, 242, 242, 255)]
    public void MarkerStampMovesATenthOfTheWay(byte r, byte g, byte b, byte a, byte er, byte eg, byte eb, byte ea)
    {
        var m = Blank(40, 40);
        m.paintColor = new Color32(r, g, b, a);
        m.DrawAdditiveCircle(20, 20);
        Assert.Equal(new Color32(er, eg, eb, ea), m.Pixel(20, 20));
    }

    /// <summary>
    /// Fractions are cut off, which favours lower values. Going up, 246 + 0.9 becomes 246 again and
    /// never gets further; going down, 1 - 0.1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, 255, new[] { 25, 48, 68, 86 }, 246)]
    [InlineData(255, 0, new[] { 229, 206, 185, 166 }, 0)]
    public void RepeatedMarkerStampsReachALowerValueButStallBelowAHigherOne(byte start, byte paint, int[] first, int final)
    {
        var m = Blank(20, 20, new Color32(start, start, start, 255));
        m.paintColor = new Color32(paint, paint, paint, 255);
        var seen = new List<int>();
        for (int i = 0; i < 200; i++) { m.DrawAdditiveCircle(10, 10); seen.Add(m.Pixel(10, 10).r); }
        Assert.Equal(first, seen.Take(first.Length));
        Assert.Equal(final, seen[^1]);
        // The value 50 entries from the end must match too, which shows the colour has settled and
        // is not still creeping.
        Assert.Equal(final, seen[^50]);
    }

    /// <summary>
    /// The first stamp falls on the fifth point, x = 4, and the next on x = 9. The end at x = 10
    /// gets no disc of its own.
    /// </summary>
    [Fact]
    public void LineStampsEveryFifthPointForBrushEight()
    {
        var line = Blank(40, 20);
        line.DrawLine(new Vector2(0, 0), new Vector2(10, 0));
        var discs = Blank(40, 20);
        discs.DrawCircle(4, 0);
        discs.DrawCircle(9, 0);
        Assert.Equal(discs.pixels, line.pixels);
    }

    /// <summary>
    /// Both ends fall in pixel (5, 5), so the line has one point. Brush 8 never reaches its fifth
    /// point; brush 1 stamps at once, and its disc is just the centre pixel.
    /// </summary>
    [Theory]
    [InlineData(8, 0)]
    [InlineData(1, 1)]
    public void LineOfOnePointStampsOnlyWithBrushOne(int brush, int painted)
    {
        var m = Blank(20, 20, brush: brush);
        m.DrawLine(new Vector2(5.7f, 5.2f), new Vector2(5.1f, 5.9f));
        Assert.Equal(painted, m.PixelsOf(Red).Count);
    }

    /// <summary>
    /// Near an edge the sticker is shifted, not cut: at x = 10 the left side would be 10 - 32 = -22
    /// and becomes 0. At the far corner it starts at 1024 - 64 = 960 and 576 - 32 = 544, and all
    /// its pixels still land.
    /// </summary>
    [Theory]
    [InlineData(64, 64, 10, 10, 0, 63, 1, 64)]
    [InlineData(64, 32, 100, 100, 68, 131, 68, 99)]
    [InlineData(64, 32, 1024, 576, 960, 1023, 544, 575)]
    public void StickerIsCentredAndClampedToTheCanvas(int w, int h, int px, int py, int left, int right, int bottom, int top)
    {
        var m = Blank(1024, 576);
        GiveSticker(m, w, h, new Color32(0, 0, 255, 255));
        m.DrawSticker(px, py);
        var blue = m.PixelsOf(new Color32(0, 0, 255, 255));
        Assert.Equal(w * h, blue.Count);
        Assert.Equal((left, right, bottom, top), (blue.Min(p => p.x), blue.Max(p => p.x), blue.Min(p => p.y), blue.Max(p => p.y)));
    }

    /// <summary>
    /// There is no blending: alpha 1 already overwrites all four channels, alpha included, while
    /// alpha 0 leaves the canvas pixel alone.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void StickerPixelsReplaceTheCanvasUnlessFullyTransparent(byte alpha)
    {
        var m = Blank(100, 100);
        var c = new Color32(10, 20, 30, alpha);
        GiveSticker(m, 8, 8, c);
        m.DrawSticker(50, 50);
        Assert.Equal(alpha == 0 ? White : c, m.Pixel(50, 50));
    }

    internal static void GiveSticker(PintaroManager m, int w, int h, Color32 c)
    {
        m.stickerWidth = w;
        m.stickerHeight = h;
        m.stickerWidthHalf = w / 2;
        m.stickerBytes = Solid(w, h, c);
        // These limits depend on the canvas size, so call this after the canvas is made, and again
        // if its size changes.
        m.texWidthMinusStickerWidth = m.texWidth - w;
        m.texHeightMinusStickerHeight = m.texHeight - h;
    }
}
