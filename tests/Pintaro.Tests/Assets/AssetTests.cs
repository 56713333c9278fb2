/*
 * Reads the asset folder from disk and asserts what the game depends on in it, from catalog keys
 * to the pixels of pages and icons and the header bytes of sounds and fonts. Paths go through
 * PathOf, which hangs them on a root found once, and pictures go through Load, which fails the
 * test by name when a file is missing or does not decode. Catalog feeds Pages, and Pages feeds
 * both whole-set checks and, through PageNames, theories that run once per page. The page tests
 * lean on Fill, a bucket fill that returns a mask and a counter of the areas the mask missed;
 * small text fixtures test that pair itself.
 */
using System.Text;
using System.Text.Json;
using Pintaro.Engine;

namespace Pintaro.Tests.Assets;

/// <summary>
/// Checks the bundled content as the game will read it: the catalog, the colouring pages (binary,
/// with closed areas for the bucket), stickers, icons, sounds and the font.
/// </summary>
public class AssetTests
{
    /// <summary>
    /// The search runs on first use and its outcome is kept for the whole run. Lazy keeps a thrown
    /// exception too, so without an assets folder later uses fail with the same error and do not
    /// search again.
    /// </summary>
    static readonly Lazy<string> Root = new(FindAssets);

    static string FindAssets()
    {
        // A folder counts only if it holds catalog.json, so an empty or partial assets folder
        // beside the tests does not stop the search.
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (File.Exists(Path.Combine(beside, "catalog.json"))) return beside;
        // Climbs from the output folder to the drive root, where Parent is null, which lets the
        // tests read the source tree when no copy lies beside them.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Pintaro", "assets");
            if (File.Exists(Path.Combine(candidate, "catalog.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("no assets folder with a catalog.json beside the tests or above them");
    }

    /// <summary>
    /// Callers write paths with forward slashes, as the catalog does; they are turned into the
    /// platform's separator here.
    /// </summary>
    static string PathOf(string relative) => Path.Combine(Root.Value, relative.Replace('/', Path.DirectorySeparatorChar));

    static Texture2D Load(string relative)
    {
        var path = PathOf(relative);
        Assert.True(File.Exists(path), $"{relative} is missing");
        var tex = ImageCodec.Decode(File.ReadAllBytes(path), out var error);
        Assert.True(tex != null, $"{relative} does not decode: {error}");
        return tex!;
    }

    /// <summary>
    /// The clone is needed because the document is disposed on return, and an element still tied to
    /// it would throw when read. The file is parsed anew on each call.
    /// </summary>
    static JsonElement Catalog()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PathOf("catalog.json")));
        return doc.RootElement.Clone();
    }

    static List<string> Pages() =>
        Catalog().GetProperty("Sprites").EnumerateObject().Select(p => p.Value.GetString()!).ToList();

    /// <summary>
    /// Supplies MemberData, so every page becomes its own test case and a failure names the page.
    /// It has to stay public and static for xUnit to find it.
    /// </summary>
    public static TheoryData<string> PageNames()
    {
        var data = new TheoryData<string>();
        foreach (var p in Pages()) data.Add(p);
        return data;
    }

    // ---- catalog -----------------------------------------------------------------------------

