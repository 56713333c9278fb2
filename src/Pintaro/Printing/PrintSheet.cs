using System.IO.Compression;
using OpenCvSharp;
using PdfSharp.Drawing;
using PdfSharp.Pdf;

namespace Pintaro.Printing;

/// <summary>What goes on the paper.</summary>
public enum PrintChoice
{
    /// <summary>The outline alone, to colour with crayons at the table.</summary>
    EmptyPage,
    /// <summary>The picture as the child coloured it.</summary>
    ColouredPicture,
}

/// <summary>
/// A copy of what the paint screen shows, taken when the print is asked for: the canvas and the
/// outline in the paint screen's layout (RGBA, rows from the bottom up). Copies, so that painting
/// on while the sheet is made changes nothing, and a print that fails touches nothing of the picture.
/// </summary>
public sealed class PrintPicture
{
    public PrintPicture(byte[] canvas, byte[]? outline, int width, int height)
    {
        if (width <= 0 || height <= 0 || canvas.Length != width * height * 4) throw new ArgumentException("the canvas must hold width x height RGBA pixels", nameof(canvas));
        if (outline != null && outline.Length != canvas.Length) throw new ArgumentException("the outline must be as large as the canvas", nameof(outline));
        Canvas = canvas;
        Outline = outline;
        Width = width;
        Height = height;
    }

    public byte[] Canvas { get; }
    public byte[]? Outline { get; }
    public int Width { get; }
    public int Height { get; }
}

/// <summary>
/// The PDF sheet: one landscape page of the system's paper, the part of the picture the paint
/// screen shows (its top-left four fifths) fitted inside margins that every printer can reach,
/// drawn at 300 dots per inch with the outline's edges worked out at that resolution, not
/// enlarged pixels.
/// </summary>
public static class PrintSheet
{
    /// <summary>Printers cannot print to the edge; 12 mm is more than any of them leaves blank.</summary>
    public const double MarginMm = 12;
    public const int Dpi = 300;

    /// <summary>The part of the canvas the paint screen leaves visible, as a share of each side.</summary>
    const double Visible = 0.8;

    /// <summary>The sheet's size in points, the long side across.</summary>
    public static XSize Landscape(PaperSize paper) => new(Math.Max(paper.Width, paper.Height), Math.Min(paper.Width, paper.Height));

    /// <summary>Where a picture of the given proportions goes on the landscape sheet: as large as fits inside the margins, centred.</summary>
    public static XRect PictureBox(PaperSize paper, double aspect)
    {
        var sheet = Landscape(paper);
        double m = MarginMm * 72 / 25.4;
        double roomW = sheet.Width - 2 * m, roomH = sheet.Height - 2 * m;
        double w = Math.Min(roomW, roomH * aspect), h = w / aspect;
        return new XRect((sheet.Width - w) / 2, (sheet.Height - h) / 2, w, h);
    }

    /// <summary>The PDF file of one sheet.</summary>
    public static byte[] Pdf(PrintPicture picture, PrintChoice choice, PaperSize paper)
    {
        var visible = VisibleSize(picture);
        var box = PictureBox(paper, (double)visible.Width / visible.Height);
        int pxW = (int)Math.Ceiling(box.Width / 72 * Dpi), pxH = (int)Math.Ceiling(box.Height / 72 * Dpi);
        byte[] png;
        using (var image = Render(picture, choice, new Size(pxW, pxH)))
            png = image.ImEncode(".png", new ImageEncodingParam(ImwriteFlags.PngCompression, 6));

        var document = new PdfDocument();
        // The page's few drawing commands go uncompressed; the picture is compressed once, below.
        document.Options.CompressContentStreams = false;
        document.Info.Title = choice == PrintChoice.EmptyPage ? "Pintaro colouring page" : "Pintaro picture";
        document.Info.Creator = "Pintaro";
        var page = document.AddPage();
        var sheet = Landscape(paper);
        page.Width = XUnit.FromPoint(sheet.Width);
        page.Height = XUnit.FromPoint(sheet.Height);
        using (var graphics = XGraphics.FromPdfPage(page))
        using (var stream = new MemoryStream(png, false))
        using (var image = XImage.FromStream(stream))
            graphics.DrawImage(image, box);
        CloseFlateStreams(document);
        using var output = new MemoryStream();
        document.Save(output, closeStream: false);
        return output.ToArray();
    }

