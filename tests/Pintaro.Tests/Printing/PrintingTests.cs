/*
 * Tests printing below the card: PaperSetting picks the paper, PrintSheet draws the picture and
 * wraps it in a PDF, and Printer passes that to lp or saves it in the album. Environment, paper
 * file, paperconf and search path are all handed in, so the results do not hang on the machine's
 * own settings. StandInLp plays the print command and keeps what it was given. The sheet is then
 * read back by ReadSheet with PDFsharp, and in one test by PdfPig, to check size, position and
 * compressed streams.
 */
using OpenCvSharp;
using PdfSharp.Pdf;
using PdfSharp.Pdf.Content;
using PdfSharp.Pdf.Content.Objects;
using PdfSharp.Pdf.IO;
using Pintaro.OwnPages;
using Pintaro.Printing;
using Pintaro.Tests.Device;
using Pintaro.Tests.OwnPages;
using PdfSharp.Pdf.Advanced;

namespace Pintaro.Tests.Printing;

public class PrintingTests
{
    /// <summary>
    /// 12 millimetres in PDF points, 72 to the inch: about 34.02.
    /// </summary>
    const double Margin = 12 * 72 / 25.4;

    /// <summary>A paper setting that reads only what the test gives it.</summary>
    static PaperSetting Setting(Dictionary<string, string>? variables = null, string? paperFile = null, string? paperconf = null)
        => new(v => variables != null && variables.TryGetValue(v, out var s) ? s : null, paperFile ?? "/nonexistent/papersize", () => paperconf);

    /// <summary>A red canvas with the drawing-with-gaps page over it, as the paint screen holds them.</summary>
    static PrintPicture Picture()
    {
        // Four bytes a pixel in the order red, green, blue, alpha. OpenCV holds colours the other
        // way round, so this red of (230, 20, 20) is read back from a rendered sheet as (20, 20,
        // 230).
        var canvas = new byte[1024 * 576 * 4];
        for (int i = 0; i < canvas.Length; i += 4) { canvas[i] = 230; canvas[i + 1] = 20; canvas[i + 2] = 20; canvas[i + 3] = 255; }
        var page = PageMaker.Make(PageFixtures.DrawingWithGaps(600, 450).Bytes, out _)!;
        return new PrintPicture(canvas, page.ToTextureBytes(), 1024, 576);
    }

    /// <summary>
    /// An executable stand-in for lp in <paramref name="folder"/>/bin: it records its arguments
    /// (lp-arguments), a line per call (lp-calls) and a copy of the file it is given (printed.pdf),
    /// and answers as lp does.
    /// Returns a PATH with it first.
    /// </summary>
    internal static string StandInLp(string folder, int exitCode = 0, string answer = "request id is Pintaro-7 (1 file(s))")
    {
        var bin = Path.Combine(folder, "bin");
        Directory.CreateDirectory(bin);
        var script = Path.Combine(bin, "lp");
        // With two dollar signs only double braces are filled in, so the shell's own $ signs stay
        // as they are. The arguments are overwritten on each call while lp-calls grows by a line.
        // The file to print is taken to be the last argument, and it is copied while the command
        // runs, so a test can read it whatever later becomes of the spool file.
        File.WriteAllText(script, $$"""
            #!/bin/sh
            for a in "$@"; do printf '%s\n' "$a"; done > "{{folder}}/lp-arguments"
            echo job >> "{{folder}}/lp-calls"
            for a in "$@"; do last="$a"; done
            cp "$last" "{{folder}}/printed.pdf"
            if [ {{exitCode}} -eq 0 ]; then echo "{{answer}}"; else echo "{{answer}}" >&2; fi
            exit {{exitCode}}
            """);
        // The script cannot be started as a command without the execute right. The call is skipped
        // on Windows, where setting a Unix file mode is not supported.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
    }

