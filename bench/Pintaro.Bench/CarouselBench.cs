using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Pintaro.Database;
using Pintaro.Engine;

namespace Pintaro.Bench;

/// <summary>
/// The main screen's carousel: how long the screen takes from its start to the cards in view
/// showing their pictures, with the 43 bundled pages and with a catalog of 1000 (the bundled
/// pages again and again), and what it allocates meanwhile; and what one frame of a carousel of
/// as many elements costs.
/// </summary>
[MemoryDiagnoser]
public class CarouselBench
{
    HeadlessBackend backend = null!;
    GameEngine engine = null!;
    ScrollListManager list = null!;
    DesktopDatabaseFactory? database;
    string? catalogFile;
    string? previousCatalog;
    int frame;

    [Params(43, 1000)]
    public int Entries;

    [GlobalSetup(Target = nameof(MainSceneUntilTheCardsInViewAreShown))]
    public void SetupScene()
    {
        Log.ToConsole = false;
        ImageDownloads.AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets");
        StoredPreferences.Store = new MemoryPreferenceStore();
        database = new DesktopDatabaseFactory();
        Services.Database = database;
        previousCatalog = Environment.GetEnvironmentVariable(GameSetup.CatalogVariable);
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, CatalogOf(Entries));
    }

    /// <summary>The bundled catalog, or one of <paramref name="entries"/> pages made of the bundled ones over and over.</summary>
    string CatalogOf(int entries)
    {
        var bundled = JsonNode.Parse(File.ReadAllText(Path.Combine(ImageDownloads.AssetsRoot, "catalog.json")))!;
        var pages = bundled["Sprites"]!.AsObject().Select(p => (string)p.Value!).ToArray();
        if (entries == pages.Length) return "file:catalog.json";
        var sprites = new JsonObject();
        for (int i = 0; i < entries; i++) sprites[i.ToString(CultureInfo.InvariantCulture)] = pages[i % pages.Length];
        catalogFile = Path.Combine(Path.GetTempPath(), $"pintaro-bench-catalog-{entries}-{Environment.ProcessId}.json");
        File.WriteAllText(catalogFile, new JsonObject { ["Sprites"] = sprites, ["Games"] = bundled["Games"]!.DeepClone() }.ToJsonString());
        return new Uri(catalogFile).AbsoluteUri;
    }

    [GlobalCleanup(Target = nameof(MainSceneUntilTheCardsInViewAreShown))]
    public void CleanupScene()
    {
        database?.Dispose();
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, previousCatalog);
        if (catalogFile != null) File.Delete(catalogFile);
    }

    /// <summary>Frames stepped (without waiting) from the screen's start until the centred card and its two neighbours show their pictures.</summary>
    [Benchmark]
    public int MainSceneUntilTheCardsInViewAreShown()
    {
        MusicController.USE = null;
        var b = new HeadlessBackend(1920, 1080);
        using var e = new GameEngine(b);
        SceneManager.Register(MainScene.Name, MainScene.Build);
        SceneManager.Register("Nothing", () => { });
        e.LoadSceneNow(MainScene.Name);
        var catalog = e.AllObjects().Select(o => o.GetComponent<GetSprites>()).First(c => c != null)!;
        int frames = 0;
        while (catalog.ImgLinks.Count == 0 || catalog.PicturesShown < 3)
        {
            e.Step(1f / 60);
            if (++frames > 200_000) throw new InvalidOperationException("the pictures never arrived");
        }
        if (catalog.PicturesHeld > CardPictures.MostHeld) throw new InvalidOperationException($"{catalog.PicturesHeld} cards hold a picture");
        // The screen goes, as it does when a picture is opened: its downloads stop and its database subscription ends.
        e.LoadSceneNow("Nothing");
        return frames;
    }

    [GlobalSetup(Targets = new[] { nameof(FrameStep), nameof(EngineFrame) })]
    public void SetupCarousel()
    {
        Log.ToConsole = false;
        StoredPreferences.Store = new MemoryPreferenceStore();
        backend = new HeadlessBackend(1920, 1080);
        engine = new GameEngine(backend);
        var sprite = Sprite.Whole(Texture2D.Solid(64, 36, Color.white));
        using (engine.BeginBuild())
        {
            var canvas = Canvas.Create();
            var area = SceneObject.CreateUI("Area", canvas.transform);
            area.rectTransform.sizeDelta = new Vector2(1540, 600);
            area.AddComponent<RectMask2D>();
            var view = SceneObject.CreateUI("View", area.transform);
            var scroll = view.AddComponent<ScrollRect>();
            var content = SceneObject.CreateUI("Content", view.transform);
            scroll.content = content.rectTransform;
            var grid = content.AddComponent<GridLayoutGroup>();
            grid.cellSize = Vector2.Zero;
            list = content.AddComponent<ScrollListManager>();
            list.horizontalList = true;
            list.cellSizeX = 640;
            list.cellSizeY = 360;
            for (int i = 0; i < Entries; i++)
            {
                var element = SceneObject.CreateUI(i.ToString(), content.transform);
                element.AddComponent<Image>().sprite = sprite;
                element.AddComponent<Button>();
                var picture = SceneObject.CreateUI("Picture", element.transform);
                picture.AddComponent<Image>().sprite = sprite;
            }
        }
        engine.Step(1f / 60);
    }

    /// <summary>The carousel's own frame: current element, snap decision, scaling, glide, arrows; half of the frames start a glide across the list.</summary>
    [Benchmark]
    public float FrameStep()
    {
        if ((++frame & 63) == 0) list.transform.localPosition = new Vector3(list.SnapPositions[(frame >> 6) % Entries] + 180f, 0, 0);
        list.FrameStep();
        return list.transform.localPosition.X;
    }

    /// <summary>A whole headless frame of a screen holding the carousel (layout and draw list included).</summary>
    [Benchmark]
    public void EngineFrame()
    {
        if ((++frame & 63) == 0) list.transform.localPosition = new Vector3(list.SnapPositions[(frame >> 6) % Entries] + 180f, 0, 0);
        engine.Step(1f / 60);
    }
}
