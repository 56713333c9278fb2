using OpenCvSharp;

namespace Pintaro.OwnPages;

/// <summary>
/// Round growing and shrinking of 8-bit masks (0 or 255), and the little pixel work OpenCV has
/// no call for. Small discs go through OpenCV's morphology filters; a large disc is hundreds of
/// kernel taps a pixel there, so it goes through a distance transform, which costs the same for
/// any radius. On a 1500 x 840 mask: a 17 px disc 3.0 ms filtered against 7.6 ms by distance,
/// a 41 px disc 18.8 ms against 7.1 ms.
/// </summary>
internal static class Masks
{
    /// <summary>Above this radius the distance transform is the faster way.</summary>
    const double FilterRadius = 12;

    /// <summary>Every pixel within <paramref name="radius"/> of the mask.</summary>
    public static Mat Grow(Mat mask, double radius)
    {
        var grown = new Mat();
        if (radius <= FilterRadius)
        {
            using var disc = Disc(radius);
            Cv2.Dilate(mask, grown, disc);
            return grown;
        }
        using var outside = new Mat();
        Cv2.BitwiseNot(mask, outside);
        using var distance = new Mat();
        Cv2.DistanceTransform(outside, distance, DistanceTypes.L2, DistanceTransformMasks.Precise);
        Cv2.Threshold(distance, grown, radius, 255, ThresholdTypes.BinaryInv);
        grown.ConvertTo(grown, MatType.CV_8U);
        return grown;
    }

    /// <summary>Every pixel of the mask farther than <paramref name="radius"/> from its outside.</summary>
    public static Mat Shrink(Mat mask, double radius)
    {
        var shrunk = new Mat();
        if (radius <= FilterRadius)
        {
            using var disc = Disc(radius);
            Cv2.Erode(mask, shrunk, disc, borderType: BorderTypes.Constant, borderValue: Scalar.All(0));
            return shrunk;
        }
        using var distance = new Mat();
        Cv2.DistanceTransform(mask, distance, DistanceTypes.L2, DistanceTransformMasks.Precise);
        Cv2.Threshold(distance, shrunk, radius, 255, ThresholdTypes.Binary);
        shrunk.ConvertTo(shrunk, MatType.CV_8U);
        return shrunk;
    }

    /// <summary>A disc of the given radius as a structuring element (its width odd, so it has a middle).</summary>
    static Mat Disc(double radius)
    {
        int d = 2 * (int)Math.Round(radius) + 1;
        return Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(d, d));
    }

    /// <summary>Fills every gap and notch narrower than 2 × <paramref name="radius"/>.</summary>
    public static Mat Close(Mat mask, double radius)
    {
        using var grown = Grow(mask, radius);
        return Shrink(grown, radius);
    }

    /// <summary>The mask's 8-bit pixels of a continuous matrix, rows top first.</summary>
    public static unsafe Span<byte> Bytes(Mat m)
    {
        if (!m.IsContinuous() || m.ElemSize() != 1) throw new ArgumentException("a continuous one-byte matrix is needed", nameof(m));
        return new Span<byte>((void*)m.Data, m.Rows * m.Cols);
    }

    public static unsafe Span<int> Ints(Mat m)
    {
        if (!m.IsContinuous() || m.ElemSize() != 4) throw new ArgumentException("a continuous four-byte matrix is needed", nameof(m));
        return new Span<int>((void*)m.Data, m.Rows * m.Cols);
    }

    public static unsafe Span<float> Floats(Mat m)
    {
        if (!m.IsContinuous() || m.Type() != MatType.CV_32FC1) throw new ArgumentException("a continuous float matrix is needed", nameof(m));
        return new Span<float>((void*)m.Data, m.Rows * m.Cols);
    }

    /// <summary>Removes ink pieces of fewer than <paramref name="minArea"/> pixels (dust, paper grain, sensor noise).</summary>
    public static void RemoveSpecks(Mat ink, int minArea)
    {
        using var labels = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(ink, labels, stats, centroids, PixelConnectivity.Connectivity8, MatType.CV_32S);
        var small = new bool[n];
        bool any = false;
        for (int i = 1; i < n; i++)
            if (stats.At<int>(i, (int)ConnectedComponentsTypes.Area) < minArea) small[i] = any = true;
        if (!any) return;
        var l = Ints(labels);
        var px = Bytes(ink);
        for (int i = 0; i < px.Length; i++)
            if (small[l[i]]) px[i] = 0;
    }

    /// <summary>The bounding box of the ink, or null when there is none.</summary>
    public static Rect? InkBox(Mat ink)
    {
        var box = Cv2.BoundingRect(ink);
        return box.Width > 0 && box.Height > 0 ? box : null;
    }

    /// <summary>A mask at another size: its coverage resampled and cut at <paramref name="cut"/> (0..1).</summary>
    public static Mat Resized(Mat mask, Size size, double cut)
    {
        using var f = new Mat();
        mask.ConvertTo(f, MatType.CV_32F, 1.0 / 255);
        using var r = new Mat();
        var how = size.Width < mask.Width ? InterpolationFlags.Area : InterpolationFlags.Linear;
        Cv2.Resize(f, r, size, 0, 0, how);
        var result = new Mat();
        Cv2.Threshold(r, result, cut, 255, ThresholdTypes.Binary);
        result.ConvertTo(result, MatType.CV_8U);
        return result;
    }
}
