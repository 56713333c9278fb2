/*
 * Fills a carousel from a fake catalog, moves it by hand and checks which cards hold a picture,
 * how large it is and what it costs in memory. Fill sends the entries, kit.Until steps the engine
 * until the cards near the middle are shown, and CentreOn moves the list so that pictures are
 * given up and fetched. Expected counts come from the constants of CardPictures and
 * ScrollListManager: one side plus the middle at the start of the list, both sides plus the middle
 * further in. The disk cache is static, so each test puts back the one it found.
 */
using System.Text.Json.Nodes;
using Pintaro.Engine;
using Pintaro.Tests.EngineServices;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.MainScreen;

/// <summary>
/// The pictures a carousel holds: only the cards near the middle keep one, each at the size the
/// card shows it, so that memory stays flat whatever the catalog says.
/// </summary>
public sealed class CardPictureTests : IDisposable
{
    readonly ScreenKit kit = new();
    readonly ScrollListManager list;
    readonly Image noConnection;
    readonly string cacheFolder = Path.Combine(Path.GetTempPath(), "pintaro-cards-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initialiser, before a test can install its own cache, so Dispose can
    /// restore it.
    /// </summary>
    readonly ImageDiskCache? previousCache = ImageDownloads.DiskCache;
    LocalHttpServer? server;
    /// <summary>
    /// Requests per path, counted inside the server's handler, which may run on several threads at
    /// once; hence the concurrent dictionary.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> served = new();

    public CardPictureTests()
    {
        kit.RegisterPaintScene();
        (list, _, noConnection) = kit.CatalogCarousel();
        // The main scene's own cell size, so that the picture sizes checked below are those of the
        // real carousel.
        list.cellSizeX = MainScene.CellWidth;
        list.cellSizeY = MainScene.CellHeight;
        // One flat colour, and wider than a card: scaling down leaves the colour unchanged, so a
        // single pixel can identify the picture.
        kit.Picture("pages/page.png", Color.FromBytes(90, 0, 0), 1024, 576);
    }

    public void Dispose()
    {
        server?.Dispose();
        ImageDownloads.DiskCache = previousCache;
        kit.Dispose();
        // Tests that never made a disk cache have no such folder; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed too.
        try { Directory.Delete(cacheFolder, true); } catch (IOException) { }
    }

    /// <summary>A catalog of <paramref name="n"/> entries, all given by <paramref name="address"/>.</summary>
    GetSprites Fill(int n, Func<int, string> address, string url = "file:catalog.json")
    {
        var catalog = kit.PictureCatalog(url, list, list.transform.GetChild(0).GetComponent<Image>()!, noConnection);
        // The catalog gets one frame before the entries are sent. Nothing is awaited afterwards,
        // so callers must wait for the cards themselves.
        kit.Engine.Step(1f / 60);
        var entries = new JsonArray();
        for (int i = 0; i < n; i++) entries.Add(address(i));
        kit.Database["Sprites"].Send(entries);
        return catalog;
    }

    /// <summary>
    /// Needs a card that has been built: the picture sits on the card's first child, and an entry
    /// that has never been awake has none.
    /// </summary>
    Image PictureOf(int i) => list.transform.GetChild(i).GetChild(0).GetComponent<Image>()!;
    bool Shows(int i) => PictureOf(i).sprite != null;
    /// <summary>
    /// The number of tap handlers: 0 before the card can be opened, 1 afterwards. A 2 would mean
    /// that fetching a picture again had added a second handler.
    /// </summary>
    int Taps(int i) => list.transform.GetChild(i).GetComponent<Button>()!.onClick.ListenerCount;

    bool NearCardsShown(int centre, int n)
    {
        // The range is cut off at both ends of the list, so for centre 0 it runs from 0 to Reach,
        // which is Reach + 1 cards. Pictures outside the range are not looked at.
        for (int i = Math.Max(0, centre - CardPictures.Reach); i <= Math.Min(n - 1, centre + CardPictures.Reach); i++)
            if (!Shows(i)) return false;
        return true;
    }

    /// <summary>Puts element <paramref name="i"/> in the middle, as a drag that ends there would.</summary>
    void CentreOn(int i)
    {
        ScreenKit.Place(list, list.SnapPositions[i]);
        kit.Engine.Step(1f / 60);
        Assert.Equal(i, list.CurrentCharacter);
    }

    [Fact]
    public void OnlyTheCardsNearTheMiddleFetchAndHoldTheirPicture()
    {
        var catalog = Fill(60, _ => "pages/page.png");

        Assert.True(kit.Until(() => NearCardsShown(0, 60)));
        // Keeps running after the near cards are done, so that a fetch wrongly started for a
        // farther card would have time to show up in the counts.
        kit.Engine.Run(5);
        Assert.Equal(CardPictures.Reach + 1, catalog.PicturesHeld);
        Assert.False(Shows(CardPictures.Reach + 1));
        Assert.Equal(0, Taps(CardPictures.Reach + 1));
    }

    [Fact]
    public void ACardFarFromTheMiddleGivesItsPictureUpButStaysTappable()
    {
        var catalog = Fill(60, _ => "pages/page.png");
        Assert.True(kit.Until(() => NearCardsShown(0, 60)));
        // Taken before the move, because the card drops its sprite and the texture could not be
        // reached through it afterwards.
        var first = PictureOf(0).sprite!.texture;

        CentreOn(40);
        Assert.True(kit.Until(() => NearCardsShown(40, 60)));

        Assert.False(Shows(0));
        Assert.True(first.Released);
        Assert.Equal(1, Taps(0));
        Assert.True(catalog.PicturesHeld <= CardPictures.MostHeld);
        Assert.Equal(2 * CardPictures.Reach + 1, catalog.PicturesHeld);

        // Back at the start it fetches its picture again, and is still tapped once only.
        CentreOn(0);
        Assert.True(kit.Until(() => NearCardsShown(0, 60)));
        Assert.Equal(1, Taps(0));
    }

    [Fact]
    public void ASlightMoveKeepsThePicturesOfTheCardsJustBehind()
    {
        Fill(60, _ => "pages/page.png");
        Assert.True(kit.Until(() => NearCardsShown(0, 60)));
        var kept = PictureOf(0).sprite;

        // Card 0 is now Reach + Slack places from the middle. Assert.Same compares references, so
        // a picture dropped and fetched again would fail even if it looked identical.
        CentreOn(CardPictures.Reach + CardPictures.Slack);
        kit.Engine.Run(3);

        Assert.Same(kept, PictureOf(0).sprite);
    }

    [Fact]
    public void ACardKeepsItsPictureAtTheSizeItShowsIt()
    {
        Fill(3, _ => "pages/page.png");
        Assert.True(kit.Until(() => NearCardsShown(0, 3)));

        var shown = list.ShownCellSize;
        var tex = PictureOf(1).sprite!.texture;
        // Rounded up, since a card's shown size may be fractional while a texture has whole
        // pixels.
        Assert.True(tex.width <= MathF.Ceiling(shown.X) && tex.height <= MathF.Ceiling(shown.Y), $"{tex.width} x {tex.height} for a card of {shown}");
        Assert.True(tex.width < 1024);
        Assert.Equal(new Color32(90, 0, 0, 255), tex.GetPixel32(tex.width / 2, tex.height / 2));
    }

    [Fact]
    public void AComingBackCardReadsItsPictureFromTheDiskCacheNotTheServer()
    {
        server = new LocalHttpServer(async (path, s, ct) =>
        {
            served.AddOrUpdate(path, 1, (_, n) => n + 1);
            await LocalHttpServer.Answer(s, 200, "OK", "image/png", Texture2D.Solid(64, 36, Color.red).EncodeToPNG(), ct);
        });
        // Installed before Fill, so that the very first downloads already go into it.
        ImageDownloads.DiskCache = new ImageDiskCache(cacheFolder, 1024 * 1024);
        Fill(60, i => server.Url($"/p{i}.png"), "https://pictures.example/db");
        Assert.True(kit.Until(() => NearCardsShown(0, 60)));

        CentreOn(40);
        Assert.True(kit.Until(() => NearCardsShown(40, 60)));
        CentreOn(0);
        Assert.True(kit.Until(() => NearCardsShown(0, 60)));

        // Card 0 was shown, given up and shown again, yet the server saw one request, so the
        // second picture came from disk.
        Assert.Equal(1, served["/p0.png"]);
        // Only the cards that came near were ever asked for.
        Assert.False(served.ContainsKey($"/p{40 + CardPictures.Reach + 1}.png"));
    }

    [Fact]
    public void TheScreenGoingAwayStopsItsDownloads()
    {
        var catalog = Fill(60, _ => "pages/page.png");
        Assert.True(kit.Until(() => NearCardsShown(0, 60)));
        // Held here because the object that owns the pictures is about to be destroyed; the frame
        // after Destroy lets the destruction take effect.
        var shown = PictureOf(0).sprite!.texture;

        SceneObject.Destroy(catalog.gameObject);
        kit.Engine.Step(1f / 60);

        Assert.True(shown.Released);
        Assert.Equal(0, catalog.PicturesHeld);
    }

    [Fact]
    public void PicturesThatArriveTogetherGoOntoTheCardsAFewAFrame()
    {
        Fill(60, _ => "pages/page.png");
        // Waits for the entries, not for their pictures. The engine is not stepped during the
        // sleep below, so finished downloads pile up until the loop.
        Assert.True(kit.Until(() => list.Elements.Count == 60));
        // Every download ends meanwhile: their pictures all wait for the main thread at once.
        Thread.Sleep(1000);
        var added = new List<int>();
        int shown = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            kit.Engine.Step(1f / 60);
            // Entries without children are passed over, since PictureOf would fail on them.
            int now = Enumerable.Range(0, 60).Count(i => list.transform.GetChild(i).childCount > 0 && Shows(i));
            added.Add(now - shown);
            shown = now;
        }
        // The lower bound of 0 also rules out a card losing its picture along the way.
        Assert.All(added, n => Assert.InRange(n, 0, CatalogSource.PicturesPerFrame));
        Assert.Equal(CardPictures.Reach + 1, shown);
    }

