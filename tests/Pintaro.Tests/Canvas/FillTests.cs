/*
 * Checks the bucket fills, the area lock and the colour threshold on small pages drawn as text.
 * Picture puts the drawing on the canvas itself, for fills that compare canvas colours. Outline
 * moves it into the mask and leaves a white canvas, for fills and locks that follow the printed
 * lines. A fill or CreateAreaLockMask writes the lock mask, and later strokes paint only where
 * that mask is set while useLockArea is on. Most results are read back by counting red pixels, red
 * being the paint colour Blank sets.
 */
using Pintaro.Engine;
using static Pintaro.Tests.CanvasTests.Canvases;

namespace Pintaro.Tests.CanvasTests;

public class FillTests
{
    /// <summary>Builds a canvas from rows of characters, top row first: '.' white, '#' black, 'g' a grey.</summary>
    static PintaroManager Picture(byte grey, params string[] rows)
    {
        // The first row sets the width, so the other rows must be at least as long.
        int w = rows[0].Length, h = rows.Length;
        var m = Blank(w, h);
        for (int r = 0; r < h; r++)
            for (int x = 0; x < w; x++)
            {
                var c = rows[r][x] switch { '#' => Black, 'g' => new Color32(grey, grey, grey, 255), _ => White };
                // Canvas y grows upwards while the text reads downwards, so row 0 of four lands at
                // y = 3.
                Set(m.pixels!, w, x, h - 1 - r, c);
            }
        return m;
    }

    /// <summary>The same picture as an outline page: mask buffer set, white canvas, locked strokes.</summary>
    static PintaroManager Outline(params string[] rows)
    {
        var m = Picture(0, rows);
        // The drawn array becomes the mask before the canvas gets a new white one. Were both to
        // keep the same array, painting would alter the lines that bound the areas.
        m.maskPixels = m.pixels;
        m.pixels = Solid(m.texWidth, m.texHeight, White);
        m.useLockArea = true;
        // A lock mask of zeros admits no pixel, so a test must mark an area before a locked stroke
        // can show.
        m.lockMaskPixels = new byte[m.pixels.Length];
        return m;
    }

    [Fact]
    public void BucketOnAWhitePageFillsEveryPixelAndLocksThemAll()
    {
        var m = Blank(1024, 576);
        m.FloodFillWithTreshold(300, 200);
        Assert.Equal(1024 * 576, m.PixelsOf(Red).Count);
        Assert.Equal(1024 * 576, LockedCount(m.lockMaskPixels!));
    }

    /// <summary>
    /// The stale mask carries a 1 at its first byte, so both replacing the array and clearing it
    /// would be noticed.
    /// </summary>
    [Fact]
    public void BucketWithTheSeedsOwnColourChangesNothing()
    {
        var m = Picture(0, "..#..", "..#..");
        m.paintColor = White;
        var before = (byte[])m.pixels!.Clone();
        var oldLock = new byte[m.pixels.Length];
        oldLock[0] = 1;
        m.lockMaskPixels = oldLock;
        m.FloodFillWithTreshold(0, 0);
        Assert.Equal(before, m.pixels);
        Assert.Same(oldLock, m.lockMaskPixels);
        Assert.Equal(1, oldLock[0]);
    }

    /// <summary>
    /// From a white seed, grey 127 differs by exactly 128 and joins, giving 4 painted pixels. Grey
    /// 126 differs by 129, so only the two white ones are filled.
    /// </summary>
    [Theory]
    [InlineData(127, 4)]
    [InlineData(126, 2)]
    public void ChannelsWithin128OfTheSeedJoin(byte grey, int painted)
    {
        var m = Picture(grey, "..gg");
        m.FloodFillWithTreshold(0, 0);
        Assert.Equal(painted, m.PixelsOf(Red).Count);
    }

    /// <summary>
    /// The seed itself stays unpainted too: the single white pixel has no matching neighbour, and
    /// the new lock mask comes out all zero.
    /// </summary>
    [Fact]
    public void ASeedWithoutAMatchingNeighbourMakesNoRegion()
    {
        var m = Picture(0, "###", "#.#", "###");
        m.FloodFillWithTreshold(1, 1);
        Assert.Empty(m.PixelsOf(Red));
        Assert.Equal(0, LockedCount(m.lockMaskPixels!));
    }

    /// <summary>
    /// On the outline page the isolated seed yields an empty lock, which blocks the whole disc. The
    /// free page shows the full 193 pixels of a brush 8 disc.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 193)]
    public void APencilStrokeStartedOnAnIsolatedPixelPaintsOnlyWhenNotLocked(bool outlinePage, int painted)
    {
        var rows = new[] { "###", "#.#", "###" };
        var m = outlinePage ? Outline(rows) : Blank(40, 40);
        if (outlinePage) m.CreateAreaLockMask(1, 1);
        m.DrawCircle(outlinePage ? 1 : 20, outlinePage ? 1 : 20);
        Assert.Equal(painted, m.PixelsOf(Red).Count);
    }

    /// <summary>
    /// The white blocks sit at the top left and bottom right and meet only diagonally, at (1, 2)
    /// and (2, 1). Filling one must leave the other white, so only side neighbours connect.
    /// </summary>
    [Fact]
    public void AreasTouchingOnlyAtACornerStaySeparate()
    {
        var m = Picture(0, "..##", "..##", "##..", "##..");
        m.FloodFillWithTreshold(0, 3);
        Assert.Equal(4, m.PixelsOf(Red).Count);
        Assert.Equal(White, m.Pixel(2, 0));
    }

