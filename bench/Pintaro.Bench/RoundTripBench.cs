using BenchmarkDotNet.Attributes;
using Pintaro.Engine;

namespace Pintaro.Bench;

/// <summary>
/// A round trip home to paint and back, as a child makes it: the game set up as the window
/// program sets it up (preferences, save data, the bundled catalog), on the headless backend;
/// a tap on the centred card opens its picture, home stores it and brings the carousel back
/// with its cards in view. It reports what a trip allocates, and checks that the textures on
/// the device after a trip are as many as after the first (it fails when they grow).
/// </summary>
[MemoryDiagnoser]
public class RoundTripBench
{
    readonly string folder = Path.Combine(Path.GetTempPath(), $"pintaro-bench-trips-{Environment.ProcessId}");
    HeadlessBackend backend = null!;
    GameEngine engine = null!;
    readonly List<int> alive = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, folder);
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, null);
        GameSetup.ConfigureServices();
        Log.ToConsole = false;
        MusicController.USE = null;
        backend = new HeadlessBackend(1280, 720);
        engine = new GameEngine(backend);
        GameSetup.RegisterScenes();
        engine.LoadSceneNow(MainScene.Name);
        UntilTheCardsInViewAreShown();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        GameSetup.Shutdown();
        try { Directory.Delete(folder, true); } catch (IOException) { }
        if (alive.Count > 0)
        {
            Console.WriteLine($"// textures on the device after a round trip: first {alive[0]}, then {alive.Min()}..{alive.Max()} over {alive.Count} trips");
            // Which cards were drawn before the count may differ by one or two; a leak grows by a screen's worth each trip.
            if (alive.Max() > alive[0] + 4) throw new InvalidOperationException($"the textures on the device grew from {alive[0]} to {alive.Max()} over the trips");
        }
    }

    T? Find<T>() where T : Component => engine.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);

    void Until(Func<bool> condition, string what)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i > 100_000) throw new InvalidOperationException($"{what} never happened");
            engine.Step(1f / 60);
            if ((i & 15) == 15) Thread.Sleep(1);
        }
    }

    void UntilTheCardsInViewAreShown()
    {
        var catalog = Find<GetSprites>()!;
        Until(() => catalog.ImgLinks.Count > 0 && catalog.PicturesShown >= 3, "the cards in view showing their pictures");
    }

    [Benchmark]
    public void HomeToPaintAndBack()
    {
        var list = engine.AllObjects().First(o => o.name == "ColoringList").GetComponent<ScrollListManager>()!;
        list.LoadGame(0);
        Until(() => Find<PintaroManager>()?.pixels != null, "the picture opening");
        engine.Step(1f / 60);
        Find<PintaroManager>()!.OnHomeButtonClicked();
        Until(() => Find<GetSprites>() != null, "the main screen coming back");
        UntilTheCardsInViewAreShown();
    }

    [IterationCleanup]
    public void CountTextures() => alive.Add(backend.LiveTextures.Count);
}
