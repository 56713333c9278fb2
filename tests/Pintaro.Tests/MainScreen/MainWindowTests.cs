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
        VirtualDisplay.Ensure();
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, folder);
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, null);
        GameSetup.ConfigureServices();
        Application.ReachabilityProbe = () => NetworkReachability.NotReachable;
        // A grown-up agreed earlier; the ad service has no consent of its own, so no ad covers the screen.
        StoredPreferences.SetInt("GDPR", 1);
        RaylibBackend.DefaultFontPath = Path.Combine(GameSetup.AssetsFolder, "fonts", "Fredoka-Bold.ttf");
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

    static int CountPages()
    {
        var catalog = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(GameSetup.AssetsFolder, "catalog.json")))!;
        return new DataSnapshot("", catalog).Child("Sprites").Children.Count();
    }

    static bool AllPicturesArrived(ScrollListManager list)
    {
        for (int i = 0; i < list.transform.childCount; i++)
            if (list.transform.GetChild(i).GetComponent<Button>() is not { interactable: true }) return false;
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
