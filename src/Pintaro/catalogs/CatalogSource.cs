using System.Globalization;
using Pintaro.Engine;

namespace Pintaro;

/// <summary>What the two catalogs share: where they come from, whether they can be reached, and how their list is checked.</summary>
internal static class CatalogSource
{
    /// <summary>The catalog shipped with the game.</summary>
    public const string DefaultUrl = "file:catalog.json";

    /// <summary>A catalog shipped with the game.</summary>
    public static bool IsBundled(string? url) => url != null && url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>A bundled catalog needs no network, so it is always within reach.</summary>
    public static bool IsReachable(string? url)
        => IsBundled(url) || Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>Pictures named by a catalog from the network come from the network only; a bundled one's come from the assets.</summary>
    public static ImageSourcePolicy PolicyFor(string? url) => IsBundled(url) ? ImageSourcePolicy.Any : ImageSourcePolicy.RemoteOnly;

    /// <summary>
    /// Reads a list keyed "0" to "n-1" without gaps, checking every entry before anything is used.
    /// Returns null and says what is wrong when the list cannot be used as a whole.
    /// </summary>
    public static List<T>? ReadIndexed<T>(DataSnapshot? snapshot, Func<DataSnapshot, int, (T? value, string? problem)> readEntry, out string? problem)
        where T : class
    {
        problem = null;
        if (snapshot == null || !snapshot.Exists) { problem = "it is empty"; return null; }
        long n = snapshot.ChildrenCount;
        if (n == 0) { problem = snapshot.Node is System.Text.Json.Nodes.JsonValue ? "it is a single value, not a list" : "it is empty"; return null; }
        var list = new List<T>((int)Math.Min(n, 10_000));
        for (int i = 0; i < n; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            var child = snapshot.Child(key);
            if (!child.Exists) { problem = $"it has {n} entries but none under \"{key}\" (keys must run from \"0\" without gaps)"; return null; }
            var (value, entryProblem) = readEntry(child, i);
            if (value == null) { problem = $"entry \"{key}\" {entryProblem ?? "cannot be read"}"; return null; }
            list.Add(value);
        }
        return list;
    }
}
