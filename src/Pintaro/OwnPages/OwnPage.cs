using System.Buffers.Binary;
using System.Text;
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
        var png = bgra.ImEncode(".png", new ImageEncodingParam(ImwriteFlags.PngCompression, 6));
        return Notice == null ? png : WithText(png, NoticeKeyword, Notice);
    }

    /// <summary>The keyword of the PNG text chunk that carries a page's notice through the page cache.</summary>
    const string NoticeKeyword = "Pintaro notice";

    /// <summary>The notice a page PNG carries (see <see cref="Notice"/>), or null.</summary>
    public static string? NoticeOf(byte[] png)
    {
        // Chunks: length, type, data, CRC, after the 8-byte signature.
        int at = 8;
        while (at + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (length < 0 || at + 12 + length > png.Length) return null;
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "tEXt")
            {
                var data = png.AsSpan(at + 8, length);
                int zero = data.IndexOf((byte)0);
                if (zero > 0 && Encoding.Latin1.GetString(data[..zero]) == NoticeKeyword) return Encoding.Latin1.GetString(data[(zero + 1)..]);
            }
            if (type == "IDAT" || type == "IEND") return null;
            at += 12 + length;
        }
        return null;
    }

    /// <summary>The PNG with a text chunk put right after its header chunk.</summary>
    static byte[] WithText(byte[] png, string keyword, string text)
    {
        int afterHeader = 8 + 12 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(8));
        var data = Encoding.Latin1.GetBytes(keyword + "\0" + text);
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        Encoding.ASCII.GetBytes("tEXt").CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
        var result = new byte[png.Length + chunk.Length];
        png.AsSpan(0, afterHeader).CopyTo(result);
        chunk.CopyTo(result, afterHeader);
        png.AsSpan(afterHeader).CopyTo(result.AsSpan(afterHeader + chunk.Length));
        return result;
    }

    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int i = 0; i < 8; i++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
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
