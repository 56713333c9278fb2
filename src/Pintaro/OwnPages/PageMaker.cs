using OpenCvSharp;
using Pintaro.Engine;

namespace Pintaro.OwnPages;

/// <summary>
/// Turns a family's picture (PNG, JPEG or SVG) into a colouring page. A drawing on paper keeps
/// its own lines; a photo or colour picture becomes an outline of its main areas. Bad input
/// (not a picture, damaged, too big) gives no page and the reason, never an exception.
/// </summary>
public static class PageMaker
{
    /// <summary>Paper: pixels this close to the brightest paper around them, and this grey.</summary>
    const double PaperShareCut = 0.84, PaperSaturation = 60;

    /// <summary>A picture is a drawing on paper when at least this much of it is paper.</summary>
    const double DrawingPaperShare = 0.6;

    /// <summary>The page made from <paramref name="bytes"/>, or null with the reason in <paramref name="problem"/>.</summary>
    public static OwnPage? Make(byte[] bytes, out string problem) => Make(bytes, out problem, out _);

    /// <summary>
    /// The page made from <paramref name="bytes"/>, or null with the reason in <paramref name="problem"/>
    /// (for the log) and in <paramref name="refusal"/> (the language key of the one sentence its card says).
    /// </summary>
    public static OwnPage? Make(byte[] bytes, out string problem, out string refusal)
    {
        refusal = Refusals.Failed;
        try
        {
            if (SniffKind(bytes) is not { } kind) { problem = "it is not a PNG, JPEG or SVG picture"; refusal = Refusals.NotAPicture; return null; }
            using var decoded = PageSource.Decode(bytes, kind, out problem);
            if (decoded == null) { refusal = RefusalOf(bytes, kind); return null; }
            // An SVG is drawn edge to edge: it is laid on paper with a margin round it, as a
            // drawing on a sheet would be, before anything is judged.
            using var picture = kind == SourceKind.Svg ? WithMargin(decoded) : decoded.Clone();
            // A photo of a sheet on a table is judged, and made, on the sheet alone.
            using var sheet = PaperSheet.Straighten(picture);
            // A drawing with no lines left is nearly empty, as a page would be.
            refusal = PageFinish.NearlyEmptyNotice;
            if (sheet != null && IsDrawing(sheet)) return LineArt.Make(sheet, out problem, source: default(Rect2d));
            return IsDrawing(picture) ? LineArt.Make(picture, out problem) : PhotoOutline.Make(picture);
        }
        catch (Exception e) when (IsMissingLibrary(e))
        {
            problem = $"the imaging library cannot be loaded ({e.GetBaseException().Message})";
            refusal = Refusals.Failed;
            return null;
        }
        catch (OpenCVException e)
        {
            problem = $"it cannot be turned into a page ({e.Message})";
            refusal = Refusals.Failed;
            return null;
        }
    }

    /// <summary>Why a picture of <paramref name="kind"/> could not be read: its header says whether it is too big or too small.</summary>
    static string RefusalOf(byte[] bytes, SourceKind kind)
    {
        if (kind == SourceKind.Svg) return bytes.Length > SafeSvg.MaxBytes ? Refusals.TooLarge : Refusals.SvgRefused;
        if (PictureHeader.Read(bytes, out _) is not { } header) return Refusals.Damaged;
        if (header.Width > PageSource.MaxSide || header.Height > PageSource.MaxSide) return Refusals.TooLarge;
        if (header.Width < PageSource.MinSide || header.Height < PageSource.MinSide) return Refusals.TooSmall;
        return Refusals.Damaged;
    }

    /// <summary>White paper round a picture, this share of its longer side on every side.</summary>
    const double SvgMargin = 0.04;

    static Mat WithMargin(Mat bgr)
    {
        int m = Math.Max(2, (int)(SvgMargin * Math.Max(bgr.Width, bgr.Height)));
        var framed = new Mat();
        Cv2.CopyMakeBorder(bgr, framed, m, m, m, m, BorderTypes.Constant, Scalar.All(255));
        return framed;
    }

