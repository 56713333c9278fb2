using System.Collections;
using System.Globalization;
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

    CatalogSource? source;
    CatalogSource Source => source ??= new CatalogSource(this, "picture catalog", "Sprites");

    protected override void Awake() => Source.Awake(CatalogUrl, scrollList, sprite);

    protected override void Start() => Source.Subscribe(CatalogUrl, NoConnetion, HandleValueChanged);

    protected override void OnDestroy() => Source.Close(HandleValueChanged);

    public void HandleValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (IsDestroyed) return;
        var links = Source.Receive<string>(args, CatalogUrl, scrollList, NoConnetion, static (entry, _) =>
            entry.IsText ? ((string?)entry.Value, null) : (null, "is not text"));
        if (links == null) return;

        for (int i = 0; i < links.Count; i++)
            StoredPreferences.SetString(i.ToString(CultureInfo.InvariantCulture), links[i]);
        // A catalog that shrank leaves addresses behind that no item opens any more.
        for (int i = links.Count; StoredPreferences.HasKey(i.ToString(CultureInfo.InvariantCulture)); i++)
            StoredPreferences.DeleteKey(i.ToString(CultureInfo.InvariantCulture));
        ImgLinks = links;

        CatalogSource.ShowNoConnection(NoConnetion, false);
        setSprites();
    }

    public void setSprites()
        => Source.Build(CatalogUrl, scrollList, sprite, NoConnetion, ImgLinks.Count, null,
            (item, i) => GetTexture(ImgLinks[i], CatalogSource.PictureOf(item), i));

    IEnumerator GetTexture(string _url, Image? target, int index)
        => Source.Download(CatalogUrl, _url, target, index, i => scrollList is { } list ? () => list.LoadGame(i) : null);

    /// <summary>The items' tap actions wait for their pictures; this tells how many have arrived.</summary>
    internal int PicturesShown => Source.PicturesShown(scrollList);

    /// <summary>How many items hold their picture now (only those near the middle of the carousel do).</summary>
    internal int PicturesHeld => Source.PicturesHeld;
}