    [Theory]
    [InlineData("Sprites")]
    [InlineData("Games")]
    public void CatalogKeysCountFromZeroWithoutGaps(string table)
    {
        // Enumerating the object also yields repeated keys, which a lookup by name would hide.
        var keys = Catalog().GetProperty(table).EnumerateObject().Select(p => p.Name).ToList();
        Assert.NotEmpty(keys);
        // Sorting by number matters from the eleventh entry on, since as text "10" would come
        // before "2". The comparison itself is on text, so a key such as "01" fails although it
        // parses to 1.
        Assert.Equal(Enumerable.Range(0, keys.Count).Select(i => i.ToString()), keys.OrderBy(k => int.Parse(k)));
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void CatalogListsEveryPageFileAndOnlyThose()
    {
        var listed = Pages();
        Assert.True(listed.Count >= 30, $"only {listed.Count} colouring pages");
        // Only files directly in the folder are taken, and each is given the catalog's form, such
        // as pages/lion.png. Both lists are then sorted ordinally, because the order of a
        // directory listing is not guaranteed; a page listed twice fails as well.
        var onDisk = Directory.GetFiles(PathOf("pages"), "*.png").Select(f => "pages/" + Path.GetFileName(f));
        Assert.Equal(onDisk.OrderBy(s => s, StringComparer.Ordinal), listed.OrderBy(s => s, StringComparer.Ordinal));
    }

    [Fact]
    public void GamesHaveTitlesSecureLinksAndIcons()
    {
        var games = Catalog().GetProperty("Games").EnumerateObject().Select(p => p.Value).ToList();
        // Both bounds are inclusive, so four, five or six games pass.
        Assert.InRange(games.Count, 4, 6);
        foreach (var g in games)
        {
            Assert.False(string.IsNullOrWhiteSpace(g.GetProperty("Title").GetString()));
            Assert.True(Uri.TryCreate(g.GetProperty("Link").GetString(), UriKind.Absolute, out var link));
            Assert.Equal("https", link!.Scheme);
            var icon = Load(g.GetProperty("Icon").GetString()!);
            Assert.Equal((256, 256), (icon.width, icon.height));
        }
    }

    // ---- colouring pages ---------------------------------------------------------------------

    [Fact]
    public void PagesComeInTheWideShapeAndAFewOthers()
    {
        var sizes = Pages().Select(p => { var t = Load(p); return (t.width, t.height); }).ToList();
        Assert.All(sizes, s => Assert.Contains(s, new[] { (1024, 576), (800, 600) }));
        // The check above admits just two sizes, so this asks for at least three pages of 800 x
        // 600.
        Assert.True(sizes.Count(s => s != (1024, 576)) >= 3, "fewer than three pages of another shape");
    }

    [Theory]
    [MemberData(nameof(PageNames))]
    public void PageIsPureBlackInkOnFullTransparency(string page)
    {
        var data = Load(page).RawData;
        int ink = 0;
        for (int i = 0; i < data.Length; i += 4)
        {
            // The colour bytes must be zero even where nothing shows. The fill compares all four
            // channels, so an invisible white pixel (255, 255, 255, 0) would be 255 away from a
            // (0, 0, 0, 0) seed and would stop it like ink.
            bool transparent = data[i] == 0 && data[i + 1] == 0 && data[i + 2] == 0 && data[i + 3] == 0;
            bool black = data[i] == 0 && data[i + 1] == 0 && data[i + 2] == 0 && data[i + 3] == 255;
            Assert.True(transparent || black, $"{page}: pixel {i / 4} is ({data[i]}, {data[i + 1]}, {data[i + 2]}, {data[i + 3]})");
            if (black) ink++;
        }
        // a real drawing, not an empty or a flooded page
        Assert.InRange(ink, data.Length / 4 / 100, data.Length / 4 / 2);
    }

    [Theory]
    [MemberData(nameof(PageNames))]
    public void BucketOnTheBackgroundLeavesTheFiguresAreasClosed(string page)
    {
        var tex = Load(page);
        var data = tex.RawData;
        int w = tex.width, h = tex.height;
        // These are the two left corners, bottom and top, as row 0 is the bottom of the picture.
        // The first is also the seed of the fill below, which must start on background for the
        // count to mean anything.
        foreach (var (x, y) in new[] { (0, 0), (0, h - 1) })
            Assert.True(data[(y * w + x) * 4 + 3] == 0, $"{page}: corner ({x}, {y}) is not background");

        var filled = Fill.Bucket(data, w, h, 0, 0);
        // Whatever transparent area the background fill could not reach is enclosed by ink. Size
        // plays no part: an enclosed area of a single pixel counts as one.
        var inner = Fill.CountTransparentAreas(data, w, h, filled);
        Assert.True(inner >= 5, $"{page}: the background fill leaves only {inner} closed areas");
    }

    /// <summary>
    /// Areas a child sees as two, that an emoji's line stopping short of the outline used to join:
    /// a tap in one (picture pixels from the top left) never fills the other.
    /// </summary>
    [Theory]
    [InlineData("butterfly", 257, 157, 308, 312)] // right wings, upper and lower
    [InlineData("butterfly", 562, 157, 511, 311)] // left wings
    [InlineData("lion", 409, 140, 360, 386)] // face and mane
    [InlineData("night_owl", 431, 69, 467, 237)] // face and body
    [InlineData("teddy_bear", 360, 293, 460, 294)] // the two sides of the muzzle
    [InlineData("helicopter", 351, 192, 611, 334)] // cabin and tail
    [InlineData("octopus", 403, 118, 212, 173)] // head and arm
    public void OneBucketTapFillsOneOfTheAreasAChildSees(string page, int x, int y, int otherX, int otherY)
    {
        var tex = Load($"pages/{page}.png");
        // The points in the test data count y from the top, so both are flipped before indexing:
        // on a page 576 high, y 157 is row 576 - 1 - 157 = 418.
        int w = tex.width, h = tex.height;
        // Texture rows run from the bottom of the picture.
        var filled = Fill.Bucket(tex.RawData, w, h, x, h - 1 - y);
        Assert.True(filled[(h - 1 - y) * w + x]);
        Assert.False(filled[(h - 1 - otherY) * w + otherX], $"{page}: a tap at ({x}, {y}) also fills ({otherX}, {otherY})");
    }

    [Theory]
    [MemberData(nameof(PageNames))]
    public void PageDrawsOnlyWhereThePaintScreenLeavesItVisible(string page)
    {
        // The page is stretched over the window, the colour bar covers its bottom fifth and the
        // tools its right fifth, and the saved picture is the top-left rest: all ink stays there,
        // clear of that part's edges.
        var tex = Load(page);
        int w = tex.width, h = tex.height;
        var data = tex.RawData;
        // The bounds start inside out, so the first ink pixel sets all four. A page with no ink
        // would leave them so; PageIsPureBlackInkOnFullTransparency is the test that demands ink.
        int left = w, right = -1, top = h, bottom = -1;
        for (int row = 0; row < h; row++)
            for (int x = 0; x < w; x++)
            {
                if (data[(row * w + x) * 4 + 3] == 0) continue;
                int y = h - 1 - row; // the texture's rows run bottom-up; y counts from the picture's top
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        // On 1024 x 576 the ink must start at x 31 and y 18 or later (0.03 of each side) and end
        // at x 787 and y 442 or earlier (0.77 of each side). The + 1 below turns the last ink
        // pixel into the edge after it.
        const double visible = 0.8, clear = 0.03;
        Assert.True(left >= clear * w && right + 1 <= (visible - clear) * w && top >= clear * h && bottom + 1 <= (visible - clear) * h,
            $"{page}: ink spans x {left}..{right}, y {top}..{bottom} from the top left of {w} x {h}");
    }

    // ---- the fill used above, on small fixtures ------------------------------------------------

    [Theory]
    // a closed square ring encloses one area
    [InlineData(new[] { ".......", ".#####.", ".#...#.", ".#...#.", ".#####.", "......." }, 1)]
    // a gap in the ring lets the fill in
    [InlineData(new[] { ".......", ".##.##.", ".#...#.", ".#...#.", ".#####.", "......." }, 0)]
    // a diagonal step is no opening for a 4-connected fill
    [InlineData(new[] { "......", "..##..", ".#..#.", ".#.#..", "..#...", "......" }, 1)]
    // two rooms side by side
    [InlineData(new[] { ".........", ".#######.", ".#..#..#.", ".#######.", "........." }, 2)]
    // a half-transparent pixel stops the fill like ink (its alpha is 200 away)
    [InlineData(new[] { ".....", ".+++.", ".+.+.", ".+++.", "....." }, 1)]
    // a faint pixel is within reach and is filled through
    [InlineData(new[] { ".....", ".---.", ".-.-.", ".---.", "....." }, 0)]
    public void FillCountsTheAreasItCannotReach(string[] rows, int expected)
    {
        // The width comes from the first row, so the rows of a fixture must be equally long.
        int h = rows.Length, w = rows[0].Length;
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Only alpha is set and the colours stay zero, so alpha alone decides. From a seed
                // of 0, 255 and 200 are beyond the tolerance of 128 and 100 is within it.
                byte a = rows[y][x] switch { '#' => 255, '+' => 200, '-' => 100, _ => 0 };
                data[(y * w + x) * 4 + 3] = a;
            }
        // The seed is the first character of the first row, so each fixture needs an open border
        // for the fill to run round the shape.
        var filled = Fill.Bucket(data, w, h, 0, 0);
        Assert.Equal(expected, Fill.CountTransparentAreas(data, w, h, filled));
    }

    // ---- stickers, icons -----------------------------------------------------------------------

    [Fact]
    public void StickersAreSmallPicturesOnTransparency()
    {
        var files = Directory.GetFiles(PathOf("stickers"), "*.png");
        Assert.True(files.Length >= 16, $"only {files.Length} stickers");
        foreach (var f in files)
        {
            var rel = "stickers/" + Path.GetFileName(f);
            var t = Load(rel);
            // The limits are inclusive and apply to each side separately, so a sticker of 800 x
            // 575 just passes.
            Assert.True(t.height <= 575 && t.width <= 800, $"{rel} is {t.width} x {t.height}");
            AssertTransparentCornersAndSomeColour(t, rel);
        }
    }

    [Theory]
    [InlineData("tool_pencil_on", 192, 192)]
    [InlineData("tool_pencil_off", 192, 192)]
    [InlineData("tool_marker_on", 192, 192)]
    [InlineData("tool_marker_off", 192, 192)]
    [InlineData("tool_bucket_on", 192, 192)]
    [InlineData("tool_bucket_off", 192, 192)]
    [InlineData("tool_sticker_on", 192, 192)]
    [InlineData("tool_sticker_off", 192, 192)]
    [InlineData("undo_on", 192, 192)]
    [InlineData("undo_off", 192, 192)]
    [InlineData("redo_on", 192, 192)]
    [InlineData("redo_off", 192, 192)]
    [InlineData("brush_8", 192, 192)]
    [InlineData("brush_16", 192, 192)]
    [InlineData("brush_24", 192, 192)]
    [InlineData("sound_on", 192, 192)]
    [InlineData("sound_off", 192, 192)]
    [InlineData("save", 192, 192)]
    [InlineData("save_off", 192, 192)]
    [InlineData("home", 192, 192)]
    [InlineData("clear", 192, 192)]
    [InlineData("theme", 192, 192)]
    [InlineData("zoom_in", 192, 192)]
    [InlineData("zoom_out", 192, 192)]
    [InlineData("zoom_exit", 192, 192)]
    [InlineData("arrow_left", 192, 192)]
    [InlineData("arrow_right", 192, 192)]
    [InlineData("tab_coloring", 192, 192)]
    [InlineData("tab_painting", 192, 192)]
    [InlineData("tab_games", 192, 192)]
    [InlineData("tab_marker", 160, 40)]
    [InlineData("no_connection", 512, 288)]
    [InlineData("watermark", 400, 100)]
    [InlineData("panel", 96, 96)]
    [InlineData("button", 96, 96)]
    [InlineData("circle", 128, 128)]
    [InlineData("selection_ring", 128, 128)]
    [InlineData("consent", 256, 256)]
    [InlineData("ad_frame", 96, 96)]
    [InlineData("ad_badge", 96, 96)]
    [InlineData("close", 128, 128)]
    [InlineData("logo", 900, 240)]
    [InlineData("thumb_blank", 512, 288)]
    public void IconExistsWithItsSizeOnTransparency(string name, int width, int height)
    {
        var rel = $"icons/{name}.png";
        var t = Load(rel);
        Assert.Equal((width, height), (t.width, t.height));
        AssertTransparentCornersAndSomeColour(t, rel);
    }

    [Fact]
    public void MainBackgroundIsAnOpaqueFullHdPicture()
    {
        var t = Load("icons/background_main.png");
        Assert.Equal((1920, 1080), (t.width, t.height));
        int seeThrough = 0;
        // Starting at 3 and stepping by 4 visits just the alpha bytes. Counting first leaves one
        // assertion for about two million pixels.
        for (int i = 3; i < t.RawData.Length; i += 4) if (t.RawData[i] != 255) seeThrough++;
        Assert.Equal(0, seeThrough);
    }

    [Theory]
    [InlineData("brush_8")]
    [InlineData("brush_16")]
    [InlineData("brush_24")]
    [InlineData("circle")]
    [InlineData("selection_ring")]
    [InlineData("panel")]
    public void TintedPiecesAreWhiteWhereTheyAreOpaque(string name)
    {
        // the game multiplies these by a colour, so their opaque parts must be white to show it
        var t = Load($"icons/{name}.png");
        var d = t.RawData;
        int opaque = 0;
        for (int i = 0; i < d.Length; i += 4)
        {
            // Softened edge pixels, with alpha below 250, are skipped; the rest may fall short of
            // pure white by up to 15 per channel.
            if (d[i + 3] < 250) continue;
            opaque++;
            Assert.True(d[i] >= 240 && d[i + 1] >= 240 && d[i + 2] >= 240, $"{name}: an opaque pixel is ({d[i]}, {d[i + 1]}, {d[i + 2]})");
        }
        // Without this, a picture with no opaque pixel would pass, as the loop would have checked
        // nothing.
        Assert.True(opaque > 0);
    }

    [Fact]
    public void BrushDotsGrowWithTheBrushSize()
    {
        // The comparisons are strict, so two sizes drawn with the same dot fail.
        int Covered(string name) => CountOpaqueNearCentre(Load($"icons/{name}.png"));
        Assert.True(Covered("brush_8") < Covered("brush_16"));
        Assert.True(Covered("brush_16") < Covered("brush_24"));
    }

    /// <summary>
    /// For a 192-pixel icon r is (int)(192 * 0.42 * 0.6) = 48, a disc round (96, 96). The loops
    /// walk its bounding square and the squared distance trims the corners. Dots that fill the
    /// whole disc all give the same count, so the dots have to stay smaller than it to be told
    /// apart.
    /// </summary>
    static int CountOpaqueNearCentre(Texture2D t)
    {
        // the dot sits inside the ring; count what is opaque within 60% of the ring's radius
        int cx = t.width / 2, cy = t.height / 2, r = (int)(t.width * 0.42 * 0.6), n = 0;
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r && t.RawData[(y * t.width + x) * 4 + 3] > 200) n++;
        return n;
    }

