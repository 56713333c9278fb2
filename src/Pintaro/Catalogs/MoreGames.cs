using System.Collections;
using Pintaro.Engine;
using Pintaro.GrownUps;

namespace Pintaro.Catalogs;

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

    CatalogSource? source;
    CatalogSource Source => source ??= new CatalogSource(this, "games catalog", GamesCatalog.Child);

    protected override void Awake() => Source.Awake(CatalogUrl, scrollList, sprite);

    protected override void Start() => Source.Subscribe(CatalogUrl, NoConnetion, HandleValueChanged);

    protected override void OnDestroy() => Source.Close(HandleValueChanged);

    public void HandleValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (IsDestroyed) return;
        var games = Source.Receive(args, CatalogUrl, scrollList, NoConnetion, static (entry, _) => GamesCatalog.ReadEntry(entry));
        if (games == null) return;
        Source.ApplyWhenAllowed(() => Apply(games));
    }

    void Apply(List<Game> games)
    {
        ImgLinks = games;

        CatalogSource.ShowNoConnection(NoConnetion, false);
        setSprites();
    }

    public void setSprites()
        => Source.Build(CatalogUrl, scrollList, sprite, NoConnetion, ImgLinks.Select(g => $"{g.IconLink}\n{g.Title}\n{g.GameLink}").ToList(),
            (item, i) => SetTitle(item, ImgLinks[i].Title),
            (item, i) => GetTexture(ImgLinks[i].IconLink, CatalogSource.PictureOf(item), i));

    public const string OpenPurpose = HouseAds.HouseAdOverlay.OpenPurpose;

    /// <summary>What tapping a card does: a grown-up answers first, then the game's page opens.</summary>
    public void AskToOpenGame(int index) => GrownUpGate.Ask(OpenPurpose, () => OpenGame(index));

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

    IEnumerator GetTexture(string _url, Image? target, int index)
        => Source.Download(CatalogUrl, _url, target, index, i => () => AskToOpenGame(i));

    static void SetTitle(Image item, string title)
    {
        if (item.transform.childCount < 2) return;
        var text = item.transform.GetChild(1).GetComponent<Text>();
        if (text != null) text.text = title;
    }
}
