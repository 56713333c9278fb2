using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Pintaro.Database;

namespace Pintaro.Bench;

/// <summary>
/// What a catalog flood costs. <see cref="ParseEvent"/> is the reading thread's work for one
/// streamed put; <see cref="Frame"/> is the main thread's work in one frame: the changes that
/// arrived since the last frame applied to the local copy, and one copy of the child for its
/// subscribers.
/// </summary>
[MemoryDiagnoser]
public class CatalogFloodBench
{
    [Params(43, 10_000)] public int Entries;
    [Params(1, 300)] public int EventsInFrame;

    RestJsonTree tree = null!;
    byte[] oneEvent = Array.Empty<byte>();
    int counter;

    [GlobalSetup]
    public void Setup()
    {
        var catalog = new JsonArray(Enumerable.Range(0, Entries).Select(i => (JsonNode?)JsonValue.Create($"https://pictures.example.org/pages/page-{i}.png")).ToArray());
        tree = new RestJsonTree(catalog);
        oneEvent = Encoding.UTF8.GetBytes("""{"path":"/17","data":"https://pictures.example.org/pages/page-17-new.png"}""");
    }

    [Benchmark]
    public JsonNode? ParseEvent() => CatalogLimits.Default.Parse(oneEvent, envelope: 1, out _);

    [Benchmark]
    public JsonNode? Frame()
    {
        for (int k = 0; k < EventsInFrame; k++)
        {
            int at = counter++ % Entries;
            tree.Put($"/{at}", JsonValue.Create($"https://pictures.example.org/pages/page-{at}-{counter}.png"));
        }
        return tree.Root?.DeepClone();
    }
}
