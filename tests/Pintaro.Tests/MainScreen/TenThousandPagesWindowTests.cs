using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;
using Pintaro.Tests.EngineServices;
using Pintaro.Tests.Support;
using Xunit.Abstractions;

namespace Pintaro.Tests.MainScreen;

/// <summary>
/// The real game in a real window on a catalog of ten thousand pictures: from a local server
/// (a hosted database on 127.0.0.1 whose pictures are tiny PNGs it serves at once), and from a
/// plain catalog file naming the bundled pages over and over. A child browses 30 cards with
/// quick taps on the arrow, opens the centred one, paints, presses Escape and is back on the
/// carousel, on the same card. What each step took is written to the test's output.
/// </summary>
public sealed class TenThousandPagesWindowTests : IDisposable
{
    const int Entries = 10_000;
    const int Browsed = 30;

    readonly string folder = Path.Combine(Path.GetTempPath(), "pintaro-10k-" + Guid.NewGuid().ToString("N"));
    readonly ServiceScope scope = new();
    readonly ITestOutputHelper output;
    LocalHttpServer? server;

    public TenThousandPagesWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        server?.Dispose();
        scope.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static byte[] TinyPng(int i) => Texture2D.Solid(8, 8, new Color((i % 7) / 7f, (i % 11) / 11f, 0.9f, 1f)).EncodeToPNG();

    /// <summary>A hosted database whose "Sprites" are <see cref="Entries"/> addresses of tiny pictures on the same server.</summary>
    string ServeTinyPictures()
    {
        byte[]? sprites = null;
        server = new LocalHttpServer(async (path, s, ct) =>
        {
            if (path.StartsWith("/Sprites.json", StringComparison.Ordinal))
                await LocalHttpServer.Answer(s, 200, "OK", "application/json", sprites!, ct);
            else if (path.StartsWith("/p/", StringComparison.Ordinal) && int.TryParse(path[3..^4], out var i))
                await LocalHttpServer.Answer(s, 200, "OK", "image/png", TinyPng(i), ct);
            else await LocalHttpServer.Answer(s, 200, "OK", "application/json", "null"u8.ToArray(), ct);
        });
        var list = new JsonObject();
        for (int i = 0; i < Entries; i++) list[i.ToString(CultureInfo.InvariantCulture)] = server.Url($"/p/{i}.png");
        sprites = Encoding.UTF8.GetBytes(list.ToJsonString());
        return server.Url("");
    }

