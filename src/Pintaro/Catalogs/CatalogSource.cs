using System.Collections;
using System.Globalization;
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Catalogs;

/// <summary>
/// What the two catalogs share: where they come from, whether they can be reached, how their
/// list is checked, and (one per catalog component) the subscription and the list items built
/// after the template, each with its picture downloaded into it.
/// </summary>
internal sealed class CatalogSource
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
            // A plain lookup: splitting a path for each of ten thousand entries costs milliseconds.
            var child = snapshot.Node is System.Text.Json.Nodes.JsonObject o
                ? new DataSnapshot(key, o.TryGetPropertyValue(key, out var v) ? v : null)
                : snapshot.Child(key);
            if (!child.Exists) { problem = $"it has {n} entries but none under \"{key}\" (keys must run from \"0\" without gaps)"; return null; }
            var (value, entryProblem) = readEntry(child, i);
            if (value == null) { problem = $"entry \"{key}\" {entryProblem ?? "cannot be read"}"; return null; }
            list.Add(value);
        }
        return list;
    }

    /// <summary>An item's picture: the image of its first child.</summary>
    public static Image? PictureOf(Image? item)
        => item != null && item.transform.childCount > 0 ? item.transform.GetChild(0).GetComponent<Image>() : null;

    public static void ShowNoConnection(Image? noConnection, bool shown)
    {
        if (noConnection != null) noConnection.gameObject.SetActive(shown);
    }

    readonly MonoBehaviour owner;
    readonly string label;
    readonly string child;
    IDatabaseReference? reference;
    // Which items hold their picture (and fetch it), and what each item of the last build shows.
    CardPictures? pictures;
    string[] builtKeys = Array.Empty<string>();
    // The last build's items by index (none yet for an entry that is still a shell), what made
    // them, and the shells: empty, inactive objects holding an entry's place until the carousel
    // wakes them, when they become items.
    Image?[] builtItems = Array.Empty<Image?>();
    ScrollListManager? builtList;
    Image? builtTemplate;
    Action<Image, int>? builtDress;
    readonly HashSet<SceneObject> shells = new(ReferenceEqualityComparer.Instance);
    Sprite? placeholder;
    Action? templateTap;
    bool built;
    /// <summary>Whether a list has been built since the screen started.</summary>
    public bool HasBuilt => built;

    /// <summary>The most times a second a catalog replaces its list; a flood of changes waits, and the newest wins.</summary>
    public const int MaxChangesPerSecond = 3;
    // When the last changes were applied (real seconds), and the newest one waiting for its turn.
    readonly Queue<float> applied = new();
    Action? waitingChange;
    Routine? waiting;

    /// <param name="owner">The catalog component: the downloads are its routines.</param>
    /// <param name="label">How the log names the catalog ("picture catalog").</param>
    /// <param name="child">The database child that holds the list.</param>
    public CatalogSource(MonoBehaviour owner, string label, string child)
    {
        this.owner = owner;
        this.label = label;
        this.child = child;
    }

    /// <summary>The list stays hidden until it has items; the template's empty look is kept for rebuilding.</summary>
    public void Awake(string url, ScrollListManager? list, Image? template)
    {
        if (list != null) list.gameObject.SetActive(false);
        Services.Database?.DefaultAddress = url;
        placeholder = PictureOf(template)?.sprite;
    }

    public void Subscribe(string url, Image? noConnection, EventHandler<ValueChangedEventArgs> handler)
    {
        if (!IsReachable(url)) ShowNoConnection(noConnection, true);
        if (Services.Database == null)
        {
            Log.Error($"{label}: no database service is installed");
            return;
        }
        try
        {
            var database = Services.Database.GetInstance(url);
            reference = database.Child(child);
            reference.ValueChanged += handler;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UriFormatException or NotSupportedException)
        {
            Log.Error($"{label} '{url}' cannot be opened: {e.Message}");
            ShowNoConnection(noConnection, true);
        }
    }

    /// <summary>
    /// The screen has gone: the database outlives it, and a handler left behind would reach for
    /// objects that are gone; the downloads still waiting would hold up the next screen's.
    /// </summary>
    public void Close(EventHandler<ValueChangedEventArgs> handler)
    {
        if (reference != null) reference.ValueChanged -= handler;
        reference = null;
        pictures?.Close();
        pictures = null;
        if (builtList != null) builtList.Waking -= Dress;
        builtList = null;
    }

    /// <summary>
    /// The list a notification brings, checked as a whole before anything changes, so a bad one
    /// never leaves half a list; null (logged, with the list hidden) when there is none to use.
    /// </summary>
    public List<T>? Receive<T>(ValueChangedEventArgs args, string url, ScrollListManager? list, Image? noConnection,
        Func<DataSnapshot, int, (T? value, string? problem)> readEntry) where T : class
    {
        if (args.DatabaseError != null)
        {
            Log.Error(args.DatabaseError.Message);
            return null;
        }
        var entries = ReadIndexed(args.Snapshot, readEntry, out var problem);
        if (entries == null)
        {
            // It is newer than a catalog still waiting for its turn, which must not follow it.
            waitingChange = null;
            Log.Error($"{label} '{url}' cannot be used: {problem}");
            if (list != null) list.gameObject.SetActive(false);
            ShowNoConnection(noConnection, true);
        }
        return entries;
    }

    /// <summary>
    /// Applies a checked catalog (stores it and rebuilds the list) now if it may, or as soon as
    /// it may: a few times a second at most, and never while a finger is on the screen or has
    /// just left it, so that a tap always opens the item it hit, as that item was shown. A newer
    /// catalog replaces one that waits.
    /// </summary>
    public void ApplyWhenAllowed(Action apply)
    {
        waitingChange = apply;
        if (waiting != null) return;
        if (MayApply()) ApplyWaiting();
        else waiting = owner.StartCoroutine(ApplyLater());
    }

    IEnumerator ApplyLater()
    {
        while (!MayApply()) yield return null;
        waiting = null;
        ApplyWaiting();
    }

    void ApplyWaiting()
    {
        var apply = waitingChange;
        waitingChange = null;
        if (apply == null) return;
        applied.Enqueue(Time.realtimeSinceStartup);
        apply();
    }

    bool MayApply()
    {
        if (ScrollListManager.PointerHeld() || Input.GetMouseButtonUp(0) || Input.touchCount > 0) return false;
        float now = Time.realtimeSinceStartup;
        while (applied.Count > 0 && now - applied.Peek() >= 1f) applied.Dequeue();
        return applied.Count < MaxChangesPerSecond;
    }

    /// <summary>
    /// Builds the list: the template is item 0 and a copy after it stands for every further entry
    /// (made when the carousel first wakes it: until then an empty, inactive shell keeps its
    /// place, so a catalog of ten thousand costs a frame what a few dozen cards do);
    /// <paramref name="dress"/> fills in what an item shows besides its picture, and
    /// <paramref name="fetch"/> downloads an item's picture, which the cards near the middle of
    /// the carousel do, the nearest first (see <see cref="CardPictures"/>).
    /// <paramref name="keys"/> say what each entry shows (its addresses and title): on a rebuild,
    /// an item whose entry is what it was is kept as it is, picture and tap and all, so a catalog
    /// that keeps changing does not fetch the same pictures again and again, and an item keeps
    /// opening what it shows. Offline, the no-connection picture shows instead.
    /// </summary>
    public void Build(string url, ScrollListManager? list, Image? template, Image? noConnection, IReadOnlyList<string> keys,
        Action<Image, int>? dress, Func<Image, int, IEnumerator> fetch)
    {
        if (!IsReachable(url))
        {
            ShowNoConnection(noConnection, true);
            if (list != null) list.gameObject.SetActive(false);
            return;
        }
        ShowNoConnection(noConnection, false);
        int count = keys.Count;
        if (list == null || template == null || count == 0) return;

        var keep = new bool[count];
        var items = new Image?[count];
        for (int i = 0; i < count && i < builtKeys.Length && i < list.transform.childCount; i++)
        {
            keep[i] = builtKeys[i] == keys[i];
            // A kept shell has no item yet.
            if (keep[i]) items[i] = list.transform.GetChild(i).GetComponent<Image>();
        }
        ClearPreviousBuild(list, template, keep);
        shells.RemoveWhere(o => o.IsDestroyed || o.transform.Parent != list.transform);
        if (builtList != list)
        {
            if (builtList != null) builtList.Waking -= Dress;
            list.Waking += Dress;
        }
        builtList = list;
        builtTemplate = template;
        builtDress = dress;
        builtItems = items;
        for (int i = 0; i < count; i++)
        {
            if (keep[i]) continue;
            if (i == 0)
            {
                items[0] = template;
                dress?.Invoke(template, 0);
                continue;
            }
            var shell = SceneObject.CreateUI(i.ToString(CultureInfo.InvariantCulture));
            shell.SetActive(false);
            // Kept items after it: it goes before them.
            list.Cards.Insert(shell, i);
            shells.Add(shell);
        }
        var targets = items.Select(PictureOf).ToList();
        Func<int, IEnumerator> fetchCard = i => fetch(builtItems[i]!, i);
        if (pictures != null) pictures.Rebuilt(targets, keep, fetchCard);
        else pictures = new CardPictures(owner, list, targets, fetchCard, placeholder);
        builtKeys = keys.ToArray();
        list.gameObject.SetActive(true);
        // A later catalog keeps the child on the picture they were looking at.
        if (built) list.Cards.BuildKeeping(null);
        else list.Cards.BuildOnOpenedLast();
        built = true;
    }

    /// <summary>
    /// Takes every item of the last build off the list (see the overload below) and forgets what
    /// they showed, so that the next build keeps none of them.
    /// </summary>
    public void ClearPreviousBuild(ScrollListManager list, Image template)
    {
        ClearPreviousBuild(list, template, Array.Empty<bool>());
        pictures?.Close();
        pictures = null;
        builtKeys = Array.Empty<string>();
        builtItems = Array.Empty<Image?>();
        shells.Clear();
    }

    /// <summary>
    /// Takes the last build's items that are not kept off the list at once (they are destroyed
    /// at the end of the frame, but would still count as elements until then) and, unless it is
    /// kept, gives the template back its empty look.
    /// </summary>
    void ClearPreviousBuild(ScrollListManager list, Image template, bool[] keep)
    {
        bool Kept(int i) => i < keep.Length && keep[i];
        // The items that go give their pictures up (each download has a texture of its own, which
        // a catalog that keeps changing would otherwise leave behind) and stop their downloads.
        pictures?.KeepOnly(keep);
        if (!Kept(0))
        {
            var button = template.GetComponent<Button>();
            if (templateTap != null && button != null) button.onClick.RemoveListener(templateTap);
            templateTap = null;
            if (PictureOf(template) is { } picture) picture.sprite = placeholder;
        }

        var items = list.transform;
        for (int i = items.childCount - 1; i >= 0; i--)
        {
            var item = items.GetChild(i).gameObject;
            if (item == template.gameObject || Kept(i)) continue;
            list.Cards.Remove(item);
        }
        if (template.transform.Parent == items) list.Cards.Move(template.gameObject, 0);
    }

    /// <summary>The carousel wakes element <paramref name="index"/>: a shell there becomes the entry's item.</summary>
    void Dress(int index)
    {
        var list = builtList;
        var template = builtTemplate;
        if (list == null || template == null || index >= list.transform.childCount || index >= builtItems.Length) return;
        var shell = list.transform.GetChild(index).gameObject;
        if (!shells.Remove(shell)) return;
        var item = CleanCopy(template, list);
        item.gameObject.name = shell.name;
        list.Cards.Replace(shell, item.gameObject);
        builtItems[index] = item;
        builtDress?.Invoke(item, index);
        pictures?.Dressed(index, PictureOf(item));
    }

    /// <summary>A copy of the template with its empty look, even while the template shows its own picture.</summary>
    Image CleanCopy(Image template, ScrollListManager list)
    {
        var picture = PictureOf(template);
        var shown = picture?.sprite;
        var button = template.GetComponent<Button>();
        if (picture != null) picture.sprite = placeholder;
        if (templateTap != null) button?.onClick.RemoveListener(templateTap);
        var copy = list.Cards.Copy(template);
        if (picture != null) picture.sprite = shown;
        if (templateTap != null) button?.onClick.AddListener(templateTap);
        return copy;
    }

    /// <summary>
    /// Downloads one picture into <paramref name="target"/>, at the size its card shows it; then
    /// the item becomes tappable with the action <paramref name="tapFor"/> gives for its index
    /// (none: it stays as it is).
    /// </summary>
    public IEnumerator Download(string url, string address, Image? target, int index, Func<int, Action?> tapFor)
    {
        var cards = pictures;
        var shown = cards?.ShownSize ?? Vector2.Zero;
        var request = ImageDownloads.Get(new ImageRequest(address ?? "")
        {
            MaxWidth = (int)MathF.Ceiling(shown.X),
            MaxHeight = (int)MathF.Ceiling(shown.Y),
            Priority = cards?.PriorityOf(index) ?? 0,
        }, PolicyFor(url));
        cards?.Requested(index, request);
        yield return request;
        // A burst of pictures goes onto the cards a few a frame.
        while (request.Succeeded && !TakePictureSlot()) yield return null;
        if (!request.Succeeded || target == null || target.IsDestroyed)
        {
            request.Texture?.Recycle();
            cards?.Failed(index);
            yield break;
        }
        target.sprite = Sprite.Whole(request.Texture!);
        // A card that gave its picture up and fetched it again is tappable already.
        if (cards != null && !cards.Arrived(index, request.Texture!)) yield break;
        var button = target.transform.Parent?.GetComponent<Button>();
        if (button == null) yield break;
        var tap = tapFor(index);
        if (tap == null) yield break;
        button.onClick.AddListener(tap);
        if (index == 0) templateTap = tap;
    }

    /// <summary>The most pictures put onto cards in one frame (each is a texture to upload when it is drawn).</summary>
    public const int PicturesPerFrame = 4;
    static long slotFrame = -1;
    static int slotsTaken;

    static bool TakePictureSlot()
    {
        long frame = GameEngine.Current?.FrameCount ?? 0;
        if (frame != slotFrame) { slotFrame = frame; slotsTaken = 0; }
        if (slotsTaken >= PicturesPerFrame) return false;
        slotsTaken++;
        return true;
    }

    /// <summary>How many cards hold their picture now (at most <see cref="CardPictures.MostHeld"/>).</summary>
    internal int PicturesHeld => pictures?.Held ?? 0;

    /// <summary>How many items show a downloaded picture rather than the template's empty look.</summary>
    public int PicturesShown(ScrollListManager? list)
    {
        if (list == null) return 0;
        int shown = 0;
        var items = list.transform;
        for (int i = 0; i < items.childCount; i++)
        {
            // A shell (no image) shows nothing yet.
            var picture = PictureOf(items.GetChild(i).GetComponent<Image>());
            if (picture != null && picture.sprite != null && !ReferenceEquals(picture.sprite, placeholder)) shown++;
        }
        return shown;
    }
}