    [Fact]
    public void TheStandInPrintCommandGetsOnePageOfTheRightPaperWithThePictureInsideTheMargins()
    {
        using var temp = new TempFolder();
        var path = StandInLp(temp.Path);
        var printer = new Printer(temp["album"], temp["spool"], Setting(new() { ["PAPERSIZE"] = "letter" }), () => path);

        var outcome = printer.Print(Picture(), PrintChoice.ColouredPicture);

        Assert.Equal(PrintResult.Sent, outcome.Result);
        var arguments = File.ReadAllLines(temp["lp-arguments"]);
        Assert.Equal(new[] { "-t", "Pintaro", Path.Combine(temp["spool"], "pintaro-print.pdf") }, arguments);
        var sheet = ReadSheet(File.ReadAllBytes(temp["printed.pdf"]));
        Assert.Equal(1, sheet.Pages);
        // Letter is 8.5 by 11 inches; lying on its side it measures 11 × 72 = 792 by 8.5 × 72 =
        // 612 points.
        Assert.Equal((792, 612), (sheet.Width, sheet.Height));
        var (x, y, w, h) = sheet.Image;
        // The four range checks keep each edge of the picture inside the margin, with half a point
        // allowed for rounding.
        Assert.InRange(x, Margin - 0.5, sheet.Width);
        Assert.InRange(y, Margin - 0.5, sheet.Height);
        Assert.InRange(x + w, 0, sheet.Width - Margin + 0.5);
        Assert.InRange(y + h, 0, sheet.Height - Margin + 0.5);
        // As large as the margins allow, in the proportions of the part the screen shows.
        Assert.Equal(sheet.Width - 2 * Margin, w, 0.5);
        Assert.Equal(819.0 / 460, w / h, 0.01);
        // The picture is about 10.06 inches wide, so 300 pixels to the inch takes at least 3017
        // pixels across.
        Assert.True(sheet.ImagePixels.width / (w / 72) >= 300, $"{sheet.ImagePixels.width} pixels over {w / 72:0.0} inches");
        // A sheet that was sent must not leave a copy; not even the album folder is created.
        Assert.False(Directory.Exists(temp["album"]));
    }

    /// <summary>
    /// Two ways of having no printer: a search path without lp, and an lp that answers with an
    /// error and exit code 1. Both must end with the sheet saved in the album.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "")]
    [InlineData(false, 1, "lp: Error - No default destination.")]
    public void WithoutAPrinterTheSheetIsSavedInTheAlbumAndTheOutcomeSaysWhere(bool noCommand, int exitCode, string answer)
    {
        using var temp = new TempFolder();
        var empty = temp["empty"];
        Directory.CreateDirectory(empty);
        var path = noCommand ? empty : StandInLp(temp.Path, exitCode, answer);
        var printer = new Printer(temp["album"], temp["spool"], Setting(new() { ["LANG"] = "de_DE.UTF-8" }), () => path);

        var outcome = printer.Print(Picture(), PrintChoice.EmptyPage);

        Assert.Equal(PrintResult.Saved, outcome.Result);
        var saved = Assert.Single(Directory.GetFiles(temp["album"]));
        Assert.Equal(saved, outcome.SavedAs);
        Assert.Contains(saved, outcome.Message);
        Assert.EndsWith(".pdf", saved);
        var sheet = ReadSheet(File.ReadAllBytes(saved));
        // The German locale gives A4, which on its side is 297 by 210 millimetres, or 841.89 by
        // 595.28 points; hence the rounding.
        Assert.Equal((842, 595), ((int)Math.Round(sheet.Width), (int)Math.Round(sheet.Height)));
    }

    [Fact]
    public void WithoutAPrinterOrAnAlbumTheOutcomeSaysSoAndThePictureIsUntouched()
    {
        using var temp = new TempFolder();
        var picture = Picture();
        var canvas = (byte[])picture.Canvas.Clone();
        // Both ways out are closed: the search path is a folder without lp, and there is no album
        // to save in.
        var printer = new Printer(null, temp["spool"], Setting(), () => temp.Path);
        var outcome = printer.Print(picture, PrintChoice.ColouredPicture);
        Assert.Equal(PrintResult.Failed, outcome.Result);
        Assert.Equal(canvas, picture.Canvas);
    }

    [Fact]
    public void AnEmptyPageHoldsOnlyTheOutlineAndAColouredOneTheCanvasUnderIt()
    {
        var picture = Picture();
        var size = new Size(1600, 900);
        using var empty = PrintSheet.Render(picture, PrintChoice.EmptyPage, size);
        using var coloured = PrintSheet.Render(picture, PrintChoice.ColouredPicture, size);

        // Crisp: every dot of the empty page is paper or ink, nothing grey in between.
        using var grey = new Mat();
        Cv2.CvtColor(empty, grey, ColorConversionCodes.BGR2GRAY);
        using var between = new Mat();
        // Marks each dot with a grey value from 1 to 254. A count of zero therefore means that
        // only pure black and pure white occur.
        Cv2.InRange(grey, Scalar.All(1), Scalar.All(254), between);
        Assert.Equal(0, Cv2.CountNonZero(between));
        // Counts the paper, since ink is 0. The range asks for at least one dot of paper and one
        // of ink, so a blank or a fully black sheet fails.
        Assert.InRange(Cv2.CountNonZero(grey), 1, 1600 * 900 - 1);

        // Where the empty page has paper, the coloured one has the canvas's red; where it has ink, ink.
        var paper = empty.At<Vec3b>(10, 10);
        Assert.Equal(new Vec3b(255, 255, 255), paper);
        Assert.Equal(new Vec3b(20, 20, 230), coloured.At<Vec3b>(10, 10));
        // Samples every seventh dot both ways, 129 rows of 229. Wherever the empty page has ink,
        // the coloured one must be black too, which shows that the outline lies over the canvas.
        for (int y = 0; y < 900; y += 7)
            for (int x = 0; x < 1600; x += 7)
                if (grey.At<byte>(y, x) == 0) Assert.Equal(new Vec3b(0, 0, 0), coloured.At<Vec3b>(y, x));
    }

