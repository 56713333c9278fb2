using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;

namespace Pintaro.Bench;

/// <summary>
/// One long pencil stroke on the real paint screen, a blank page: 250 frames, each with the disc at
/// the pointer's new point and the line from the last one (brush 8, 30 canvas pixels a frame, a
/// zigzag over the page), then the frame itself: the canvas's refresh, the frame built and, in a
/// window (run under a display: xvfb-run), drawn and shown. The pointer's path is handed to the
/// board's own operations, so the window case needs no scripted input.
/// </summary>
[MemoryDiagnoser]
public class StrokeBench
{
    [Params("Headless", "Raylib")]
    public string Backend = "Headless";

    IBackend backend = null!;
    GameEngine engine = null!;
    PintaroManager manager = null!;
    readonly List<Vector2> path = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        StoredPreferences.Store = new MemoryPreferenceStore();
        Services.SaveData = new NoSaves();
        backend = Backend == "Raylib" ? new RaylibBackend(1280, 720, targetFps: 0, audio: false) : new HeadlessBackend(1280, 720);
        engine = new GameEngine(backend);
        PaintScreenParts? parts = null;
        SceneManager.Register(PaintScene.Name, () => parts = PaintScene.Build());
        PintaroManager.maskTexIndex = -1;
        engine.LoadSceneNow(PaintScene.Name);
        engine.Run(3);
        manager = parts!.Manager;
        manager.brushSize = 8;
        float x = 40, y = 40, dir = 1;
        for (int i = 0; i < 250; i++)
        {
            x += dir * 30;
            if (x > 780 || x < 40) { dir = -dir; x += 2 * dir * 30; y += 12; }
            path.Add(new Vector2(x, y));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        (backend as IDisposable)?.Dispose();
    }

    [Benchmark]
    public void LongPencilStroke()
    {
        var last = path[0];
        foreach (var p in path)
        {
            manager.DrawCircle((int)p.X, (int)p.Y);
            manager.DrawLine(last, p);
            last = p;
            manager.textureNeedsUpdate = true;
            engine.Step(1f / 60f);
        }
    }
}
