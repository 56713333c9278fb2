using OpenCvSharp;
using OpenCvSharp.XImgProc;

namespace Pintaro.OwnPages;

/// <summary>
/// A drawing on paper (a photographed or scanned outline, a child's felt-pen drawing, clip art)
/// turned into a page: ink is told from paper against the paper's own brightness nearby, so a
/// shadow across the sheet or a lamp in one corner does not turn into ink; dust is dropped and so
/// is a table round the sheet, but a line that runs off the picture's edge is drawing like any
/// other. The lines are redrawn along their middle at the page's line width, line ends are joined
/// to the lines they point at, what is solid stays solid, and a silhouette becomes its outline.
/// </summary>
internal static class LineArt
{
    /// <summary>A line end this many page pixels or less from another line it points at is joined to it.</summary>
    public const double ClosedGap = 9;

    /// <summary>Paper between redrawn lines up to this many page pixels wide is closed over.</summary>
    const double HairGap = 3;

    /// <summary>Ink thicker than this many page pixels stays solid (eyes, wheels) instead of becoming a line.</summary>
    const double SolidWidth = 2.5 * PageGeometry.LineWidth;

    /// <summary>A solid piece that holds a disc this wide (page pixels) is a shape to colour in (a silhouette): it becomes its outline.</summary>
    const double ShapeWidth = 6 * PageGeometry.LineWidth;

    /// <summary>Ink pieces smaller than this many page pixels are dust.</summary>
    const double SpeckArea = 6;

    /// <summary>Ink is where the picture is darker than this share of its paper; the cut is chosen per picture within these bounds.</summary>
    const double DarkestCut = 0.55, LightestCut = 0.84;

    /// <param name="source">The part of the family's picture the drawing came from, when it is not <paramref name="bgr"/> itself (a straightened sheet: none).</param>
    public static OwnPage? Make(Mat bgr, out string problem, Rect2d? source = null)
    {
        problem = "";
        using var ink = InkOf(bgr);
        // A straightened sheet's edge may keep a sliver of the table or of the sheet's shadow.
        if (source is { Width: 0 }) RemoveEdgeSlivers(ink);

        var box = Masks.InkBox(ink);
        if (box is not { } drawing) { problem = "no drawing was found on it"; return null; }

        // From here on the drawing lies on paper with a margin round it (the crop below is padded
        // with paper): a line that ran off the picture's edge ends there like any other line end.

        // The drawing alone (not the paper around it) fills the box.
        var fit = PageFinish.FitInBox(drawing.Width, drawing.Height);
        double scale = fit.Width / drawing.Width * PageFinish.Supersample;
        int pad = (int)Math.Ceiling(PageGeometry.LineWidth * PageFinish.Supersample / scale);
        var padded = new Rect(drawing.X - pad, drawing.Y - pad, drawing.Width + 2 * pad, drawing.Height + 2 * pad);
        using var framed = new Mat();
        Cv2.CopyMakeBorder(ink, framed, pad, pad, pad, pad, BorderTypes.Constant, Scalar.All(0));
        using var crop = new Mat(framed, new Rect(padded.X + pad, padded.Y + pad, padded.Width, padded.Height));
        var size = new Size(Math.Max(1, (int)Math.Round(padded.Width * scale)), Math.Max(1, (int)Math.Round(padded.Height * scale)));
        // A thin line brought down to a fraction of a pixel still counts; it is redrawn anyway.
        using var work = Masks.Resized(crop, size, scale < 1 ? 0.2 : 0.5);

        using var lines = Redraw(work, PageFinish.Supersample);
        var content = new Rect2d(pad * scale, pad * scale, drawing.Width * scale, drawing.Height * scale);
        return PageFinish.Finish(lines, content, PageStyle.LineArt, source ?? new Rect2d(drawing.X, drawing.Y, drawing.Width, drawing.Height));
    }