    /// <summary>
    /// In memory the last pixel of a row is followed by the first of the next: (7, 0) is index 7
    /// and (0, 1) is index 8. A fill that steps by index without checking the edge would join the
    /// two white columns.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 3)]
    [InlineData(7, 0)]
    public void SeedsOnTheEdgeNeverWrapToTheOppositeEdge(int x, int y)
    {
        var m = Picture(0, ".######.", ".######.", ".######.", ".######.");
        m.FloodFillWithTreshold(x, y);
        var red = m.PixelsOf(Red);
        Assert.Equal(4, red.Count);
        Assert.All(red, p => Assert.Equal(x, p.x));
    }

    /// <summary>
    /// A coordinate equal to the width or height is one past the last pixel and must act as that
    /// last pixel, on each axis separately. Both canvases share one mask, so only the seed differs.
    /// </summary>
    [Theory]
    [InlineData(1024, 576, 1023, 575)]
    [InlineData(1024, 0, 1023, 0)]
    [InlineData(0, 576, 0, 575)]
    public void AHitOnTheFarEdgeOfTheQuadFillsFromTheLastPixel(int x, int y, int lastX, int lastY)
    {
        var page = Pages.Outline(1024, 576, 11);
        var onEdge = Blank(1024, 576);
        onEdge.maskPixels = page.RawData;
        var onLast = Blank(1024, 576);
        onLast.maskPixels = page.RawData;
        onEdge.FloodFillMaskOnlyWithThreshold(x, y);
        onLast.FloodFillMaskOnlyWithThreshold(lastX, lastY);
        Assert.Equal(onLast.pixels, onEdge.pixels);
        Assert.Equal(onLast.lockMaskPixels, onEdge.lockMaskPixels);
        onEdge.LockAreaFillWithThresholdMaskOnly(x, y);
        Assert.Equal(onLast.lockMaskPixels, onEdge.lockMaskPixels);
    }

    /// <summary>
    /// The page (0, 0, 0, 0) and the line (0, 0, 0, 255) differ in alpha alone, so the fill has to
    /// compare that channel as well. Four columns of three rows give 12.
    /// </summary>
    [Fact]
    public void AFillOnATransparentPageStopsAtItsLines()
    {
        var m = Blank(9, 3);
        m.maskPixels = Solid(9, 3, new Color32(0, 0, 0, 0));
        for (int y = 0; y < 3; y++) Set(m.maskPixels, 9, 4, y, Black);
        m.FloodFillMaskOnlyWithThreshold(1, 1);
        var red = m.PixelsOf(Red);
        Assert.Equal(12, red.Count);
        Assert.All(red, p => Assert.True(p.x < 4));
    }

    [Fact]
    public void ABucketOnAnOutlinePageRepaintsTheWholeAreaWhateverIsPaintedInIt()
    {
        var m = Outline("...#..", "...#..", "...#..");
        m.useLockArea = false;
        m.paintColor = new Color32(0, 200, 0, 255);
        // With the lock off, this brush 8 disc covers the whole 6 x 3 canvas, line included. A
        // fill guided by canvas colours would therefore spread everywhere; following the mask it
        // stops at 9 pixels.
        m.DrawCircle(0, 0);
        m.paintColor = Red;
        m.FloodFillMaskOnlyWithThreshold(1, 1);
        Assert.Equal(9, m.PixelsOf(Red).Count);
        Assert.All(m.PixelsOf(Red), p => Assert.True(p.x < 3));
    }

    [Fact]
    public void TheLockKeepsAPencilStrokeInsideItsArea()
    {
        var rows = Enumerable.Range(0, 40).Select(_ => new string('.', 20) + "##" + new string('.', 38)).ToArray();
        var m = Outline(rows);
        m.CreateAreaLockMask(5, 20);
        // The stroke crosses the line at x 20 and 21 and runs on to 55, so discs are stamped on
        // both sides. The mask drops those beyond the area.
        m.DrawLine(new System.Numerics.Vector2(2, 20), new System.Numerics.Vector2(55, 20));
        var red = m.PixelsOf(Red);
        Assert.NotEmpty(red);
        Assert.All(red, p => Assert.True(p.x < 20));
    }

    [Fact]
    public void APencilPressOnALineColoursOnlyThatLine()
    {
        var rows = Enumerable.Range(0, 30).Select(_ => new string('.', 10) + "##" + new string('.', 18)).ToArray();
        var m = Outline(rows);
        m.CreateAreaLockMask(10, 15);
        m.DrawCircle(10, 15);
        var red = m.PixelsOf(Red);
        // The disc reaches 7 pixels up and down in both columns of the line, since 1 + 49 is still
        // below 64. That makes 15 rows in each of 2 columns.
        Assert.Equal(2 * 15, red.Count);
        Assert.All(red, p => Assert.InRange(p.x, 10, 11));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 128, true)]
    [InlineData(255, 127, true)]
    [InlineData(255, 126, false)]
    [InlineData(0, 129, false)]
    public void CompareThresholdAcceptsDifferencesUpTo128(byte a, byte b, bool close)
    {
        Assert.Equal(close, new PintaroManager().CompareThreshold(a, b));
        // The swapped call makes sure the difference is taken as an absolute value, whichever of
        // the two is the seed.
        Assert.Equal(close, new PintaroManager().CompareThreshold(b, a));
    }
}
