using System.Runtime.CompilerServices;
using OpenCvSharp;
using Pintaro.OwnPages;

namespace Pintaro.Tests.OwnPages;

/// <summary>
/// The page maker on small pictures cut from real ones nobody on the project drew (see
/// Fixtures/README.md): a drawing whose lines run to the picture's edge, a black silhouette, a
/// phone photo of a printed sheet lying askew on a table, and a photo whose only thing is tiny.
/// </summary>
public class RealPictureTests
{
    static byte[] Fixture(string name, [CallerFilePath] string here = "")
        => File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name));

    static Mat Grey(byte[] bytes) => Cv2.ImDecode(bytes, ImreadModes.Grayscale);

    static Mat InkOf(OwnPage page) => Mat.FromPixelData(OwnPage.Height, OwnPage.Width, MatType.CV_8UC1, page.Ink.ToArray()).Clone();

    /// <summary>Source pixels onto the page, by the part of the source the page says it shows.</summary>
    static Point OnPage(OwnPage page, double x, double y)
    {
        var s = page.Source;
        var p = page.Placement;
        return new Point((int)Math.Round(p.X + (x - s.X) * p.Width / s.Width), (int)Math.Round(p.Y + (y - s.Y) * p.Height / s.Height));
    }

    /// <summary>The bucket's areas (4-connected paper), numbered; 0 is ink.</summary>
    static Mat Areas(Mat ink)
    {
        using var paper = new Mat();
        Cv2.BitwiseNot(ink, paper);
        var labels = new Mat();
        Cv2.ConnectedComponents(paper, labels, PixelConnectivity.Connectivity4, MatType.CV_32S);
        return labels;
    }

    [Fact]
    public void LinesThatRunToThePicturesEdgeAreKeptWhole()
    {
        // The flower is cut to its own lines: its petals touch all four edges of the picture.
        var bytes = Fixture("flower-to-the-edge.png");
        var page = PageMaker.Make(bytes, out var problem);
        Assert.True(page != null, problem);
        Assert.Equal(PageStyle.LineArt, page!.Style);

        // Every line of the original lies under the page's ink, give or take registration.
        using var grey = Grey(bytes);
        using var lines = new Mat();
        Cv2.Threshold(grey, lines, 128, 255, ThresholdTypes.BinaryInv);
        using var skeleton = new Mat();
        OpenCvSharp.XImgProc.CvXImgProc.Thinning(lines, skeleton);
        using var ink = InkOf(page);
        using var near = new Mat();
        Cv2.Dilate(ink, near, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(11, 11)));
        int all = 0, kept = 0, rows = skeleton.Rows, cols = skeleton.Cols;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                if (skeleton.At<byte>(y, x) == 0) continue;
                all++;
                var p = OnPage(page, x, y);
                if (p.X >= 0 && p.Y >= 0 && p.X < OwnPage.Width && p.Y < OwnPage.Height && near.At<byte>(p.Y, p.X) != 0) kept++;
            }
        Assert.True(kept >= 0.95 * all, $"only {kept} of {all} line pixels are on the page");

        // The petals at the picture's edge are closed areas of their own, not part of the background.
        using var areas = Areas(ink);
        int background = areas.At<int>(0, 0);
        var tip = OnPage(page, grey.Cols / 2.0, grey.Rows * 0.04);
        var petal = FirstPaper(areas, tip, 0, 1);
        Assert.NotEqual(background, petal);
    }

    [Fact]
    public void ASilhouetteBecomesItsOutlineWithItsBodyToColour()
    {
        var bytes = Fixture("kangaroo-silhouette.png");
        var page = PageMaker.Make(bytes, out var problem);
        Assert.True(page != null, problem);
        Assert.Equal(PageStyle.LineArt, page!.Style);
        using var ink = InkOf(page);
        // The black kangaroo covers a third of its picture; its outline a small share of the page.
        Assert.InRange(Cv2.CountNonZero(ink) / (double)(OwnPage.Width * OwnPage.Height), 0.005, 0.06);

        // The deepest point of the body is paper on the page, in an area the background's fill does not reach.
        using var grey = Grey(bytes);
        using var solid = new Mat();
        Cv2.Threshold(grey, solid, 128, 255, ThresholdTypes.BinaryInv);
        using var depth = new Mat();
        Cv2.DistanceTransform(solid, depth, DistanceTypes.L2, DistanceTransformMasks.Precise);
        Cv2.MinMaxLoc(depth, out _, out _, out _, out Point deepest);
        using var areas = Areas(ink);
        var body = OnPage(page, deepest.X, deepest.Y);
        Assert.NotEqual(0, areas.At<int>(body.Y, body.X));
        Assert.NotEqual(areas.At<int>(0, 0), areas.At<int>(body.Y, body.X));
    }

    [Fact]
    public void ASheetPhotographedAskewOnATableIsReadAsADrawing()
    {
        // Turned 15 degrees, in perspective, a corner off the photo, a lamp on one side, JPEG 70.
        var page = PageMaker.Make(Fixture("tilted-sheet.jpg"), out var problem);
        Assert.True(page != null, problem);
        Assert.Equal(PageStyle.LineArt, page!.Style);
        Assert.Null(page.Notice);
        using var ink = InkOf(page);
        // The juice box and its apple, not the sheet's rectangle and the wood round it.
        double share = Cv2.CountNonZero(ink) / (double)(OwnPage.Width * OwnPage.Height);
        Assert.InRange(share, 0.02, 0.1);
        using var areas = Areas(ink);
        using var labels = new Mat();
        int closed = 0;
        var counted = new HashSet<int>();
        int background = areas.At<int>(0, 0);
        for (int y = 0; y < OwnPage.Height; y++)
            for (int x = 0; x < OwnPage.Width; x++)
            {
                int a = areas.At<int>(y, x);
                if (a != 0 && a != background && counted.Add(a)) closed++;
            }
        // The box's faces, the straw, the apple and its leaf.
        Assert.InRange(closed, 4, 20);
    }

    [Fact]
    public void APhotoWhoseThingIsTinyGivesAnEmptyPageThatSaysWhy()
    {
        var page = PageMaker.Make(Fixture("tiny-bird.jpg"), out _);
        Assert.NotNull(page);
        Assert.Equal(PhotoOutline.NoSubjectNotice, page!.Notice);
        Assert.Equal(0, page.Ink.ToArray().Count(b => b != 0));
        // The notice goes through the page cache with the page, and a page without one has none.
        var png = page.ToPng();
        Assert.True(OwnPage.IsPagePng(png));
        Assert.Equal(PhotoOutline.NoSubjectNotice, OwnPage.NoticeOf(png));
        Assert.Null(OwnPage.NoticeOf(PageMaker.Make(Fixture("kangaroo-silhouette.png"), out _)!.ToPng()));
    }

    [Fact]
    public void EveryNoticeIsASentenceInEveryLanguage()
    {
        foreach (var key in new[] { PhotoOutline.NoSubjectNotice, PageFinish.TooBusyNotice, PageFinish.NearlyEmptyNotice })
            foreach (var file in Directory.EnumerateFiles(LanguagesFolder(), "*.txt"))
            {
                var line = File.ReadLines(file).FirstOrDefault(l => l.StartsWith(key + " =", StringComparison.Ordinal));
                Assert.True(line != null, $"{Path.GetFileName(file)} has no {key}");
                var text = line![(key.Length + 2)..].Trim();
                Assert.True(text.Length > 10 && text.EndsWith('.'), $"{Path.GetFileName(file)}: {key} is '{text}'");
            }
    }

    [Fact]
    public void DensePatternsStayApartAndOnlyFacingEndsAreJoined()
    {
        // Parallel strokes 10 page pixels apart (a pattern of stripes or scales) and two strokes
        // whose ends face each other across a small gap.
        using var m = new Mat(900, 1600, MatType.CV_8UC1, Scalar.All(255));
        for (int i = 0; i < 12; i++) Cv2.Line(m, new Point(80, 100 + i * 28), new Point(720, 100 + i * 28), Scalar.All(0), 3, LineTypes.AntiAlias);
        Cv2.Rectangle(m, new Rect(80, 80, 640, 340), Scalar.All(0), 3, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(900, 400), new Point(1180, 400), Scalar.All(0), 3, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(1194, 400), new Point(1500, 400), Scalar.All(0), 3, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(900, 100), new Point(1500, 100), Scalar.All(0), 3, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(900, 100), new Point(900, 400), Scalar.All(0), 3, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(1500, 100), new Point(1500, 400), Scalar.All(0), 3, LineTypes.AntiAlias);
        var page = PageMaker.Make(m.ImEncode(".png"), out var problem);
        Assert.True(page != null, problem);
        using var ink = InkOf(page!);
        using var areas = Areas(ink);
        int background = areas.At<int>(0, 0);
        // Each stripe between two strokes is an area of its own: none was filled in.
        var stripes = new HashSet<int>();
        for (int i = 0; i < 11; i++)
        {
            var p = OnPage(page!, 400, 114 + i * 28);
            int a = areas.At<int>(p.Y, p.X);
            Assert.True(a != 0, $"stripe {i} is ink");
            stripes.Add(a);
        }
        Assert.Equal(11, stripes.Count);
        // The box on the right is closed across its gap.
        var inside = OnPage(page!, 1200, 250);
        Assert.NotEqual(background, areas.At<int>(inside.Y, inside.X));
    }

    [Theory]
    [InlineData("flower-to-the-edge.png")]
    [InlineData("kangaroo-silhouette.png")]
    [InlineData("tilted-sheet.jpg")]
    public void NoAreaIsSmallerThanAThousandthOfThePage(string name)
    {
        var page = PageMaker.Make(Fixture(name), out var problem);
        Assert.True(page != null, problem);
        using var ink = InkOf(page!);
        using var paper = new Mat();
        Cv2.BitwiseNot(ink, paper);
        using var labels = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(paper, labels, stats, centroids, PixelConnectivity.Connectivity4, MatType.CV_32S);
        for (int i = 1; i < n; i++)
            Assert.True(stats.At<int>(i, (int)ConnectedComponentsTypes.Area) >= OwnPage.Width * OwnPage.Height / 1000, $"area {i} has {stats.At<int>(i, (int)ConnectedComponentsTypes.Area)} pixels");
    }

    static int FirstPaper(Mat areas, Point from, int dx, int dy)
    {
        for (int i = 0; i < 60; i++)
        {
            int x = from.X + i * dx, y = from.Y + i * dy;
            if (x < 0 || y < 0 || x >= areas.Cols || y >= areas.Rows) break;
            if (areas.At<int>(y, x) != 0) return areas.At<int>(y, x);
        }
        return 0;
    }

    static string LanguagesFolder([CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../src/Pintaro/assets/languages"));
}