    /// <summary>What .NET throws when a native library (here OpenCV's or Skia's) cannot be loaded on this machine.</summary>
    internal static bool IsMissingLibrary(Exception e)
        => e is DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException;

    internal static SourceKind? SniffKind(byte[] bytes) => PageSource.Sniff(bytes);

    /// <summary>
    /// A drawing on paper is mostly paper: pale, nearly grey, and as bright as the paper around
    /// it (which follows light falling across the sheet). A photo is mostly not.
    /// </summary>
    internal static bool IsDrawing(Mat bgr) => PaperShare(bgr) >= DrawingPaperShare || IsInkOnPaper(bgr);

    /// <summary>
    /// Black-and-white clip art with large black parts (a car, a silhouette) has less paper, but
    /// nearly every pixel of it is grey, and nearly all of them either paper or ink: a photo,
    /// even a grey one, has its half-tones.
    /// </summary>
    internal static bool IsInkOnPaper(Mat bgr)
    {
        var (grey, s) = Shrunk(bgr);
        using var _ = grey;
        var g = Masks.Bytes(grey);
        double paper = Percentile(grey, 0.95);
        int greyCount = 0, twoTone = 0;
        for (int i = 0; i < g.Length; i++)
        {
            if (s[i] <= 40) greyCount++;
            if (g[i] >= 0.8 * paper || g[i] <= 0.35 * paper) twoTone++;
        }
        return paper >= 150 && greyCount >= 0.97 * g.Length && twoTone >= 0.85 * g.Length;
    }

    internal static double PaperShare(Mat bgr)
    {
        var (grey, s) = Shrunk(bgr);
        using var _ = grey;
        // The paper's brightness nearby: the brightest value within a sixteenth of the picture.
        int reach = Math.Max(3, Math.Max(grey.Width, grey.Height) / 16) | 1;
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(reach, reach));
        using var paper = new Mat();
        Cv2.Dilate(grey, paper, kernel);
        Cv2.Blur(paper, paper, new Size(reach, reach));

        // Paper is also bright for the picture: a dim, smooth part of a photo is as bright as
        // what is around it too, but not as bright as the paper under the lamp.
        double bright = Percentile(grey, 0.95);
        double dimmest = Math.Max(48, 0.5 * bright);
        var g = Masks.Bytes(grey);
        var p = Masks.Bytes(paper);
        int count = 0;
        for (int i = 0; i < g.Length; i++)
            if (p[i] >= dimmest && g[i] >= PaperShareCut * p[i] && s[i] <= PaperSaturation) count++;
        return (double)count / g.Length;
    }

    /// <summary>The picture at most 256 pixels across, as grey values and as each pixel's saturation: what the two looks at its paper read.</summary>
    static (Mat grey, byte[] saturation) Shrunk(Mat bgr)
    {
        const int Side = 256;
        double f = Math.Min(1.0, (double)Side / Math.Max(bgr.Width, bgr.Height));
        using var small = new Mat();
        Cv2.Resize(bgr, small, new Size(Math.Max(1, (int)(bgr.Width * f)), Math.Max(1, (int)(bgr.Height * f))), 0, 0, InterpolationFlags.Area);
        using var hsv = new Mat();
        Cv2.CvtColor(small, hsv, ColorConversionCodes.BGR2HSV);
        using var saturation = hsv.ExtractChannel(1);
        var grey = new Mat();
        Cv2.CvtColor(small, grey, ColorConversionCodes.BGR2GRAY);
        return (grey, Masks.Bytes(saturation).ToArray());
    }

    static double Percentile(Mat grey, double share)
    {
        var counts = new int[256];
        foreach (var v in Masks.Bytes(grey)) counts[v]++;
        long want = (long)(share * grey.Rows * grey.Cols), seen = 0;
        for (int v = 0; v < 256; v++)
            if ((seen += counts[v]) >= want) return v;
        return 255;
    }
}
