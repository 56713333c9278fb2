namespace Pintaro.Engine;

/// <summary>PNG/JPEG decoding and encoding. Decoded pictures are flipped so that row 0 is the bottom row.</summary>
public static class ImageCodec
{
    /// <summary>The longest side a picture may have; a larger one is refused from its header, before any pixel is decoded.</summary>
    public const int MaxPictureSide = 4096;

    // JPEGs and interlaced PNGs are decoded whole before they are shrunk: a 4096 x 4096 one holds
    // 64 MiB for a moment. Two at a time keeps a catalog full of them from stacking those up.
    static readonly SemaphoreSlim WholeDecodes = new(2);

    public static Texture2D? Decode(byte[] bytes, out string? error) => Decode(bytes, 0, 0, out error);

    /// <summary>
    /// Decodes PNG or JPEG bytes into an RGBA texture, row 0 at the bottom, shrunk to fit inside
    /// <paramref name="maxWidth"/> x <paramref name="maxHeight"/> (0: no limit) as it is read, so
    /// the only full-size copy of a picture ever made is the one that is kept.
    /// </summary>
    public static Texture2D? Decode(byte[] bytes, int maxWidth, int maxHeight, out string? error)
    {
        var header = PictureHeader.Read(bytes, out error);
        if (header is not { } h) return null;
        if (h.Width > MaxPictureSide || h.Height > MaxPictureSide)
        {
            error = $"the picture is {h.Width} x {h.Height} pixels, too large (at most {MaxPictureSide} x {MaxPictureSide})";
            return null;
        }
        var (w, ht) = RowShrinker.FitInside(h.Width, h.Height, maxWidth, maxHeight);
        try
        {
            if (h.Kind == PictureKind.Png && !h.Interlaced)
            {
                // Every pixel of the buffer is written, so one left by a picture given up will do.
                var tex = new Texture2D(w, ht, PixelBuffers.Rent(w * ht * 4));
                var problem = PngRows.Read(bytes, h, new RowShrinker(h.Width, h.Height, w, ht, tex.RawData));
                if (problem != null)
                {
                    tex.Recycle();
                    error = $"the data is not a readable picture ({problem})";
                    return null;
                }
                tex.Apply();
                return tex;
            }
            // A JPEG wanted smaller than it is is read at that size; what that reader cannot take is decoded whole.
            if (h.Kind == PictureKind.Jpeg && (w < h.Width || ht < h.Height) && JpegRows.Read(bytes, maxWidth, maxHeight) is { } small) return small;
            return DecodeWhole(bytes, maxWidth, maxHeight, out error);
        }
        catch (Exception e)
        {
            // Whatever a damaged file makes a decoder throw, it is a bad picture, not a crash.
            error = $"the data is not a readable picture ({e.Message})";
            return null;
        }
    }

    static Texture2D? DecodeWhole(byte[] bytes, int maxWidth, int maxHeight, out string? error)
    {
        error = null;
        WholeDecodes.Wait();
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var (w, h) = RowShrinker.FitInside(img.Width, img.Height, maxWidth, maxHeight);
            int stride = img.Width * 4;
            if (w == img.Width && h == img.Height)
            {
                // The decoder's own buffer becomes the texture's, turned upside down in place.
                FlipRows(img.Data, stride, img.Height);
                var whole = new Texture2D(img.Width, img.Height, img.Data);
                whole.Apply();
                return whole;
            }
            var tex = new Texture2D(w, h, PixelBuffers.Rent(w * h * 4));
            var shrinker = new RowShrinker(img.Width, img.Height, w, h, tex.RawData);
            for (int y = 0; y < img.Height; y++) shrinker.Add(img.Data.AsSpan(y * stride, stride));
            tex.Apply();
            return tex;
        }
        finally { WholeDecodes.Release(); }
    }

    static void FlipRows(byte[] data, int stride, int rows)
    {
        var swap = new byte[stride];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = data.AsSpan(top * stride, stride);
            var b = data.AsSpan(bottom * stride, stride);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }
    }

    /// <summary>Top-down rows with three (RGB) or four (RGBA) channels, as the encoders want them.</summary>
    static byte[] TopDown(Texture2D t, int channels)
    {
        int w = t.width, h = t.height, bpp = t.BytesPerPixel;
        var src = t.RawData;
        var dst = new byte[w * h * channels];
        for (int y = 0; y < h; y++)
        {
            int srow = (h - 1 - y) * w * bpp, drow = y * w * channels;
            if (bpp == channels) { Buffer.BlockCopy(src, srow, dst, drow, w * bpp); continue; }
            for (int x = 0; x < w; x++)
            {
                int s = srow + x * bpp, d = drow + x * channels;
                dst[d] = src[s]; dst[d + 1] = src[s + 1]; dst[d + 2] = src[s + 2];
                if (channels == 4) dst[d + 3] = bpp == 4 ? src[s + 3] : (byte)255;
            }
        }
        return dst;
    }

    public static byte[] EncodeJpeg(Texture2D t, int quality)
    {
        var rgb = TopDown(t, 3);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, t.width, t.height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    public static byte[] EncodePng(Texture2D t)
    {
        var rgba = TopDown(t, 4);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, t.width, t.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
