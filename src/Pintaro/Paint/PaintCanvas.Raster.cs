using System.Numerics;
using System.Runtime.InteropServices;
using Pintaro.Engine;

namespace Pintaro.Paint;

/// <summary>A brush: its radius in canvas pixels, its colour, and whether it keeps to the lock mask.</summary>
public readonly record struct Brush(int Radius, Color32 Colour, bool Locked);

/// <summary>A sticker's pixels in the canvas's layout, and its size.</summary>
public readonly record struct StickerPixels(byte[] Bytes, int Width, int Height, int HalfWidth)
{
    /// <summary>A sticker picture read for stamping: each channel times 255, truncated toward zero.</summary>
    public static StickerPixels From(Texture2D picture)
    {
        int w = picture.width, h = picture.height;
        var bytes = new byte[w * h * 4];
        int n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = picture.GetPixel(x, y);
                bytes[n++] = PintaroManager.TruncatedByte(c.r);
                bytes[n++] = PintaroManager.TruncatedByte(c.g);
                bytes[n++] = PintaroManager.TruncatedByte(c.b);
                bytes[n++] = PintaroManager.TruncatedByte(c.a);
            }
        return new StickerPixels(bytes, w, h, (int)(w * 0.5f));
    }
}

// The brush, line and sticker rasterizer: everything works in place on the pixel buffer, with
// no allocation per stamp.
public sealed partial class PaintCanvas
{
    /// <summary>A disc of the brush centred on (x, y): pencil (the colour) or marker (a tenth of the way toward it).</summary>
    public void Disc(int x, int y, Brush brush, bool additive)
    {
        Recorder?.Disc(x, y, brush, additive);
        StampDisc(x, y, brush, additive);
        int r = brush.Radius;
        Changed(new PixelRect(x - r, y - r, 2 * r, 2 * r));
    }

    /// <summary>Discs along the line from <paramref name="start"/> to <paramref name="end"/>, one every half brush.</summary>
    public void Line(Vector2 start, Vector2 end, Brush brush, bool additive)
    {
        Recorder?.Line(start, end, brush, additive);
        int x0 = (int)start.X, y0 = (int)start.Y, x1 = (int)end.X, y1 = (int)end.Y;
        int x = x0, y = y0;
        int dx = Math.Abs(x1 - x0), dy = Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1;
        int err = dx - dy;
        int k = brush.Radius >> 1;
        int count = 0;
        bool more;
        do
        {
            if (++count > k)
            {
                StampDisc(x, y, brush, additive);
                count = 0;
            }
            more = x != x1 || y != y1;
            int e2 = 2 * err;
            if (e2 > -dy) { err -= dy; x += sx; }
            if (e2 < dx) { err += dx; y += sy; }
        } while (more);
        int r = brush.Radius;
        Changed(PixelRect.FromEdges(Math.Min(x0, x1) - r, Math.Min(y0, y1) - r, Math.Max(x0, x1) + r, Math.Max(y0, y1) + r));
    }

    /// <summary>Writes <paramref name="colour"/> into the pixel whose red byte is at <paramref name="pixel"/>.</summary>
    public void Point(int pixel, Color32 colour)
    {
        Recorder?.Point(pixel, colour);
        var px = pixels!;
        px[pixel] = colour.r;
        px[pixel + 1] = colour.g;
        px[pixel + 2] = colour.b;
        px[pixel + 3] = colour.a;
        int p = pixel / 4;
        Changed(new PixelRect(p % Width, p / Width, 1, 1));
    }

    /// <summary>Copies the sticker, centred on (px, py), onto the canvas; transparent sticker pixels leave it as it was.</summary>
    public void Sticker(int px, int py, StickerPixels sticker)
    {
        Recorder?.Sticker(px, py, sticker);
        var px4 = pixels;
        if (px4 == null) return;
        int texWidth = Width, texHeight = Height;
        int w = sticker.Width, h = sticker.Height;
        int left = px - sticker.HalfWidth, bottom = py - sticker.HalfWidth;
        // The limits are taken from the canvas as it is now, so a canvas that changed size
        // after the sticker was chosen still clamps correctly.
        if (left < 0) left = 0;
        else if (left + w >= texWidth) left = texWidth - w;
        if (bottom < 1) bottom = 1;
        else if (bottom + h >= texHeight) bottom = texHeight - h;
        if (h < 1 || w < 1 || sticker.Bytes.Length < w * h * 4) return;

        var src = sticker.Bytes;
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
        Changed(new PixelRect(left, bottom, w, h));
    }

    void StampDisc(int x, int y, Brush brush, bool additive)
    {
        var px = pixels;
        if (px == null) return;
        int r = brush.Radius;
        if (r < 1) return;
        var lockMask = brush.Locked ? LockMask : null;
        if (brush.Locked && lockMask == null) return;
        int w = Width, h = Height;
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
            if (additive) BlendRun(px, lockMask, row + x0, row + x1, brush.Colour);
            else PaintRun(px, lockMask, row + x0, row + x1, brush.Colour);
        }
    }

    static void PaintRun(byte[] px, byte[]? lockMask, int from, int to, Color32 colour)
    {
        uint packed = Packed(colour);
        var run = MemoryMarshal.Cast<byte, uint>(px.AsSpan(4 * from, 4 * (to - from + 1)));
        if (lockMask == null) { run.Fill(packed); return; }
        for (int i = 0; i < run.Length; i++)
            if (lockMask[4 * (from + i)] == 1) run[i] = packed;
    }

    static void BlendRun(byte[] px, byte[]? lockMask, int from, int to, Color32 colour)
    {
        byte pr = colour.r, pg = colour.g, pb = colour.b, pa = colour.a;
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

    /// <summary>A colour as one pixel of the buffer (bytes red, green, blue, alpha in memory order).</summary>
    public static uint Packed(Color32 colour)
    {
        Span<byte> b = stackalloc byte[] { colour.r, colour.g, colour.b, colour.a };
        return MemoryMarshal.Read<uint>(b);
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
