using System.Runtime.InteropServices;
using Pintaro.Engine;

namespace Pintaro.Paint;

// The paint bucket and the area lock: which buffer a fill reads and paints, and the lock mask it
// fills into. The fill itself (four-neighbour, each channel within 128 of the seed) is SpanFill.
public sealed partial class PaintCanvas
{
    /// <summary>Marks the area of the outline picture around (x, y) in the lock mask; paints nothing.</summary>
    public void LockArea(int x, int y)
    {
        Recorder?.LockArea(x, y);
        if (Outline is { } mask) RegionFill(mask, x, y, null);
    }

    /// <summary>
    /// Paints the area around (x, y) with <paramref name="colour"/>: the area of the outline picture
    /// when <paramref name="fromOutline"/> is set, else the area of similar colour on the canvas.
    /// </summary>
    public void Fill(int x, int y, Color32 colour, bool fromOutline)
    {
        Recorder?.Fill(x, y, colour, fromOutline);
        if (pixels is not { } canvas) return;
        if (fromOutline) { if (Outline is { } mask) RegionFill(mask, x, y, colour); }
        else RegionFill(canvas, x, y, colour);
    }

    /// <summary>Two channel values are close when they differ by at most 128.</summary>
    public static bool Close(byte a, byte b) => (a > b ? a - b : b - a) < 129;

    /// <summary>
    /// Fills the region around the seed, read from <paramref name="source"/>, into the emptied lock
    /// mask, and paints it when a <paramref name="paint"/> colour is given (the walk itself is
    /// <see cref="SpanFill"/>). A bucket whose seed has its colour already does nothing at all.
    /// </summary>
    void RegionFill(byte[] source, int x, int y, Color32? paint)
    {
        int w = Width, h = Height;
        if (w < 1 || h < 1 || source.Length < w * h * 4) return;
        var canvas = pixels;
        bool bucket = paint != null;
        if (bucket && (canvas == null || canvas.Length < w * h * 4)) return;
        // A hit on the quad's right or top edge lands one pixel past the canvas: it means the last pixel.
        x = Math.Clamp(x, 0, w - 1);
        y = Math.Clamp(y, 0, h - 1);
        uint reference = MemoryMarshal.Cast<byte, uint>(source.AsSpan(0, w * h * 4))[y * w + x];
        uint packed = bucket ? Packed(paint!.Value) : 0;
        if (bucket && reference == packed) return;
        var filled = SpanFill.Region(source, EmptiedLockMask(), bucket ? canvas : null, w, h, x, y, reference, packed);
        if (bucket) Changed(filled);
    }

    /// <summary>
    /// The lock mask, emptied and the size of the canvas: set-up, the area lock and the bucket all
    /// take it from here. It is wiped and reused rather than allocated anew: a fresh 2.25 MiB array
    /// per fill (the bucket refills on every held frame) made the collector run a full collection
    /// every few fills, which cost more than the fill itself.
    /// </summary>
    public byte[] EmptiedLockMask()
    {
        int size = ByteCount;
        var mask = LockMask;
        if (mask == null || mask.Length != size) LockMask = mask = new byte[size];
        else Array.Clear(mask);
        return mask;
    }
}
