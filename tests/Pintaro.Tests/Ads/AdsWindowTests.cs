using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;
using Pintaro.GrownUps;
using Pintaro.HouseAds;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.Ads;

/// <summary>
/// The real game in a real window, clicked with the desktop's own pointer (xdotool): consent,
/// the banner, the interstitial on opening a picture, and back to painting after closing it.
/// Set PINTARO_SCREENSHOT_DIR to keep pictures of the three screens.
/// </summary>
public sealed class AdsWindowTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "pintaro-adswin-" + Guid.NewGuid().ToString("N"));
    readonly ServiceScope scope = new();
    readonly RecordingOpener opener = new();

    public void Dispose()
    {
        scope.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void ConsentBannerInterstitialAndBackToPaintingInARealWindow(int width, int height)
    {
        VirtualDisplay.Ensure();
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, Path.Combine(folder, "home"));
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, null);
        GameSetup.ConfigureServices();
        // The game's own art, with a catalog of our own so the test needs no network.
        var assets = TestAssets();
        ImageDownloads.AssetsRoot = assets;
        var font = Path.Combine(assets, "fonts", "Fredoka-Bold.ttf");
        RaylibBackend.DefaultFontPath = File.Exists(font) ? font : null;
        var ads = new HouseAdService(GameSetup.CatalogAddress);
        Services.Ads = ads;
        // A game's page is noted rather than opened in a browser.
        Application.UrlOpener = opener;

        try
        {
            using var backend = new RaylibBackend(width, height, "Pintaro", targetFps: 60, audio: false);
            using var engine = new GameEngine(backend);
            var window = new RealWindow(engine, "ads");
            GameSetup.RegisterScenes();
            engine.LoadSceneNow(MainScene.Name);

            // The consent panel, a second after the start.
            SceneObject Find(string name) => engine.AllObjects().First(o => o.name == name);
            var panel = Find(MainScene.ConsentPanelName);
            Assert.True(window.RunUntil(() => panel.activeInHierarchy, 10), "the consent panel did not appear");
            Assert.False(ads.IsBannerShown);
            window.Run(0.3f);
            window.Screenshot($"consent-{width}x{height}");

            // The answer is a grown-up's: the gate asks first.
            window.Click(panel.transform.Find("Card")!.Find("Continue")!.gameObject.rectTransform);
            Assert.True(window.RunUntil(() => GrownUpGate.IsOpen, 5), "the consent's answer did not ask the gate");
            GrownUp.Answer(window.ClickAt);
            Assert.True(window.RunUntil(() => ads.IsBannerShown, 10), "the banner did not come");
            Assert.False(panel.activeSelf);
            Assert.Equal(1, StoredPreferences.GetInt("GDPR"));

            // The first picture of the carousel, once it has arrived and the interstitial is ready.
            var list = Find("ColoringList").GetComponent<ScrollListManager>()!;
            Assert.True(window.RunUntil(() => list.transform.childCount > 0 && list.transform.GetChild(0).GetComponent<Button>()!.interactable
                && ads.IsInterstitialReady(), 10), "the picture or the interstitial did not arrive");
            window.Run(1f);
            window.Screenshot($"banner-{width}x{height}");

            window.Click(list.transform.GetChild(0).gameObject.rectTransform);
            Assert.True(window.RunUntil(() => ads.IsInterstitialShowing && SceneManager.GetActiveScene().name == PaintScene.Name, 10),
                "the interstitial did not open over the paint screen");
            Assert.False(ads.IsBannerShown);
            window.Run(0.6f);
            window.Screenshot($"interstitial-{width}x{height}");

            // The game is for children: a tap on play only asks for a grown-up, and leaving the
            // question opens nothing and takes the ad away: the child is back at the picture.
            window.Click(ads.Overlay!.PlayButton);
            Assert.True(window.RunUntil(() => GrownUpGate.IsOpen, 5), "play did not ask the gate");
            Assert.Empty(opener.Opened);
            window.Screenshot($"interstitial-gate-{width}x{height}");
            window.Click(GrownUp.Gate.CloseButton);
            Assert.False(GrownUpGate.IsOpen);
            Assert.True(window.RunUntil(() => !ads.IsInterstitialShowing, 5), "leaving the gate did not close the interstitial");
            Assert.Equal(PaintScene.Name, SceneManager.GetActiveScene().name);
            Assert.Equal(1f, Time.timeScale);
            float before = Time.time;
            window.Run(0.3f);
            Assert.True(Time.time > before, "the game does not run after the interstitial");
            Assert.Empty(opener.Opened);
        }
        finally
        {
            GameSetup.Shutdown();
        }
    }

    /// <summary>A copy of the bundled art with a small catalog of three pictures and two games.</summary>
    string TestAssets()
    {
        var assets = Path.Combine(folder, "assets");
        foreach (var sub in new[] { "icons", "fonts", "sounds" })
        {
            var from = Path.Combine(GameSetup.AssetsFolder, sub);
            if (!Directory.Exists(from)) continue;
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(assets, sub, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }
        Directory.CreateDirectory(Path.Combine(assets, "test"));
        var colours = new[] { "#FF8C42", "#2EC27E", "#B86BFF" };
        for (int i = 0; i < colours.Length; i++)
            File.WriteAllBytes(Path.Combine(assets, "test", $"page{i}.png"), Page(Color.FromHex(colours[i])).EncodeToPNG());
        File.WriteAllBytes(Path.Combine(assets, "test", "zoo.png"), GameIcon(Color.FromHex("#FFD23F"), Color.FromHex("#FF8C42")).EncodeToPNG());
        File.WriteAllBytes(Path.Combine(assets, "test", "sea.png"), GameIcon(Color.FromHex("#8FD3FF"), Color.FromHex("#2B6CB0")).EncodeToPNG());
        File.WriteAllText(Path.Combine(assets, "catalog.json"), """
            {
              "Sprites": ["test/page0.png", "test/page1.png", "test/page2.png"],
              "Games": [
                {"Icon": "test/zoo.png", "Title": "Zoo Friends", "Link": "https://games.example/zoo"},
                {"Icon": "test/sea.png", "Title": "Sea Puzzles", "Link": "https://games.example/sea"}
              ]
            }
            """);
        return assets;
    }

    /// <summary>An outline page: a black ring on white.</summary>
    static Texture2D Page(Color ink)
    {
        var t = Texture2D.Solid(256, 144, Color.white);
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                float d = Vector2.Distance(new Vector2(x, y), new Vector2(128, 72));
                if (d > 44 && d < 52) t.SetPixel(x, y, ink);
            }
        t.Apply();
        return t;
    }

    /// <summary>A round sun of <paramref name="sun"/> on a field of <paramref name="field"/>.</summary>
    static Texture2D GameIcon(Color field, Color sun)
    {
        var t = Texture2D.Solid(128, 128, Color.clear);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(64, 64));
                if (d < 60) t.SetPixel(x, y, d < 34 ? sun : field);
            }
        t.Apply();
        return t;
    }
}
