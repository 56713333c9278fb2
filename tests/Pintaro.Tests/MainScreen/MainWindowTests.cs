using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.MainScreen;

/// <summary>
/// The real game in a real window on the bundled catalog with no network: the carousel shows the
/// pictures, a click opens the centred one, a stroke paints it, and home brings back the carousel
/// with that picture's thumbnail.
/// </summary>
public sealed class MainWindowTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "pintaro-mainwin-" + Guid.NewGuid().ToString("N"));
    readonly ServiceScope scope = new();

    public void Dispose()
    {
        scope.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void TheBundledCarouselOpensAPictureAndShowsItsThumbnailAfterHome()
    {
        SetUpTheGame();
        try
        {
            using var backend = new RaylibBackend(1280, 720, "Pintaro", targetFps: 60, audio: false);
            using var engine = new GameEngine(backend);
            var window = new RealWindow(engine, "main");
            GameSetup.RegisterScenes();
            engine.LoadSceneNow(MainScene.Name);

            ScrollListManager List() => engine.AllObjects().First(o => o.name == "ColoringList").GetComponent<ScrollListManager>()!;
            int pages = CountPages();
            Assert.True(window.RunUntil(() => List().transform.childCount == pages && AllPicturesArrived(List()), 15),
                "the bundled pictures did not all arrive in the carousel");
            Assert.False(engine.AllObjects().Any(o => o.name.Contains("NoConnection", StringComparison.OrdinalIgnoreCase) && o.activeInHierarchy),
                "the no-connection picture shows although the catalog is bundled");
            window.Run(0.5f);
            var first = (RectTransform)List().transform.GetChild(0);
            Assert.True(InkIn(window.Capture(), first.ScreenRect) > 200, "the centred card shows no outline picture");
            window.Screenshot("carousel");

            window.Click(first);
            PintaroManager? Manager() => engine.AllObjects().Select(o => o.GetComponent<PintaroManager>()).FirstOrDefault(m => m != null);
            Assert.True(window.RunUntil(() => SceneManager.GetActiveScene().name == PaintScene.Name && Manager()?.pixels != null, 10),
                "the picture did not open on the paint screen");
            Assert.Equal("ColoringList0", PintaroManager.ID);
            Assert.Equal(0, PintaroManager.maskTexIndex);

            // A stroke across the picture's visible part (the upper left of the view).
            window.Drag(new(Screen.width * 0.08f, Screen.height * 0.9f), new(Screen.width * 0.3f, Screen.height * 0.9f));
            var painted = Manager()!.pixels!.Count(b => b != 255);
            Assert.True(painted > 1000, "the stroke did not paint");
            window.Screenshot("painted");

            var home = engine.AllObjects().First(o => o.name == "HomeButton");
            window.Click(home.rectTransform);
            Assert.True(window.RunUntil(() => SceneManager.GetActiveScene().name == MainScene.Name && List().transform.childCount == pages, 10),
                "home did not bring back the main screen");
            window.Run(0.5f);
            var thumb = List().transform.GetChild(0).GetComponent<Image>()!.sprite;
            Assert.NotNull(thumb);
            Assert.Equal((1024, 576), (thumb!.texture.width, thumb.texture.height));
            window.Screenshot("thumbnail");
        }
        finally
        {
            GameSetup.Shutdown();
        }
    }

    /// <summary>
    /// The butterfly, coloured with the bucket and the pencil, then home: its card shows paint and
    /// outline as the paint screen showed them, in the same place and scale, pixel for pixel.
    /// </summary>
    [Fact]
    public void APaintedCardShowsThePictureAsThePaintScreenDid()
    {
        SetUpTheGame();
        int butterfly = PageIndex("pages/butterfly.png");
        // The carousel starts on the element opened last.
        StoredPreferences.SetInt("ColoringList", butterfly);
        try
        {
            using var backend = new RaylibBackend(1280, 720, "Pintaro", targetFps: 60, audio: false);
            using var engine = new GameEngine(backend);
            var window = new RealWindow(engine, "thumb");
            GameSetup.RegisterScenes();
            engine.LoadSceneNow(MainScene.Name);
            ScrollListManager List() => engine.AllObjects().First(o => o.name == "ColoringList").GetComponent<ScrollListManager>()!;
            RectTransform Named(string name) => engine.AllObjects().First(o => o.name == name && o.activeInHierarchy).rectTransform;
            Assert.True(window.RunUntil(() => List().transform.childCount > butterfly && AllPicturesArrived(List()), 15), "the pictures did not arrive");
            window.Run(0.5f);
            window.Click((RectTransform)List().transform.GetChild(butterfly));
            PintaroManager? Manager() => engine.AllObjects().Select(o => o.GetComponent<PintaroManager>()).FirstOrDefault(m => m != null);
            Assert.True(window.RunUntil(() => Manager()?.pixels != null, 10), "the butterfly did not open");

            // Two wings with the bucket, and a pencil stroke through the background.
            window.Click(Named("BucketButton"));
            window.Run(PintaroManager.PanelSlideSeconds + 0.2f);
            var buckets = Named("BucketColors");
            window.Click((RectTransform)buckets.GetChild(1));
            window.ClickAt(PagePoint(257, 157));
            window.Click((RectTransform)buckets.GetChild(6));
            window.ClickAt(PagePoint(511, 311));
            window.Click(Named("PencilButton"));
            window.Run(PintaroManager.PanelSlideSeconds + 0.2f);
            window.Drag(PagePoint(60, 420), PagePoint(760, 380));
            window.Run(0.3f);
            var paintScreen = window.Capture();

            window.Click(Named("HomeButton"));
            Assert.True(window.RunUntil(() => SceneManager.GetActiveScene().name == MainScene.Name && List().transform.childCount > butterfly
                && AllPicturesArrived(List()), 10), "home did not bring the carousel back");
            Assert.True(window.RunUntil(() => !List().Lerping, 5));
            window.Run(0.5f);
            var card = (RectTransform)List().transform.GetChild(butterfly);
            var main = window.Capture();
            window.Screenshot("painted-card");

            var (meanDifference, mismatched) = CompareCard(main, card.ScreenRect, paintScreen, MainScene.CardRim * Canvas.ScaleFactor * 1.2f);
            Assert.True(meanDifference < 14, $"the card differs from the paint screen by {meanDifference:F1} a channel on average");
            Assert.True(mismatched < 0.03, $"{mismatched:P1} of the card's pixels show something else than the paint screen there");
        }
        finally
        {
            GameSetup.Shutdown();
        }
    }

    /// <summary>The game's services on the bundled catalog, in this test's data folder, with no network.</summary>
    void SetUpTheGame()
    {
        VirtualDisplay.Ensure();
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, folder);
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, null);
        GameSetup.ConfigureServices();
        Application.ReachabilityProbe = () => NetworkReachability.NotReachable;
        // A grown-up agreed earlier; the ad service has no consent of its own, so no ad covers the screen.
        StoredPreferences.SetInt("GDPR", 1);
        RaylibBackend.DefaultFontPath = Path.Combine(GameSetup.AssetsFolder, "fonts", "Fredoka-Bold.ttf");
    }

    /// <summary>The view point over a pixel of the page (from its top left) while the paint screen is not zoomed.</summary>
    static System.Numerics.Vector2 PagePoint(int x, int y) => new((x + 0.5f) / 1024f * Screen.width, (1f - (y + 0.5f) / 576f) * Screen.height);

    /// <summary>
    /// Compares the card's inside (its rim and round corners left out) with the part of the paint
    /// screen it stands for (the left four fifths of the upper four fifths), scaled to the card:
    /// the mean difference a channel, and the share of pixels that differ by more than 100 in a channel.
    /// </summary>
    static (double mean, double mismatched) CompareCard(Texture2D main, Rect card, Texture2D paint, float rim)
    {
        var part = ScrollListManager.DrawnPart;
        float inset = rim + 3f, corner = MainScene.CardCorner * Canvas.ScaleFactor * 1.2f;
        float kx = part.width * paint.width / card.width, ky = part.height * paint.height / card.height;
        long sum = 0, n = 0, bad = 0;
        for (int y = (int)(card.y + inset); y < (int)(card.yMax - inset); y++)
            for (int x = (int)(card.x + inset); x < (int)(card.xMax - inset); x++)
            {
                bool nearCorner = (x < card.x + corner || x > card.xMax - corner) && (y < card.y + corner || y > card.yMax - corner);
                if (nearCorner) continue;
                // The paint screen's pixels under this card pixel, averaged.
                float px0 = (part.x * paint.width) + (x - card.x) * kx, py0 = (part.y * paint.height) + (y - card.y) * ky;
                int r = 0, g = 0, b = 0, count = 0;
                for (int sy = (int)py0; sy < (int)MathF.Ceiling(py0 + ky); sy++)
                    for (int sx = (int)px0; sx < (int)MathF.Ceiling(px0 + kx); sx++)
                    {
                        var c = paint.GetPixel32(Math.Clamp(sx, 0, paint.width - 1), Math.Clamp(sy, 0, paint.height - 1));
                        r += c.r; g += c.g; b += c.b; count++;
                    }
                var shown = main.GetPixel32(x, y);
                int dr = Math.Abs(shown.r - r / count), dg = Math.Abs(shown.g - g / count), db = Math.Abs(shown.b - b / count);
                sum += dr + dg + db;
                n += 3;
                if (Math.Max(dr, Math.Max(dg, db)) > 100) bad++;
            }
        return (sum / (double)n, bad / (n / 3.0));
    }

    static int PageIndex(string page)
    {
        var catalog = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(GameSetup.AssetsFolder, "catalog.json")))!;
        var pages = new DataSnapshot("", catalog).Child("Sprites").Children.Select(c => (string?)c.Value).ToList();
        return pages.IndexOf(page);
    }

    static int CountPages()
    {
        var catalog = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(GameSetup.AssetsFolder, "catalog.json")))!;
        return new DataSnapshot("", catalog).Child("Sprites").Children.Count();
    }

    static bool AllPicturesArrived(ScrollListManager list)
    {
        // The cards near the middle are awake; those further on are empty shells, asleep, until they come near.
        for (int i = 0; i < list.transform.childCount; i++)
        {
            var card = list.transform.GetChild(i);
            if (!card.gameObject.activeSelf) continue;
            if (card.GetComponent<Button>() is not { interactable: true }) return false;
        }
        return true;
    }

    /// <summary>Dark pixels (outline ink) inside a view rectangle of a capture.</summary>
    static int InkIn(Texture2D frame, Rect r)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)r.y); y < Math.Min(frame.height, (int)r.yMax); y++)
            for (int x = Math.Max(0, (int)r.x); x < Math.Min(frame.width, (int)r.xMax); x++)
            {
                var c = frame.GetPixel32(x, y);
                if (c.r < 60 && c.g < 60 && c.b < 60) n++;
            }
        return n;
    }
}
