using OpenCvSharp;

namespace Pintaro.OwnPages;

/// <summary>
/// The last steps every page goes through: the drawing, redrawn at twice the page's scale, is
/// brought down to the page, put in the middle of the drawing box, and areas too small to colour
/// are filled in.
/// </summary>
internal static class PageFinish
{
    /// <summary>Lines are drawn at twice the page's scale and then brought down, so their edges run smooth.</summary>
    public const int Supersample = 2;

    /// <summary>
    /// The size at which a drawing of <paramref name="width"/> x <paramref name="height"/> fills the
    /// drawing box (less half a line on every side, for the line drawn over its edge), at the page's scale.
    /// </summary>
    public static Size2d FitInBox(double width, double height)
    {
        var box = PageGeometry.DrawingBox;
        double room = PageGeometry.LineWidth;
        double s = Math.Min((box.Width - room) / width, (box.Height - room) / height);
        return new Size2d(width * s, height * s);
    }

    /// <summary>
    /// Puts the lines (drawn at <see cref="Supersample"/> times the page's scale, the drawing's
    /// extent <paramref name="content"/> within them) on a page, centred in the drawing box.
    /// </summary>
    public static OwnPage Finish(Mat lines, Rect2d content, PageStyle style, Rect2d source = default)
    {
        var page = new Mat(PageGeometry.Height, PageGeometry.Width, MatType.CV_8UC1, Scalar.All(0));
        using (page)
        {
            var size = new Size((lines.Width + 1) / Supersample, (lines.Height + 1) / Supersample);
            using var small = Masks.Resized(lines, size, 0.5);
            var box = PageGeometry.DrawingBox;
            double cx = content.X / Supersample + content.Width / Supersample / 2;
            double cy = content.Y / Supersample + content.Height / Supersample / 2;
            int dx = (int)Math.Round(box.X + box.Width / 2 - cx);
            int dy = (int)Math.Round(box.Y + box.Height / 2 - cy);
            Paste(small, page, dx, dy);
            FillTinyAreas(page);
            // A page mostly ink (noise, a dark picture) or hardly any (a faint trace) is no page to
            // colour: it comes out empty, and its card says why.
            double ink = Cv2.CountNonZero(page) / (double)(PageGeometry.Width * PageGeometry.Height);
            if (ink > MostInk) return Empty(style, TooBusyNotice);
            if (ink < LeastInk) return Empty(style, NearlyEmptyNotice);
            var placement = new Rect2d(content.X / Supersample + dx, content.Y / Supersample + dy, content.Width / Supersample, content.Height / Supersample);
            return new OwnPage(Masks.Bytes(page).ToArray(), style, placement, source);
        }
    }

    /// <summary>More ink than this share of the page is no drawing: the bundled pages have at most a fifth.</summary>
    const double MostInk = 0.3;

    /// <summary>Less ink than this share of the page (a line or two) is no drawing either.</summary>
    const double LeastInk = 0.004;

    public const string TooBusyNotice = "mypages.notice.too_busy", NearlyEmptyNotice = "mypages.notice.nearly_empty";

    /// <summary>A page with nothing on it and the <paramref name="notice"/> that says why, for the card.</summary>
    public static OwnPage Empty(PageStyle style, string notice)
    {
        var box = PageGeometry.DrawingBox;
        return new OwnPage(new byte[PageGeometry.Width * PageGeometry.Height], style, box, default, notice);
    }

    /// <summary>Copies <paramref name="from"/> onto <paramref name="to"/> at (dx, dy), clipped to the visible part.</summary>
    static void Paste(Mat from, Mat to, int dx, int dy)
    {
        var visible = PageGeometry.VisiblePart;
        var target = new Rect(dx, dy, from.Width, from.Height).Intersect(visible);
        if (target.Width <= 0 || target.Height <= 0) return;
        var source = new Rect(target.X - dx, target.Y - dy, target.Width, target.Height);
        using var s = new Mat(from, source);
        using var t = new Mat(to, target);
        s.CopyTo(t);
    }

    /// <summary>
    /// Fills with ink every paper area (4-connected, as the bucket fills) that is smaller than
    /// <see cref="PageGeometry.MinArea"/> or too thin to hold a disc of <see cref="PageGeometry.MinAreaWidth"/>:
    /// the dots between close lines and the slivers along them.
    /// </summary>
    public static void FillTinyAreas(Mat page)
    {
        using var paper = new Mat();
        Cv2.BitwiseNot(page, paper);
        using var labels = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(paper, labels, stats, centroids, PixelConnectivity.Connectivity4, MatType.CV_32S);
        using var core = Masks.Shrink(paper, PageGeometry.MinAreaWidth / 2.0);
        var l = Masks.Ints(labels);
        var c = Masks.Bytes(core);
        var survives = new bool[n];
        for (int i = 0; i < l.Length; i++)
            if (c[i] != 0) survives[l[i]] = true;
        var fill = new bool[n];
        bool any = false;
        for (int i = 1; i < n; i++)
            if (!survives[i] || stats.At<int>(i, (int)ConnectedComponentsTypes.Area) < PageGeometry.MinArea) fill[i] = any = true;
        if (!any) return;
        var px = Masks.Bytes(page);
        for (int i = 0; i < px.Length; i++)
            if (fill[l[i]]) px[i] = 255;
    }
}
