using System.Collections;
using System.Globalization;
using System.Numerics;
using Pintaro.Engine;

namespace Pintaro;

/// <summary>
/// Fills the colouring carousel from the picture catalog: keeps each picture's address under its
/// index for the paint screen, makes one list item per picture, downloads the pictures, and makes
/// each item tappable once its picture is in. Without a connection it shows the no-connection picture.
/// </summary>
public class GetSprites : MonoBehaviour
{
    public string CatalogUrl = CatalogSource.DefaultUrl;
    public ScrollListManager? scrollList;
    public Image? sprite;
    public Image? NoConnetion;
    public List<string> ImgLinks = new();

    IDatabaseReference? reference;
    readonly List<Routine> downloads = new();
    Sprite? placeholder;
    Action? templateTap;

    protected override void Awake()
    {
        if (scrollList != null) scrollList.gameObject.SetActive(false);
        if (Services.Database != null) Services.Database.DefaultAddress = CatalogUrl;
        placeholder = PictureOf(sprite)?.sprite;
    }

    protected override void Start()
    {
        if (!CatalogSource.IsReachable(CatalogUrl)) ShowNoConnection(true);
        if (Services.Database == null)
        {
            Log.Error("picture catalog: no database service is installed");
            return;
        }
        try
        {
            var database = Services.Database.GetInstance(CatalogUrl);
            reference = database.Child("Sprites");
            reference.ValueChanged += HandleValueChanged;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UriFormatException or NotSupportedException)
        {
            Log.Error($"picture catalog '{CatalogUrl}' cannot be opened: {e.Message}");
            ShowNoConnection(true);
        }
    }

    protected override void OnDestroy()
    {
        // The database outlives the screen; a handler left behind would reach for objects that are gone.
        if (reference != null) reference.ValueChanged -= HandleValueChanged;
        reference = null;
    }

    public void HandleValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (IsDestroyed) return;
        if (args.DatabaseError != null)
        {
            Log.Error(args.DatabaseError.Message);
            return;
        }

        // The whole catalog is checked before anything changes, so a bad one never leaves half a list.
        var links = CatalogSource.ReadIndexed<string>(args.Snapshot, static (entry, _) =>
            entry.IsText ? ((string?)entry.Value, null) : (null, "is not text"), out var problem);
        if (links == null)
        {
            Log.Error($"picture catalog '{CatalogUrl}' cannot be used: {problem}");
            if (scrollList != null) scrollList.gameObject.SetActive(false);
            ShowNoConnection(true);
            return;
        }

        for (int i = 0; i < links.Count; i++)
            StoredPreferences.SetString(i.ToString(CultureInfo.InvariantCulture), links[i]);
        // A catalog that shrank leaves addresses behind that no item opens any more.
        for (int i = links.Count; StoredPreferences.HasKey(i.ToString(CultureInfo.InvariantCulture)); i++)
            StoredPreferences.DeleteKey(i.ToString(CultureInfo.InvariantCulture));
        ImgLinks = links;

        ShowNoConnection(false);
        setSprites();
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

        ClearPreviousBuild();
        var list = scrollList.transform;
        downloads.Add(StartCoroutine(GetTexture(ImgLinks[0], PictureOf(sprite), 0)));
        for (int i = 1; i < ImgLinks.Count; i++)
        {
            var copy = Instantiate(sprite, list);
            copy.gameObject.name = i.ToString(CultureInfo.InvariantCulture);
            downloads.Add(StartCoroutine(GetTexture(ImgLinks[i], PictureOf(copy), i)));
        }
        scrollList.gameObject.SetActive(true);
        scrollList.MyAwake();
    }

    /// <summary>
    /// Takes the last build's copies off the list at once (they are destroyed at the end of the
    /// frame, but would still count as elements until then) and gives the template back its
    /// empty look, so that new copies start clean.
    /// </summary>
    void ClearPreviousBuild()
    {
        foreach (var r in downloads) StopCoroutine(r);
        downloads.Clear();
        var button = sprite!.GetComponent<Button>();
        if (templateTap != null && button != null) button.onClick.RemoveListener(templateTap);
        templateTap = null;
        var picture = PictureOf(sprite);
        if (picture != null) picture.sprite = placeholder;

        var list = scrollList!.transform;
        for (int i = list.childCount - 1; i >= 0; i--)
        {
            var child = list.GetChild(i).gameObject;
            if (child == sprite.gameObject) continue;
            child.SetActive(false);
            child.transform.SetParent(null);
            Destroy(child);
        }
        if (sprite.transform.Parent == list) sprite.transform.SetSiblingIndex(0);
    }

    IEnumerator GetTexture(string _url, Image? target, int index)
    {
        var request = ImageDownloads.Get(_url, CatalogSource.PolicyFor(CatalogUrl));
        yield return request;
        if (!request.Succeeded || target == null || target.IsDestroyed) yield break;
        var tex = request.Texture!;
        target.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
        var button = target.transform.Parent?.GetComponent<Button>();
        if (button == null || scrollList == null) yield break;
        var list = scrollList;
        Action tap = () => list.LoadGame(index);
        button.onClick.AddListener(tap);
        if (index == 0) templateTap = tap;
    }

    static Image? PictureOf(Image? item)
        => item != null && item.transform.childCount > 0 ? item.transform.GetChild(0).GetComponent<Image>() : null;

    void ShowNoConnection(bool shown)
    {
        if (NoConnetion != null) NoConnetion.gameObject.SetActive(shown);
    }

    /// <summary>The items' tap actions wait for their pictures; this tells how many have arrived.</summary>
    internal int PicturesShown
    {
        get
        {
            if (scrollList == null) return 0;
            int shown = 0;
            var list = scrollList.transform;
            for (int i = 0; i < list.childCount; i++)
            {
                var picture = PictureOf(list.GetChild(i).GetComponent<Image>());
                if (picture != null && picture.sprite != null && !ReferenceEquals(picture.sprite, placeholder)) shown++;
            }
            return shown;
        }
    }
}
