using OpenCvSharp;

namespace Pintaro.OwnPages;

/// <summary>
/// A sheet of paper photographed on a table: found as the large, pale, nearly grey four-cornered
/// piece of the photo with something darker or more colourful all round it, and straightened out
/// of its perspective, so that the table, the sheet's edge and its shadow are no part of the page.
/// </summary>
internal static class PaperSheet
{
    /// <summary>The sheet fills at least this share of the photo, and leaves at least this much of it round it.</summary>
    const double LeastShare = 0.2, MostShare = 0.93;

    /// <summary>Paper is nearly grey: its mean colourfulness (Lab chroma, 8-bit units) is at most this.</summary>
    const double PaperChroma = 14;

    /// <summary>Across the sheet's edge the paper score falls by at least this much.</summary>
    const double EdgeStep = 30;

    /// <summary>At most this share of what lies round the sheet may look like paper too.</summary>
    const double OutsidePaper = 0.2;

    /// <summary>The straightened sheet is cut this share of its size inside its edge, where the shadow and the table's crumbs lie.</summary>
    const double Inset = 0.015;

    /// <summary>The sheet, straightened, when the photo shows one lying on something else; null otherwise.</summary>
    public static Mat? Straighten(Mat bgr)
    {
        const int Side = 512;
        double f = Math.Min(1.0, (double)Side / Math.Max(bgr.Width, bgr.Height));
        using var small = new Mat();
        Cv2.Resize(bgr, small, new Size(Math.Max(1, (int)(bgr.Width * f)), Math.Max(1, (int)(bgr.Height * f))), 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(small, small, new Size(5, 5), 0);
        using var lab = new Mat();
        Cv2.CvtColor(small, lab, ColorConversionCodes.BGR2Lab);
        var ch = lab.Split();
        using var score = new Mat(small.Size(), MatType.CV_8UC1);
        using var chroma = new Mat(small.Size(), MatType.CV_8UC1);
        try
        {
            var l = Masks.Bytes(ch[0]);
            var a = Masks.Bytes(ch[1]);
            var b = Masks.Bytes(ch[2]);
            var s = Masks.Bytes(score);
            var c = Masks.Bytes(chroma);
            for (int i = 0; i < l.Length; i++)
            {
                double cc = Math.Sqrt((a[i] - 128) * (a[i] - 128) + (b[i] - 128) * (b[i] - 128));
                c[i] = (byte)Math.Min(255, cc);
                // Pale and grey: a brown or green table is darker or more colourful than paper.
                s[i] = (byte)Math.Clamp(l[i] - 2 * cc, 0, 255);
            }
        }
        finally { foreach (var m in ch) m.Dispose(); }

        using var paper = new Mat();
        Cv2.Threshold(score, paper, 0, 255, ThresholdTypes.Otsu | ThresholdTypes.Binary);
        // The drawing's lines cut the sheet into pieces: they are closed over first.
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(9, 9));
        Cv2.MorphologyEx(paper, paper, MorphTypes.Close, kernel);
        Cv2.FindContours(paper, out var contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        if (contours.Length == 0) return null;
        var outline = contours.MaxBy(k => Cv2.ContourArea(k))!;
        double frame = small.Width * small.Height, area = Cv2.ContourArea(outline);
        if (area < LeastShare * frame || area > MostShare * frame) return null;

        var hull = Cv2.ConvexHull(outline);
        Point[]? quad = null;
        double perimeter = Cv2.ArcLength(hull, true);
        for (double eps = 0.01; eps <= 0.08 && quad == null; eps += 0.01)
            if (Cv2.ApproxPolyDP(hull, eps * perimeter, true) is { Length: 4 } q) quad = q;
        if (quad == null) return null;
        double quadArea = Cv2.ContourArea(quad);
        if (area < 0.9 * quadArea || area > 1.1 * quadArea) return null;

        // The sheet itself is paper, pale and nearly grey, and what lies round it is not (a corner
        // of the sheet may run off the photo).
        using var inside = new Mat(small.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(inside, quad, Scalar.All(255));
        if (Cv2.Mean(chroma, inside).Val0 > PaperChroma) return null;
        using var around = new Mat();
        Cv2.Dilate(inside, around, kernel, iterations: 2);
        Cv2.BitwiseNot(around, around);
        int aroundCount = Cv2.CountNonZero(around);
        if (aroundCount < (1 - MostShare) * frame) return null;
        // The sheet's edge is a step, not the slow fall of a lamp's light across a sheet.
        using var inner = new Mat();
        Cv2.Erode(inside, inner, kernel);
        using var bandIn = new Mat();
        Cv2.Subtract(inside, inner, bandIn);
        using var outer = new Mat();
        Cv2.Dilate(inside, outer, kernel);
        using var bandOut = new Mat();
        Cv2.Subtract(outer, inside, bandOut);
        if (Cv2.CountNonZero(bandOut) == 0 || Cv2.Mean(score, bandIn).Val0 - Cv2.Mean(score, bandOut).Val0 < EdgeStep) return null;
        using var paperAround = new Mat();
        Cv2.BitwiseAnd(paper, around, paperAround);
        if (Cv2.CountNonZero(paperAround) > OutsidePaper * aroundCount) return null;

        var corners = Order(quad.Select(p => new Point2f((float)(p.X / f), (float)(p.Y / f))).ToArray());
        double width = (Distance(corners[0], corners[1]) + Distance(corners[3], corners[2])) / 2;
        double height = (Distance(corners[0], corners[3]) + Distance(corners[1], corners[2])) / 2;
        int w = Math.Max(8, (int)Math.Round(width)), h = Math.Max(8, (int)Math.Round(height));
        var target = new[] { new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, h), new Point2f(0, h) };
        using var transform = Cv2.GetPerspectiveTransform(corners, target);
        using var flat = new Mat();
        Cv2.WarpPerspective(bgr, flat, transform, new Size(w, h), InterpolationFlags.Linear, BorderTypes.Replicate);
        int ix = (int)(Inset * w), iy = (int)(Inset * h);
        return new Mat(flat, new Rect(ix, iy, w - 2 * ix, h - 2 * iy)).Clone();
    }

    /// <summary>Top left, top right, bottom right, bottom left.</summary>
    static Point2f[] Order(Point2f[] p)
    {
        var bySum = p.OrderBy(q => q.X + q.Y).ToArray();
        var byDiff = p.OrderBy(q => q.X - q.Y).ToArray();
        return new[] { bySum[0], byDiff[3], bySum[3], byDiff[0] };
    }

    static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
