using BenchmarkDotNet.Attributes;
using Pintaro.OwnPages;

namespace Pintaro.Bench;

/// <summary>
/// Turning real pictures into pages, decoding included, as the pages folder's worker does: the
/// small pictures the tests cut from the measuring set, and, when <c>OWNPAGES_SET</c> names a
/// set built by tests/ownpages-measure, every picture of it at full size (a page must take at
/// most 2 s on the development machine).
/// </summary>
[MemoryDiagnoser]
public class RealPictureBench
{
    /// <summary>The pictures are named by their full paths, found from the benchmark's own folder up to the project's.</summary>
    public static IEnumerable<string> Pictures()
    {
        string? fixtures = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && fixtures == null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "tests", "Pintaro.Tests", "OwnPages", "Fixtures"))) fixtures = Path.Combine(d.FullName, "tests", "Pintaro.Tests", "OwnPages", "Fixtures");
        var names = new List<string>();
        if (Environment.GetEnvironmentVariable("OWNPAGES_SET") is { Length: > 0 } set && File.Exists(Path.Combine(set, "set.tsv")))
            names.AddRange(File.ReadAllLines(Path.Combine(set, "set.tsv")).Where(l => l.Length > 0).Select(l => l.Split('\t')[2]));
        else if (fixtures != null)
            names.AddRange(Directory.EnumerateFiles(fixtures).Where(f => !f.EndsWith(".md")).Order());
        return names;
    }

    [ParamsSource(nameof(Pictures))]
    public string Picture { get; set; } = "";

    byte[] bytes = null!;

    [GlobalSetup]
    public void Setup() => bytes = File.ReadAllBytes(Picture);

    [Benchmark]
    public OwnPage? MakePage() => PageMaker.Make(bytes, out _);
}
