/*
 * Compares the board's three fills with a slow reference walk over the same picture. Load turns a
 * name from PagesToTry into a picture, the board reads it as its mask, and ten pseudo-random
 * points and the four corners serve as seeds. Walk returns the region, compared with
 * lockMaskPixels, and the pixel offsets, replayed to build the expected canvas. One board serves
 * all seeds of a page, so pixels are set anew before each painting fill and paintColor goes back
 * to Red at the end.
 */
using Pintaro.Engine;
using static Pintaro.Tests.CanvasTests.Canvases;

namespace Pintaro.Tests.CanvasTests;

/// <summary>The fills against a plain pixel-by-pixel breadth-first walk, on outline pages and on noise.</summary>
public class ReferenceFillTests
{
    /// <summary>The walk as the game describes it: queue, four neighbours, seed joining only through a neighbour.</summary>
    static (byte[] region, List<int> order) Walk(byte[] src, int w, int h, int sx, int sy)
    {
        // Four bytes a pixel like the picture, but only a pixel's first byte is set, to 1;
        // lockMaskPixels must match this layout byte for byte.
        var region = new byte[w * h * 4];
        var order = new List<int>();
        int s = 4 * (sy * w + sx);
        byte r = src[s], g = src[s + 1], b = src[s + 2], a = src[s + 3];
        // The limit is inclusive and compares with the seed's colour, not the neighbour's: for a
        // seed channel of 255, 127 still joins and 126 does not.
        bool Close(byte u, byte v) => Math.Abs(u - v) <= 128;
        var queue = new Queue<(int x, int y)>();
        // The seed is queued unmarked, so it joins only when a matching neighbour reaches back to
        // it; without one, region and order stay empty.
        queue.Enqueue((sx, sy));
        while (queue.Count > 0)
        {
            var (cx, cy) = queue.Dequeue();
            foreach (var (nx, ny) in new[] { (cx, cy - 1), (cx + 1, cy), (cx - 1, cy), (cx, cy + 1) })
            {
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                int p = 4 * (ny * w + nx);
                if (region[p] != 0) continue;
                if (!(Close(src[p], r) && Close(src[p + 1], g) && Close(src[p + 2], b) && Close(src[p + 3], a))) continue;
                queue.Enqueue((nx, ny));
                order.Add(p);
                // Marking at queueing time keeps a pixel from entering order twice.
                region[p] = 1;
            }
        }
        return (region, order);
    }

    public static IEnumerable<object[]> PagesToTry()
    {
        foreach (var file in Pages.Bundled().Take(6)) yield return new object[] { Path.GetFileName(file) };
        yield return new object[] { "outline:1" };
        yield return new object[] { "outline:2:transparent" };
        yield return new object[] { "noise:3" };
        yield return new object[] { "binary-noise:4" };
        yield return new object[] { "binary-noise:5" };
    }

    static Texture2D Load(string name)
    {
        var parts = name.Split(':');
        switch (parts[0])
        {
            case "outline": return Pages.Outline(320, 180, int.Parse(parts[1]), parts.Length > 2);
            case "noise":
            case "binary-noise":
                // The number in the name seeds the generator, so a failing page can be run again
                // with the same noise.
                var rnd = new Random(int.Parse(parts[1]));
                var t = new Texture2D(257, 131);
                rnd.NextBytes(t.RawData);
                if (parts[0] == "binary-noise")
                    for (int i = 0; i < t.RawData.Length; i += 4)
                    {
                        // Two colours in roughly equal parts: regions of every shape, close to the percolation threshold.
                        byte v = rnd.Next(100) < 55 ? (byte)255 : (byte)0;
                        t.RawData[i] = t.RawData[i + 1] = t.RawData[i + 2] = v;
                        t.RawData[i + 3] = 255;
                    }
                return t;
            default:
                return Texture2D.FromFile(Pages.Bundled().First(f => Path.GetFileName(f) == name));
        }
    }

    [Theory]
    [MemberData(nameof(PagesToTry))]
    public void FillsMatchThePlainWalk(string page)
    {
        var picture = Load(page);
        int w = picture.width, h = picture.height;
        var m = Blank(w, h);
        m.maskTex = picture;
        m.ReadMaskImage();
        var mask = m.maskPixels!;
        var rnd = new Random(w * 31 + h);
        var seeds = Enumerable.Range(0, 10).Select(_ => (rnd.Next(w), rnd.Next(h)))
            .Concat(new[] { (0, 0), (w - 1, h - 1), (0, h - 1), (w - 1, 0) });
        foreach (var (x, y) in seeds)
        {
            var (region, order) = Walk(mask, w, h, x, y);

            m.LockAreaFillWithThresholdMaskOnly(x, y);
            Assert.Equal(region, m.lockMaskPixels);

            m.pixels = Solid(w, h, White);
            m.FloodFillMaskOnlyWithThreshold(x, y);
            var expected = Solid(w, h, White);
            // An offset p becomes a column and a row: with w = 257, p = 1032 is pixel 258, so x =
            // 1 and y = 1.
            foreach (var p in order) Set(expected, w, p / 4 % w, p / 4 / w, Red);
            Assert.Equal(expected, m.pixels);
            Assert.Equal(region, m.lockMaskPixels);

            // The blank-page bucket reads the canvas it paints into.
            m.pixels = (byte[])mask.Clone();
            // Four different channel values make a swapped channel show.
            m.paintColor = new Color32(1, 2, 3, 4);
            var canvasWalk = Walk(mask, w, h, x, y);
            var painted = (byte[])mask.Clone();
            foreach (var p in canvasWalk.order) Set(painted, w, p / 4 % w, p / 4 / w, m.paintColor);
            m.FloodFillWithTreshold(x, y);
            Assert.Equal(painted, m.pixels);
            Assert.Equal(canvasWalk.region, m.lockMaskPixels);
            m.paintColor = Red;
        }
    }
}
