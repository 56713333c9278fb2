using System.Numerics;
using System.Runtime.InteropServices;

namespace Pintaro;

// The brush, line and sticker rasterizer: everything works in place on the pixel buffer, with
// no allocation per stamp.
public partial class PintaroManager
{
    /// <summary>Pencil disc: every pixel strictly within <c>brushSize</c> of (x, y) takes the paint colour.</summary>
    public void DrawCircle(int x, int y) => StampDisc(x, y, additive: false);

    /// <summary>Marker disc: every pixel of the disc moves a tenth of the way toward the paint colour.</summary>
    public void DrawAdditiveCircle(int x, int y) => StampDisc(x, y, additive: true);

    /// <summary>Pencil line: discs along the line from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public void DrawLine(Vector2 start, Vector2 end) => WalkLine(start, end, additive: false);

    /// <summary>Marker line: marker discs along the line.</summary>
    public void DrawAdditiveLine(Vector2 start, Vector2 end) => WalkLine(start, end, additive: true);

    /// <summary>Writes the paint colour into the pixel whose red byte is at <paramref name="pixel"/>.</summary>
    public void DrawPoint(int pixel)
    {
        var px = pixels!;
        px[pixel] = paintColor.r;
        px[pixel + 1] = paintColor.g;
        px[pixel + 2] = paintColor.b;
        px[pixel + 3] = paintColor.a;
    }

    /// <summary>Copies the chosen sticker, centred on (px, py), onto the canvas; transparent sticker pixels leave it as it was.</summary>
    public void DrawSticker(int px, int py)
    {
        var px4 = pixels;
        if (px4 == null) return;
        int w = stickerWidth, h = stickerHeight;
        int left = px - stickerWidthHalf, bottom = py - stickerWidthHalf;
        // The limits are taken from the canvas as it is now, so a canvas that changed size
        // after the sticker was chosen still clamps correctly.
        if (left < 0) left = 0;
        else if (left + w >= texWidth) left = texWidth - w;
        if (bottom < 1) bottom = 1;
        else if (bottom + h >= texHeight) bottom = texHeight - h;
        if (h < 1 || w < 1 || stickerBytes.Length < w * h * 4) return;

        var src = stickerBytes;
        for (int r = 0; r < h; r++)
        {
            int cy = bottom + r;
            if ((uint)cy >= (uint)texHeight) continue;
            for (int c = 0; c < w; c++)
            {
                int cx = left + c;
                int s = 4 * (r * w + c);
                if (src[s + 3] == 0 || (uint)cx >= (uint)texWidth) continue;
                int d = 4 * (cy * texWidth + cx);
                px4[d] = src[s];
                px4[d + 1] = src[s + 1];
                px4[d + 2] = src[s + 2];
                px4[d + 3] = src[s + 3];
            }
        }
    }

    void StampDisc(int x, int y, bool additive)
    {
        var px = pixels;
        if (px == null) return;
        int r = brushSize;
        if (r < 1) return;
        var lockMask = useLockArea ? lockMaskPixels : null;
        if (useLockArea && lockMask == null) return;
        int w = texWidth, h = texHeight;
        long rr = (long)r * r;

        // Row by row over the square −r ≤ ty < r: the offsets with tx² + ty² < r² form one run
        // per row, |tx| ≤ k, clipped to the square's left edge −r and to the canvas.
        for (int ty = -r; ty < r; ty++)
        {
            int cy = y + ty;
            if ((uint)cy >= (uint)h) continue;
            long room = rr - (long)ty * ty - 1;
            if (room < 0) continue;
            int k = IntSqrt(room);
            int x0 = Math.Max(x - Math.Min(k, r), 0);
            int x1 = Math.Min(x + Math.Min(k, r - 1), w - 1);
            if (x0 > x1) continue;
            int row = cy * w;
            if (additive) BlendRun(px, lockMask, row + x0, row + x1);
            else PaintRun(px, lockMask, row + x0, row + x1);
        }
    }

    void PaintRun(byte[] px, byte[]? lockMask, int from, int to)
    {
        uint colour = PackedPaintColor;
        var run = MemoryMarshal.Cast<byte, uint>(px.AsSpan(4 * from, 4 * (to - from + 1)));
        if (lockMask == null) { run.Fill(colour); return; }
        for (int i = 0; i < run.Length; i++)
            if (lockMask[4 * (from + i)] == 1) run[i] = colour;
    }

    void BlendRun(byte[] px, byte[]? lockMask, int from, int to)
    {
        byte pr = paintColor.r, pg = paintColor.g, pb = paintColor.b, pa = paintColor.a;
        float t = Math.Clamp(pa / 255f * 0.1f, 0f, 1f);
        // An integer division, on purpose: pa / 255 is 1 for fully opaque paint and 0 for any
        // other, so alpha moves a tenth toward the paint's only when the paint is opaque. A
        // translucent marker tints the colour channels but leaves the page's own alpha alone;
        // blending alpha toward it would make the page itself see-through wherever it is stroked.
        float tAlpha = Math.Clamp(pa / 255 * 0.1f, 0f, 1f);
        for (int p = from; p <= to; p++)
        {
            int i = 4 * p;
            if (lockMask != null && lockMask[i] != 1) continue;
            px[i] = (byte)(px[i] + (pr - px[i]) * t);
            px[i + 1] = (byte)(px[i + 1] + (pg - px[i + 1]) * t);
            px[i + 2] = (byte)(px[i + 2] + (pb - px[i + 2]) * t);
            px[i + 3] = (byte)(px[i + 3] + (pa - px[i + 3]) * tAlpha);
        }
    }

    void WalkLine(Vector2 start, Vector2 end, bool additive)
    {
        int x0 = (int)start.X, y0 = (int)start.Y, x1 = (int)end.X, y1 = (int)end.Y;
        int x = x0, y = y0;
        int dx = Math.Abs(x1 - x0), dy = Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1;
        int err = dx - dy;
        int k = brushSize >> 1;
        int count = 0;
        bool more;
        do
        {
            if (++count > k)
            {
                StampDisc(x, y, additive);
                count = 0;
            }
            more = x != x1 || y != y1;
            int e2 = 2 * err;
            if (e2 > -dy) { err -= dy; x += sx; }
            if (e2 < dx) { err += dx; y += sy; }
        } while (more);
    }

    /// <summary>The paint colour as one pixel of the buffer (bytes red, green, blue, alpha in memory order).</summary>
    uint PackedPaintColor
    {
        get
        {
            Span<byte> b = stackalloc byte[] { paintColor.r, paintColor.g, paintColor.b, paintColor.a };
            return MemoryMarshal.Read<uint>(b);
        }
    }

    /// <summary>The largest k with k² ≤ n.</summary>
    static int IntSqrt(long n)
    {
        long k = (long)Math.Sqrt(n);
        while (k * k > n) k--;
        while ((k + 1) * (k + 1) <= n) k++;
        return (int)k;
    }
}
