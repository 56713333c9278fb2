using System.Runtime.CompilerServices;
using Pintaro.Engine;

namespace Pintaro.OwnPages;

/// <summary>
/// The family's own pages in the game: the pages folder, started with the game, and what the
/// colouring carousel and the paint screen need of it. In the carousel an own page is an element
/// after the catalog's pictures (see <see cref="OwnPageCards"/>); its canvas and thumbnail are kept
/// under its <see cref="OwnPageFile.SaveKey"/> (on the element as an <see cref="OwnPageCard"/>),
/// which the paint screen is handed and from which it finds the page's address, "mypages:" and the
/// file's name. The catalog's addresses stored under the element indices are left to the catalog.
/// </summary>
public static class MyPages
{
    public const string AddressPrefix = "mypages:";

    /// <summary>Decoded cards, per page file: the catalog's rebuilds make the cards again, the pictures stay.</summary>
    static readonly ConditionalWeakTable<byte[], Texture2D> Decoded = new();

    /// <summary>The game's pages folder; null before the game starts it, or when the machine has no pictures folder.</summary>
    public static OwnPagesFolder? Folder { get; private set; }

    /// <summary>The pages to show now (none without a folder).</summary>
    public static IReadOnlyList<OwnPageFile> Current => Folder?.Pages ?? Array.Empty<OwnPageFile>();

    /// <summary>Starts watching <paramref name="folder"/> (the album's "My pages" when null) for the rest of the game.</summary>
    public static void Start(string? folder = null)
    {
        Stop();
        folder ??= OwnPagesFolder.DefaultFolder;
        if (folder == null)
        {
            Log.Info("My pages: there is no pictures folder, so there are no own pages");
            return;
        }
        Folder = new OwnPagesFolder(folder);
        // The folder changes on a thread of its own; the carousel looks at it in a frame, which a
        // game at rest runs only when woken.
        Folder.Changed += () => GameEngine.Current?.Wake();
        Folder.Start();
        Log.Info($"My pages: pictures put into {Folder.Folder} become colouring pages");
    }

    public static void Stop()
    {
        Folder?.Dispose();
        Folder = null;
    }

    public static string AddressOf(OwnPageFile page) => AddressPrefix + page.FileName;

    public static bool IsAddress(string? address) => address != null && address.StartsWith(AddressPrefix, StringComparison.Ordinal);

    /// <summary>The address of the own page whose canvas is kept under <paramref name="saveKey"/> (any child's, any copy's); null for any other key.</summary>
    public static string? AddressOfSaveKey(string? saveKey)
        => AddressOfPageKey(saveKey == null ? null : Children.KeptPictures.PageKeyOf(saveKey));

    static string? AddressOfPageKey(string? saveKey)
        => saveKey != null && saveKey.StartsWith(OwnPagesFolder.SaveKeyPrefix, StringComparison.Ordinal) && saveKey.Length > OwnPagesFolder.SaveKeyPrefix.Length
            ? AddressPrefix + saveKey[OwnPagesFolder.SaveKeyPrefix.Length..]
            : null;

    /// <summary>
    /// The outline texture of the own page at <paramref name="address"/>, for the paint screen;
    /// null when the page has gone from the folder since the carousel showed it.
    /// </summary>
    public static Texture2D? Open(string address, out string problem)
    {
        problem = "";
        var name = address[AddressPrefix.Length..];
        var page = Current.FirstOrDefault(p => p.FileName == name);
        if (page == null) { problem = $"the own page '{name}' is no longer in the pages folder"; return null; }
        var texture = ImageCodec.Decode(page.Png, out var error);
        if (texture == null) problem = $"the own page '{name}' cannot be read: {error}";
        return texture;
    }

    /// <summary>The page's picture for its card, decoded once per page; null (logged) when it cannot be shown.</summary>
    internal static Texture2D? Card(OwnPageFile page)
    {
        if (Decoded.TryGetValue(page.Png, out var known)) return known;
        var texture = ImageCodec.Decode(page.Png, out var error);
        if (texture == null)
        {
            Log.Error($"My pages: the page of {page.FileName} cannot be shown: {error}");
            return null;
        }
        texture.name = page.SaveKey;
        Decoded.AddOrUpdate(page.Png, texture);
        return texture;
    }
}

/// <summary>Marks a carousel element as an own page and names the key its canvas and thumbnail are kept under.</summary>
public sealed class OwnPageCard : MonoBehaviour
{
    public string SaveKey = "";

    /// <summary>The page the card shows, so that a page made again from a changed file gets a new picture.</summary>
    internal OwnPageFile? Page;
}
