using System.Collections;
using System.Globalization;
using Pintaro.Engine;
using Pintaro.OwnPages;

namespace Pintaro.Catalogs;

/// <summary>
/// Fills the colouring carousel from the picture catalog: keeps each picture's address under its
/// index for the paint screen, makes one list item per picture, downloads the pictures, and makes
/// each item tappable once its picture is in. Without a connection it shows the no-connection picture.
/// The family's own pages follow the catalog's pictures. They show even when the catalog cannot
/// be had: then the template stands first in the list for the catalog (with the no-connection
/// picture when the catalog is out of reach), and the own pages follow it.
/// </summary>
public class GetSprites : MonoBehaviour
{
    public string CatalogUrl = CatalogSource.DefaultUrl;
    public ScrollListManager? scrollList;
    public Image? sprite;
    public Image? NoConnetion;
    public List<string> ImgLinks = new();
    // The list last written to the stored preferences, and which preferences they went to: the
    // main screen coming back does not write (and commit) the same ten thousand addresses again.
    static (IPreferenceStore store, List<string> links)? applied;

    /// <summary>At the start, how long the own pages wait for the catalog before they are shown without it.</summary>
    internal const float CatalogWaitSeconds = 2f;

    CatalogSource? source;
    CatalogSource Source => source ??= new CatalogSource(this, "picture catalog", "Sprites");

    // What the catalog shows, as it would with no own pages: whether the list holds its pictures,
    // whether it asks for the no-connection picture, and whether its database answered with an
    // error before any list came.
    bool catalogBuilt, catalogSaysNoConnection, catalogFailed;
    /// <summary>The list shows own pages without the catalog's pictures, behind the template standing in for them.</summary>
    bool ownPagesAlone;
    /// <summary>The version of the pages folder the list shows (-1: none yet).</summary>
    int ownPagesShown = -1;
    /// <summary>The catalog has kept the own pages waiting long enough: they show without it.</summary>
    bool catalogWaitOver;

    protected override void Awake() => Source.Awake(CatalogUrl, scrollList, sprite);

    protected override void Start()
    {
        // Own pages waiting for a catalog that does not come show once its wait is over.
        Schedule(CatalogWaitSeconds, EndCatalogWait, Clock.Real);
        Source.Subscribe(CatalogUrl, NoConnetion, HandleValueChanged);
        FollowCatalog(afterCatalog: true);
    }

    protected override void OnDestroy() => Source.Close(HandleValueChanged);

    protected override void Update()
    {
        int version = MyPages.Folder?.Version ?? 0;
        if (version != ownPagesShown) ShowOwnPages(afterCatalog: false);
    }

    void EndCatalogWait()
    {
        // The wait is over when this runs, not when a clock read again says so: the two readings
        // of the time could disagree by a hair and leave the pages waiting for good.
        catalogWaitOver = true;
        if (IsDestroyed || catalogBuilt || ownPagesAlone || MyPages.Current.Count == 0) return;
        ShowOwnPages(afterCatalog: true);
    }