    /// <summary>A catalog file of <see cref="Entries"/> bundled pages, one after the other and over again.</summary>
    string WriteBundledPagesCatalog()
    {
        var bundled = JsonNode.Parse(File.ReadAllText(Path.Combine(GameSetup.AssetsFolder, "catalog.json")))!;
        var pages = bundled["Sprites"]!.AsObject().Select(p => (string)p.Value!).ToArray();
        var list = new JsonObject();
        for (int i = 0; i < Entries; i++) list[i.ToString(CultureInfo.InvariantCulture)] = pages[i % pages.Length];
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "catalog.json");
        File.WriteAllText(file, new JsonObject { ["Sprites"] = list, ["Games"] = new JsonObject() }.ToJsonString());
        return new Uri(file).AbsoluteUri;
    }

    [Theory]
    [InlineData("server")]
    [InlineData("file")]
    public void BrowseOpenPaintAndComeBackOnTenThousandPages(string source)
    {
        VirtualDisplay.Ensure();
        var catalog = source == "server" ? ServeTinyPictures() : WriteBundledPagesCatalog();
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, Path.Combine(folder, "data"));
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, catalog);
        GameSetup.ConfigureServices();
        Application.ReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        StoredPreferences.SetInt("GDPR", 1);
        RaylibBackend.DefaultFontPath = Path.Combine(GameSetup.AssetsFolder, "fonts", "Fredoka-Bold.ttf");
        try
        {
            using var backend = new RaylibBackend(1280, 720, "Pintaro", targetFps: 60, audio: false);
            using var engine = new GameEngine(backend);
            var window = new RealWindow(engine, "10k-" + source);
            GameSetup.RegisterScenes();
            engine.LoadSceneNow(MainScene.Name);
            ScrollListManager List() => engine.AllObjects().First(o => o.name == "ColoringList").GetComponent<ScrollListManager>()!;
            RectTransform Named(string name) => engine.AllObjects().First(o => o.name == name && o.activeInHierarchy).rectTransform;
            PintaroManager? Manager() => engine.AllObjects().Select(o => o.GetComponent<PintaroManager>()).FirstOrDefault(m => m != null);
            bool NearShown(int centre)
            {
                var list = List();
                if (list.Elements.Count != Entries || list.CurrentCharacter != centre || list.Lerping) return false;
                for (int i = Math.Max(0, centre - 1); i <= centre + 1; i++)
                    if (CatalogSource.PictureOf(list.Elements[i].GetComponent<Image>())?.sprite == null) return false;
                return true;
            }
            var watch = Stopwatch.StartNew();
            Assert.True(window.RunUntil(() => NearShown(0), 60), "the cards in view never showed their pictures");
            output.WriteLine($"{source}: the first cards showed their pictures {watch.Elapsed.TotalSeconds:0.00} s after the start");

            // Thirty quick taps on the arrow, a quarter of a second apart: each moves one card.
            var forward = Named("ColoringForward");
            watch.Restart();
            for (int i = 0; i < Browsed; i++) window.Click(forward);
            // On a loaded machine a frame can take longer than a 50 ms tap, and the window library
            // then never reports the press; each tap that arrives moves one card (the headless
            // tests count them), so a short count here is topped up, and said.
            for (int extra = 0; extra < 5 && !window.RunUntil(() => NearShown(Browsed), 2) && List().CurrentCharacter < Browsed && !List().Lerping; extra++)
            {
                output.WriteLine($"{source}: the carousel stopped on {List().CurrentCharacter}; one more tap");
                window.Click(forward);
            }
            Assert.True(window.RunUntil(() => NearShown(Browsed), 20), $"the carousel stopped on {List().CurrentCharacter}, not {Browsed}");
            output.WriteLine($"{source}: {Browsed} arrow taps and the cards around the last shown in {watch.Elapsed.TotalSeconds:0.00} s");
            window.Run(0.3f);

            var centred = (RectTransform)List().Elements[Browsed].transform;
            watch.Restart();
            window.Click(centred, settle: 0f);
            Assert.True(window.RunUntil(() => Manager()?.pixels != null, 15), "the centred card did not open");
            double open = watch.Elapsed.TotalSeconds;
            Assert.Equal("ColoringList" + Browsed, PintaroManager.ID);

            // A tiny picture makes a tiny canvas: what counts is that the stroke changed it.
            var unpainted = Manager()!.pixels!.ToArray();
            window.Drag(new(Screen.width * 0.08f, Screen.height * 0.9f), new(Screen.width * 0.3f, Screen.height * 0.9f));
            var painted = Manager()!.pixels!;
            Assert.True(painted.Where((b, i) => b != unpainted[i]).Any(), "the stroke did not paint");

            watch.Restart();
            window.Key("Escape");
            Assert.True(window.RunUntil(() => SceneManager.GetActiveScene().name == MainScene.Name, 10), "Escape did not go home");
            double escape = watch.Elapsed.TotalSeconds;
            Assert.True(window.RunUntil(() => NearShown(Browsed), 15), "home did not bring back the carousel on the card opened");
            double home = watch.Elapsed.TotalSeconds;
            window.Screenshot("home");
            // Times run from the start of the xdotool call (a few tens of milliseconds, the 50 ms press included).
            output.WriteLine($"{source}: tap to the open picture {open * 1000:0} ms; Escape to the main screen {escape * 1000:0} ms; " +
                $"to the carousel with its cards shown {home * 1000:0} ms");
        }
        finally
        {
            GameSetup.Shutdown();
        }
    }
}