    /// <summary>
    /// Colour here means opacity: pixels with alpha above 128 must make up at least a twentieth of
    /// the picture, which is 1843 of the 36864 in a 192 x 192 icon. The corner check catches a
    /// picture saved with a solid background.
    /// </summary>
    static void AssertTransparentCornersAndSomeColour(Texture2D t, string name)
    {
        var d = t.RawData;
        foreach (var (x, y) in new[] { (0, 0), (t.width - 1, 0), (0, t.height - 1), (t.width - 1, t.height - 1) })
            Assert.True(d[(y * t.width + x) * 4 + 3] == 0, $"{name}: corner ({x}, {y}) is not transparent");
        int opaque = 0;
        for (int i = 3; i < d.Length; i += 4) if (d[i] > 128) opaque++;
        Assert.True(opaque >= d.Length / 4 / 20, $"{name} is almost empty");
    }

    // ---- sounds, font, texts -----------------------------------------------------------------

    [Theory]
    [InlineData("sounds/click.wav", 0.03, 0.12)]
    [InlineData("sounds/shutter.wav", 0.15, 0.40)]
    public void SoundIsShortMono16BitPcmWave(string file, double minSeconds, double maxSeconds)
    {
        var b = File.ReadAllBytes(PathOf(file));
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size field leaves out the 8 bytes of the tag and the field itself, so a
        // truncated file or one with trailing bytes fails here.
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));

        // Both start at values that fail the checks after the loop, so a missing fmt or data chunk
        // is reported there.
        int pos = 12, dataBytes = -1;
        (short format, short channels, int rate, short bits) fmt = default;
        // Chunks are walked rather than read at fixed offsets, because others may stand before the
        // samples. A chunk needs 8 bytes for its tag and size, so a shorter remainder ends the
        // walk.
        while (pos + 8 <= b.Length)
        {
            var id = Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            // Offsets count from the chunk's tag: format at 8, channels at 10, sample rate at 12
            // and bits per sample at 22. The byte rate and block size in between are passed over.
            if (id == "fmt ")
                fmt = (BitConverter.ToInt16(b, pos + 8), BitConverter.ToInt16(b, pos + 10), BitConverter.ToInt32(b, pos + 12), BitConverter.ToInt16(b, pos + 22));
            else if (id == "data")
                dataBytes = size;
            // RIFF chunks are padded to an even length and the size field leaves the pad byte out.
            // A chunk of 5 bytes therefore takes 8 + 5 + 1 = 14; without the pad, the next tag
            // would be read one byte early.
            pos += 8 + size + (size & 1);
        }
        // Format 1 is uncompressed PCM.
        Assert.Equal(((short)1, (short)1, 44100, (short)16), fmt);
        Assert.True(dataBytes > 0, $"{file} has no samples");
        // A mono 16-bit sample is 2 bytes, so the click's 0.03 to 0.12 seconds allow 2646 to 10584
        // bytes of data.
        Assert.InRange(dataBytes / 2 / 44100.0, minSeconds, maxSeconds);
    }

    [Theory]
    [InlineData("fonts/Fredoka-Bold.ttf")]
    [InlineData("fonts/Fredoka-SemiBold.ttf")]
    public void FontIsATrueTypeFileWithItsLicenceBeside(string file)
    {
        var b = File.ReadAllBytes(PathOf(file));
        // TrueType outlines are marked by version 1.0 in the first four bytes; an OpenType font
        // with CFF outlines starts with OTTO and fails.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, b[..4]);
        var licence = File.ReadAllText(Path.Combine(Path.GetDirectoryName(PathOf(file))!, "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
        Assert.Contains("Fredoka", licence);
    }

    [Fact]
    public void CreditsNameTheSourcesAndEveryPage()
    {
        var credits = File.ReadAllText(PathOf("CREDITS.md"));
        // The sentence must match to the character, including the en dash, so retyping it with a
        // hyphen fails.
        Assert.Contains("All emojis designed by OpenMoji – the open-source emoji and icon project. License: CC BY-SA 4.0", credits);
        Assert.Contains("SIL Open Font License 1.1", credits);
        // The backticks are part of the match, so a page's path cannot be satisfied by a longer
        // text that merely contains it.
        Assert.All(Pages(), p => Assert.Contains($"`{p}`", credits));
        Assert.True(File.Exists(PathOf("privacy.html")));
    }

    /// <summary>Each language the game speaks has its privacy page, marked with its language.</summary>
    [Fact]
    public void EveryLanguageHasItsPrivacyPage()
    {
        foreach (var (code, _) in Pintaro.Languages.LanguageList.All)
        {
            // English has the plain file name and other languages carry their code in it, so the
            // code de would mean privacy.de.html.
            var page = File.ReadAllText(PathOf(code == Pintaro.Languages.LanguageList.English ? "privacy.html" : $"privacy.{code}.html"));
            Assert.Contains($"<html lang=\"{code}\">", page);
            Assert.Contains("Pintaro", page);
        }
    }
}

/// <summary>A plain 4-connected bucket fill with the game's rule: every channel within 128 of the seed's.</summary>
static class Fill
{
    /// <summary>
    /// A difference of exactly 128 still fills and 129 stops. Each channel is judged alone, so
    /// differences do not add up.
    /// </summary>
    const int Tolerance = 128;

    /// <summary>
    /// Returns a mask with one entry per pixel, indexed y * w + x, and leaves the picture
    /// unchanged. The seed must lie inside the picture.
    /// </summary>
    public static bool[] Bucket(byte[] rgba, int w, int h, int sx, int sy)
    {
        var filled = new bool[w * h];
        int seed = (sy * w + sx) * 4;
        // An explicit stack is used because recursion over hundreds of thousands of pixels could
        // overflow the call stack.
        var stack = new Stack<int>();
        stack.Push(sy * w + sx);
        // The seed is marked up front, without a colour test, so its neighbours do not push it
        // again.
        filled[sy * w + sx] = true;
        while (stack.Count > 0)
        {
            int p = stack.Pop();
            int x = p % w, y = p / w;
            Visit(x - 1, y); Visit(x + 1, y); Visit(x, y - 1); Visit(x, y + 1);
        }
        return filled;

        void Visit(int x, int y)
        {
            // The bounds are tested before the index is formed, since x = -1 would otherwise land
            // on the last pixel of the row before.
            if (x < 0 || y < 0 || x >= w || y >= h) return;
            int p = y * w + x;
            if (filled[p]) return;
            int i = p * 4;
            // Pixels are compared with the seed and not with the neighbour they were reached from,
            // so a gradual blend cannot carry the fill further and further from the starting
            // colour.
            for (int c = 0; c < 4; c++)
                if (Math.Abs(rgba[i + c] - rgba[seed + c]) > Tolerance) return;
            // Marking at the push, not at the pop, puts a pixel on the stack at most once.
            filled[p] = true;
            stack.Push(p);
        }
    }

    /// <summary>Separate 4-connected areas of fully transparent pixels that the fill did not reach.</summary>
    public static int CountTransparentAreas(byte[] rgba, int w, int h, bool[] filled)
    {
        // Filled pixels count as already seen. The copy keeps the caller's mask unchanged.
        var seen = (bool[])filled.Clone();
        int areas = 0;
        var stack = new Stack<int>();
        for (int start = 0; start < w * h; start++)
        {
            // Only alpha 0 qualifies here, which is stricter than the fill: a faint pixel that
            // Bucket would pass through separates areas in this count.
            if (seen[start] || rgba[start * 4 + 3] != 0) continue;
            // The loop below marks the whole area before the scan moves on, so a start that gets
            // this far belongs to an area not yet counted.
            areas++;
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int p = stack.Pop();
                int x = p % w, y = p / w;
                // The edges are checked here because Visit takes a flat index: at x = 0, p - 1 is
                // the end of the previous row, and two separate areas could be joined across the
                // border.
                if (x > 0) Visit(p - 1);
                if (x < w - 1) Visit(p + 1);
                if (y > 0) Visit(p - w);
                if (y < h - 1) Visit(p + w);
            }
        }
        return areas;

        void Visit(int q)
        {
            if (seen[q] || rgba[q * 4 + 3] != 0) return;
            seen[q] = true;
            stack.Push(q);
        }
    }
}
