/*
 * Builds a tappable list of games from a database catalog. Start subscribes to the "Games" node,
 * each value that arrives goes through HandleValueChanged, which checks the whole list and stores
 * it in ImgLinks, and setSprites then rebuilds the items. The item in the sprite field serves
 * twice, as game 0 and as the template copied for the others. Every icon has its own coroutine,
 * and an item gets its tap action only when that coroutine succeeds.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Pintaro.Engine;

namespace Pintaro;

/// <summary>
/// Fills the more-games list from the games catalog: one item per game with its icon and title;
/// tapping an item (once its icon is in) opens the game's page.
/// </summary>
public class MoreGames : MonoBehaviour
{
    public string CatalogUrl = CatalogSource.DefaultUrl;
    public ScrollListManager? scrollList;
    public Image? sprite;
    public Image? NoConnetion;
    public List<Game> ImgLinks = new();

    IDatabaseReference? reference;
    readonly List<Routine> downloads = new();
    Sprite? placeholder;
    Action? templateTap;

    protected override void Awake()
    {
        if (scrollList != null) scrollList.gameObject.SetActive(false);
        if (Services.Database != null) Services.Database.DefaultAddress = CatalogUrl;
        // Read before any download can replace the template's icon; ClearPreviousBuild puts this
        // picture back.
        placeholder = IconOf(sprite)?.sprite;
    }

    protected override void Start()
    {
        // There is no return here: the subscription is still made, so a value that arrives later
        // can build the list.
        if (!CatalogSource.IsReachable(CatalogUrl)) ShowNoConnection(true);
        if (Services.Database == null)
        {
            Log.Error("games catalog: no database service is installed");
            return;
        }
        try
        {
            var database = Services.Database.GetInstance(CatalogUrl);
            reference = database.Child("Games");
            reference.ValueChanged += HandleValueChanged;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UriFormatException or NotSupportedException)
        {
            Log.Error($"games catalog '{CatalogUrl}' cannot be opened: {e.Message}");
            ShowNoConnection(true);
        }
    }

    protected override void OnDestroy()
    {
        // Unsubscribing keeps the database from calling a destroyed component; the reference is
        // null when Start could not open the catalog.
        if (reference != null) reference.ValueChanged -= HandleValueChanged;
        reference = null;
    }

    public void HandleValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (IsDestroyed) return;
        if (args.DatabaseError != null)
        {
            // An error leaves the list and ImgLinks as they were.
            Log.Error(args.DatabaseError.Message);
            return;
        }

        // One bad entry rejects the whole list: with keys "0" and "2" the count is 2, key "1" is
        // not found, and ImgLinks keeps its earlier games.
        var games = CatalogSource.ReadIndexed(args.Snapshot, static (entry, _) => ReadGame(entry), out var problem);
        if (games == null)
        {
            Log.Error($"games catalog '{CatalogUrl}' cannot be used: {problem}");
            if (scrollList != null) scrollList.gameObject.SetActive(false);
            ShowNoConnection(true);
            return;
        }
        ImgLinks = games;

        ShowNoConnection(false);
        setSprites();
    }

    /// <summary>
    /// Stops at the first field that fails, in the order Icon, Title, Link; ReadIndexed puts the
    /// entry's key in front of the problem, as in: entry "3" has no "Title".
    /// </summary>
    static (Game? game, string? problem) ReadGame(DataSnapshot entry)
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

    public void setSprites()
    {
        if (!CatalogSource.IsReachable(CatalogUrl))
        {
            ShowNoConnection(true);
            if (scrollList != null) scrollList.gameObject.SetActive(false);
            return;
        }
        ShowNoConnection(false);
        if (scrollList == null || sprite == null || ImgLinks.Count == 0) return;

        // Must run before the copying below, so that copies start with the placeholder and not
        // with an icon from the last build.
        ClearPreviousBuild();
        var list = scrollList.transform;
        // The template itself shows game 0, so the loop starts at 1: three games need two copies.
        downloads.Add(StartCoroutine(GetTexture(ImgLinks[0].IconLink, IconOf(sprite), 0)));
        SetTitle(sprite, ImgLinks[0].Title);
        for (int i = 1; i < ImgLinks.Count; i++)
        {
            var copy = Instantiate(sprite, list);
            copy.gameObject.name = i.ToString(CultureInfo.InvariantCulture);
            downloads.Add(StartCoroutine(GetTexture(ImgLinks[i].IconLink, IconOf(copy), i)));
            SetTitle(copy, ImgLinks[i].Title);
        }
        scrollList.gameObject.SetActive(true);
        scrollList.MyAwake();
    }

    /// <summary>Opens the page of game <paramref name="index"/>.</summary>
    public void OpenGame(int index)
    {
        if (index < 0 || index >= ImgLinks.Count)
        {
            Log.Warning($"games catalog has no game {index}");
            return;
        }
        Application.OpenURL(ImgLinks[index].GameLink);
    }

    /// <summary>Takes the last build's copies off the list at once and gives the template back its empty look.</summary>
    void ClearPreviousBuild()
    {
        // A download left running could put an old icon on the template and add a second tap
        // action to it.
        foreach (var r in downloads) StopCoroutine(r);
        downloads.Clear();
        var button = sprite!.GetComponent<Button>();
        // Only the template outlives a build, so only its listener has to be taken off; the copies
        // go with theirs.
        if (templateTap != null && button != null) button.onClick.RemoveListener(templateTap);
        templateTap = null;
        var icon = IconOf(sprite);
        if (icon != null) icon.sprite = placeholder;

        var list = scrollList!.transform;
        // Detaching a child shifts those after it, so counting down keeps the indexes still to be
        // visited right.
        for (int i = list.childCount - 1; i >= 0; i--)
        {
            var child = list.GetChild(i).gameObject;
            if (child == sprite.gameObject) continue;
            child.SetActive(false);
            child.transform.SetParent(null);
            Destroy(child);
        }
        // Keeps the template in front of the copies, so that an item's place matches its game's
        // index.
        if (sprite.transform.Parent == list) sprite.transform.SetSiblingIndex(0);
    }

    IEnumerator GetTexture(string _url, Image? target, int index)
    {
        var request = ImageDownloads.Get(_url, CatalogSource.PolicyFor(CatalogUrl));
        yield return request;
        // A failed download leaves the placeholder and no tap action; the target may also have
        // been destroyed during the wait.
        if (!request.Succeeded || target == null || target.IsDestroyed) yield break;
        var tex = request.Texture!;
        target.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
        // The button sits on the item, which is the icon's parent.
        var button = target.transform.Parent?.GetComponent<Button>();
        if (button == null) yield break;
        Action tap = () => OpenGame(index);
        button.onClick.AddListener(tap);
        // Kept so that ClearPreviousBuild can remove exactly this listener.
        if (index == 0) templateTap = tap;
    }

    /// <summary>
    /// An item's first child holds its icon and its second the title; without them the item is
    /// still listed, lacking that part.
    /// </summary>
    static Image? IconOf(Image? item)
        => item != null && item.transform.childCount > 0 ? item.transform.GetChild(0).GetComponent<Image>() : null;

    static void SetTitle(Image item, string title)
    {
        if (item.transform.childCount < 2) return;
        var text = item.transform.GetChild(1).GetComponent<Text>();
        if (text != null) text.text = title;
    }

    void ShowNoConnection(bool shown)
    {
        if (NoConnetion != null) NoConnetion.gameObject.SetActive(shown);
    }
}
