using BenchmarkDotNet.Attributes;
using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.Bench;

/// <summary>
/// What keeping the picture costs the main thread. An autosave is a copy of the 1024 x 576 canvas
/// handed to the worker (which writes real files meanwhile, with no delay, as fast as it can);
/// the plain copy of the same buffer is the baseline it must stay near. The home button's save
/// (also what every orderly quit does) writes on the main thread: the canvas file, the thumbnail
/// and the preferences commit.
/// </summary>
[MemoryDiagnoser]
public class AutosaveBench
{
    const int Bytes = 1024 * 576 * 4;
    string dir = "";
    readonly byte[] pixels = new byte[Bytes];
    readonly byte[] target = new byte[Bytes];
    CanvasAutosave autosave = null!;
    CanvasAutosave beforeClear = null!;
    FileSaveData files = null!;
    PintaroManager manager = null!;
    IPreferenceStore oldStore = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        dir = Directory.CreateTempSubdirectory("pintaro-autosave-bench-").FullName;
        Array.Fill(pixels, (byte)200);
        files = new FileSaveData(Path.Combine(dir, "saves"));
        Services.SaveData = files;
        autosave = new CanvasAutosave(files, "ColoringList3", TimeSpan.Zero);
        beforeClear = new CanvasAutosave(files, PintaroManager.BeforeClearKey("ColoringList3"), TimeSpan.Zero);
        oldStore = StoredPreferences.Store;
        StoredPreferences.Store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"));
        manager = new PintaroManager { texWidth = 1024, texHeight = 576, pixels = pixels };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        autosave.Dispose();
        beforeClear.Dispose();
        StoredPreferences.Store.Dispose();
        StoredPreferences.Store = oldStore;
        Directory.Delete(dir, true);
    }

    /// <summary>The baseline: one copy of the canvas.</summary>
    [Benchmark(Baseline = true)]
    public void CopyTheCanvas() => Buffer.BlockCopy(pixels, 0, target, 0, Bytes);

    /// <summary>The main thread's share of an autosave, while the worker is writing.</summary>
    [Benchmark]
    public void HandOverToTheAutosave() => autosave.Keep(pixels);

    /// <summary>What a clear pays on top of its autosave: the page before it, handed to a worker of its own.</summary>
    [Benchmark]
    public void HandOverThePageBeforeAClear() => beforeClear.Keep(pixels);

    /// <summary>One canvas file written whole (flushed, renamed, folder flushed), as the workers write the canvas and the page before a clear.</summary>
    [Benchmark]
    public void WriteOneCanvasFile() => files.Write("ColoringList5", pixels);

    /// <summary>The home button's save on the main thread: canvas file, thumbnail, commit.</summary>
    [Benchmark]
    public void SaveLikeHome() => manager.SaveImage("ColoringList4");
}
