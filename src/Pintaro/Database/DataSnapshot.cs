using System.Globalization;
using System.Text.Json.Nodes;

namespace Pintaro.Database;

/// <summary>
/// A read-only view of a JSON value of the realtime database. Hosted databases send objects whose
/// keys are "0", "1", … as JSON arrays, so an array is read as an object keyed by index.
/// </summary>
public sealed class DataSnapshot
{
    public DataSnapshot(string key, JsonNode? node) { Key = key; Node = node; }

    public string Key { get; }
    public JsonNode? Node { get; }
    public bool Exists => Node != null;

    public long ChildrenCount => Node switch
    {
        JsonObject o => o.Count(p => p.Value != null),
        JsonArray a => a.Count(e => e != null),
        _ => 0,
    };

    /// <summary>The child at a slash-separated path (an empty snapshot when it does not exist).</summary>
    public DataSnapshot Child(string path)
    {
        var node = Node;
        string key = Key;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            key = part;
            node = node switch
            {
                JsonObject o => o.TryGetPropertyValue(part, out var v) ? v : null,
                JsonArray a => int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < a.Count ? a[i] : null,
                _ => null,
            };
            if (node == null) break;
        }
        return new DataSnapshot(key, node);
    }

    public IEnumerable<DataSnapshot> Children => Node switch
    {
        JsonObject o => o.Where(p => p.Value != null).Select(p => new DataSnapshot(p.Key, p.Value)).ToArray(),
        JsonArray a => a.Select((e, i) => new DataSnapshot(i.ToString(CultureInfo.InvariantCulture), e)).Where(s => s.Exists).ToArray(),
        _ => Array.Empty<DataSnapshot>(),
    };

    /// <summary>The value: a string, long, double or bool for a leaf, null when absent; objects and arrays give their JSON text.</summary>
    public object? Value => Node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        JsonValue v when v.TryGetValue<long>(out var l) => l,
        JsonValue v when v.TryGetValue<double>(out var d) => d,
        _ => Node.ToJsonString(),
    };

    /// <summary>True when the value is a JSON string.</summary>
    public bool IsText => Node is JsonValue v && v.TryGetValue<string>(out _);
}
