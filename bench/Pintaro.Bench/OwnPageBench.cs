using BenchmarkDotNet.Attributes;
using Pintaro.OwnPages;
using Pintaro.Printing;
using Pintaro.Tests.OwnPages;

namespace Pintaro.Bench;

/// <summary>
/// Turning a family's picture into a page, as the pages folder's worker does (decoding included),
/// and making the PDF sheet of a print. The pictures are drawn by the tests' fixtures.
/// </summary>
[MemoryDiagnoser]
public class OwnPageBench
{
    byte[] photo = null!;
    byte[] drawing = null!;
    PrintPicture picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        photo = PageFixtures.ColourPhoto(4000, 3000).Bytes;
        drawing = PageFixtures.DrawingWithGaps(2000, 1500).Bytes;
        var page = PageMaker.Make(drawing, out _)!;
        picture = new PrintPicture(new byte[1024 * 576 * 4], page.ToTextureBytes(), 1024, 576);
    }

    /// <summary>A 4000 x 3000 JPEG colour photo into an outline page.</summary>
    [Benchmark]
    public OwnPage? Photo4000x3000() => PageMaker.Make(photo, out _);

    /// <summary>A 2000 x 1500 PNG line drawing with gaps into a page.</summary>
    [Benchmark]
    public OwnPage? LineDrawing2000x1500() => PageMaker.Make(drawing, out _);

    /// <summary>The PDF of a coloured picture on A4 at 300 dpi.</summary>
    [Benchmark]
    public byte[] PrintSheetA4() => PrintSheet.Pdf(picture, PrintChoice.ColouredPicture, PaperSize.A4);
}