    /// <summary>
    /// PDFsharp 6.2 writes its Flate streams as a zlib header and the deflated data but leaves
    /// out the Adler-32 checksum that ends a zlib stream, so Ghostscript says "incorrect data
    /// check" and stricter readers (Python's zlib, some printers) refuse the picture. Each such
    /// stream is read back as plain deflate and written again by the runtime's own zlib, which
    /// ends it properly; one the runtime cannot read is left as it was.
    /// </summary>
    internal static void CloseFlateStreams(PdfDocument document)
    {
        foreach (var o in document.Internals.GetAllObjects())
        {
            if (o is not PdfDictionary { Stream: { } stream } dictionary) continue;
            if (dictionary.Elements.GetName("/Filter") != "/FlateDecode" || stream.Value is not { Length: > 2 } bytes) continue;
            byte[] raw;
            try
            {
                using var inflate = new DeflateStream(new MemoryStream(bytes, 2, bytes.Length - 2, false), CompressionMode.Decompress);
                using var plain = new MemoryStream();
                inflate.CopyTo(plain);
                raw = plain.ToArray();
            }
            catch (InvalidDataException) { continue; }
            using var packed = new MemoryStream();
            using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(raw);
            stream.Value = packed.ToArray();
        }
    }

    static Size VisibleSize(PrintPicture p) => new(Math.Max(1, (int)(p.Width * Visible)), Math.Max(1, (int)(p.Height * Visible)));

    /// <summary>
    /// The visible part at <paramref name="size"/> pixels, BGR rows top first: the canvas (or
    /// white paper) enlarged smoothly, and over it the outline, whose coverage is enlarged and
    /// then cut, so its edges are as sharp as the printer's dots.
    /// </summary>
    internal static Mat Render(PrintPicture picture, PrintChoice choice, Size size)
    {
        var part = VisibleSize(picture);
        var result = new Mat(size, MatType.CV_8UC3, Scalar.All(255));
        if (choice == PrintChoice.ColouredPicture)
        {
            using var canvas = VisiblePart(picture.Canvas, picture, part);
            using var bgr = new Mat();
            Cv2.CvtColor(canvas, bgr, ColorConversionCodes.RGBA2BGR);
            Cv2.Resize(bgr, result, size, 0, 0, InterpolationFlags.Linear);
        }
        if (picture.Outline == null) return result;

        using var outline = VisiblePart(picture.Outline, picture, part);
        using var coverage = outline.ExtractChannel(3);
        using var coverageBig = new Mat();
        Cv2.Resize(coverage, coverageBig, size, 0, 0, InterpolationFlags.Cubic);
        using var ink = new Mat();
        Cv2.Threshold(coverageBig, ink, 127, 255, ThresholdTypes.Binary);
        using var colour = new Mat();
        Cv2.CvtColor(outline, colour, ColorConversionCodes.RGBA2BGR);
        using var colourBig = new Mat();
        Cv2.Resize(colour, colourBig, size, 0, 0, InterpolationFlags.Nearest);
        colourBig.CopyTo(result, ink);
        return result;
    }

    /// <summary>The top-left part of a bottom-up RGBA buffer, rows top first.</summary>
    static Mat VisiblePart(byte[] rgba, PrintPicture p, Size part)
    {
        using var whole = Mat.FromPixelData(p.Height, p.Width, MatType.CV_8UC4, rgba);
        using var topDown = new Mat();
        Cv2.Flip(whole, topDown, FlipMode.X);
        using var view = new Mat(topDown, new Rect(0, 0, part.Width, part.Height));
        return view.Clone();
    }
}
