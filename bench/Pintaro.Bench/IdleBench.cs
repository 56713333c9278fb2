using BenchmarkDotNet.Attributes;
using Pintaro.Database;
using Pintaro.Engine;

namespace Pintaro.Bench;

/// <summary>
/// A second in which nothing moves, on the main screen (its pictures all shown) and on the paint
/// screen (only the play-time counter ticks), headless: through the frame loop, which leaves out
/// the frames that would change nothing, and frame by frame at sixty a second as the loop ran
/// before. The time is the engine's CPU time for that second (no drawing device); the frames run
/// and drawn per second are printed when the run ends.
/// </summary>
[MemoryDiagnoser]
public class IdleBench
{
    [Params("MainScene", "PaintScene")]
    public string Screen = "MainScene";

    GameEngine engine = null!;
    FrameLoop loop = null!;
    readonly VirtualFrameClock clock = new();
    DesktopDatabaseFactory? database;
    long seconds, framesAtStart, drawnAtStart;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        ImageDownloads.AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets");
        StoredPreferences.Store = new MemoryPreferenceStore();
        Services.SaveData = new NoSaves();
        database = new DesktopDatabaseFactory();
        Services.Database = database;
        MusicController.USE = null;
        engine = new GameEngine(new HeadlessBackend(1920, 1080));
        SceneManager.Register(MainScene.Name, MainScene.Build);
        SceneManager.Register(PaintScene.Name, () => PaintScene.Build());
        PintaroManager.maskTexIndex = -1;
        engine.LoadSceneNow(Screen);
        if (Screen == MainScene.Name)
        {
            var catalog = engine.AllObjects().Select(o => o.GetComponent<GetSprites>()).First(c => c != null)!;
            if (!engine.RunUntil(() => catalog.ImgLinks.Count > 0 && catalog.PicturesShown == catalog.ImgLinks.Count, 200_000))
                throw new InvalidOperationException("the pictures never arrived");
        }
        // Past the screen's first seconds (the consent check, the counter's start), at rest.
        clock.Limit = 5;
        loop = new FrameLoop(engine, clock);
        loop.Run(() => clock.Now >= clock.Limit);
        framesAtStart = engine.FrameCount;
        drawnAtStart = engine.FramesDrawn;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (seconds > 0)
            Console.WriteLine($"// {Screen}: {(engine.FrameCount - framesAtStart) / (double)seconds:F2} frames run and " +
                $"{(engine.FramesDrawn - drawnAtStart) / (double)seconds:F2} drawn per idle second through the frame loop (before it left frames out: 60 and 60)");
        engine.Dispose();
        database?.Dispose();
    }

    /// <summary>One second through the frame loop: the frames it runs are those something needs.</summary>
    [Benchmark]
    public long IdleSecondThroughTheFrameLoop()
    {
        clock.Limit = clock.Now + 1;
        loop.Run(() => clock.Now >= clock.Limit);
        seconds++;
        return engine.FramesDrawn;
    }

    /// <summary>One second of sixty frames, as the loop ran before it left frames out (the frames are built but, being unchanged, not drawn).</summary>
    [Benchmark(Baseline = true)]
    public long IdleSecondFrameByFrame()
    {
        for (int i = 0; i < 60; i++) engine.Step(1f / 60f);
        return engine.FramesDrawn;
    }
}
