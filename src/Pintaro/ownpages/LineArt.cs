using OpenCvSharp;
using OpenCvSharp.XImgProc;

namespace Pintaro.OwnPages;

/// <summary>
/// A drawing on paper (a photographed or scanned outline, a child's felt-pen drawing) turned into
/// a page: ink is told from paper against the paper's own brightness nearby, so a shadow across
/// the sheet or a lamp in one corner does not turn into ink; dust is dropped, gaps a child would
/// not notice are closed, and the lines are redrawn along their middle at the page's line width.
/// </summary>
internal static class LineArt
{
    /// <summary>Gaps in lines up to this many page pixels are closed.</summary>
    public const double ClosedGap = 6;

    /// <summary>Ink thicker than this many page pixels stays solid (eyes, wheels) instead of becoming an outline.</summary>
    const double SolidWidth = 2.5 * PageGeometry.LineWidth;

    /// <summary>Ink pieces smaller than this many page pixels are dust.</summary>
    const double SpeckArea = 6;

    /// <summary>Ink is where the picture is darker than this share of its paper; the cut is chosen per picture within these bounds.</summary>
    const double DarkestCut = 0.55, LightestCut = 0.84;

    public static OwnPage? Make(Mat bgr, out string problem)
    {
        problem = "";
        using var ink = InkOf(bgr);

        var box = Masks.InkBox(ink);
        if (box is not { } drawing) { problem = "no drawing was found on it"; return null; }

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
        return PageFinish.Finish(lines, content, PageStyle.LineArt);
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
        RemoveTable(ink);
        return ink;
    }

    /// <summary>A dark mass this large (a share of the picture) that reaches its edge is no line.</summary>
    const double TableShare = 0.02;

    /// <summary>
    /// A sheet photographed on a table has the table round it, dark against the paper: a large
    /// piece of "ink" along the picture's edge. Lines that run off the edge are thin and stay.
    /// </summary>
    static void RemoveTable(Mat ink)
    {
        using var labels = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(ink, labels, stats, centroids, PixelConnectivity.Connectivity8, MatType.CV_32S);
        var table = new bool[n];
        bool any = false;
        for (int i = 1; i < n; i++)
        {
            int x = stats.At<int>(i, (int)ConnectedComponentsTypes.Left), y = stats.At<int>(i, (int)ConnectedComponentsTypes.Top);
            int w = stats.At<int>(i, (int)ConnectedComponentsTypes.Width), h = stats.At<int>(i, (int)ConnectedComponentsTypes.Height);
            bool atEdge = x == 0 || y == 0 || x + w == ink.Width || y + h == ink.Height;
            if (atEdge && stats.At<int>(i, (int)ConnectedComponentsTypes.Area) > TableShare * ink.Width * ink.Height) table[i] = any = true;
        }
        if (!any) return;
        using var tableMask = new Mat(ink.Size(), MatType.CV_8UC1, Scalar.All(0));
        var l = Masks.Ints(labels);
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
    /// The ink at <paramref name="scale"/> times the page's scale, with gaps closed, redrawn at the
    /// page's line width along its middle; thick parts stay solid.
    /// </summary>
    static Mat Redraw(Mat ink, int scale)
    {
        // A closing keeps a disc from passing through a gap, but beside a hair-thin line a disc
        // reaches into the gap from the side; the ink is thickened a little first so it cannot.
        using var thick = Masks.Grow(ink, scale);
        using var closed = Masks.Close(thick, ClosedGap * scale / 2);
        using var skeleton = new Mat();
        CvXImgProc.Thinning(closed, skeleton, ThinningTypes.ZHANGSUEN);
        var lines = Masks.Grow(skeleton, PageGeometry.LineWidth * scale / 2.0 - 0.5);

        using var core = Masks.Shrink(closed, SolidWidth * scale / 2);
        if (Cv2.CountNonZero(core) > 0)
        {
            using var solid = Masks.Grow(core, SolidWidth * scale / 2);
            Cv2.BitwiseOr(lines, solid, lines);
        }
        return lines;
    }
}
