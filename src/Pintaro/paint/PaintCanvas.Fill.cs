using System.Runtime.InteropServices;

namespace Pintaro;

// The paint bucket and the area lock: which buffer a fill reads and paints, and the lock mask it
// fills into. The fill itself (four-neighbour, each channel within 128 of the seed) is SpanFill.
public partial class PintaroManager
{
    /// <summary>Takes the area of the outline picture around (x, y) as the lock for the stroke that starts there.</summary>
    public void CreateAreaLockMask(int x, int y) => LockAreaFillWithThresholdMaskOnly(x, y);

    /// <summary>Marks the area of the outline picture around (x, y) in the lock mask; paints nothing.</summary>
    public void LockAreaFillWithThresholdMaskOnly(int x, int y)
    {
        if (maskPixels is { } mask) RegionFill(mask, x, y, bucket: false);
    }

    /// <summary>Paint bucket on an outline page: the area comes from the outline picture alone.</summary>
    public void FloodFillMaskOnlyWithThreshold(int x, int y)
    {
        if (maskPixels is { } mask && pixels != null) RegionFill(mask, x, y, bucket: true);
    }

    /// <summary>Paint bucket on a blank page: the area of similar canvas colour around (x, y).</summary>
    public void FloodFillWithTreshold(int x, int y)
    {
        if (pixels is { } canvas) RegionFill(canvas, x, y, bucket: true);
    }

    /// <summary>Two channel values are close when they differ by at most 128.</summary>
    public bool CompareThreshold(byte a, byte b) => (a > b ? a - b : b - a) < 129;

    /// <summary>
    /// Fills the region around the seed, read from <paramref name="source"/>, into the emptied lock
    /// mask, and paints it when <paramref name="bucket"/> is set (the walk itself is <see cref="SpanFill"/>).
    /// </summary>
    void RegionFill(byte[] source, int x, int y, bool bucket)
    {
        int w = texWidth, h = texHeight;
        if (w < 1 || h < 1 || source.Length < w * h * 4) return;
        var canvas = pixels;
        if (bucket && (canvas == null || canvas.Length < w * h * 4)) return;
        // A hit on the quad's right or top edge lands one pixel past the canvas: it means the last pixel.
        x = Math.Clamp(x, 0, w - 1);
        y = Math.Clamp(y, 0, h - 1);
        uint reference = MemoryMarshal.Cast<byte, uint>(source.AsSpan(0, w * h * 4))[y * w + x];
        uint paint = PackedPaintColor;
        if (bucket && reference == paint) return;
        SpanFill.Region(source, EmptiedLockMask(), bucket ? canvas : null, w, h, x, y, reference, paint);
    }

    /// <summary>
    /// The lock mask, emptied and the size of the canvas: set-up, the area lock and the bucket all
    /// take it from here. It is wiped and reused rather than allocated anew: a fresh 2.25 MiB array
    /// per fill (the bucket refills on every held frame) made the collector run a full collection
    /// every few fills, which cost more than the fill itself.
    /// </summary>
    byte[] EmptiedLockMask()
    {
        int size = texWidth * texHeight * 4;
        var mask = lockMaskPixels;
        if (mask == null || mask.Length != size) lockMaskPixels = mask = new byte[size];
        else Array.Clear(mask);
        return mask;
    }
}
