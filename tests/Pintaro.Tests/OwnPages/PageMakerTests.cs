/*
 * Runs drawn fixtures and deliberately awkward files through PageMaker.Make and measures the
 * resulting 1024 x 576 pages pixel by pixel. The theories over Pictures get their page from
 * PageOf, which keeps finished pages in the static Made, so whichever test asks first pays for the
 * making and the order of tests does not matter. InkBox gives the extent of the ink, while Areas
 * labels the paper that Paper has painted white, and OnPage carries a fixture's own points over to
 * the page so that their labels can be compared. The tests for bad, odd and repeated input call
 * the maker directly, since they look at its refusals or at a second run.
 */
using OpenCvSharp;
using Pintaro.OwnPages;

namespace Pintaro.Tests.OwnPages;

public class PageMakerTests
{
    /// <summary>
    /// These names are looked up in Fixtures by PageOf, so a name added here needs an entry there
    /// or its theories fail with a missing key.
    /// </summary>
    public static TheoryData<string> Pictures => new() { "photographed outline", "photographed outline on a table", "drawing with gaps", "SVG", "colour photo" };

    static readonly Dictionary<string, Func<PageFixture>> Fixtures = new()
    {
        ["photographed outline"] = () => PageFixtures.PhotographedOutline(),
        ["photographed outline on a table"] = () => PageFixtures.PhotographedOutline(onTable: true),
        ["drawing with gaps"] = () => PageFixtures.DrawingWithGaps(),
        ["SVG"] = PageFixtures.FlowerSvg,
        ["colour photo"] = () => PageFixtures.ColourPhoto(),
    };

    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case. It has no lock:
    /// xUnit runs the tests of one class one after another.
    /// </summary>
    static readonly Dictionary<string, OwnPage> Made = new();

