using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pintaro.Engine;
using Pintaro.Replay;

namespace Pintaro.Bench;

/// <summary>
/// What a picture's replay costs. Recording: the main thread's share of one stroke frame (a disc
/// and a joining line told to the recorder; the canvas painting them, with and without the
/// recorder, for scale), a stroke's end (the log handed to its writer), and the rare thinning of a
/// log at its bound (on a worker). The film: a session of three minutes on a bundled 1024 x 576 page, squeezed
/// into the 20 s replay, written as a GIF (its size is printed at the set-up).
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    const int W = 1024, H = 576;
    readonly Brush brush = new(16, new Color32(244, 67, 54, 255), true);
    ReplayRecorder recorder = null!;
    PaintCanvas plain = null!, recorded = null!;
    byte[] outline = null!;
    ReplayLog full = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        outline = LoadPage("butterfly");
        plain = Canvas(outline);
        recorded = Canvas(outline);
        recorder = new ReplayRecorder(new ReplayLog(W, H), null);
        recorded.Recorder = recorder;
        recorded.LockArea(512, 288);
        plain.LockArea(512, 288);

        // A log just over its bound, for the thinning.
        long ms = 0;
        var big = new ReplayRecorder(new ReplayLog(W, H), null) { Clock = () => ms, MaxBytes = int.MaxValue };
        var rnd = new Random(3);
        int x = 500, y = 300;
        for (int f = 0; big.Log.Length < ReplayLog.MaxBytes; f++)
        {
            ms = f * 16;
            int nx = Math.Clamp(x + rnd.Next(-14, 15), 0, W - 1), ny = Math.Clamp(y + rnd.Next(-14, 15), 0, H - 1);
            big.Disc(nx, ny, brush, false);
            if (f % 3 == 0) big.Line(new Vector2(x, y), new Vector2(nx, ny), brush, false);
            x = nx; y = ny;
            if (f % 180 == 179) big.HistoryChanged(HistoryChange.Recorded);
        }
        full = big.Log;
        Console.WriteLine($"// a log at its bound: {full.Length} bytes of entries, {full.ToFile().Length} bytes on disk");
    }

    internal static PaintCanvas Canvas(byte[] outline)
    {
        var c = new PaintCanvas();
        ReplayScript.EmptyPage(c, W, H, outline);
        return c;
    }

    internal static byte[] LoadPage(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            foreach (var path in new[] { Path.Combine(d.FullName, "src", "Pintaro", "assets", "pages", name + ".png"), Path.Combine(d.FullName, "assets", "pages", name + ".png") })
                if (File.Exists(path)) return (byte[])Texture2D.Decode(File.ReadAllBytes(path), out _)!.RawData.Clone();
        }
        throw new FileNotFoundException($"the bundled page {name} was not found");
    }

    /// <summary>
    /// A child's session: strokes of two seconds at 60 frames a second with pencil and marker in
    /// three sizes, a fill of an area every third stroke, a sticker now and then, an undo now and then.
    /// </summary>
    internal static (ReplayScript script, byte[] canvas) Session(byte[] outline, int strokes)
    {
        long ms = 0;
        var canvas = Canvas(outline);
        var history = new CanvasHistory(canvas);
        history.Begin(canvas.Pixels!);
        var rec = new ReplayRecorder(new ReplayLog(W, H), null) { Clock = () => ms };
        canvas.Recorder = rec;
        history.Changed += rec.HistoryChanged;
        var rnd = new Random(5);
        var colours = new[] { 0xF44336, 0xFF9800, 0xFFEB3B, 0x8BC34A, 0x00BCD4, 0x2196F3, 0x9C27B0, 0xFF80AB, 0x8D5524 }
            .Select(h => new Color32((byte)(h >> 16), (byte)(h >> 8), (byte)h, 255)).ToArray();
        var sticker = new byte[64 * 64 * 4];
        for (int i = 0; i < sticker.Length; i += 4)
        {
            int px = i / 4 % 64 - 32, py = i / 4 / 64 - 32;
            bool inside = px * px + py * py < 30 * 30;
            sticker[i] = 255; sticker[i + 1] = (byte)(200 - py * 2); sticker[i + 2] = 0; sticker[i + 3] = inside ? (byte)255 : (byte)0;
        }
        for (int s = 0; s < strokes; s++)
        {
            ms += 600 + rnd.Next(900);
            var colour = colours[rnd.Next(colours.Length)];
            if (s % 3 == 2)
            {
                canvas.Fill(rnd.Next(W), rnd.Next(H), colour, fromOutline: true);
                history.Record();
                continue;
            }
            if (s % 17 == 16)
            {
                canvas.Sticker(rnd.Next(W), rnd.Next(H), new StickerPixels(sticker, 64, 64, 32));
                history.Record();
                continue;
            }
            var b = new Brush(8 * (1 + rnd.Next(3)), colour, true);
            bool marker = s % 4 == 1;
            int x = rnd.Next(W), y = rnd.Next(H);
            canvas.LockArea(x, y);
            float angle = (float)(rnd.NextDouble() * Math.PI * 2);
            for (int f = 0; f < 120; f++)
            {
                ms += 16;
                angle += (float)(rnd.NextDouble() - 0.5) * 0.5f;
                int nx = Math.Clamp(x + (int)(MathF.Cos(angle) * 6), 0, W - 1), ny = Math.Clamp(y + (int)(MathF.Sin(angle) * 6), 0, H - 1);
                if (marker) canvas.Disc(nx, ny, b, true);
                else canvas.Disc(nx, ny, b, false);
                x = nx; y = ny;
            }
            history.Record();
            if (s % 11 == 10) history.Undo();
        }
        return (ReplayScript.Of(rec.Log), (byte[])canvas.Pixels!.Clone());
    }

    (int x, int y) Next()
    {
        frame++;
        return (200 + frame * 5 % 600, 150 + frame * 3 % 300);
    }

    /// <summary>What the recorder costs a stroke frame: one disc and one joining line told to it.</summary>
    [Benchmark]
    public void RecordStrokeFrame()
    {
        var (x, y) = Next();
        recorder.Disc(x, y, brush, false);
        recorder.Line(new Vector2(x - 20, y - 10), new Vector2(x, y), brush, false);
        if (recorder.Log.Length > 1_000_000) recorder = new ReplayRecorder(new ReplayLog(W, H), null);
    }

    /// <summary>The same stroke frame painted, for scale: without a recorder …</summary>
    [Benchmark(Baseline = true)]
    public void PaintStrokeFrame()
    {
        var (x, y) = Next();
        plain.Disc(x, y, brush, false);
        plain.Line(new Vector2(x - 20, y - 10), new Vector2(x, y), brush, false);
    }

    /// <summary>… and with one.</summary>
    [Benchmark]
    public void PaintStrokeFrameRecorded()
    {
        var (x, y) = Next();
        recorded.Disc(x, y, brush, false);
        recorded.Line(new Vector2(x - 20, y - 10), new Vector2(x, y), brush, false);
        if (recorder.Log.Length > 1_000_000) recorded.Recorder = recorder = new ReplayRecorder(new ReplayLog(W, H), null);
    }

    /// <summary>A stroke's end: the step goes into the log, which is handed to its writer (none here: the hand-over is an array and a length).</summary>
    [Benchmark]
    public void StrokeEnd()
    {
        recorder.HistoryChanged(HistoryChange.Recorded);
        if (recorder.Log.Length > 1_000_000) recorder = new ReplayRecorder(new ReplayLog(W, H), null);
    }

    /// <summary>One thinning pass of a log that reached its bound, on a worker started at a stroke's end (once in hours of painting).</summary>
    [Benchmark]
    public ReplayLog ThinAtTheBound() => ReplayLog.Of(W, H, ReplayRecorder.ThinPass(full.Ops()), full.Stickers);
}

