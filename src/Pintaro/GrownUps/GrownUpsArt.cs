using System.Numerics;
using Pintaro.Engine;
using Pintaro.HouseAds;
using static Pintaro.Screens.SceneParts;

namespace Pintaro.GrownUps;

/// <summary>The pieces the gate and the corner share: a dark backdrop that takes every touch, a rounded card with the shield and a title, and the close button.</summary>
internal static class GrownUpsArt
{
    public static readonly Color Backdrop = Color.FromHex("#23264F").WithAlpha(0.86f);
    public static readonly Color CardColour = Color.FromHex("#FFF8EC");
    public static readonly Color SoftInk = Color.FromHex("#6B6B8A");

    /// <summary>
    /// A backdrop over the whole screen (nothing under it is pressed) and a card of
    /// <paramref name="size"/> in its middle. A tap on the backdrop beside the card closes it, as
    /// the close button does: a child who taps anywhere gets back to their picture.
    /// </summary>
    public static RectTransform Card(Transform root, Vector2 size, string title, Font? font, Action close, out RectTransform closeButton)
    {
        var backdrop = Widget("Backdrop", root);
        backdrop.Stretch();
        backdrop.gameObject.AddComponent<Image>().color = Backdrop;
        backdrop.gameObject.AddComponent<UICollider>();
        backdrop.gameObject.AddComponent<Button>().onClick.AddListener(() => close());

        var card = Widget("Card", root, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var face = card.gameObject.AddComponent<Image>();
        face.sprite = HouseAdArt.SlicedOrRounded("icons/panel.png", 44);
        face.type = ImageType.Sliced;
        face.color = CardColour;

        // The shield of the consent panel, so a grown-up knows what this is about.
        if (HouseAdArt.Picture("icons/consent.png") is { } shield)
            Picture(Widget("Picture", card, new Vector2(0f, 1f), new Vector2(125f, -105f), new Vector2(130f, 130f)), shield);
        Label(Widget("Title", card, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(900f, 100f)), title, 72, BundledArt.Ink, font);

        closeButton = Widget("Close", card, new Vector2(1f, 1f), new Vector2(-84f, -84f), new Vector2(120f, 120f));
        var cross = closeButton.gameObject.AddComponent<Image>();
        cross.sprite = HouseAdArt.Picture("icons/close.png") ?? HouseAdArt.RoundedSprite(128, 64);
        cross.preserveAspect = true;
        Press(closeButton, close);
        return card;
    }

    /// <summary>The game's own pressable button: it gives a little under the finger and clicks.</summary>
    public static ButtonScript Press(RectTransform rect, Action action)
    {
        var button = rect.gameObject.AddComponent<ButtonScript>();
        button.useAnimationClick = true;
        button.onMyOwnEvent.AddListener(action);
        return button;
    }
}