    public void HandleValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (IsDestroyed) return;
        // The catalog sees its own no-connection picture as it left it, not hidden for the own pages.
        if (ownPagesAlone) CatalogSource.ShowNoConnection(NoConnetion, catalogSaysNoConnection);
        var links = Source.Receive<string>(args, CatalogUrl, scrollList, NoConnetion, static (entry, _) =>
            entry.IsText ? ((string?)entry.Value, null) : (null, "is not text"));
        if (links == null)
        {
            if (args.DatabaseError != null) catalogFailed |= !catalogBuilt;
            else catalogBuilt = false;
            // Nothing new to lay out: the own pages stay where the child has them.
            FollowCatalog(afterCatalog: false);
            return;
        }
        Source.ApplyWhenAllowed(() => Apply(links));
    }

    void Apply(List<string> links)
    {
        // After the first list of a screen only what changed is written: a flood of changes to one
        // entry of ten thousand writes one address, not ten thousand.
        var before = applied is { } a && ReferenceEquals(a.store, StoredPreferences.Store) ? a.links : null;
        for (int i = 0; i < links.Count; i++)
            if (before == null || i >= before.Count || before[i] != links[i])
                StoredPreferences.SetString(StoredKeys.PictureAddress(i), links[i]);
        applied = (StoredPreferences.Store, links);
        // A catalog that shrank leaves addresses behind that no item opens any more.
        for (int i = links.Count; StoredPreferences.HasKey(i.ToString(CultureInfo.InvariantCulture)); i++)
            StoredPreferences.DeleteKey(i.ToString(CultureInfo.InvariantCulture));
        ImgLinks = links;

        CatalogSource.ShowNoConnection(NoConnetion, false);
        setSprites();
    }

    public void setSprites()
    {
        // The catalog's items and the own pages' cards change together: the carousel is built once.
        using var change = CarouselCards.Change(scrollList);
        // The list the own pages stood alone in is the catalog's again before it builds.
        LeaveOwnPagesAlone();
        // The first list goes to the element opened last; a later one keeps the child where they are.
        bool first = !Source.HasBuilt;
        Source.Build(CatalogUrl, scrollList, sprite, NoConnetion, ImgLinks, null,
            (item, i) => GetTexture(ImgLinks[i], CatalogSource.PictureOf(item), i));
        catalogBuilt = ImgLinks.Count > 0 && CatalogSource.IsReachable(CatalogUrl) && scrollList != null && sprite != null;
        catalogFailed = false;
        FollowCatalog(afterCatalog: first);
    }

    IEnumerator GetTexture(string _url, Image? target, int index)
        => Source.Download(CatalogUrl, _url, target, index, i => scrollList is { } list ? () => list.LoadGame(i) : null);

    /// <summary>The items' tap actions wait for their pictures; this tells how many have arrived.</summary>
    internal int PicturesShown => Source.PicturesShown(scrollList);

    /// <summary>How many items hold their picture now (only those near the middle of the carousel do).</summary>
    internal int PicturesHeld => Source.PicturesHeld;

    // ----- the family's own pages -----

    /// <summary>After the catalog has changed the list: notes what it shows and puts the own pages back.</summary>
    void FollowCatalog(bool afterCatalog)
    {
        catalogSaysNoConnection = NoConnetion != null && NoConnetion.gameObject.activeSelf;
        ShowOwnPages(afterCatalog);
    }

    /// <summary>
    /// Puts the own pages' cards into the list: after the catalog's pictures while it has them;
    /// otherwise, once the catalog is known to be missing or has kept them waiting too long, after
    /// the template standing in for it. After a change of the folder the child stays on the element
    /// they look at; after a change of the catalog the list is on the element opened last, as the
    /// catalog puts it.
    /// </summary>
    void ShowOwnPages(bool afterCatalog)
    {
        ownPagesShown = MyPages.Folder?.Version ?? 0;
        if (scrollList == null || sprite == null) return;
        using var change = CarouselCards.Change(scrollList);
        var pages = MyPages.Current;
        var looked = scrollList.CurrentElement;

        bool changed;
        if (catalogBuilt) changed = OwnPageCards.Match(scrollList, sprite, ImgLinks.Count, pages);
        else if (pages.Count > 0 && (catalogSaysNoConnection || catalogFailed || catalogWaitOver))
        {
            if (!ownPagesAlone) afterCatalog = true;
            StandIn();
            changed = OwnPageCards.Match(scrollList, sprite, 1, pages);
        }
        else
        {
            if (ownPagesAlone) LeaveOwnPagesAlone();
            return;
        }

        if (afterCatalog) scrollList.Cards.BuildOnOpenedLast();
        else if (changed) scrollList.Cards.BuildKeeping(looked);
    }

    /// <summary>
    /// The template stands first for the catalog's pictures: with the no-connection picture when the
    /// catalog is out of reach (the picture itself, which would lie over the list, is hidden), and
    /// empty while it is only late. Whatever the catalog left in the list goes first.
    /// </summary>
    void StandIn()
    {
        if (!ownPagesAlone)
        {
            Source.ClearPreviousBuild(scrollList!, sprite!);
            ownPagesAlone = true;
        }
        scrollList!.Cards.StandIn(sprite!, true);
        bool outOfReach = catalogSaysNoConnection || catalogFailed;
        if (outOfReach && NoConnetion != null && CatalogSource.PictureOf(sprite) is { } picture) picture.sprite = NoConnetion.sprite;
        CatalogSource.ShowNoConnection(NoConnetion, false);
        scrollList.gameObject.SetActive(true);
    }

    /// <summary>Gives the list back to the catalog as it left it: no own pages' cards, the template its own again.</summary>
    void LeaveOwnPagesAlone()
    {
        if (!ownPagesAlone || scrollList == null || sprite == null) return;
        ownPagesAlone = false;
        OwnPageCards.RemoveAll(scrollList);
        Source.ClearPreviousBuild(scrollList, sprite);
        scrollList.Cards.StandIn(sprite, false);
        // Not built, or the own pages would not have been alone: the list is hidden, as the catalog left it.
        scrollList.gameObject.SetActive(false);
        CatalogSource.ShowNoConnection(NoConnetion, catalogSaysNoConnection);
    }
}
