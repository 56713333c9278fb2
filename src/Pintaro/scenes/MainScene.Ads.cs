/*
 * Builds the consent panel that lies over the main screen and wires its two buttons.
 * MainScene.Build calls AddConsentPanel last, passing an ad front that is already switched off.
 * The panel, its card and its labels are built first, then handed together with that ad front to a
 * GDPR component, whose methods the buttons call. The panel is left hidden at the end, so showing
 * it is up to that component.
 */
using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.HouseAds;
using static Pintaro.SceneParts;
using Pintaro.Languages;

namespace Pintaro;

/// <summary>The consent panel of the main screen and the component that decides whether ads start.</summary>
public static partial class MainScene
{
    public const string ConsentPanelName = "GDPRPanel";

    public const string PrivacyPurpose = "purpose.privacy";
    /// <summary>
    /// Looked up at each read, but the label receives the text once, when the panel is built.
    /// </summary>
    public static string ConsentTitle => Strings.Get("consent.title");
    public static string ConsentText => Strings.Get("consent.text");

    static readonly Color ConsentBackdrop = Color.FromHex("#23264F").WithAlpha(0.78f);
    static readonly Color ConsentCard = Color.FromHex("#FFF8EC");
    static readonly Color ContinueColor = Color.FromHex("#2EC27E");
    static readonly Color PrivacyColor = Color.FromHex("#8FA8FF");

    /// <summary>Adds the consent panel on top of the screen, with the component that switches <paramref name="adFront"/> on once a grown-up has agreed.</summary>
    static void AddConsentPanel(Transform canvas, SceneObject adFront)
    {
        var font = BundledArt.Font();
        var panelSprite = HouseAdArt.SlicedOrRounded("icons/panel.png", 44);
        var buttonSprite = HouseAdArt.SlicedOrRounded("icons/button.png", 62);

        // Hidden until the consent component has waited its second; then it lies over everything.
        var panel = Widget(ConsentPanelName, canvas);
        panel.Stretch();
        var backdrop = panel.gameObject.AddComponent<Image>();
        backdrop.color = ConsentBackdrop;
        panel.gameObject.AddComponent<UICollider>();
        // Order 1 puts this veil above the tab panels' fills, which keep order 0. With alpha 0.78
        // the bars become 78% backdrop colour and 22% the fill beneath.
        var bars = panel.gameObject.AddComponent<LetterboxFill>();
        (bars.colour, bars.veil, bars.order) = (ConsentBackdrop, true, 1);

        var card = Widget("Card", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(1320f, 860f));
        var cardImage = card.gameObject.AddComponent<Image>();
        cardImage.sprite = panelSprite;
        cardImage.type = ImageType.Sliced;
        cardImage.color = ConsentCard;

        if (HouseAdArt.Picture("icons/consent.png") is { } picture)
            Picture(Widget("Picture", card, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(190f, 190f)), picture);

        var title = Widget("Title", card, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(1160f, 100f));
        Label(title, ConsentTitle, 76, CardInk, font);

        var body = Widget("Text", card, new Vector2(0.5f, 1f), new Vector2(0f, -485f), new Vector2(1140f, 270f));
        Label(body, ConsentText, 44, CardInk, font);

        // Sits beside the panel, not on it: the panel is switched off below, and a component on it
        // would be switched off too.
        var gdpr = SceneObject.CreateUI("GDPR", canvas).AddComponent<GDPR>();
        gdpr.GDPRObj = panel.gameObject;
        gdpr.AdsManager = adFront;

        var privacy = ConsentButton("Privacy", card, new Vector2(-350f, 120f), new Vector2(400f, 132f), Strings.Get("consent.privacy"), 58, PrivacyColor, buttonSprite, font);
        // ShowPrivacy is handed to the gate as a callback, whereas Continue below is called
        // directly by its button.
        privacy.onMyOwnEvent.AddListener(() => GrownUpGate.Ask(PrivacyPurpose, gdpr.ShowPrivacy));
        var next = ConsentButton("Continue", card, new Vector2(190f, 120f), new Vector2(640f, 156f), Strings.Get("consent.continue"), 74, ContinueColor, buttonSprite, font);
        next.onMyOwnEvent.AddListener(gdpr.Continue);

        // Switching the panel off also takes its LetterboxFill out of play, so the bars keep the
        // tab's colour meanwhile.
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Position is measured from the card's bottom centre. The button comes back without a
    /// listener, so the caller must add one.
    /// </summary>
    static ButtonScript ConsentButton(string name, RectTransform card, Vector2 position, Vector2 size, string caption, int fontSize,
        Color color, Sprite sprite, Font? font)
    {
        var rect = Widget(name, card, new Vector2(0.5f, 0f), position, size);
        var face = rect.gameObject.AddComponent<Image>();
        face.sprite = sprite;
        face.type = ImageType.Sliced;
        // Follows half the height: 132 gives 63/66, about 0.95, and 156 gives 63/78, about 0.81.
        // The height must not be zero.
        face.pixelsPerUnitMultiplier = 63f / (size.Y / 2f);
        face.color = color;
        var button = rect.gameObject.AddComponent<ButtonScript>();
        button.useAnimationClick = true;
        var label = Widget("Label", rect);
        label.Stretch();
        Label(label, caption, fontSize, Color.white, font);
        return button;
    }
}