    /// <summary>
    /// The columns stand in order of rank, and a null passes the question on to the next one. The
    /// third row shows that comment and blank lines in the paper file are skipped and that the file
    /// outranks the country. In the last row an unknown name in PAPERSIZE is passed over, and the
    /// file decides.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string> PaperSettings => new()
    {
        // PAPERSIZE, paperconf, /etc/papersize, LANG → paper
        { "letter", "a4", "a4", "de_DE.UTF-8", "Letter" },
        { null, "legal", "a4", null, "Legal" },
        { null, null, "# system paper\n\na5\n", "en_US.UTF-8", "A5" },
        { null, null, null, "en_US.UTF-8", "Letter" },
        { null, null, null, "fr_CA@euro", "Letter" },
        { null, null, null, "es_MX", "Letter" },
        { null, null, null, "en_PH.UTF-8", "Letter" },
        { null, null, null, "en_GB.UTF-8", "A4" },
        { null, null, null, "de_DE.UTF-8", "A4" },
        { "parchment", null, "tabloid", "de_DE", "Tabloid" },
    };

    [Theory]
    [MemberData(nameof(PaperSettings))]
    public void PaperFollowsTheSystemSettingThenTheCountry(string? variable, string? paperconf, string? paperFile, string? lang, string expected)
    {
        using var temp = new TempFolder();
        var variables = new Dictionary<string, string>();
        if (variable != null) variables["PAPERSIZE"] = variable;
        if (lang != null) variables["LANG"] = lang;
        string? file = null;
        // The path is assigned inside the call, so without a paper file it stays null and Setting
        // falls back to a path that does not exist.
        if (paperFile != null) File.WriteAllText(file = temp["papersize"], paperFile);
        var paper = Setting(variables, file, paperconf).Find(out _);
        Assert.Equal(expected, paper.Name);
    }

    /// <summary>
    /// The region is what follows the underscore, cut off at a dot or an at sign: "fr_CA@euro"
    /// gives "CA". A locale without an underscore, such as "C.UTF-8", has no region and gives null.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", "US")]
    [InlineData("fr_CA@euro", "CA")]
    [InlineData("pt_BR", "BR")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("", null)]
    public void TheCountryOfALocaleIsItsSecondPart(string locale, string? region)
        => Assert.Equal(region, PaperSetting.RegionOfLocale(locale));

    [Fact]
    public void LcAllOutranksLcPaperWhichOutranksLang()
    {
        // The variables of lower rank name Germany, which means A4, so Letter can only come from
        // the one that should win.
        var paper = Setting(new() { ["LC_ALL"] = "en_US.UTF-8", ["LC_PAPER"] = "de_DE.UTF-8", ["LANG"] = "de_DE.UTF-8" }).Find(out _);
        Assert.Equal(PaperSize.Letter, paper);
        paper = Setting(new() { ["LC_PAPER"] = "en_US.UTF-8", ["LANG"] = "de_DE.UTF-8" }).Find(out _);
        Assert.Equal(PaperSize.Letter, paper);
    }

