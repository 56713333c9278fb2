using System.Diagnostics;
using OpenCvSharp;
using Pintaro.OwnPages;

/// <summary>What one page scored.</summary>
sealed record Score(Case Case, string Style, double Kept, double Leak, int TinyAreas, double Ink, double ReferenceInk, double Seconds, string Problem)
{
    public bool Made => Style != "";
}

/// <summary>
/// Measures a page against its picture: the original's lines (or the subject's outline) are
/// registered onto the page, and then counted as kept where ink lies within a few pixels; the
/// figure's inside is filled from a tap outside it, and whatever of it fills with the
/// background is leak.
/// </summary>
static class Measure
{
    const int W = 1024, H = 576;

    /// <summary>How far (page pixels) a line of the original may lie from the page's line and still count as kept.</summary>
    const double Near = 5;

    /// <summary>Paper areas smaller than this (0.1 % of the page) are too small to hit.</summary>
    const int Tiny = W * H / 1000;

    public static Score Run(Case c, out Mat? pageInk)
    {
        pageInk = null;
        var bytes = File.ReadAllBytes(c.File);
        var clock = Stopwatch.StartNew();
        var page = PageMaker.Make(bytes, out var problem);
        double seconds = clock.Elapsed.TotalSeconds;
        if (page == null) return new Score(c, "", 0, 0, 0, 0, 0, seconds, problem);
        var ink = Mat.FromPixelData(H, W, MatType.CV_8UC1, page.Ink.ToArray()).Clone();
        pageInk = ink;
        double inkShare = Cv2.CountNonZero(ink) / (double)(W * H);
        int tiny = TinyAreas(ink);
        string style = page.Style.ToString() + (page.Notice is { } n ? $" ({n})" : "");
        if (c.Kind == "useless") return new Score(c, style, 0, 0, tiny, inkShare, 0, seconds, problem);

        using var reference = Cv2.ImRead(c.Reference, ImreadModes.Grayscale);
        Cv2.Threshold(reference, reference, 127, 255, ThresholdTypes.Binary);
        // What the page should draw: the lines; for a silhouette or a photo's subject, its outline.
        using var lines = c.Kind is "silhouette" or "photo" ? Outline(reference) : reference.Clone();
        using var figure = c.Kind is "silhouette" or "photo" ? reference.Clone() : Filled(reference);

        Mat warp = Initial(c, page, lines);
        if (c.Kind is "drawing" or "sheet" or "silhouette") warp = Refine(warp, lines, ink);
        using var onPage = WarpMask(lines, warp);
        using var figureOnPage = WarpMask(figure, warp);
        double refInk = Cv2.CountNonZero(WarpMask(c.Kind is "silhouette" ? reference : lines, warp, widen: true)) / (double)(W * H);

        // A solid part of a drawing too wide for a line is drawn as its outline: that is what to find.
        if (c.Kind is "drawing" or "sheet")
        {
            using var wide = new Mat();
            Cv2.MorphologyEx(onPage, wide, MorphTypes.Open, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(33, 33)));
            using var inner = new Mat();
            Cv2.Erode(wide, inner, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(9, 9)));
            Cv2.Subtract(onPage, inner, onPage);
        }
        using var skeleton = new Mat();
        OpenCvSharp.XImgProc.CvXImgProc.Thinning(onPage, skeleton);
        using var near = new Mat();
        Cv2.Dilate(ink, near, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(2 * Near + 1, 2 * Near + 1)));
        using var keptPx = new Mat();
        Cv2.BitwiseAnd(skeleton, near, keptPx);
        if (Environment.GetEnvironmentVariable("OWNPAGES_KEPT") is { Length: > 0 } keptPicture)
        {
            using var v = new Mat(H, W, MatType.CV_8UC3, Scalar.All(255));
            v.SetTo(Scalar.All(150), ink);
            v.SetTo(new Scalar(0, 0, 255), skeleton);
            v.SetTo(new Scalar(0, 160, 0), keptPx);
            v.ImWrite(keptPicture);
        }
        int all = Cv2.CountNonZero(skeleton);
        double kept = all == 0 ? 0 : Cv2.CountNonZero(keptPx) / (double)all;

        // A drawing's figure is what its lines enclose, not the lines themselves.
        if (c.Kind is "drawing" or "sheet")
        {
            using var lineZone = new Mat();
            Cv2.Dilate(WarpMask(reference, warp, widen: true), lineZone, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(13, 13)));
            Cv2.Subtract(figureOnPage, lineZone, figureOnPage);
        }
        double leak = Leak(ink, figureOnPage, c.Kind == "photo");
        return new Score(c, style, kept, leak, tiny, inkShare, refInk, seconds, problem);
    }

    /// <summary>The first guess: the part of the source the page shows onto its place on the page; the lines' box onto it otherwise.</summary>
    static Mat Initial(Case c, OwnPage page, Mat lines)
    {
        var p = page.Placement;
        Rect2d from;
        if (c.Kind == "photo") from = page.Source;
        else { var b = Cv2.BoundingRect(lines); from = new Rect2d(b.X, b.Y, b.Width, b.Height); }
        var m = new Mat(2, 3, MatType.CV_32FC1, Scalar.All(0));
        double sx = p.Width / from.Width, sy = p.Height / from.Height;
        m.Set(0, 0, (float)sx); m.Set(0, 2, (float)(p.X - from.X * sx));
        m.Set(1, 1, (float)sy); m.Set(1, 2, (float)(p.Y - from.Y * sy));
        return m;
    }

    /// <summary>Lines of the original and ink of the page brought together by ECC, on blurred masks; the first guess when it does not converge.</summary>
    static Mat Refine(Mat guess, Mat lines, Mat ink)
    {
        using var a = WarpMask(lines, guess, widen: true);
        using var af = new Mat(); a.ConvertTo(af, MatType.CV_32F, 1 / 255.0);
        using var bf = new Mat(); ink.ConvertTo(bf, MatType.CV_32F, 1 / 255.0);
        Cv2.GaussianBlur(af, af, new Size(0, 0), 4);
        Cv2.GaussianBlur(bf, bf, new Size(0, 0), 4);
        var step = Mat.Eye(2, 3, MatType.CV_32FC1).ToMat();
        try
        {
            Cv2.FindTransformECC(af, bf, step, MotionTypes.Affine, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 80, 1e-5), null, 5);
        }
        catch (OpenCVException) { return guess; }
        // step maps page points to points of the first guess's picture: compose it with the guess.
        using var g3 = Mat.Eye(3, 3, MatType.CV_64FC1).ToMat();
        using var s3 = Mat.Eye(3, 3, MatType.CV_64FC1).ToMat();
        for (int r = 0; r < 2; r++) for (int q = 0; q < 3; q++) { g3.Set(r, q, (double)guess.At<float>(r, q)); s3.Set(r, q, (double)step.At<float>(r, q)); }
        using var s3i = s3.Inv();
        using var both = s3i * g3;
        using var total = both.ToMat();
        var m = new Mat(2, 3, MatType.CV_32FC1);
        for (int r = 0; r < 2; r++) for (int q = 0; q < 3; q++) m.Set(r, q, (float)total.At<double>(r, q));
        // A refinement that moved far off is a failed one.
        double drift = Math.Abs(m.At<float>(0, 0) / guess.At<float>(0, 0) - 1) + Math.Abs(m.At<float>(1, 1) / guess.At<float>(1, 1) - 1);
        return drift > 0.15 ? guess : m;
    }

    static Mat WarpMask(Mat mask, Mat warp, bool widen = false)
    {
        using var f = new Mat(); mask.ConvertTo(f, MatType.CV_32F, 1 / 255.0);
        using var w = new Mat();
        Cv2.WarpAffine(f, w, warp, new Size(W, H), InterpolationFlags.Area | InterpolationFlags.Linear);
        var m = new Mat();
        Cv2.Threshold(w, m, widen ? 0.15 : 0.35, 255, ThresholdTypes.Binary);
        m.ConvertTo(m, MatType.CV_8U);
        return m;
    }

    /// <summary>The boundary of a solid mask, a few pixels wide.</summary>
    static Mat Outline(Mat solid)
    {
        var edge = new Mat();
        int r = Math.Max(2, solid.Width / 300);
        Cv2.MorphologyEx(solid, edge, MorphTypes.Gradient, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(2 * r + 1, 2 * r + 1)));
        return edge;
    }

    /// <summary>The figure a drawing's lines enclose: everything a fill from outside the picture cannot reach.</summary>
    static Mat Filled(Mat lines)
    {
        using var padded = new Mat();
        Cv2.CopyMakeBorder(lines, padded, 8, 8, 8, 8, BorderTypes.Constant, Scalar.All(0));
        using var closed = new Mat();
        Cv2.Dilate(padded, closed, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(5, 5)));
        using var mask = new Mat(padded.Rows + 2, padded.Cols + 2, MatType.CV_8UC1, Scalar.All(0));
        using var outside = closed.Clone();
        Cv2.FloodFill(outside, mask, new Point(0, 0), Scalar.All(128), out _, Scalar.All(0), Scalar.All(0), FloodFillFlags.Link4);
        using var figure = new Mat();
        Cv2.Compare(outside, Scalar.All(128), figure, CmpTypes.NE);
        return new Mat(figure, new Rect(8, 8, lines.Width, lines.Height)).Clone();
    }

    /// <summary>
    /// The share of the figure's inside (away from its lines) that a tap outside the figure fills
    /// too: the tap goes into the largest paper area outside the figure.
    /// </summary>
    static double Leak(Mat ink, Mat figure, bool photo)
    {
        using var paper = new Mat(); Cv2.BitwiseNot(ink, paper);
        using var labels = new Mat(); using var stats = new Mat(); using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(paper, labels, stats, centroids, PixelConnectivity.Connectivity4, MatType.CV_32S);
        using var around = new Mat();
        Cv2.Dilate(figure, around, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(25, 25)));
        using var inside = new Mat();
        Cv2.Erode(figure, inside, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(photo ? 17 : 13, photo ? 17 : 13)));
        var outsideCount = new int[n];
        var insideCount = new int[n];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int l = labels.At<int>(y, x);
                if (l == 0) continue;
                if (around.At<byte>(y, x) == 0) outsideCount[l]++;
                if (inside.At<byte>(y, x) != 0) insideCount[l]++;
            }
        int tap = Enumerable.Range(1, n - 1).DefaultIfEmpty(0).MaxBy(l => outsideCount[l]);
        if (Environment.GetEnvironmentVariable("OWNPAGES_DEBUG") is { Length: > 0 } debug)
        {
            using var v = new Mat(H, W, MatType.CV_8UC3, Scalar.All(255));
            v.SetTo(new Scalar(0, 0, 0), ink);
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    bool tapped = labels.At<int>(y, x) == tap;
                    if (inside.At<byte>(y, x) != 0) v.At<Vec3b>(y, x) = tapped ? new Vec3b(0, 0, 255) : new Vec3b(255, 200, 120);
                    else if (tapped) v.At<Vec3b>(y, x) = new Vec3b(200, 255, 200);
                }
            v.ImWrite(debug);
        }
        // The inside counts only where it is paper: a line across it is no part of any fill.
        int insidePaper = insideCount.Skip(1).Sum();
        return tap == 0 || insidePaper == 0 ? 0 : insideCount[tap] / (double)insidePaper;
    }

    static int TinyAreas(Mat ink)
    {
        using var paper = new Mat(); Cv2.BitwiseNot(ink, paper);
        using var labels = new Mat(); using var stats = new Mat(); using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(paper, labels, stats, centroids, PixelConnectivity.Connectivity4, MatType.CV_32S);
        int tiny = 0;
        for (int i = 1; i < n; i++)
            if (stats.At<int>(i, (int)ConnectedComponentsTypes.Area) < Tiny) tiny++;
        return tiny;
    }
}
