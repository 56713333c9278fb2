using BitMiracle.LibJpeg.Classic;

namespace Pintaro.Engine;

/// <summary>
/// Reads a JPEG row by row into the row shrinker, so a 4096 x 4096 picture wanted for a card
/// never exists at its full size in memory (the whole-picture decoder holds 64 MiB and its
/// planes for it). The decoder's own reduced-size output is not used: its colours come out
/// wrong. A progressive JPEG still keeps its coefficients while it is read.
/// </summary>
internal static class JpegRows
{
    /// <summary>The picture fitted inside <paramref name="maxWidth"/> x <paramref name="maxHeight"/>; null when this reader cannot read it (the whole-picture decoder then tries).</summary>
    public static Texture2D? Read(byte[] bytes, int maxWidth, int maxHeight)
    {
        var errors = new QuietErrors();
        var info = new jpeg_decompress_struct(errors);
        Texture2D? tex = null;
        try
        {
            info.jpeg_stdio_src(new MemoryStream(bytes, writable: false));
            info.jpeg_read_header(true);
            info.Out_color_space = info.Num_components == 1 ? J_COLOR_SPACE.JCS_GRAYSCALE : J_COLOR_SPACE.JCS_RGB;
            info.jpeg_start_decompress();
            int ow = info.Output_width, oh = info.Output_height, channels = info.Output_components;
            if (channels != 1 && channels != 3) return null;
            var (fw, fh) = RowShrinker.FitInside(ow, oh, maxWidth, maxHeight);
            tex = new Texture2D(fw, fh, PixelBuffers.Rent(fw * fh * 4));
            var shrinker = new RowShrinker(ow, oh, fw, fh, tex.RawData);
            var samples = jpeg_common_struct.AllocJpegSamples(ow * channels, 1);
            var rgba = new byte[ow * 4];
            while (info.Output_scanline < oh)
            {
                if (info.jpeg_read_scanlines(samples, 1) != 1) { tex.Recycle(); return null; }
                var row = samples[0];
                for (int x = 0, s = 0, d = 0; x < ow; x++, d += 4)
                {
                    if (channels == 1) { rgba[d] = rgba[d + 1] = rgba[d + 2] = row[s++]; }
                    else { rgba[d] = row[s]; rgba[d + 1] = row[s + 1]; rgba[d + 2] = row[s + 2]; s += 3; }
                    rgba[d + 3] = 255;
                }
                shrinker.Add(rgba);
            }
            info.jpeg_finish_decompress();
            // A warning is data the reader made up (a file cut short, a damaged block): the whole
            // decoder decides what such a file is, as it did before this reader.
            if (errors.Num_warnings > 0) { tex.Recycle(); return null; }
            tex.Apply();
            return tex;
        }
        catch (Exception)
        {
            // Whatever this reader cannot take (a damaged file, a colour model it does not speak).
            tex?.Recycle();
            return null;
        }
    }

    /// <summary>The decoder's messages go nowhere (a failure throws, a warning is counted).</summary>
    sealed class QuietErrors : jpeg_error_mgr
    {
        public override void output_message() { }
    }
}