    /// <summary>
    /// Where the picture has ink: each pixel's darkest channel (a yellow felt pen is as much ink as
    /// a black one) against the brightest paper around it.
    /// </summary>
    public static Mat InkOf(Mat bgr)
    {
        using var darkest = new Mat();
        var channels = bgr.Split();
        try
        {
            Cv2.Min(channels[0], channels[1], darkest);
            Cv2.Min(darkest, channels[2], darkest);
        }
        finally { foreach (var c in channels) c.Dispose(); }

        // Paper grain and sensor noise are smoothed away first, in proportion to the picture's size.
        double grain = Math.Max(0.8, Math.Max(bgr.Width, bgr.Height) / 1600.0);
        Cv2.GaussianBlur(darkest, darkest, new Size(0, 0), grain);

        using var paper = PaperBrightness(darkest);
        using var share = new Mat();
        using var darkestF = new Mat();
        darkest.ConvertTo(darkestF, MatType.CV_32F);
        Cv2.Divide(darkestF, paper, share, 255.0);
        using var share8 = new Mat();
        share.ConvertTo(share8, MatType.CV_8U);

        // Otsu finds the cut between the two populations (paper and ink); a picture that is nearly
        // all paper would have it split the paper's own noise, so the cut is kept within bounds.
        using var scratch = new Mat();
        double otsu = Cv2.Threshold(share8, scratch, 0, 255, ThresholdTypes.Otsu | ThresholdTypes.Binary);
        double cut = Math.Clamp(otsu, DarkestCut * 255, LightestCut * 255);
        var ink = new Mat();
        Cv2.Threshold(share8, ink, cut, 255, ThresholdTypes.BinaryInv);

        double pagePixel = Math.Max(bgr.Width, bgr.Height) / (double)PageGeometry.Width;
        Masks.RemoveSpecks(ink, Math.Max(3, (int)(SpeckArea * pagePixel * pagePixel)));
        RemoveTable(ink, pagePixel);
        return ink;
    }

    /// <summary>A dark mass this large (a share of the picture) that runs along its edge is no line.</summary>
    const double TableShare = 0.02;

    /// <summary>…when it runs along at least this share of the picture's edge…</summary>
    const double TableEdgeShare = 0.15;

    /// <summary>…and is at least this many page line widths thick somewhere.</summary>
    const double TableThickness = 3;

    /// <summary>
    /// A sheet photographed on a table has the table round it, dark against the paper: a large,
    /// thick piece of "ink" running along the picture's edge. Lines that run off the edge are
    /// thin, and a silhouette cut to its own size touches the edge only here and there: both stay.
    /// </summary>
    static void RemoveTable(Mat ink, double pagePixel)
    {
        using var labels = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(ink, labels, stats, centroids, PixelConnectivity.Connectivity8, MatType.CV_32S);
        var table = new bool[n];
        bool any = false;
        var l = Masks.Ints(labels);
        var contact = new int[n];
        int iw = ink.Width, ih = ink.Height;
        for (int x = 0; x < iw; x++) { contact[l[x]]++; contact[l[(ih - 1) * iw + x]]++; }
        for (int y = 0; y < ih; y++) { contact[l[y * iw]]++; contact[l[y * iw + iw - 1]]++; }
        double perimeter = 2.0 * (iw + ih);
        var candidates = new List<int>();
        for (int i = 1; i < n; i++)
            if (contact[i] >= TableEdgeShare * perimeter && stats.At<int>(i, (int)ConnectedComponentsTypes.Area) > TableShare * iw * ih) candidates.Add(i);
        if (candidates.Count == 0) return;
        using (var distance = new Mat())
        {
            Cv2.DistanceTransform(ink, distance, DistanceTypes.L2, DistanceTransformMasks.Mask5);
            var d = Masks.Floats(distance);
            var thickest = new float[n];
            for (int i = 0; i < d.Length; i++)
                if (d[i] > thickest[l[i]]) thickest[l[i]] = d[i];
            foreach (var i in candidates)
                if (2 * thickest[i] >= TableThickness * PageGeometry.LineWidth * pagePixel) table[i] = any = true;
        }
        if (!any) return;
        using var tableMask = new Mat(ink.Size(), MatType.CV_8UC1, Scalar.All(0));
        var px = Masks.Bytes(ink);
        var t = Masks.Bytes(tableMask);
        for (int i = 0; i < px.Length; i++)
            if (table[l[i]]) { px[i] = 0; t[i] = 255; }

        // The sheet's edge leaves crumbs along the table (a corner, a fold in shadow): what lies
        // right beside it goes too.
        using var near = Masks.Grow(tableMask, Math.Max(2, 0.01 * Math.Max(ink.Width, ink.Height)));
        n = Cv2.ConnectedComponents(ink, labels, PixelConnectivity.Connectivity8, MatType.CV_32S);
        var crumb = new bool[n];
        var g = Masks.Bytes(near);
        l = Masks.Ints(labels);
        for (int i = 0; i < px.Length; i++)
            if (g[i] != 0 && l[i] != 0) crumb[l[i]] = true;
        for (int i = 0; i < px.Length; i++)
            if (crumb[l[i]]) px[i] = 0;
    }

