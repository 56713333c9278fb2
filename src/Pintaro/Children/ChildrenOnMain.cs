using System.Globalization;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;
using static Pintaro.Screens.SceneParts;

namespace Pintaro.Children;

/// <summary>
/// What the children add to the main screen. With two or more children: the picker the game
/// starts on, and the small picture of the child colouring now, under the logo, which leads back
/// to it. For every child: the fresh-page button on the corner of a painted card, and the album
/// button once the album holds a picture the carousels do not show. With one child who never
/// started a page afresh the screen is exactly as it always was.
/// </summary>
public sealed class ChildrenOnMain : MonoBehaviour
{
    public const string BadgeName = "ChildBadge", FreshPageName = "FreshPage", AlbumButtonName = "AlbumButton";

    /// <summary>Set once the album holds a copy or a saved picture, per child, so the main screen need not list the saves to know.</summary>
    public const string AlbumUsedKey = StoredKeys.AlbumUsed;

    /// <summary>Where the centred card's top-right corner is (1920 x 1080 reference, from the middle): the carousels' window is 70 below the middle, the centred card 1.2 times its cell.</summary>
    static readonly Vector2 CardCorner = new(MainScene.CellWidth * 0.6f, -70f + MainScene.CellHeight * 0.6f);

    ScrollListManager[] lists = Array.Empty<ScrollListManager>();
    internal ChildPicker Picker = null!;
    internal AlbumPanel Album = null!;
    internal RectTransform? Badge;
    internal RectTransform FreshPage = null!;
    internal RectTransform AlbumButton = null!;
    readonly Dictionary<string, bool> painted = new(StringComparer.Ordinal);

    /// <summary>Adds the children's part to the main screen's canvas.</summary>
    public static ChildrenOnMain Add(Transform root, params ScrollListManager[] lists)
    {
        KeptPictures.Start();
        var main = SceneObject.CreateUI("Children", root).AddComponent<ChildrenOnMain>();
        main.lists = lists;
        var child = ChildList.Current;

        main.FreshPage = ChildArt.RoundButton(FreshPageName, root, new Vector2(0.5f, 0.5f), CardCorner - new Vector2(20f, 20f), 150f,
            "children/icon_new_page.png", Color.white, main.StartAfresh);
        var face = main.FreshPage.gameObject.GetComponent<Image>()!;
        face.rimWidth = 8f;
        face.rimColor = Color.FromHex("#2EC27E");
        main.FreshPage.gameObject.SetActive(false);

        main.AlbumButton = ChildArt.RoundButton(AlbumButtonName, root, new Vector2(0f, 0f), new Vector2(190f, 260f), 170f,
            "children/icon_album.png", Color.white, () => main.Album.Show());
        main.AlbumButton.gameObject.SetActive(StoredPreferences.GetInt(ChildList.KeyOf(AlbumUsedKey), 0) == 1);

        if (ChildList.Several)
        {
            main.Badge = ChildArt.Disc(BadgeName, root, child, new Vector2(0f, 1f), new Vector2(190f, -330f), 190f, out _, out _);
            GrownUpsArt.Press(main.Badge, () => main.Picker.Show(markCurrent: true));
        }
        main.Album = AlbumPanel.Add(root);
        main.Picker = ChildPicker.Add(root);
        // Two or more children: the game starts with the question who is colouring.
        if (ChildList.Several && !ChildList.Chosen) main.Picker.Show(markCurrent: false);
        return main;
    }

    /// <summary>Escape in the album goes back to the main screen (and only there does it ask to quit).</summary>
    protected override void Awake() => BackKey.Take(this, BackLayer.Album, () => Album.Shown, () => Album.Hide());

    protected override void LateUpdate()
    {
        bool show = CentredPaintedCard() != null;
        if (FreshPage.gameObject.activeSelf != show) FreshPage.gameObject.SetActive(show);
    }

    /// <summary>The carousel shown now and the key of its centred card, when that card is painted and stands still.</summary>
    internal (ScrollListManager list, int index, string key)? CentredPaintedCard()
    {
        if (Picker.Shown || Album.Shown) return null;
        foreach (var list in lists)
        {
            if (list == null || list.IsDestroyed || !list.isActiveAndEnabled) continue;
            if (list.CurrentElement is not { } element || list.SaveKeyOf(element.transform.GetSiblingIndex()) is not { } key || Moving(list)) return null;
            if (!painted.TryGetValue(key, out var yes)) painted[key] = yes = Services.SaveData?.Exists(key) ?? false;
            return yes ? (list, element.transform.GetSiblingIndex(), key) : null;
        }
        return null;
    }

    /// <summary>
    /// Whether the strip is away from its centred card's place (dragged, gliding or snapping): the
    /// button waits until a card stands still. A finger held on the button itself moves nothing,
    /// so the button stays under it until it is let go.
    /// </summary>
    static bool Moving(ScrollListManager list)
    {
        int i = list.CurrentCharacter;
        if (i < 0 || i >= list.SnapPositions.Count) return true;
        var at = list.transform.localPosition;
        float snap = list.SnapPositions[list.horizontalList ? i : list.SnapPositions.Count - 1 - i];
        return MathF.Abs((list.horizontalList ? at.X : at.Y) - snap) > 2f;
    }

    /// <summary>
    /// The fresh-page button: the painted picture goes into the album, and the same page opens
    /// empty at once, so the tap does what the child asked for straight away. Nothing is lost
    /// by a tap made by mistake (the painted picture is the album's first), so nothing asks first.
    /// </summary>
    internal void StartAfresh()
    {
        if (CentredPaintedCard() is not { } card) return;
        if (KeptPictures.StartAfresh(card.key) == null) return;
        painted[card.key] = false;
        StoredPreferences.SetInt(ChildList.KeyOf(AlbumUsedKey), 1);
        StoredPreferences.Save();
        card.list.LoadGame(card.index);
    }
}
