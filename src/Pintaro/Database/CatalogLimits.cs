using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pintaro.Database;

/// <summary>
/// What the game takes from a catalog, whoever sends it. A real catalog sits far inside these:
/// the bundled one is three levels deep and holds 66 values in 2 KB; ten thousand pictures make
/// about 10,000 values in 1.2 MB. Anything beyond is dropped with a log line, so a hostile or
/// broken catalog costs a bounded amount of memory and time.
/// </summary>
public sealed record CatalogLimits
{
    public static readonly CatalogLimits Default = new();

    /// <summary>The largest whole catalog, plain document or single streamed event, in bytes.</summary>
    public int MaxDocumentBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>How deep a value may nest (objects and arrays within each other).</summary>
    public int MaxDepth { get; init; } = 32;

    /// <summary>How many parts the path of a streamed change may have ("/Games/0/Title" has three).</summary>
    public int MaxPathSegments { get; init; } = 32;

    /// <summary>How many values (objects, arrays and leaves) the game holds for one catalog child.</summary>
    public int MaxValues { get; init; } = 100_000;

    /// <summary>
    /// Parses JSON within the depth limit (<paramref name="envelope"/> levels around the value
    /// are allowed on top). Returns the value, or null and what is wrong with the text.
    /// </summary>
    public JsonNode? Parse(ReadOnlySpan<byte> utf8, int envelope, out string? problem)
    {
        problem = null;
        try
        {
            return JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { MaxDepth = MaxDepth + envelope });
        }
        catch (JsonException e)
        {
            // Only the message tells a value nested too deep from broken text.
            problem = e.Message.Contains("maximum configured depth", StringComparison.OrdinalIgnoreCase)
                ? $"JSON nested deeper than {MaxDepth} levels"
                : $"invalid JSON at line {(e.LineNumber ?? 0) + 1}";
            return null;
        }
    }

    /// <summary>What is wrong with a whole value that the game would hold, or null when it fits.</summary>
    public string? Check(JsonNode? value)
    {
        int n = CountValues(value);
        return n > MaxValues ? $"{n} values (at most {MaxValues})" : null;
    }

    /// <summary>The values in a tree, counted without recursion: a catalog's depth is its sender's choice.</summary>
    public static int CountValues(JsonNode? node)
    {
        if (node == null) return 0;
        int n = 0;
        var open = new Stack<JsonNode>();
        open.Push(node);
        while (open.Count > 0)
        {
            n++;
            switch (open.Pop())
            {
                case JsonObject o:
                    foreach (var (_, v) in o) if (v != null) open.Push(v);
                    break;
                case JsonArray a:
                    foreach (var v in a) if (v != null) open.Push(v);
                    break;
            }
        }
        return n;
    }
}
