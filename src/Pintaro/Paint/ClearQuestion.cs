using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.HouseAds;
using static Pintaro.Screens.SceneParts;

namespace Pintaro.Paint;

/// <summary>
/// The bin asks first, in pictures a child reads without reading: the bin big on a card, a tick
/// that clears the page and a cross that keeps it, on the dark backdrop and card of the quit
/// question. Only the tick clears (a tap beside the card keeps the picture, as the cross does),
/// and the clear is the same as ever: the page goes white and the clear is a step to undo.
/// </summary>
public sealed class ClearQuestion : MonoBehaviour
{
    /// <summary>Over the paint screen and its house ads, under the notices and the grown-up gate.</summary>
    public const int SortingOrder = 1050;
    static readonly Color Yes = Color.FromHex("#2EC27E"), No = Color.FromHex("#FF5C5C");

    PintaroManager manager = null!;
    RectTransform card = null!;

    internal RectTransform BinPicture { get; private set; } = null!;
    internal RectTransform ClearButton { get; private set; } = null!;
    internal RectTransform KeepButton { get; private set; } = null!;

    public bool Shown => card.gameObject.activeSelf;

    /// <summary>The question of the paint screen's bin, hidden until the bin is tapped; it goes with the screen.</summary>
    internal static ClearQuestion Build(PintaroManager manager, SceneArt art)
    {
        var canvas = Canvas.Create("ClearQuestion");
        canvas.sortingOrder = SortingOrder;
        var question = canvas.gameObject.AddComponent<ClearQuestion>();
        question.manager = manager;
        question.Construct(canvas.transform, art);
        return question;
    }

    /// <summary>The bin was tapped: the question shows, nothing is cleared yet.</summary>
    public void Show()
    {
        if (Shown) return;
        card.gameObject.SetActive(true);
        Log.Info("the paint screen asks whether to clear the picture");
    }

    public void Hide() => card.gameObject.SetActive(false);

    /// <summary>The tick: the page is cleared, the question goes.</summary>
    void Clear()
    {
        if (!Shown) return;
        Hide();
        manager.OnClearButtonClicked();
    }

    void Construct(Transform root, SceneArt art)
    {
        card = Widget("Question", root);
        card.Stretch();
        card.gameObject.AddComponent<Image>().color = GrownUpsArt.Backdrop;
        card.gameObject.AddComponent<UICollider>();
        card.gameObject.AddComponent<Button>().onClick.AddListener(Hide);
        var bars = card.gameObject.AddComponent<LetterboxFill>();
        (bars.colour, bars.veil, bars.order) = (GrownUpsArt.Backdrop, true, SortingOrder);

        var panel = Widget("Card", card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 800f));
        var face = panel.gameObject.AddComponent<Image>();
        face.sprite = HouseAdArt.SlicedOrRounded("icons/panel.png", 44);
        face.type = ImageType.Sliced;
        face.color = GrownUpsArt.CardColour;
        // A tap on the card itself (the bin, or just beside an answer) leaves the question up.
        panel.gameObject.AddComponent<UICollider>();
        panel.gameObject.AddComponent<TapsStopHere>();

        BinPicture = Widget("Bin", panel, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(280f, 280f));
        Picture(BinPicture, art.Picture("icons/clear.png", No)).preserveAspect = true;

        ClearButton = Answer("Clear", panel, -250f, art.Picture("icons/zoom_exit.png", Yes), Clear, 300f);
        // The cross is drawn to its edge, the tick with a margin: a smaller cross looks as big.
        KeepButton = Answer("Keep", panel, 250f, art.Picture("icons/close.png", No), Hide, 250f);
        card.gameObject.SetActive(false);
    }

    /// <summary>A big round picture button, about 300 reference pixels across: the tick or the cross.</summary>
    static RectTransform Answer(string name, RectTransform panel, float x, Sprite picture, Action act, float size)
    {
        var rect = Widget(name, panel, new Vector2(0.5f, 0f), new Vector2(x, 220f), new Vector2(size, size));
        var image = Picture(rect, picture);
        image.preserveAspect = true;
        image.raycastTarget = true;
        GrownUpsArt.Press(rect, act);
        return rect;
    }
}

/// <summary>Takes the taps on a card, so that they do not reach the backdrop behind it.</summary>
internal sealed class TapsStopHere : MonoBehaviour, IPointerDownHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData) { }
    public void OnPointerClick(PointerEventData eventData) { }
}
