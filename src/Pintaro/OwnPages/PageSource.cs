using System.Text;
using OpenCvSharp;
using Pintaro.Engine;
using SkiaSharp;
using Svg.Skia;

namespace Pintaro.OwnPages;

internal enum SourceKind { Png, Jpeg, Svg }

/// <summary>
/// Reads a picture a family put into the pages folder: tells PNG, JPEG and SVG apart by their
/// first bytes (not by the file's name), refuses what is too big before decoding it, and decodes
/// the rest into a colour picture on white paper.
/// </summary>
internal static class PageSource
{
    /// <summary>Larger pictures are refused: decoding one would take the memory of several hundred pages.</summary>
    public const int MaxSide = 8000;
    public const long MaxBytes = 50L * 1024 * 1024;

    /// <summary>Pictures are decoded no larger than this a side; the page is far smaller.</summary>
    public const int MaxWorkSide = 2400;

    /// <summary>Smaller pictures hold too little to make a page of.</summary>
    public const int MinSide = 24;

    public static SourceKind? Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return SourceKind.Png;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return SourceKind.Jpeg;
        return LooksLikeSvg(bytes) ? SourceKind.Svg : null;
    }

    /// <summary>An SVG file is XML text whose first element is svg (after a declaration, comments or a doctype).</summary>
    static bool LooksLikeSvg(ReadOnlySpan<byte> bytes)
    {
        var head = bytes[..Math.Min(bytes.Length, 4096)];
        if (head.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) head = head[3..];
        if (head.IndexOf((byte)0) >= 0) return false;
        var text = Encoding.UTF8.GetString(head).TrimStart();
        if (!text.StartsWith('<')) return false;
        return text.Contains("<svg", StringComparison.Ordinal);
    }

    /// <summary>
    /// The picture as 8-bit BGR on white, no side longer than <see cref="MaxWorkSide"/>; null with
    /// the reason when it is too big, too small or damaged.
    /// </summary>
    public static Mat? Decode(byte[] bytes, SourceKind kind, out string problem)
    {
        problem = "";
        if (bytes.LongLength > MaxBytes) { problem = $"it is {bytes.LongLength / (1024 * 1024)} MiB, larger than {MaxBytes / (1024 * 1024)} MiB"; return null; }
        var picture = kind == SourceKind.Svg ? DrawSvg(bytes, out problem) : DecodeRaster(bytes, kind, out problem);
        if (picture == null) return null;
        if (picture.Width < MinSide || picture.Height < MinSide)
        {
            problem = $"it is only {picture.Width} x {picture.Height} pixels";
            picture.Dispose();
            return null;
        }
        return picture;
    }

    static Mat? DecodeRaster(byte[] bytes, SourceKind kind, out string problem)
    {
        problem = "";
        if (PictureHeader.Read(bytes, out var unreadable) is not { } header) { problem = $"its header cannot be read ({unreadable})"; return null; }
        if (header.Width > MaxSide || header.Height > MaxSide)
        {
            problem = $"it is {header.Width} x {header.Height} pixels, more than {MaxSide} a side";
            return null;
        }

        Mat decoded;
        try
        {
            // A JPEG decodes at a half, a quarter or an eighth of its size for a fraction of the
            // time; the colour modes also turn a phone photo the way its camera held it.
            var mode = kind == SourceKind.Jpeg ? ReducedMode(Math.Max(header.Width, header.Height)) : ImreadModes.Unchanged | ImreadModes.AnyDepth;
            decoded = Cv2.ImDecode(bytes, mode);
        }
        catch (OpenCVException e) { problem = $"it cannot be decoded ({e.Message})"; return null; }
        if (decoded.Empty()) { decoded.Dispose(); problem = "it is damaged and cannot be decoded"; return null; }

        using (decoded)
        {
            var bgr = OnWhite(decoded);
            return Shrunk(bgr);
        }
    }

    static ImreadModes ReducedMode(int side)
    {
        if (side >= MaxWorkSide * 8) return ImreadModes.ReducedColor8;
        if (side >= MaxWorkSide * 4) return ImreadModes.ReducedColor4;
        if (side >= MaxWorkSide * 2) return ImreadModes.ReducedColor2;
        return ImreadModes.Color;
    }

    /// <summary>Any depth and channel count as 8-bit BGR; transparent parts become white paper.</summary>
    static Mat OnWhite(Mat m)
    {
        using var eight = new Mat();
        if (m.Depth() == MatType.CV_16U) m.ConvertTo(eight, MatType.CV_8U, 1.0 / 257);
        else if (m.Depth() == MatType.CV_32F) m.ConvertTo(eight, MatType.CV_8U, 255);
        else m.CopyTo(eight);

        var bgr = new Mat();
        switch (eight.Channels())
        {
            case 1: Cv2.CvtColor(eight, bgr, ColorConversionCodes.GRAY2BGR); break;
            case 3: eight.CopyTo(bgr); break;
            case 4:
                Cv2.CvtColor(eight, bgr, ColorConversionCodes.BGRA2BGR);
                using (var alpha = eight.ExtractChannel(3))
                using (var alphaF = new Mat())
                using (var bgrF = new Mat())
                using (var alpha3 = new Mat())
                {
                    alpha.ConvertTo(alphaF, MatType.CV_32F, 1.0 / 255);
                    Cv2.Merge(new[] { alphaF, alphaF, alphaF }, alpha3);
                    bgr.ConvertTo(bgrF, MatType.CV_32FC3, 1.0 / 255);
                    // colour × alpha + white × (1 − alpha)
                    Cv2.Multiply(bgrF, alpha3, bgrF);
                    Cv2.Subtract(Scalar.All(1.0), alpha3, alpha3);
                    Cv2.Add(bgrF, alpha3, bgrF);
                    bgrF.ConvertTo(bgr, MatType.CV_8UC3, 255);
                }
                break;
            default:
                Cv2.CvtColor(eight.ExtractChannel(0), bgr, ColorConversionCodes.GRAY2BGR);
                break;
        }
        return bgr;
    }

    static Mat Shrunk(Mat bgr)
    {
        int side = Math.Max(bgr.Width, bgr.Height);
        if (side <= MaxWorkSide) return bgr;
        double f = (double)MaxWorkSide / side;
        var small = new Mat();
        Cv2.Resize(bgr, small, new Size(Math.Max(1, (int)Math.Round(bgr.Width * f)), Math.Max(1, (int)Math.Round(bgr.Height * f))), 0, 0, InterpolationFlags.Area);
        bgr.Dispose();
        return small;
    }

    /// <summary>
    /// An SVG drawn on white at the size a page needs (its own size says nothing about how fine its
    /// lines are): its longer side becomes <see cref="MaxWorkSide"/> / 2 pixels. The library only
    /// ever sees the document <see cref="SafeSvg"/> wrote, and is told besides to fetch nothing.
    /// </summary>
    static Mat? DrawSvg(byte[] bytes, out string problem)
    {
        var clean = SafeSvg.Clean(bytes, out problem, out int leftOut);
        if (clean == null) return null;
        if (leftOut > 0) Log.Info($"My pages: {leftOut} part(s) of an SVG picture that would reach outside it or cannot be drawn safely were left out");
        return DrawCleanSvg(clean, out problem);
    }

    static readonly object LibrarySwitches = new();
    static bool switchedOff;

    /// <summary>
    /// The library's own switches for what it fetches: it resolves images and elements from files
    /// and the network unless told otherwise (its defaults are process-wide, and nothing else in
    /// the game draws SVG).
    /// </summary>
    static void SwitchOffFetching()
    {
        lock (LibrarySwitches)
        {
            if (switchedOff) return;
            Svg.SvgDocument.ResolveExternalImages = Svg.ExternalType.None;
            Svg.SvgDocument.ResolveExternalElements = Svg.ExternalType.None;
            Svg.SvgDocument.ResolveExternalXmlEntites = Svg.ExternalType.None;
            Svg.SvgDocument.DisableDtdProcessing = true;
            switchedOff = true;
        }
    }

    static Mat? DrawCleanSvg(byte[] bytes, out string problem)
    {
        problem = "";
        try
        {
            SwitchOffFetching();
            using var svg = new SKSvg();
            var settings = svg.Settings;
            settings.EnableSvgFonts = false;
            settings.EnableTextReferences = false;
            settings.EnableJavaScript = false;
            settings.EnableExternalJavaScript = false;
            settings.EnableBrokenImagePlaceholders = false;
            settings.EnableFilterBackgroundInputs = false;
            var parameters = new Svg.Model.SvgParameters(null, null, null, new Svg.SvgDocumentLoadOptions
            {
                ProcessingMode = Svg.SvgProcessingMode.SecureStatic,
                ExternalResources = Svg.SvgExternalResourcePolicy.Disabled,
            });
            using (var stream = new MemoryStream(bytes, false)) svg.Load(stream, parameters);
            var picture = svg.Picture;
            var bounds = picture?.CullRect ?? SKRect.Empty;
            if (picture == null || bounds.Width <= 0 || bounds.Height <= 0 || !float.IsFinite(bounds.Width) || !float.IsFinite(bounds.Height))
            {
                problem = "it is not a drawable SVG picture";
                return null;
            }
            double scale = MaxWorkSide / 2.0 / Math.Max(bounds.Width, bounds.Height);
            int w = Math.Max(1, (int)Math.Round(bounds.Width * scale)), h = Math.Max(1, (int)Math.Round(bounds.Height * scale));
            var info = new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.White);
                canvas.Scale((float)scale);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
            }
            using var bgra = Mat.FromPixelData(h, w, MatType.CV_8UC4, bitmap.GetPixels(), bitmap.RowBytes);
            var bgr = new Mat();
            Cv2.CvtColor(bgra, bgr, ColorConversionCodes.BGRA2BGR);
            return bgr;
        }
        catch (Exception e) when (e is not OutOfMemoryException and not DllNotFoundException and not TypeInitializationException)
        {
            // The SVG reader throws whatever its XML and path parsers throw on a broken file.
            problem = $"it is not a readable SVG picture ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }
}
