using System.Globalization;
using System.Text.Json.Nodes;

namespace Pintaro.Database;

/// <summary>
/// The local copy of a hosted database child, changed by what its stream sends (a value put at
/// a path, or children merged at a path). Objects keyed "0", "1", … may arrive as JSON arrays;
/// such an array stays one while the change fits it and becomes an object keyed by index
/// otherwise. A null deletes, and a container left empty disappears, as it does in the database.
/// Paths are walked in a loop, never by recursion, and a change that would take the copy past
/// the limits is refused whole, leaving the copy as it was.
/// </summary>
internal sealed class RestJsonTree
{
    const string Slot = "value";
    // Given to every container made here: a node without options looks for them up its parents,
    // by recursion, as deep as the tree goes.
    static readonly JsonNodeOptions NodeOptions = new();
    readonly CatalogLimits limits;

    public RestJsonTree(JsonNode? root = null, CatalogLimits? limits = null)
    {
        this.limits = limits ?? CatalogLimits.Default;
        Root = root;
        Values = CatalogLimits.CountValues(root);
    }

    public JsonNode? Root { get; private set; }

    /// <summary>How many values (objects, arrays and leaves) the copy holds.</summary>
    public int Values { get; private set; }

    /// <summary>Puts <paramref name="data"/> (a node without a parent) at <paramref name="path"/>; returns why it was refused, or null.</summary>
    public string? Put(string path, JsonNode? data)
    {
        var segments = Segments(path);
        var problem = TooLong(segments) ?? TooMany(Added(segments, data));
        if (problem != null) return problem;
        Apply(segments, data);
        return null;
    }

    /// <summary>Replaces each child named in <paramref name="children"/> below <paramref name="path"/>; returns why it was refused, or null.</summary>
    public string? Patch(string path, JsonObject children)
    {
        var prefix = path.TrimEnd('/');
        var changes = new List<(string[] segments, JsonNode? value)>(children.Count);
        long added = 0;
        foreach (var (key, value) in children)
        {
            var segments = Segments(prefix + "/" + key);
            if (TooLong(segments) is { } problem) return problem;
            added += Added(segments, value);
            changes.Add((segments, value));
        }
        if (TooMany(added) is { } tooMany) return tooMany;
        // The values move from the event into the copy rather than being copied.
        foreach (var key in children.Select(p => p.Key).ToArray()) children.Remove(key);
        foreach (var (segments, value) in changes) Apply(segments, value);
        return null;
    }

    static string[] Segments(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    string? TooLong(string[] segments)
        => segments.Length > limits.MaxPathSegments ? $"its path has {segments.Length} parts (at most {limits.MaxPathSegments})" : null;

    string? TooMany(long added)
        => Values + added > limits.MaxValues ? $"the copy would hold more than {limits.MaxValues} values" : null;

    // At most: the new values and a container made for each part of the path, less what they replace.
    long Added(string[] segments, JsonNode? data)
        => CatalogLimits.CountValues(data) + (data == null ? 0 : segments.Length) - CatalogLimits.CountValues(Find(segments));

    JsonNode? Find(string[] segments)
    {
        var node = Root;
        foreach (var s in segments)
        {
            if (node == null) return null;
            node = Get(node, s);
        }
        return node;
    }

    void Apply(string[] segments, JsonNode? data)
    {
        var holder = new JsonObject(NodeOptions) { [Slot] = Root };
        var trail = new List<(JsonNode container, string key)>(segments.Length);
        JsonNode container = holder;
        string key = Slot;
        int values = Values;
        foreach (var segment in segments)
        {
            var child = Get(container, key);
            if (child is not (JsonObject or JsonArray))
            {
                // Deleting below something that is not there changes nothing.
                if (data == null) { holder.Remove(Slot); return; }
                if (child != null) values--;
                child = new JsonObject(NodeOptions);
                values++;
                Assign(container, key, child);
            }
            else if (child is JsonArray array && !Fits(array, segment))
            {
                child = ToObject(array);
                Assign(container, key, child);
            }
            trail.Add((container, key));
            container = child;
            key = segment;
        }
        values += CatalogLimits.CountValues(data) - CatalogLimits.CountValues(Get(container, key));
        Assign(container, key, data);
        // Containers left empty go, from the bottom up; the first one that keeps something stops it.
        for (int i = trail.Count - 1; i >= 0; i--)
        {
            var (parent, k) = trail[i];
            var child = Get(parent, k);
            if (child == null || !IsEmpty(child)) break;
            Assign(parent, k, null);
            values--;
        }
        holder.TryGetPropertyValue(Slot, out var root);
        holder.Remove(Slot);
        Root = root;
        Values = values;
    }

    static JsonNode? Get(JsonNode container, string key) => container switch
    {
        JsonObject o => o.TryGetPropertyValue(key, out var v) ? v : null,
        JsonArray a => Index(key) is int i && i < a.Count ? a[i] : null,
        _ => null,
    };

    static void Assign(JsonNode container, string key, JsonNode? value)
    {
        if (container is JsonObject o)
        {
            if (value == null) o.Remove(key);
            else o[key] = value;
            return;
        }
        var a = (JsonArray)container;
        int i = Index(key)!.Value;
        if (i < a.Count) a[i] = value;
        else if (value != null) a.Add(value);
        while (a.Count > 0 && a[^1] == null) a.RemoveAt(a.Count - 1);
    }

    // An array takes a change at an existing index or the one just past its end.
    static bool Fits(JsonArray a, string key) => Index(key) is int i && i <= a.Count;

    static int? Index(string key) =>
        key.Length > 0 && (key == "0" || key[0] != '0')
        && int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : null;

    // The elements move over to the object; they are not copied.
    static JsonObject ToObject(JsonArray a)
    {
        var items = a.ToArray();
        a.Clear();
        var o = new JsonObject(NodeOptions);
        for (int i = 0; i < items.Length; i++)
            if (items[i] != null) o[i.ToString(CultureInfo.InvariantCulture)] = items[i];
        return o;
    }

    static bool IsEmpty(JsonNode node) => node switch
    {
        JsonObject o => o.Count == 0,
        JsonArray a => a.All(e => e == null),
        _ => false,
    };
}
