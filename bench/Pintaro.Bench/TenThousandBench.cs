using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Pintaro.Engine;

namespace Pintaro.Bench;

/// <summary>
/// The main screen on a catalog of 10,000 entries whose pictures all arrive at once (files read
/// and decoded on the pool as fast as it goes), on the game's real set-up (SQLite preferences,
/// save data, the file database) and the headless backend: from the screen's start until the
/// cards near the middle show their pictures, then 30 taps on the forward arrow, each with the
/// frames until the next tap is taken, until the cards around the 30th show theirs. Every
/// frame's main-thread time is measured; the longest and the median of each run are printed at
/// the end (the benchmark's own time is the whole run, frames and the waits between them).
/// <see cref="Pictures"/>: "tiny" (16 x 9 PNGs, one file per entry) or "pages" (the bundled
/// 1024 x 576 pages over and over, decoded at card size).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class TenThousandBench
{
    public const int Entries = 10_000;
    const int Taps = 30;

    [Params("tiny", "pages")]
    public string Pictures = "tiny";

    readonly string folder = Path.Combine(Path.GetTempPath(), $"pintaro-bench-10k-{Environment.ProcessId}");
    HeadlessBackend backend = null!;
    GameEngine engine = null!;
    readonly List<(double longest, double median, double busy, int frames)> runs = new();
    readonly List<double> frames = new();

    /// <summary>Runs the benchmark <paramref name="runs"/> times in this process, without BenchmarkDotNet (a quick look).</summary>
    public static void Once(string pictures, int runs)
    {
        var bench = new TenThousandBench { Pictures = pictures };
        bench.Setup();
        try { for (int i = 0; i < runs; i++) bench.StartAndBrowseThirtyCards(); }
        finally { bench.Cleanup(); }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, Path.Combine(folder, "data"));
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        string picturesRoot = assets;
        string[] addresses;
        if (Pictures == "tiny")
        {
            picturesRoot = Path.Combine(folder, "assets");
            Directory.CreateDirectory(Path.Combine(picturesRoot, "tiny"));
            addresses = new string[Entries];
            for (int i = 0; i < Entries; i++)
            {
                addresses[i] = $"tiny/{i}.png";
                File.WriteAllBytes(Path.Combine(picturesRoot, addresses[i]),
                    Texture2D.Solid(16, 9, new Color((i & 255) / 255f, (i >> 8) / 40f, 0.8f, 1f)).EncodeToPNG());
            }
        }
        else
        {
            var bundled = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "catalog.json")))!;
            var pages = bundled["Sprites"]!.AsObject().Select(p => (string)p.Value!).ToArray();
            addresses = Enumerable.Range(0, Entries).Select(i => pages[i % pages.Length]).ToArray();
        }
        var sprites = new JsonObject();
        for (int i = 0; i < Entries; i++) sprites[i.ToString(CultureInfo.InvariantCulture)] = addresses[i];
        var catalog = Path.Combine(folder, "catalog.json");
        File.WriteAllText(catalog, new JsonObject { ["Sprites"] = sprites, ["Games"] = new JsonObject() }.ToJsonString());
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, new Uri(catalog).AbsoluteUri);

        GameSetup.ConfigureServices();
        Log.ToConsole = false;
        ImageDownloads.AssetsRoot = picturesRoot;
        MusicController.USE = null;
        backend = new HeadlessBackend(1920, 1080);
        engine = new GameEngine(backend);
        GameSetup.RegisterScenes();
        SceneManager.Register("Nothing", () => { });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        GameSetup.Shutdown();
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, null);
        try { Directory.Delete(folder, true); } catch (IOException) { }
        foreach (var (longest, median, busy, count) in runs)
            Console.WriteLine($"// {Pictures}: {count} frames, longest {longest:0.00} ms, median {median:0.000} ms, main thread busy {busy:0} ms in all");
    }

    T? Find<T>() where T : Component => engine.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);

    void Frame()
    {
        long start = Stopwatch.GetTimestamp();
        engine.Step(1f / 60);
        frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        // The pool decodes meanwhile, as it does while a real frame waits for its beat.
        Thread.Sleep(1);
    }

    void Until(Func<bool> condition, string what)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i > 20_000)
                throw new InvalidOperationException($"{what} never happened (after {frames.Count} frames, {frames.Sum():0} ms; {State()})");
            Frame();
        }
    }

    string State()
    {
        var list = engine.AllObjects().FirstOrDefault(o => o.name == "ColoringList")?.GetComponent<ScrollListManager>();
        return list == null ? "no list" : $"centre {list.CurrentCharacter} of {list.Elements.Count}, lerping {list.Lerping}, near shown {NearShown(list, list.CurrentCharacter)}";
    }

    static bool NearShown(ScrollListManager list, int centre)
    {
        for (int i = Math.Max(0, centre - 2); i <= Math.Min(list.Elements.Count - 1, centre + 2); i++)
        {
            var picture = CatalogSource.PictureOf(list.Elements[i].GetComponent<Image>());
            if (picture?.sprite?.texture is not { } t || t.width < 2) return false;
        }
        return true;
    }

    [Benchmark]
    public int StartAndBrowseThirtyCards()
    {
        frames.Clear();
        long start = Stopwatch.GetTimestamp();
        engine.LoadSceneNow(MainScene.Name);
        frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        var catalog = Find<GetSprites>()!;
        var list = engine.AllObjects().First(o => o.name == "ColoringList").GetComponent<ScrollListManager>()!;
        Until(() => catalog.ImgLinks.Count == Entries && NearShown(list, list.CurrentCharacter), "the cards in view showing their pictures");
        int from = list.CurrentCharacter;
        for (int tap = 0; tap < Taps; tap++)
        {
            list.ForwardButtonPressed();
            Until(() => !list.ArrowLocked, "the arrow taking taps again");
        }
        Until(() => list.CurrentCharacter == from + Taps && !list.Lerping && NearShown(list, list.CurrentCharacter), "the cards around the 30th showing their pictures");
        engine.LoadSceneNow("Nothing");
        engine.Step(1f / 60);
        var sorted = frames.OrderBy(f => f).ToArray();
        runs.Add((sorted[^1], sorted[sorted.Length / 2], frames.Sum(), frames.Count));
        return frames.Count;
    }
}