    [Fact]
    public void OnALongListOnlyTheCardsNearTheMiddleAreAwakeAndACardThatWakesIsACardLikeAnyOther()
    {
        // A painting kept for entry 5,000: its card shows the thumbnail once it wakes.
        var painted = new byte[1024 * 576 * 4];
        // Four bytes for each point of a 1024 x 576 canvas, stored before the catalog is filled so
        // that the card finds it on waking.
        Array.Fill(painted, (byte)200);
        StoredPreferences.SetString("ColoringList5000", Convert.ToBase64String(painted));
        Fill(10_000, _ => "pages/page.png");
        Assert.True(kit.Until(() => NearCardsShown(0, 10_000)));
        int Awake() => list.Elements.Count(e => e.activeSelf);

        Assert.Equal(ScrollListManager.AwakeReach + 1, Awake());
        // Far from the view an entry is an empty shell: no card, no picture, no tap.
        Assert.Null(list.transform.GetChild(5000).GetComponent<Button>());

        CentreOn(5000);
        Assert.True(kit.Until(() => NearCardsShown(5000, 10_000)));
        Assert.Equal(2 * ScrollListManager.AwakeReach + 1, Awake());
        Assert.False(list.Elements[0].activeSelf);
        // A card gone to sleep stays a card (its picture given up, as far cards do).
        Assert.NotNull(list.Elements[0].GetComponent<Button>());
        Assert.False(Shows(0));
        var card = list.transform.GetChild(5000);
        Assert.Equal("5000", card.name);
        // The texture bears the painting's key, which tells the thumbnail from the catalog's page
        // picture.
        Assert.Equal("ColoringList5000", card.GetComponent<Image>()!.sprite?.texture.name);
        Assert.Equal(1, Taps(5000));

        card.GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        kit.Engine.Step(1f / 60);
        Assert.Equal("ColoringList5000", PintaroManager.ID);
        // Single also fails on a second load, so one tap must open the paint scene exactly once.
        Assert.Equal("PaintScene", kit.Loads.Single().scene);
    }