/// <summary>
/// The 20 s film of a session on a bundled 1024 x 576 page, as a GIF at the page's size, on a
/// worker: three minutes of colouring (90 strokes, fills and stickers), and twenty minutes (600)
/// squeezed into the same 20 s, so every frame changes much more. Sizes are printed at the set-up.
/// </summary>
[MemoryDiagnoser]
public class FilmBench
{
    [Params(90, 600)]
    public int Strokes;

    ReplayScript film = null!;
    byte[] outline = null!, canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        outline = ReplayBench.LoadPage("butterfly");
        (film, canvas) = ReplayBench.Session(outline, Strokes);
        var watch = Stopwatch.StartNew();
        using var output = new MemoryStream();
        int frames = FilmMaker.Make(film, outline, canvas, output);
        // PINTARO_FILM_DIR names a folder to keep the films in, to be looked at.
        if (Environment.GetEnvironmentVariable("PINTARO_FILM_DIR") is { Length: > 0 } keep)
            File.WriteAllBytes(Path.Combine(keep, $"film-{Strokes}.gif"), output.ToArray());
        Console.WriteLine($"// film of {Strokes} strokes: {frames} frames, {film.DurationMs / 1000.0:0.0} s, {output.Length} bytes ({output.Length / 1048576.0:0.00} MiB), made in {watch.Elapsed.TotalSeconds:0.00} s");
    }

    [Benchmark]
    public long Film20Seconds()
    {
        using var output = new MemoryStream();
        FilmMaker.Make(film, outline, canvas, output);
        return output.Length;
    }
}
