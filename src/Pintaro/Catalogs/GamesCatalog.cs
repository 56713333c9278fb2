using System.Text.Json.Nodes;
using Pintaro.Engine;

namespace Pintaro.Catalogs;

/// <summary>
/// The one reader of the games catalog, shared by the more-games list and the house ads. Both
/// read an entry the same way; they differ only in what a bad entry costs: the list refuses the
/// whole catalog (it never shows half a list), an ad skips the entry and promotes the others.
/// </summary>
internal static class GamesCatalog
{
    /// <summary>The database child that holds the games.</summary>
    public const string Child = "Games";

    /// <summary>One entry: a game when it has a text "Icon", "Title" and "Link", else what is wrong with it.</summary>
    public static (Game? game, string? problem) ReadEntry(DataSnapshot entry)
    {
        if (entry.Node is not JsonObject) return (null, "is not an object with \"Icon\", \"Title\" and \"Link\"");
        string? Field(string key, out string? why)
        {
            var child = entry.Child(key);
            why = !child.Exists ? $"has no \"{key}\"" : !child.IsText ? $"has a \"{key}\" that is not text" : null;
            return why == null ? (string?)child.Value : null;
        }
        var icon = Field("Icon", out var p1);
        if (icon == null) return (null, p1);
        var title = Field("Title", out var p2);
        if (title == null) return (null, p2);
        var link = Field("Link", out var p3);
        if (link == null) return (null, p3);
        return (new Game(icon, title, link), null);
    }

    /// <summary>
    /// The games a house ad may promote: every readable entry whose link is a web page, in the
    /// catalog's order; the others are skipped with a warning that starts with <paramref name="label"/>.
    /// </summary>
    public static List<Game> ReadPromotable(DataSnapshot? snapshot, string label)
    {
        var list = new List<Game>();
        foreach (var entry in snapshot?.Children ?? Array.Empty<DataSnapshot>())
        {
            var (game, _) = ReadEntry(entry);
            // An ad opens its link in the browser, so only a web page will do.
            if (game == null || !IsWebAddress(game.GameLink))
            {
                Log.Warning($"{label}: games catalog entry \"{entry.Key}\" is skipped: it needs a text \"Icon\", \"Title\" and a web address as \"Link\"");
                continue;
            }
            list.Add(game);
        }
        return list;
    }

    static bool IsWebAddress(string link)
        => Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