    // ----- memory whatever the catalog says -----

    static long Heap() => GC.GetTotalMemory(forceFullCollection: true);

    [Fact]
    public void TenThousandPagesStayWithinTheMemoryBudget()
    {
        // Measured after a forced collection, here and at the end, so the difference is managed
        // memory still reachable and not garbage.
        long before = Heap();
        var catalog = Fill(10_000, _ => "pages/page.png");
        Assert.True(kit.Until(() => NearCardsShown(0, 10_000)));
        CentreOn(5_000);
        Assert.True(kit.Until(() => NearCardsShown(5_000, 10_000)));
        long grown = Heap() - before;

        Assert.Equal(10_000, list.Elements.Count);
        Assert.True(catalog.PicturesHeld <= CardPictures.MostHeld);
        // The cards themselves are small objects; the budget is for everything the list holds.
        Assert.True(grown < 64L * 1024 * 1024, $"the list of 10,000 holds {grown / 1048576.0:0.0} MiB");
    }

    [Fact]
    public void TwoHundredEntriesOfOneHugePictureStayWithinTheMemoryBudget()
    {
        // 4096 x 4096 of one colour: a few dozen kilobytes as a file, 64 MiB decoded whole.
        var row = new byte[4096 * 4];
        for (int x = 0; x < 4096; x++) { row[x * 4 + 1] = 160; row[x * 4 + 3] = 255; }
        // The same row array is repeated by reference, so the source takes 16 KiB, not 64 MiB. PNG
        // filter 2 stores each row as its difference from the row above, here all zeros after the
        // first, which compresses to almost nothing.
        var png = PngFiles.Png(4096, 4096, 6, 8, Enumerable.Repeat(row, 4096).ToArray(), onlyFilter: 2);
        server = new LocalHttpServer((_, s, ct) => LocalHttpServer.Answer(s, 200, "OK", "image/png", png, ct));

        // Taken once the file exists, so its bytes are not charged to the carousel.
        long before = Heap();
        var catalog = Fill(200, _ => server.Url("/huge.png"), "https://pictures.example/db");
        Assert.True(kit.Until(() => NearCardsShown(0, 200), 20_000));
        long grown = Heap() - before;

        Assert.True(png.Length < 100_000, $"the picture file is {png.Length} bytes");
        Assert.True(catalog.PicturesHeld <= CardPictures.MostHeld);
        var shown = list.ShownCellSize;
        Assert.True(PictureOf(0).sprite!.texture.width <= MathF.Ceiling(shown.X));
        // The limit is half of what one picture takes when decoded whole, so keeping even a single
        // full-size copy on the managed heap would fail.
        Assert.True(grown < 32L * 1024 * 1024, $"200 huge pictures hold {grown / 1048576.0:0.0} MiB");
    }
}
