using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.HouseAds;
using static Pintaro.Screens.SceneParts;
using Pintaro.Languages;

namespace Pintaro.Screens;

/// <summary>The consent panel of the main screen and the component that decides whether ads start.</summary>
public static partial class MainScene
{
    public const string ConsentPanelName = "GDPRPanel";

    public const string PrivacyPurpose = "purpose.privacy";
    public const string ConsentPurpose = "purpose.consent";
    public static string ConsentTitle => Strings.Get("consent.title");

    /// <summary>
    /// What the panel says, with when ads come as the grown-ups' corner has it now: between
    /// pictures and during colouring (every minute, at most every five minutes, or never), and
    /// whether the menu shows its strip.
    /// </summary>
    public static string ConsentText
    {
        get
        {
            var breaks = "consent.when." + GrownUpSettings.AdBreakMinutes.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var strip = GrownUpSettings.HouseAdsOnMain ? "consent.banner.on" : "consent.banner.off";
            return Strings.Format("consent.text.choice", Strings.Get(breaks), Strings.Get(strip));
        }
    }

    static readonly Color ConsentBackdrop = Color.FromHex("#23264F").WithAlpha(0.78f);
    static readonly Color ConsentCard = Color.FromHex("#FFF8EC");
    static readonly Color ContinueColor = Color.FromHex("#2EC27E");
    static readonly Color NoAdsColor = Color.FromHex("#3D9BFF");
    static readonly Color PrivacyColor = Color.FromHex("#8FA8FF");

    /// <summary>
    /// Adds the consent panel on top of the screen, with the component that switches
    /// <paramref name="adFront"/> on once a grown-up has agreed. Both answers and the privacy page
    /// are behind the grown-up gate; the close button needs no grown-up, decides nothing and
    /// starts no ads, so a child alone is never stuck in front of it.
    /// </summary>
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
        var bars = panel.gameObject.AddComponent<LetterboxFill>();
        (bars.colour, bars.veil, bars.order) = (ConsentBackdrop, true, 1);

        var card = Widget("Card", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(1560f, 940f));
        var cardImage = card.gameObject.AddComponent<Image>();
        cardImage.sprite = panelSprite;
        cardImage.type = ImageType.Sliced;
        cardImage.color = ConsentCard;
        // A tap on the card itself is no tap beside it.
        card.gameObject.AddComponent<Button>();

        if (HouseAdArt.Picture("icons/consent.png") is { } picture)
            Picture(Widget("Picture", card, new Vector2(0.5f, 1f), new Vector2(0f, -115f), new Vector2(170f, 170f)), picture);

        var title = Widget("Title", card, new Vector2(0.5f, 1f), new Vector2(0f, -255f), new Vector2(1300f, 100f));
        Label(title, ConsentTitle, 76, CardInk, font);

        var body = Widget("Text", card, new Vector2(0.5f, 1f), new Vector2(0f, -475f), new Vector2(1420f, 330f));
        Label(body, ConsentText, 40, CardInk, font);

        var gdpr = SceneObject.CreateUI("GDPR", canvas).AddComponent<GDPR>();
        gdpr.GDPRObj = panel.gameObject;
        gdpr.AdsManager = adFront;

        var privacy = ConsentButton("Privacy", card, new Vector2(-570f, 110f), new Vector2(300f, 132f), Strings.Get("consent.privacy"), 50, PrivacyColor, buttonSprite, font);
        privacy.onMyOwnEvent.AddListener(() => GrownUpGate.Ask(PrivacyPurpose, gdpr.ShowPrivacy));
        var none = ConsentButton("NoAds", card, new Vector2(-130f, 110f), new Vector2(500f, 150f), Strings.Get("consent.no"), 54, NoAdsColor, buttonSprite, font);
        none.onMyOwnEvent.AddListener(() => GrownUpGate.Ask(ConsentPurpose, gdpr.NoAds));
        var yes = ConsentButton("Continue", card, new Vector2(450f, 110f), new Vector2(600f, 150f), Strings.Get("consent.yes"), 50, ContinueColor, buttonSprite, font);
        yes.onMyOwnEvent.AddListener(() => GrownUpGate.Ask(ConsentPurpose, gdpr.Continue));

        var close = Widget("Close", card, new Vector2(1f, 1f), new Vector2(-80f, -80f), new Vector2(120f, 120f));
        var cross = close.gameObject.AddComponent<Image>();
        cross.sprite = HouseAdArt.Picture("icons/close.png") ?? HouseAdArt.RoundedSprite(128, 64);
        cross.preserveAspect = true;
        var closeButton = close.gameObject.AddComponent<ButtonScript>();
        closeButton.useAnimationClick = true;
        closeButton.onMyOwnEvent.AddListener(gdpr.NotNow);
        // Beside the card, a tap does what the close button does: nothing decided, no ads.
        panel.gameObject.AddComponent<Button>().onClick.AddListener(gdpr.NotNow);

        panel.gameObject.SetActive(false);
    }

    static ButtonScript ConsentButton(string name, RectTransform card, Vector2 position, Vector2 size, string caption, int fontSize,
        Color color, Sprite sprite, Font? font)
    {
        var rect = Widget(name, card, new Vector2(0.5f, 0f), position, size);
        var face = rect.gameObject.AddComponent<Image>();
        face.sprite = sprite;
        face.type = ImageType.Sliced;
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
