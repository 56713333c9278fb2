namespace Pintaro.Engine;

/// <summary>PNG/JPEG decoding and encoding. Decoded pictures are flipped so that row 0 is the bottom row.</summary>
public static class ImageCodec
{
    public const int MaxPictureSide = 4096;

    public static Texture2D? Decode(byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes, false));
            if (info == null) { error = "the data is not a PNG or JPEG picture"; return null; }
            if (info.Value.Width > MaxPictureSide || info.Value.Height > MaxPictureSide)
            {
                error = $"the picture is {info.Value.Width} x {info.Value.Height} pixels, larger than {MaxPictureSide} x {MaxPictureSide}";
                return null;
            }
            var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var tex = new Texture2D(img.Width, img.Height);
            int stride = img.Width * 4;
            var dst = tex.RawData;
            for (int y = 0; y < img.Height; y++)
                Buffer.BlockCopy(img.Data, (img.Height - 1 - y) * stride, dst, y * stride, stride);
            tex.Apply();
            return tex;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or Exception)
        {
            error = $"the data is not a readable picture ({e.Message})";
            return null;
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
