using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Pintaro.OwnPages;

/// <summary>
/// Round growing and shrinking of 8-bit masks (0 or 255). A disc as large as a page line is
/// hundreds of kernel taps a pixel for the morphology filters; two exact distance transforms
/// cost the same for any radius (on a 1500 x 840 mask about 4 ms against 45 ms for a 17 px disc).
/// </summary>
internal static class Masks
{
    /// <summary>Every pixel within <paramref name="radius"/> of the mask.</summary>
    public static Mat Grow(Mat mask, double radius)
    {
        using var outside = new Mat();
        Cv2.BitwiseNot(mask, outside);
        using var distance = new Mat();
        Cv2.DistanceTransform(outside, distance, DistanceTypes.L2, DistanceTransformMasks.Precise);
        var grown = new Mat();
        Cv2.Threshold(distance, grown, radius, 255, ThresholdTypes.BinaryInv);
        grown.ConvertTo(grown, MatType.CV_8U);
        return grown;
    }

    /// <summary>Every pixel of the mask farther than <paramref name="radius"/> from its outside.</summary>
    public static Mat Shrink(Mat mask, double radius)
    {
        using var distance = new Mat();
        Cv2.DistanceTransform(mask, distance, DistanceTypes.L2, DistanceTransformMasks.Precise);
        var shrunk = new Mat();
        Cv2.Threshold(distance, shrunk, radius, 255, ThresholdTypes.Binary);
        shrunk.ConvertTo(shrunk, MatType.CV_8U);
        return shrunk;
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

    internal static ReadOnlySpan<byte> AsBytes(int[] values) => MemoryMarshal.AsBytes(values.AsSpan());
}