    /// <summary>Ink lying this close to a straightened sheet's edge (a share of its size)…</summary>
    const double SliverBand = 0.03;

    /// <summary>
    /// Takes off every piece of ink that lies mostly (two thirds of it) in a thin band along the
    /// edge of a straightened sheet: what the sheet's outline missed of the table and the shadow.
    /// A line that runs to the sheet's edge lies mostly inside and stays.
    /// </summary>
    static void RemoveEdgeSlivers(Mat ink)
    {
        using var labels = new Mat();
        int n = Cv2.ConnectedComponents(ink, labels, PixelConnectivity.Connectivity8, MatType.CV_32S);
        if (n <= 1) return;
        var l = Masks.Ints(labels);
        int w = ink.Width, h = ink.Height, band = Math.Max(2, (int)(SliverBand * Math.Min(w, h)));
        var inBand = new int[n];
        var all = new int[n];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int v = l[y * w + x];
                if (v == 0) continue;
                all[v]++;
                if (x < band || y < band || x >= w - band || y >= h - band) inBand[v]++;
            }
        var px = Masks.Bytes(ink);
        for (int i = 0; i < px.Length; i++)
            if (l[i] != 0 && inBand[l[i]] * 3 >= all[l[i]] * 2) px[i] = 0;
    }

    /// <summary>
    /// The paper's brightness at every pixel: the brightest value nearby (lines are thin, so paper
    /// is always near), taken on an eighth of the picture and smoothed; it follows shadows and
    /// light falling across the sheet, which change slowly, but not the lines.
    /// </summary>
    static Mat PaperBrightness(Mat grey)
    {
        const int Step = 8;
        var smallSize = new Size(Math.Max(1, grey.Width / Step), Math.Max(1, grey.Height / Step));
        using var small = new Mat();
        Cv2.Resize(grey, small, smallSize, 0, 0, InterpolationFlags.Area);
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(9, 9));
        Cv2.Dilate(small, small, kernel);
        Cv2.Blur(small, small, new Size(9, 9));
        using var paper8 = new Mat();
        Cv2.Resize(small, paper8, grey.Size(), 0, 0, InterpolationFlags.Linear);
        var paper = new Mat();
        paper8.ConvertTo(paper, MatType.CV_32F);
        // Paper never counts as darker than a dim grey, so a dark picture is not read as all paper.
        Cv2.Max(paper, 48.0, paper);
        return paper;
    }

    /// <summary>
    /// The ink at <paramref name="scale"/> times the page's scale, redrawn at the page's line width
    /// along its middle, with line ends joined to the lines they point at. What is solid in the
    /// drawing stays solid (a pupil, a nose, a bold stroke), except a shape large enough to colour
    /// in, which becomes its outline (its holes keep theirs). Nothing else is filled: close lines
    /// of a dense pattern stay apart.
    /// </summary>
    static Mat Redraw(Mat ink, int scale)
    {
        using var skeleton = new Mat();
        CvXImgProc.Thinning(ink, skeleton, ThinningTypes.ZHANGSUEN);
        JoinFacingEnds(skeleton, ClosedGap * scale, 2 * PageGeometry.LineWidth * scale);
        using var drawn = Masks.Grow(skeleton, PageGeometry.LineWidth * scale / 2.0 - 0.5);
        // A hair's breadth left between two redrawn lines (ends that met at a slant, a fork at a
        // tip) is no gap anybody drew: it is closed, and nothing wider is.
        var lines = Masks.Close(drawn, HairGap * scale / 2);

        // A shape to colour in: the whole piece of ink it belongs to is drawn as its outline, so
        // a silhouette's thin legs and tail stay solid and its body becomes an area.
        using var shapes = Shapes(ink, ShapeWidth * scale);
        if (Cv2.CountNonZero(shapes) > 0)
        {
            // The outline runs along the shape's edge, half a line inside and half outside, as a
            // line drawn round it would.
            using var inside = Masks.Shrink(shapes, PageGeometry.LineWidth * scale / 2.0);
            Cv2.Subtract(lines, inside, lines);
            using var grown = Masks.Grow(shapes, PageGeometry.LineWidth * scale / 2.0);
            using var ring = new Mat();
            Cv2.Subtract(grown, inside, ring);
            Cv2.BitwiseOr(lines, ring, lines);
        }

        using var core = Masks.Shrink(ink, SolidWidth * scale / 2);
        if (Cv2.CountNonZero(core) == 0) return lines;
        using var solid = Masks.Grow(core, SolidWidth * scale / 2);
        Cv2.BitwiseAnd(solid, ink, solid);
        Cv2.Subtract(solid, shapes, solid);
        Cv2.BitwiseOr(lines, solid, lines);
        return lines;
    }

    /// <summary>The pieces of ink that hold a disc <paramref name="width"/> wide somewhere.</summary>
    static Mat Shapes(Mat solid, double width)
    {
        var shapes = new Mat(solid.Size(), MatType.CV_8UC1, Scalar.All(0));
        using var core = Masks.Shrink(solid, width / 2);
        if (Cv2.CountNonZero(core) == 0) return shapes;
        // What a disc that wide can reach: the body of a silhouette, the merging of bold strokes.
        using var wide = Masks.Grow(core, width / 2);
        using var labels = new Mat();
        int n = Cv2.ConnectedComponents(solid, labels, PixelConnectivity.Connectivity8, MatType.CV_32S);
        var l = Masks.Ints(labels);
        var w = Masks.Bytes(wide);
        var area = new int[n];
        var wideArea = new int[n];
        for (int i = 0; i < l.Length; i++)
        {
            area[l[i]]++;
            if (w[i] != 0) wideArea[l[i]]++;
        }
        // A silhouette is mostly body; a drawing in bold strokes is mostly strokes, which stay solid.
        var big = new bool[n];
        for (int i = 1; i < n; i++) big[i] = wideArea[i] >= ShapeBodyShare * area[i];
        var s = Masks.Bytes(shapes);
        for (int i = 0; i < l.Length; i++)
            if (big[l[i]]) s[i] = 255;
        return shapes;
    }

    /// <summary>A piece of ink is a shape to colour in when at least this share of it is that wide.</summary>
    const double ShapeBodyShare = 0.4;

    /// <summary>The eight neighbours in order round the circle.</summary>
    static readonly (int dx, int dy)[] Ring = { (-1, -1), (0, -1), (1, -1), (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0) };

    static readonly int[] Dx = { -1, 0, 1, -1, 1, -1, 0, 1 }, Dy = { -1, -1, -1, 0, 0, 1, 1, 1 };

    /// <summary>
    /// Joins each end of a line (a skeleton pixel with one neighbour) to the nearest skeleton pixel
    /// at most <paramref name="gap"/> away that lies ahead of it, within 50 degrees of the way
    /// the line was going over its last <paramref name="look"/> pixels. Its own line does not
    /// count, and neither do the short spurs a thick line leaves on its skeleton.
    /// </summary>
    internal static void JoinFacingEnds(Mat skeleton, double gap, double look)
    {
        int w = skeleton.Width, h = skeleton.Height;
        var s = Masks.Bytes(skeleton).ToArray();
        int Neighbours(int x, int y)
        {
            int c = 0;
            for (int k = 0; k < 8; k++)
            {
                int nx = x + Dx[k], ny = y + Dy[k];
                if (nx >= 0 && ny >= 0 && nx < w && ny < h && s[ny * w + nx] != 0) c++;
            }
            return c;
        }
        // An end: its neighbours, taken round the circle, form one run (one pixel, or two side by side).
        bool IsEnd(int x, int y)
        {
            int n = Neighbours(x, y);
            if (n == 0 || n > 2) return false;
            int runs = 0;
            for (int k = 0; k < 8; k++)
            {
                var (ax, ay) = Ring[k];
                var (bx, by) = Ring[(k + 1) % 8];
                if (s[(y + ay) * w + x + ax] == 0 && s[(y + by) * w + x + bx] != 0) runs++;
            }
            return runs == 1;
        }
        var joins = new List<(Point from, Point to)>();
        var own = new HashSet<int>();
        int reach = (int)Math.Ceiling(gap);
        double cosMax = Math.Cos(50 * Math.PI / 180);
        int spur = (int)Math.Ceiling(look / 4);
        for (int y = 1; y < h - 1; y++)
            for (int x = 1; x < w - 1; x++)
            {
                if (s[y * w + x] == 0 || !IsEnd(x, y)) continue;
                // Walk back along the line: its way, and the pixels that are its own.
                own.Clear();
                int cx = x, cy = y, steps = 0, walk = (int)(look + 2 * gap);
                own.Add(y * w + x);
                Point back = new(x, y);
                bool junction = false;
                while (steps < walk)
                {
                    int next = -1, count = 0;
                    for (int k = 0; k < 8; k++)
                    {
                        int nx = cx + Dx[k], ny = cy + Dy[k];
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        int ni = ny * w + nx;
                        if (s[ni] == 0 || own.Contains(ni)) continue;
                        // A step to a side neighbour also passes its diagonal: take the side one.
                        if (next < 0 || (Dx[k] == 0 || Dy[k] == 0)) next = ni;
                        count++;
                    }
                    if (count == 0) break;
                    if (count > 2 || (count == 2 && !Adjacent(next, FirstOther(cx, cy, next), w))) { junction = true; break; }
                    for (int k = 0; k < 8; k++)
                    {
                        int nx = cx + Dx[k], ny = cy + Dy[k];
                        if (nx >= 0 && ny >= 0 && nx < w && ny < h && s[ny * w + nx] != 0) own.Add(ny * w + nx);
                    }
                    cx = next % w; cy = next / w;
                    steps++;
                    if (steps <= look) back = new Point(cx, cy);
                }
                // A fork at a line's end (what thinning makes of a round or ragged tip): the line
                // it forks from is its own, within the prong's length of the fork.
                bool prong = junction && steps < spur;
                double forkReach = prong ? Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) + 1.5 : 0;
                if (prong) back = new Point(cx, cy);
                if (!prong && steps < 3) continue;
                double dx = x - back.X, dy = y - back.Y, len = Math.Sqrt(dx * dx + dy * dy);
                if (len < 1) continue;
                dx /= len; dy /= len;
                Point? best = null;
                double bestD = double.MaxValue;
                for (int py = Math.Max(0, y - reach); py <= Math.Min(h - 1, y + reach); py++)
                    for (int px = Math.Max(0, x - reach); px <= Math.Min(w - 1, x + reach); px++)
                    {
                        int pi = py * w + px;
                        if (s[pi] == 0 || own.Contains(pi)) continue;
                        if (prong && (px - cx) * (px - cx) + (py - cy) * (py - cy) <= forkReach * forkReach) continue;
                        double ex = px - x, ey = py - y, d = Math.Sqrt(ex * ex + ey * ey);
                        if (d > gap || d < 1 || d >= bestD) continue;
                        if ((ex * dx + ey * dy) / d < cosMax) continue;
                        best = new Point(px, py);
                        bestD = d;
                    }
                if (best is { } to) joins.Add((new Point(x, y), to));

                int FirstOther(int ax, int ay, int not)
                {
                    for (int k = 0; k < 8; k++)
                    {
                        int nx = ax + Dx[k], ny = ay + Dy[k];
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        int ni = ny * w + nx;
                        if (s[ni] != 0 && !own.Contains(ni) && ni != not) return ni;
                    }
                    return not;
                }
            }
        foreach (var (from, to) in joins) Cv2.Line(skeleton, from, to, Scalar.All(255), 1);
    }

    static bool Adjacent(int a, int b, int w) => Math.Abs(a % w - b % w) <= 1 && Math.Abs(a / w - b / w) <= 1;
}
