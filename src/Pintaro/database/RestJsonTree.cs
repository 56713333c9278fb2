using System.Globalization;
using System.Text.Json.Nodes;

namespace Pintaro.Database;

/// <summary>
/// Applies the changes a hosted database streams (a value put at a path, or children merged at a
/// path) to a local copy. Objects keyed "0", "1", … may arrive as JSON arrays; such an array stays
/// one while the change fits it and becomes an object keyed by index otherwise. A null deletes,
/// and a container left empty disappears, as it does in the database.
/// </summary>
internal static class RestJsonTree
{
    const string Slot = "value";

    /// <summary>Puts <paramref name="data"/> (a node without a parent) at <paramref name="path"/>; returns the new root.</summary>
    public static JsonNode? Put(JsonNode? root, string path, JsonNode? data)
    {
        var holder = new JsonObject { [Slot] = root };
        Set(holder, Slot, Segments(path), data);
        holder.TryGetPropertyValue(Slot, out var result);
        holder.Remove(Slot);
        return result;
    }

    /// <summary>Replaces each child named in <paramref name="children"/> below <paramref name="path"/>; returns the new root.</summary>
    public static JsonNode? Patch(JsonNode? root, string path, JsonObject children)
    {
        var prefix = path.TrimEnd('/');
        foreach (var (key, value) in children.ToArray())
            root = Put(root, prefix + "/" + key, value?.DeepClone());
        return root;
    }

    static string[] Segments(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    static void Set(JsonNode container, string key, ReadOnlySpan<string> below, JsonNode? data)
    {
        if (below.Length == 0) { Assign(container, key, data); return; }
        var child = Get(container, key);
        if (child is not (JsonObject or JsonArray))
        {
            if (data == null) return;
            child = new JsonObject();
            Assign(container, key, child);
        }
        if (child is JsonArray array && !Fits(array, below[0]))
        {
            child = ToObject(array);
            Assign(container, key, child);
        }
        Set(child, below[0], below[1..], data);
        if (IsEmpty(child)) Assign(container, key, null);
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

    static JsonObject ToObject(JsonArray a)
    {
        var o = new JsonObject();
        for (int i = 0; i < a.Count; i++)
            if (a[i] != null) o[i.ToString(CultureInfo.InvariantCulture)] = a[i]!.DeepClone();
        return o;
    }

    static bool IsEmpty(JsonNode node) => node switch
    {
        JsonObject o => o.Count == 0,
        JsonArray a => a.All(e => e == null),
        _ => false,
    };
}
