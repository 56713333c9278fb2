using OpenCvSharp;

namespace Pintaro.OwnPages;

/// <summary>How a picture was turned into a page.</summary>
public enum PageStyle
{
    /// <summary>A drawing on paper: its own lines, cleaned and redrawn.</summary>
    LineArt,
    /// <summary>A photo or colour picture: an outline of its main areas.</summary>
    Outline,
}

/// <summary>
/// A colouring page made from a family's picture: 1024 x 576, black ink and clear paper and
/// nothing in between, like the bundled pages.
/// </summary>
public sealed class OwnPage
{
    public const int Width = PageGeometry.Width, Height = PageGeometry.Height;

    readonly byte[] ink;

    internal OwnPage(byte[] ink, PageStyle style, Rect2d placement, Rect2d source = default, string? notice = null)
    {
        if (ink.Length != Width * Height) throw new ArgumentException("a page holds one byte per pixel", nameof(ink));
        this.ink = ink;
        Style = style;
        Placement = placement;
        Source = source;
        Notice = notice;
    }

    public PageStyle Style { get; }

    /// <summary>
    /// The part of the source picture, in its own pixels, that <see cref="Placement"/> shows; empty
    /// when the page was straightened out of a photo of a sheet.
    /// </summary>
    public Rect2d Source { get; }

    /// <summary>The language key of what a grown-up should know about this page (it came out nearly empty); null when nothing.</summary>
    public string? Notice { get; }

    /// <summary>Where the source picture (or the part of it that holds the drawing) lies on the page, in page pixels.</summary>
    public Rect2d Placement { get; }

    /// <summary>True where the page has ink; (0, 0) is the top-left pixel.</summary>
    public bool IsInk(int x, int y) => ink[y * Width + x] != 0;

    /// <summary>The ink, one byte a pixel (255 ink, 0 paper), rows top first.</summary>
    public ReadOnlySpan<byte> Ink => ink;

    /// <summary>The page in the texture layout of the paint screen: RGBA, rows from the bottom up.</summary>
    public byte[] ToTextureBytes()
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            int from = (Height - 1 - y) * Width, to = y * Width * 4;
            for (int x = 0; x < Width; x++)
                if (ink[from + x] != 0) rgba[to + x * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>The page as a PNG file like the bundled pages: black ink on transparency.</summary>
    public byte[] ToPng()
    {
        using var bgra = new Mat(Height, Width, MatType.CV_8UC4, Scalar.All(0));
        using var alpha = Mat.FromPixelData(Height, Width, MatType.CV_8UC1, ink);
        Cv2.InsertChannel(alpha, bgra, 3);
        return bgra.ImEncode(".png", new ImageEncodingParam(ImwriteFlags.PngCompression, 6));
    }

    /// <summary>True when <paramref name="png"/> is a page as <see cref="ToPng"/> writes it: the page's size, and clear or solid ink only.</summary>
    public static bool IsPagePng(byte[] png)
    {
        using var m = Cv2.ImDecode(png, ImreadModes.Unchanged);
        if (m.Empty() || m.Width != Width || m.Height != Height || m.Channels() != 4 || m.Depth() != MatType.CV_8U) return false;
        using var alpha = m.ExtractChannel(3);
        using var between = new Mat();
        Cv2.InRange(alpha, Scalar.All(1), Scalar.All(254), between);
        return Cv2.CountNonZero(between) == 0;
    }
}
