using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pintaro.Database;
using Pintaro.Engine;

namespace Pintaro.Bench;

/// <summary>
/// The main screen's carousel: how long the screen takes from its start to every bundled picture
/// shown (the downloads run side by side), and what one frame of a long carousel costs.
/// </summary>
[MemoryDiagnoser]
public class CarouselBench
{
    HeadlessBackend backend = null!;
    GameEngine engine = null!;
    ScrollListManager list = null!;
    DesktopDatabaseFactory? database;
    int frame;

    [GlobalSetup(Target = nameof(MainSceneUntilEveryPictureIsShown))]
    public void SetupScene()
    {
        Log.ToConsole = false;
        ImageDownloads.AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets");
        StoredPreferences.Store = new MemoryPreferenceStore();
        database = new DesktopDatabaseFactory();
        Services.Database = database;
    }

    [GlobalCleanup(Target = nameof(MainSceneUntilEveryPictureIsShown))]
    public void CleanupScene() => database?.Dispose();

    /// <summary>Frames stepped (without waiting) from the screen's start until the last picture is in.</summary>
    [Benchmark]
    public int MainSceneUntilEveryPictureIsShown()
    {
        MusicController.USE = null;
        var b = new HeadlessBackend(1920, 1080);
        using var e = new GameEngine(b);
        SceneManager.Register(MainScene.Name, MainScene.Build);
        e.LoadSceneNow(MainScene.Name);
        var catalog = e.AllObjects().Select(o => o.GetComponent<GetSprites>()).First(c => c != null)!;
        int frames = 0;
        while (catalog.ImgLinks.Count == 0 || catalog.PicturesShown < catalog.ImgLinks.Count)
        {
            e.Step(1f / 60);
            if (++frames > 200_000) throw new InvalidOperationException("the pictures never arrived");
        }
        return frames;
    }

    [GlobalSetup(Targets = new[] { nameof(FrameStepOf200Elements), nameof(EngineFrameWith200Elements) })]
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
            for (int i = 0; i < 200; i++)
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
    public float FrameStepOf200Elements()
    {
        if ((++frame & 63) == 0) list.transform.localPosition = new Vector3(list.SnapPositions[(frame >> 6) % 200] + 180f, 0, 0);
        list.FrameStep();
        return list.transform.localPosition.X;
    }

    /// <summary>A whole headless frame of a screen holding the 200-element carousel (layout and draw list included).</summary>
    [Benchmark]
    public void EngineFrameWith200Elements()
    {
        if ((++frame & 63) == 0) list.transform.localPosition = new Vector3(list.SnapPositions[(frame >> 6) % 200] + 180f, 0, 0);
        engine.Step(1f / 60);
    }
}