    /// <summary>
    /// Another PDF library (PdfPig) reads the sheet back: one page of the paper, one picture of the
    /// size the sheet was drawn at, and every compressed stream a whole zlib stream whose Adler-32
    /// checksum matches what it holds (the check Ghostscript and printers make).
    /// </summary>
    [Theory]
    [InlineData(PrintChoice.ColouredPicture)]
    [InlineData(PrintChoice.EmptyPage)]
    public void ASecondPdfLibraryReadsTheSheetAndEveryCompressedStreamEndsWithItsChecksum(PrintChoice choice)
    {
        var pdf = PrintSheet.Pdf(Picture(), choice, PaperSize.A4);

        using var read = UglyToad.PdfPig.PdfDocument.Open(pdf);
        Assert.Equal(1, read.NumberOfPages);
        var page = read.GetPage(1);
        Assert.Equal((842.0, 595.0), (Math.Round(page.Width), Math.Round(page.Height)));
        var image = Assert.Single(page.GetImages());
        Assert.True(image.TryGetBytesAsMemory(out var decoded), "PdfPig could not decode the picture");
        // Three bytes for each dot: the decoded picture has to be complete, in colour and without
        // an alpha channel.
        Assert.Equal(image.WidthInSamples * image.HeightInSamples * 3, decoded.Length);

        int checkedStreams = 0;
        // Goes through every object in the cross-reference table and not just the picture, so the
        // page's drawing commands are checked as well if they are compressed.
        foreach (var stream in read.Structure.CrossReferenceTable.ObjectOffsets.Keys
                     .Select(k => read.Structure.GetObject(k).Data).OfType<UglyToad.PdfPig.Tokens.StreamToken>())
        {
            if (!stream.StreamDictionary.TryGet(UglyToad.PdfPig.Tokens.NameToken.Filter, out UglyToad.PdfPig.Tokens.NameToken filter) || filter.Data != "FlateDecode") continue;
            var bytes = stream.Data.ToArray();
            // DeflateStream reads bare deflate data, so the two bytes of zlib header are skipped.
            // It stops at the end of the deflate data and leaves the four checksum bytes alone.
            using var inflate = new System.IO.Compression.DeflateStream(new MemoryStream(bytes, 2, bytes.Length - 2), System.IO.Compression.CompressionMode.Decompress);
            using var plain = new MemoryStream();
            inflate.CopyTo(plain);
            var data = plain.ToArray();
            // The two header bytes, read as one number, must divide by 31. For example 0x78 0x9C
            // is 30876, which is 31 × 996.
            Assert.Equal(0, ((bytes[0] << 8) | bytes[1]) % 31);
            Assert.True(bytes.Length >= 6, "a stream too short to hold its checksum");
            // The checksum is stored with its highest byte first. The shifts are done on int and
            // may come out negative; the cast to uint keeps the bits and makes them comparable.
            Assert.Equal(Adler32(data), (uint)(bytes[^4] << 24 | bytes[^3] << 16 | bytes[^2] << 8 | bytes[^1]));
            checkedStreams++;
        }
        // Without this, a sheet with no compressed streams would pass with nothing checked.
        Assert.True(checkedStreams >= 1, "no compressed stream in the sheet");
    }

    /// <summary>
    /// a is one plus the sum of the bytes and b the sum of all values of a, both kept below 65521
    /// after each byte, so the uint sums cannot overflow. The single byte 1 gives a = 2 and b = 2,
    /// so the result is 0x00020002.
    /// </summary>
    static uint Adler32(byte[] data)
    {
        uint a = 1, b = 0;
        foreach (var x in data) { a = (a + x) % 65521; b = (b + a) % 65521; }
        return b << 16 | a;
    }

    // ----- reading the sheet back -----

    sealed record Sheet(int Pages, double Width, double Height, (double x, double y, double w, double h) Image, (int width, int height) ImagePixels);

    /// <summary>The sheet as a PDF reader sees it; the image's box in points from the top left.</summary>
    static Sheet ReadSheet(byte[] pdf)
    {
        var document = PdfReader.Open(new MemoryStream(pdf), PdfDocumentOpenMode.Import);
        var page = document.Pages[0];
        var box = page.MediaBox;
        double width = box.Width, height = box.Height;

        var xobjects = page.Resources.Elements.GetDictionary("/XObject")!;
        // Single fails unless the page has exactly one such object. The entry is a reference,
        // which has to be followed to reach the dictionary with the picture's size in pixels.
        var image = (PdfDictionary)((PdfReference)xobjects.Elements.Values.Single()!).Value;
        var pixels = (image.Elements.GetInteger("/Width"), image.Elements.GetInteger("/Height"));

        // The image is drawn through the matrix of the last "cm" before its "Do": w 0 0 h x y, from the bottom left.
        double[]? matrix = null;
        // Each "cm" replaces the one before, so the last one on the page remains. Operands may be
        // written as whole or as real numbers, and both are read as double.
        foreach (var op in Flatten(ContentReader.ReadContent(page)))
            if (op.OpCode.Name == "cm")
                matrix = op.Operands.Select(o => o is CReal r ? r.Value : ((CInteger)o).Value).ToArray();
        Assert.NotNull(matrix);
        // A negative fourth number means that the picture is drawn downwards from its y, so its
        // lower edge lies h below that. With y = 500 and a height of -400, the lower edge is at
        // 100; on a page 612 high the top edge is then 612 - 100 - 400 = 112 points down.
        double w = matrix![0], h = Math.Abs(matrix[3]), x = matrix[4], yBottom = matrix[3] > 0 ? matrix[5] : matrix[5] - h;
        return new Sheet(document.PageCount, width, height, (x, height - yBottom - h, w, h), pixels);
    }

    /// <summary>
    /// Operators can sit in nested sequences, so these are walked in place, which keeps the order
    /// of drawing that ReadSheet relies on. Items of other kinds are passed over.
    /// </summary>
    static IEnumerable<COperator> Flatten(CSequence sequence)
    {
        foreach (var item in sequence)
        {
            if (item is COperator op) yield return op;
            else if (item is CSequence inner) foreach (var o in Flatten(inner)) yield return o;
        }
    }
}
