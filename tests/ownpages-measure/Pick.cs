/*
 * Walks a folder tree in path order, draws each SVG to a small bitmap and prints the ones whose
 * pixel shares look like line art, until enough are printed. Raster.Svg does the drawing and
 * returns null for whatever fails to load or has no extent, so Run passes over such files and goes
 * on.
 */
using OpenCvSharp;
using SkiaSharp;
using Svg.Skia;

/// <summary>Lists SVG files that draw line art: little ink, nearly all of it dark and grey.</summary>
static class Pick
{
    public static void Run(string root, int max)
    {
        int n = 0;
        foreach (var f in Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories).OrderBy(f => f))
        {
            if (n >= max) break;
            using var m = Raster.Svg(File.ReadAllBytes(f), 400);
            if (m == null) continue;
            using var hsv = new Mat(); Cv2.CvtColor(m, hsv, ColorConversionCodes.BGR2HSV);
            using var grey = new Mat(); Cv2.CvtColor(m, grey, ColorConversionCodes.BGR2GRAY);
            int total = m.Width * m.Height;
            using var dark = new Mat(); Cv2.Threshold(grey, dark, 100, 255, ThresholdTypes.BinaryInv);
            using var nonWhite = new Mat(); Cv2.Threshold(grey, nonWhite, 235, 255, ThresholdTypes.BinaryInv);
            using var sat = hsv.ExtractChannel(1);
            using var coloured = new Mat(); Cv2.Threshold(sat, coloured, 60, 255, ThresholdTypes.Binary);
            double d = Cv2.CountNonZero(dark) / (double)total, nw = Cv2.CountNonZero(nonWhite) / (double)total, c = Cv2.CountNonZero(coloured) / (double)total;
            // The dark pixels are a subset of the non-white ones, so d never exceeds nw. With nw
            // at 0.10, d must be above 0.07, which turns away pictures made mostly of mid-greys.
            if (nw < 0.25 && d > 0.02 && d > 0.7 * nw && c < 0.01) { Console.WriteLine($"{d:0.000} {nw:0.000} {f}"); n++; }
        }
    }
}

static class Raster
{
    /// <summary>An SVG drawn on white, its longer side <paramref name="side"/> pixels.</summary>
    public static Mat? Svg(byte[] bytes, int side)
    {
        try
        {
            using var svg = new SKSvg();
            using (var s = new MemoryStream(bytes)) svg.Load(s);
            var p = svg.Picture;
            if (p == null) return null;
            var b = p.CullRect;
            if (b.Width <= 0 || b.Height <= 0) return null;
            // A 200 by 50 picture with side 400 gives k = 2 and a 400 by 100 bitmap. The floor of
            // 1 below keeps a very thin picture from getting a zero dimension.
            double k = side / Math.Max(b.Width, b.Height);
            int w = Math.Max(1, (int)(b.Width * k)), h = Math.Max(1, (int)(b.Height * k));
            using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(bmp)) { c.Clear(SKColors.White); c.Scale((float)k); c.Translate(-b.Left, -b.Top); c.DrawPicture(p); }
            using var bgra = Mat.FromPixelData(h, w, MatType.CV_8UC4, bmp.GetPixels(), bmp.RowBytes);
            // The bgra Mat only wraps the bitmap's memory, which is freed on return; this
            // conversion makes the copy that the caller owns and disposes.
            var bgr = new Mat(); Cv2.CvtColor(bgra, bgr, ColorConversionCodes.BGRA2BGR);
            return bgr;
        }
        catch (Exception) { return null; }
    }
}