    /// <summary>Each fixture's page, made once for all the tests that look at it.</summary>
    static (PageFixture fixture, OwnPage page) PageOf(string name)
    {
        // The fixture is drawn again on each call and only the page is kept. The two still match
        // because the fixtures use fixed random seeds.
        var fixture = Fixtures[name]();
        if (!Made.TryGetValue(name, out var page))
        {
            // A refused picture throws before anything is stored, so each test that needs the page
            // fails with the maker's own reason.
            page = PageMaker.Make(fixture.Bytes, out var problem) ?? throw new Xunit.Sdk.XunitException($"{name}: no page ({problem})");
            Made[name] = page;
        }
        return (fixture, page);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void EveryPageHasBinaryAlphaLikeTheBundledPages(string name)
    {
        var (_, page) = PageOf(name);
        using var png = Cv2.ImDecode(page.ToPng(), ImreadModes.Unchanged);
        Assert.Equal((1024, 576, 4), (png.Width, png.Height, png.Channels()));
        using var alpha = png.ExtractChannel(3);
        using var between = new Mat();
        // Both bounds are inclusive, so this marks the half-transparent pixels: alpha 0 and 255
        // fall outside, 1 and 254 inside.
        Cv2.InRange(alpha, Scalar.All(1), Scalar.All(254), between);
        Assert.Equal(0, Cv2.CountNonZero(between));
        // Keeps the first check from passing on an empty or flooded page: at least 2000 ink
        // pixels, at most a quarter of the page (147456).
        Assert.InRange(Cv2.CountNonZero(alpha), 2000, 1024 * 576 / 4);
        using var colour = new Mat();
        // The conversion ignores alpha, so the colour under fully clear pixels has to be black as
        // well.
        Cv2.CvtColor(png, colour, ColorConversionCodes.BGRA2GRAY);
        Assert.Equal(0, Cv2.CountNonZero(colour));

        // In the paint screen's texture layout the same pixels lie upside down.
        var texture = page.ToTextureBytes();
        // Row 575 of the texture is row 0 of the page; four bytes a pixel and offset 3 pick the
        // alpha.
        Assert.Equal(page.IsInk(100, 0) ? 255 : 0, texture[(575 * 1024 + 100) * 4 + 3]);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void InkStaysInsideTheVisiblePartWithAMargin(string name)
    {
        var (_, page) = PageOf(name);
        var (x0, y0, x1, y1) = InkBox(page);
        // The bundled pages keep at least 3 % of the page clear inside the visible four fifths.
        Assert.InRange(x0, 0.03 * 1024, 0.8 * 1024);
        Assert.InRange(y0, 0.03 * 576, 0.8 * 576);
        // InkBox's right and bottom ends lie one past the last ink pixel. The limit here is
        // 788.48, so the last inked column may be 787.
        Assert.InRange(x1, 0, (0.8 - 0.03) * 1024);
        Assert.InRange(y1, 0, (0.8 - 0.03) * 576);
        // …and the drawing fills the box along one side at least.
        Assert.True(x1 - x0 > 0.7 * 0.73 * 1024 || y1 - y0 > 0.9 * 0.73 * 576, $"the ink spans only {x1 - x0} x {y1 - y0}");
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void NoAreaIsSmallerThanAChildCanHit(string name)
    {
        var (_, page) = PageOf(name);
        using var areas = Areas(page, out int n);
        using var paper = Paper(page);
        var sizes = new int[n];
        var wide = new bool[n];
        using var core = new Mat();
        // Gives each paper pixel its distance to the nearest ink, which is the radius of the
        // largest clear circle round it.
        Cv2.DistanceTransform(paper, core, DistanceTypes.L2, DistanceTransformMasks.Precise);
        for (int y = 0; y < 576; y++)
            for (int x = 0; x < 1024; x++)
            {
                int a = areas.At<int>(y, x);
                // Label 0 is the ink, which is no area; the loop over the results starts at 1 for
                // the same reason.
                if (a == 0) continue;
                sizes[a]++;
                // One such pixel is enough: somewhere in the area there is room for a circle of
                // radius 2.5. A long crack can have plenty of pixels and still fail this.
                if (core.At<float>(y, x) > 2.5f) wide[a] = true;
            }
        for (int a = 1; a < n; a++)
        {
            Assert.True(sizes[a] >= 164, $"area {a} has only {sizes[a]} pixels");
            Assert.True(wide[a], $"area {a} is a sliver no finger fits into");
        }
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void TheFiguresAreasAreClosedAgainstABucketFillOfTheBackground(string name)
    {
        var (fixture, page) = PageOf(name);
        using var areas = Areas(page, out _);
        // The game's canvas runs bottom-up, so a tap in either left corner fills the background.
        int background = areas.At<int>(0, 0);
        Assert.Equal(background, areas.At<int>(575, 0));
        // Maps an area's label to the point found in it, so that two points that must be apart,
        // such as door and house, are caught sharing one area.
        var seen = new Dictionary<int, string>();
        foreach (var point in fixture.Closed)
        {
            var (x, y) = OnPage(fixture, page, point);
            int area = areas.At<int>(y, x);
            // Ink is ruled out first, because label 0 also differs from the background and would
            // otherwise pass as a closed area.
            Assert.True(area != 0, $"{point.Name} lies on ink at ({x}, {y})");
            Assert.True(area != background, $"{point.Name} at ({x}, {y}) is open to the background");
            Assert.False(seen.TryGetValue(area, out var other), $"{point.Name} and {other} are one area");
            seen[area] = point.Name;
        }
        // The counterpart of the closed points: the cup and the box with the 13 pixel opening must
        // still join the background, so a maker that bridges gaps too eagerly fails here.
        foreach (var point in fixture.Open)
        {
            var (x, y) = OnPage(fixture, page, point);
            Assert.Equal(background, areas.At<int>(y, x));
        }
    }

    [Theory]
    [InlineData("photographed outline", PageStyle.LineArt)]
    [InlineData("photographed outline on a table", PageStyle.LineArt)]
    [InlineData("drawing with gaps", PageStyle.LineArt)]
    [InlineData("SVG", PageStyle.LineArt)]
    [InlineData("colour photo", PageStyle.Outline)]
    public void DrawingsKeepTheirLinesAndPhotosBecomeOutlines(string name, PageStyle style)
        => Assert.Equal(style, PageOf(name).page.Style);

    [Fact]
    public void TheTableRoundAPhotographedSheetIsNoPartOfThePage()
    {
        // The same drawing, once filling the photo and once on a sheet with the table showing:
        // the same page, give or take the grain.
        var (_, plain) = PageOf("photographed outline");
        // Both pages come from the same drawing code, so the four edges of their ink boxes can be
        // compared directly; the limit of 16 pixels is for the sum of the four shifts.
        var (_, onTable) = PageOf("photographed outline on a table");
        var a = InkBox(plain);
        var b = InkBox(onTable);
        // The sheet is straightened first, and this fixture's lines were drawn on the photo, not on the
        // askew sheet: straightened, they turn a little with it.
        Assert.InRange(Math.Abs(a.x0 - b.x0) + Math.Abs(a.y0 - b.y0) + Math.Abs(a.x1 - b.x1) + Math.Abs(a.y1 - b.y1), 0, 16);
    }

    [Fact]
    public void APhotoBecomesAFewAreasNotItsTexture()
    {
        var (_, page) = PageOf("colour photo");
        // The count includes the ink's label and the background round the picture, hence the 2
        // taken off below: 3 to 8 areas means n from 5 to 10.
        using var areas = Areas(page, out int n);
        // Sky, sun, ball and grass, give or take the ball's shadow: the grass blades are no areas.
        Assert.InRange(n - 2, 3, 8);
    }

    [Fact]
    public void LinesAreRedrawnAtThePagesWidth()
    {
        // The photographed outline's lines are 4 px of grey in a 1600 px picture: on the page they
        // are the bundled pages' 8 px of black. The thickest point of a line is its width.
        var (_, page) = PageOf("photographed outline");
        using var ink = Mat.FromPixelData(576, 1024, MatType.CV_8UC1, page.Ink.ToArray());
        using var distance = new Mat();
        Cv2.DistanceTransform(ink, distance, DistanceTypes.L2, DistanceTransformMasks.Precise);
        var widths = new List<double>();
        for (int y = 0; y < 576; y++)
            for (int x = 1; x < 1023; x++)
            {
                float d = distance.At<float>(y, x);
                if (d > 0 && d >= distance.At<float>(y, x - 1) && d >= distance.At<float>(y, x + 1) && d >= distance.At<float>(y - (y > 0 ? 1 : 0), x) && d >= distance.At<float>(Math.Min(575, y + 1), x))
                    widths.Add(2 * d);
            }
        widths.Sort();
        // The median is taken because crossings and corners give thicker spots that would pull an
        // average up.
        Assert.InRange(widths[widths.Count / 2], 7, 10);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "broken", "damaged" },
        { "huge PNG header", "9000 x 9000 pixels" },
        { "huge JPEG header", "12000 x 600 pixels" },
        { "text", "not a PNG, JPEG or SVG" },
        { "empty", "not a PNG, JPEG or SVG" },
        { "tiny", "only 10 x 10 pixels" },
        { "blank paper", "no drawing" },
        { "broken SVG", "SVG" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesGiveNoPageAndSayWhy(string kind, string reason)
    {
        // The last arm catches every other name, so a new kind in BadFiles needs its own arm or it
        // tests the cut-off SVG instead.
        byte[] bytes = kind switch
        {
            "broken" => PageFixtures.BrokenPng(),
            "huge PNG header" => PageFixtures.HugeHeaderPng(),
            "huge JPEG header" => PageFixtures.HugeHeaderJpeg(),
            "text" => "shopping: milk, crayons"u8.ToArray(),
            "empty" => Array.Empty<byte>(),
            "tiny" => new Mat(10, 10, MatType.CV_8UC3, Scalar.All(0)).ImEncode(".png"),
            "blank paper" => new Mat(600, 800, MatType.CV_8UC3, Scalar.All(245)).ImEncode(".png"),
            _ => "<svg xmlns='http://www.w3.org/2000/svg'><path d='M 0 0 L"u8.ToArray(),
        };
        var page = PageMaker.Make(bytes, out var problem);
        Assert.Null(page);
        Assert.Contains(reason, problem);
    }

    public static TheoryData<string> OddPictures => new()
    {
        "long strip", "tall strip", "grey PNG", "16-bit PNG", "clear PNG", "dark photo", "noise", "SVG without size", "SVG of nothing",
    };

    [Theory]
    [MemberData(nameof(OddPictures))]
    public void OddPicturesGiveAPageOrAReasonNeverAnException(string kind)
    {
        byte[] bytes;
        switch (kind)
        {
            case "long strip":
            case "tall strip":
                // Mat takes rows before columns: the long strip is 3000 wide and 40 high, the tall
                // one the reverse.
                using (var m = new Mat(kind == "long strip" ? 40 : 3000, kind == "long strip" ? 3000 : 40, MatType.CV_8UC3, Scalar.All(255)))
                {
                    Cv2.Line(m, new Point(5, 5), new Point(m.Width - 5, m.Height - 5), Scalar.All(0), 3);
                    bytes = m.ImEncode(".png");
                }
                break;
            case "grey PNG":
                using (var m = new Mat(300, 400, MatType.CV_8UC1, Scalar.All(250)))
                {
                    Cv2.Circle(m, new Point(200, 150), 100, Scalar.All(0), 3);
                    bytes = m.ImEncode(".png");
                }
                break;
            case "16-bit PNG":
                // In 16 bits 60000 of 65535 is light paper, so the picture has to be scaled down
                // to 8 bits, not cut off, to keep its contrast.
                using (var m = new Mat(300, 400, MatType.CV_16UC3, Scalar.All(60000)))
                {
                    Cv2.Rectangle(m, new Rect(50, 50, 300, 200), Scalar.All(0), 4);
                    bytes = m.ImEncode(".png");
                }
                break;
            case "clear PNG":
                using (var m = new Mat(300, 400, MatType.CV_8UC4, Scalar.All(0)))
                    bytes = m.ImEncode(".png");
                break;
            case "dark photo":
                using (var m = new Mat(300, 400, MatType.CV_8UC3, Scalar.All(8)))
                    bytes = m.ImEncode(".jpg");
                break;
            case "noise":
                using (var m = new Mat(300, 400, MatType.CV_8UC3))
                {
                    // Seeded so that the noise, and with it the outcome, is the same in each run.
                    Cv2.SetTheRNG(3);
                    Cv2.Randu(m, Scalar.All(0), Scalar.All(255));
                    bytes = m.ImEncode(".png");
                }
                break;
            case "SVG without size":
                bytes = "<svg xmlns='http://www.w3.org/2000/svg'><circle cx='50' cy='50' r='40' fill='none' stroke='black'/></svg>"u8.ToArray();
                break;
            default:
                bytes = "<svg xmlns='http://www.w3.org/2000/svg' width='0' height='0'></svg>"u8.ToArray();
                break;
        }
        var page = PageMaker.Make(bytes, out var problem);
        // An exception from Make fails the test by itself; what is left to check is that a missing
        // page comes with a reason.
        Assert.True(page != null || problem.Length > 0);
        if (page == null) return;
        var (x0, y0, x1, y1) = InkBox(page);
        Assert.True(x0 >= 0.03 * 1024 && y0 >= 0.03 * 576 && x1 <= 0.77 * 1024 && y1 <= 0.77 * 576, $"{kind}: ink at {x0}..{x1} x {y0}..{y1}");
    }

    [Fact]
    public void TheSamePictureAlwaysGivesTheSamePage()
    {
        // Make is called twice on the same bytes, not through PageOf, which would hand back its
        // stored page and compare it with itself.
        var photo = PageFixtures.ColourPhoto(600, 450).Bytes;
        var first = PageMaker.Make(photo, out _)!;
        var second = PageMaker.Make(photo, out _)!;
        Assert.True(first.Ink.SequenceEqual(second.Ink));
    }

    // ----- helpers -----

    static (int x0, int y0, int x1, int y1) InkBox(OwnPage page)
    {
        // The box is half-open, so x1 - x0 is its width: a single ink pixel at (10, 20) gives 10,
        // 20, 11, 21. Without ink the starts stay at int.MaxValue and the ends at -1.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < 576; y++)
            for (int x = 0; x < 1024; x++)
                if (page.IsInk(x, y)) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x + 1); y1 = Math.Max(y1, y + 1); }
        return (x0, y0, x1, y1);
    }

    static Mat Paper(OwnPage page)
    {
        // Paper is 255 and ink 0 because labelling and distance measuring both treat zero as the
        // boundary. The caller disposes of the Mat.
        var paper = new Mat(576, 1024, MatType.CV_8UC1);
        for (int y = 0; y < 576; y++)
            for (int x = 0; x < 1024; x++)
                paper.At<byte>(y, x) = page.IsInk(x, y) ? (byte)0 : (byte)255;
        return paper;
    }

    /// <summary>The paper's areas as the bucket sees them (4-connected); 0 is ink. <paramref name="n"/> counts the ink too.</summary>
    static Mat Areas(OwnPage page, out int n)
    {
        using var paper = Paper(page);
        var labels = new Mat();
        // With 8-connectivity, areas would join through the corners of a diagonal ink line one
        // pixel wide. The labels are 32-bit, so callers read them with At<int>.
        n = Cv2.ConnectedComponents(paper, labels, PixelConnectivity.Connectivity4, MatType.CV_32S);
        return labels;
    }

    static (int x, int y) OnPage(PageFixture fixture, OwnPage page, AreaPoint point)
    {
        var d = fixture.Drawing;
        var p = page.Placement;
        // Takes the point's share of the drawing's extent and applies it to the page's placement.
        // The SVG's tent at (150, 100) lies (150 - 3.25) / 193.5 = 0.76 across and (100 - 3.25) /
        // 143.5 = 0.67 down. A fixture whose Drawing is off would therefore probe the wrong spots.
        return ((int)Math.Round(p.X + (point.X - d.X) * p.Width / d.Width), (int)Math.Round(p.Y + (point.Y - d.Y) * p.Height / d.Height));
    }
}
