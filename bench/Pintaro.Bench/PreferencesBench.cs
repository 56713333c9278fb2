/*
 * Writes a preferences file of eight 3.1-million-character texts and 41 small values, then times
 * work against it. Setup fills the file through a store it disposes, then opens the one that the
 * read and save benchmarks share until Cleanup.
 */
using BenchmarkDotNet.Attributes;
using Pintaro.Engine;

namespace Pintaro.Bench;

/// <summary>The stored preferences on SQLite: opening, reading and saving small values and a thumbnail-sized text.</summary>
[MemoryDiagnoser]
public class PreferencesBench
{
    string dir = "";
    string path = "";
    SqlitePreferenceStore store = null!;
    readonly string thumbnail = new('Q', 3_100_000);
    int counter;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        dir = Path.Combine(Path.GetTempPath(), "pintaro-prefs-bench-" + Guid.NewGuid().ToString("N"));
        path = Path.Combine(dir, "prefs.db");
        using (var s = SqlitePreferenceStore.Open(path))
        {
            s.SetInt("MusicSetting", 1);
            for (int i = 0; i < 8; i++) s.SetString("ColoringList" + i, thumbnail);
            for (int i = 0; i < 40; i++) s.SetString(i.ToString(), $"https://example.org/pages/{i}.png");
            s.Save();
        }
        store = SqlitePreferenceStore.Open(path);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The store closes before its folder goes, since an open database file can block the
        // delete.
        store.Dispose();
        Directory.Delete(dir, true);
    }

    [Benchmark]
    public void OpenAndClose()
    {
        // Opens a second store on the file while the shared one is still open.
        using var s = SqlitePreferenceStore.Open(path);
    }

    [Benchmark]
    public int ReadSavedInt() => store.TryGetInt("MusicSetting", out var v) ? v : -1;

    [Benchmark]
    public int ReadSavedThumbnail() => store.TryGetString("ColoringList3", out var v) ? v.Length : -1;

    [Benchmark]
    public void SetIntAndSave()
    {
        store.SetInt("screenShotNumber", ++counter);
        store.Save();
    }

    [Benchmark]
    public void SetThumbnailAndSave()
    {
        // Successive calls alternate between 3,100,000 and 3,100,001 characters, so each save
        // follows a changed value.
        store.SetString("ColoringList7", counter++ % 2 == 0 ? thumbnail : thumbnail + "=");
        store.Save();
    }
}
