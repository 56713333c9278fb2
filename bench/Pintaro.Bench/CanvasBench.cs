using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pintaro.Engine;

namespace Pintaro.Bench;

/// <summary>The canvas hot paths on a blank 1024 x 576 page: fills, stamps, a drag frame.</summary>
[MemoryDiagnoser]
public class CanvasBench
{
    PintaroManager m = null!;
    bool flip;

    [GlobalSetup]
    public void Setup()
    {
        m = new PintaroManager { texWidth = 1024, texHeight = 576, useLockArea = false, brushSize = 24 };
        m.pixels = new byte[1024 * 576 * 4];
        Array.Fill(m.pixels, (byte)255);
    }

    /// <summary>A bucket fill of the whole page; the colour alternates so that every call fills everything.</summary>
    [Benchmark]
    public void BucketFillWholePage()
    {
        flip = !flip;
        m.paintColor = flip ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
        m.FloodFillWithTreshold(512, 288);
    }

    [Benchmark]
    public void DiscBrush24() => m.DrawCircle(512, 288);

    [Benchmark]
    public void MarkerDiscBrush24() => m.DrawAdditiveCircle(512, 288);

    [Benchmark]
    public void LineBrush24() => m.DrawLine(new Vector2(100, 100), new Vector2(900, 450));

    /// <summary>What one frame of a fast pencil drag does before the upload: the disc at the new point and the line from the old one.</summary>
    [Benchmark]
    public void DragFrameBrush24()
    {
        m.DrawCircle(540, 300);
        m.DrawLine(new Vector2(500, 300), new Vector2(540, 300));
    }
}

/// <summary>Undo, redo and the history budget on the real board of a headless engine.</summary>
[MemoryDiagnoser]
public class CanvasHistoryBench
{
    GameEngine engine = null!;
    PintaroManager m = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(new HeadlessBackend(1920, 1080));
        Services.SaveData = new NoSaves();
        PintaroManager.maskTexIndex = -1;
        using (engine.BeginBuild()) m = PaintBoard.Build().Manager;
        engine.Step(1f / 60);
        m.brushSize = 24;
        m.DrawCircle(300, 300);
        m.RecordHistoryStep();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>Undo then redo: each copies one snapshot into the page and sends it to the texture.</summary>
    [Benchmark]
    public void UndoRedo()
    {
        m.OnUndoButtonClicked();
        m.OnRedoButtonClicked();
    }

    [IterationSetup(Target = nameof(FiveHundredStrokes))]
    public void FreshHistory()
    {
        m.undoPixels = new List<byte[]> { (byte[])m.pixels!.Clone() };
        m.RedoIndex = 0;
    }

    /// <summary>500 strokes, each a disc and a recorded step; the snapshots must stay within 256 MiB.</summary>
    [Benchmark]
    public long FiveHundredStrokes()
    {
        for (int i = 0; i < 500; i++)
        {
            m.DrawCircle(100 + i % 800, 100 + i % 400);
            m.RecordHistoryStep();
        }
        long bytes = m.HistoryBytes;
        if (bytes > PintaroManager.HistoryBudgetBytes) throw new InvalidOperationException($"the history holds {bytes} bytes");
        return bytes;
    }

    [IterationCleanup(Target = nameof(FiveHundredStrokes))]
    public void Report() =>
        Console.WriteLine($"// history after 500 strokes: {m.undoPixels!.Count} steps, {m.HistoryBytes / (1024.0 * 1024):0.0} MiB of snapshots");

    sealed class NoSaves : ISaveData
    {
        public bool Exists(string name) => false;
        public void Write(string name, byte[] bytes) { }
        public byte[]? Read(string name) => null;
    }
}
