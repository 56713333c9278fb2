using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;
using static Pintaro.Screens.SceneParts;
using Pintaro.Languages;

namespace Pintaro.HouseAds;

/// <summary>
/// The house ads on the screen: their own canvas above everything else, kept across screen
/// changes, with the banner strip and the full-screen interstitial. Both catch every touch that
/// lands on them (raycast targets and a screen collider), so nothing underneath is painted or
/// pressed through an ad. An interstitial never traps a child: its close button is as big as a
/// tool button and sits on the card's corner, taps in its first half second (meant for what was
/// under it) do nothing, and a play that goes to the grown-up gate closes the ad whatever the
/// answer, so the child is back where they were. The texts follow a change of language at once.
/// </summary>
internal sealed class HouseAdOverlay : MonoBehaviour
{
    public const int SortingOrder = 1000;
    public static string PlayCaption => Strings.Get("ad.play");
    public const string OpenPurpose = "purpose.open_game";
    /// <summary>As big as the paint screen's tool buttons.</summary>
    public const float CloseSize = 150f;
    /// <summary>Real seconds after an interstitial opens in which its buttons take no tap.</summary>
    public const float DeafSeconds = 0.5f;
    public const float BannerHeight = 120f;

    HouseAdService service = null!;
    HouseAdArt art = null!;
    internal GameEngine Engine { get; private set; } = null!;

    // The banner strip.
    internal RectTransform Banner { get; private set; } = null!;
    Image bannerIcon = null!;
    Text bannerTitle = null!;
    Game? bannerGame;
    bool bannerChildDirected;

    // The interstitial.
    internal RectTransform Interstitial { get; private set; } = null!;
    internal RectTransform CloseButton { get; private set; } = null!;
    internal RectTransform PlayButton { get; private set; } = null!;
    Image interstitialIcon = null!;
    Text interstitialTitle = null!, playLabel = null!;
    internal Game? InterstitialGame { get; private set; }
    bool interstitialChildDirected;
    float shownAt = float.NegativeInfinity;

    // The texts, said again when the language changes.
    readonly List<(Text text, string key)> said = new();
    string spokenIn = Strings.Language;

    public bool BannerShown => Banner.gameObject.activeSelf;
    public bool InterstitialShown => Interstitial.gameObject.activeSelf;
    internal string PlayText => playLabel.text;
    internal string? BannerTitle => bannerTitle.text;

    public static HouseAdOverlay Create(HouseAdService service, GameEngine engine)
    {
        var canvas = Canvas.Create("HouseAds");
        canvas.sortingOrder = SortingOrder;
        DontDestroyOnLoad(canvas.gameObject);
        var overlay = canvas.gameObject.AddComponent<HouseAdOverlay>();
        overlay.service = service;
        overlay.Engine = engine;
        overlay.art = new HouseAdArt();
        overlay.BuildBanner(canvas.transform);
        overlay.BuildInterstitial(canvas.transform);
        return overlay;
    }

    // ----- the banner -----

    void BuildBanner(Transform root)
    {
        Banner = Widget("HouseBanner", root);
        var face = Banner.gameObject.AddComponent<Image>();
        face.sprite = art.Frame;
        face.type = ImageType.Sliced;
        face.pixelsPerUnitMultiplier = 44f / 30f;
        face.color = HouseAdArt.Card;
        Banner.gameObject.AddComponent<UICollider>();
        Banner.gameObject.AddComponent<HouseAdPress>();
        Banner.gameObject.AddComponent<Button>().onClick.AddListener(OnBannerTapped);

        Badge(Banner, new Vector2(0f, 0.5f), new Vector2(40f, 0f), 72f, 40);

        var tile = Widget("IconTile", Banner, new Vector2(0f, 0.5f), new Vector2(412f, 0f), new Vector2(96f, 96f));
        var tileImage = Rounded(tile, art.Tile, HouseAdArt.IconTile, 45f / 22f);
        tileImage.raycastTarget = false;
        var icon = Widget("Icon", tile);
        icon.Stretch();
        icon.sizeDelta = new Vector2(-12f, -12f);
        bannerIcon = Picture(icon, null);

        var title = Widget("Title", Banner);
        title.anchorMin = new Vector2(0f, 0f);
        title.anchorMax = new Vector2(1f, 1f);
        title.offsetMin = new Vector2(484f, 10f);
        title.offsetMax = new Vector2(-300f, -10f);
        bannerTitle = Label(title, "", 54, HouseAdArt.Ink, TextAnchor.MiddleLeft);

        var action = Widget("Action", Banner, new Vector2(1f, 0.5f), new Vector2(-170f, 0f), new Vector2(260f, 88f));
        Rounded(action, art.Pill, HouseAdArt.Play, 62f / 44f).raycastTarget = false;
        Said(Label(action, PlayCaption, 46, Color.white, TextAnchor.MiddleCenter), "ad.play");

        Banner.gameObject.SetActive(false);
    }

    public void ShowBanner(HouseAd ad, BannerSize size, BannerPosition position, bool childDirected)
    {
        bannerGame = ad.Game;
        bannerChildDirected = childDirected;
        bannerIcon.sprite = Sprite.Whole(ad.Icon);
        bannerTitle.text = ad.Game.Title;

        // The smart banner spans the screen; the others sit in its middle.
        float height = size == BannerSize.Large ? 180f : BannerHeight;
        float y = position == BannerPosition.Top ? 1f : 0f;
        if (size == BannerSize.Smart)
        {
            Banner.anchorMin = new Vector2(0f, y);
            Banner.anchorMax = new Vector2(1f, y);
            Banner.sizeDelta = new Vector2(-32f, height);
        }
        else
        {
            Banner.anchorMin = Banner.anchorMax = new Vector2(0.5f, y);
            Banner.sizeDelta = new Vector2(1280f, height);
        }
        Banner.pivot = new Vector2(0.5f, y);
        Banner.anchoredPosition = new Vector2(0f, position == BannerPosition.Top ? -12f : 12f);
        Banner.gameObject.SetActive(true);
    }

    public void SetBannerShown(bool shown)
    {
        if (shown && bannerGame == null) return;
        Banner.gameObject.SetActive(shown);
    }

    public void HideBanner()
    {
        Banner.gameObject.SetActive(false);
        bannerGame = null;
    }

    void OnBannerTapped()
    {
        var game = bannerGame;
        if (game == null) return;
        Click();
        OpenThroughGate(bannerChildDirected, game, service.OnBannerClicked);
    }

    /// <summary>
    /// A game's page opens at once for an audience of grown-ups; for children (the child-directed
    /// flag) only once a grown-up has answered the gate.
    /// </summary>
    static void OpenThroughGate(bool childDirected, Game game, Action clicked)
    {
        if (childDirected) GrownUpGate.Ask(OpenPurpose, () => Open(game, clicked));
        else Open(game, clicked);
    }

    static void Open(Game game, Action clicked)
    {
        Application.OpenURL(game.GameLink);
        clicked();
    }

    // ----- the interstitial -----

    void BuildInterstitial(Transform root)
    {
        Interstitial = Widget("HouseInterstitial", root);
        Interstitial.Stretch();

        // The backdrop takes every touch that misses the card and its buttons.
        var backdrop = Widget("Backdrop", Interstitial);
        backdrop.Stretch();
        backdrop.gameObject.AddComponent<Image>().color = HouseAdArt.Backdrop;
        backdrop.gameObject.AddComponent<UICollider>();
        // Beside the card a tap closes the ad, as its close button does (a child taps anywhere).
        backdrop.gameObject.AddComponent<Button>().onClick.AddListener(CloseWithClick);
        // The bars beside a window that is not 16:9 darken with the screen.
        var bars = backdrop.gameObject.AddComponent<LetterboxFill>();
        (bars.colour, bars.veil, bars.order) = (HouseAdArt.Backdrop, true, SortingOrder);

        var shadow = Widget("Shadow", Interstitial, new Vector2(0.5f, 0.5f), new Vector2(0f, -34f), new Vector2(1060f, 880f));
        Rounded(shadow, art.Frame, HouseAdArt.Shadow, 44f / 56f).raycastTarget = false;

        var card = Widget("Card", Interstitial, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1040f, 860f));
        Rounded(card, art.Frame, HouseAdArt.Card, 44f / 56f);
        // A tap on the card is not one beside it.
        card.gameObject.AddComponent<Button>();

        Badge(card, new Vector2(0f, 1f), new Vector2(64f, -76f), 84f, 46);

        // Clear of the badge's word on the left and the close button on the right.
        var tagline = Widget("Tagline", card, new Vector2(0.5f, 1f), new Vector2(130f, -60f), new Vector2(500f, 60f));
        Said(Label(tagline, Strings.Get("ad.tagline"), 40, HouseAdArt.SoftInk, TextAnchor.MiddleCenter), "ad.tagline");

        var tile = Widget("IconTile", card, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(360f, 360f));
        Rounded(tile, art.Tile, HouseAdArt.IconTile, 45f / 64f).raycastTarget = false;
        var icon = Widget("Icon", tile);
        icon.Stretch();
        icon.sizeDelta = new Vector2(-40f, -40f);
        interstitialIcon = Picture(icon, null);

        var title = Widget("Title", card, new Vector2(0.5f, 1f), new Vector2(0f, -560f), new Vector2(960f, 110f));
        interstitialTitle = Label(title, "", 86, HouseAdArt.Ink, TextAnchor.MiddleCenter);

        PlayButton = Widget("Play", card, new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(600f, 156f));
        Rounded(PlayButton, art.Pill, HouseAdArt.Play, 62f / 74f);
        playLabel = Said(Label(Widget("Label", PlayButton), PlayCaption, 80, Color.white, TextAnchor.MiddleCenter), "ad.play");
        ((RectTransform)playLabel.transform).Stretch();
        PlayButton.gameObject.AddComponent<HouseAdPress>();
        PlayButton.gameObject.AddComponent<Button>().onClick.AddListener(OnPlayTapped);

        // On the card's top right corner, where the eye already is, as big as a tool button.
        CloseButton = Widget("Close", card, new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(CloseSize, CloseSize));
        var closeFace = CloseButton.gameObject.AddComponent<Image>();
        if (art.ClosePicture != null)
        {
            closeFace.sprite = art.ClosePicture;
            closeFace.preserveAspect = true;
        }
        else
        {
            closeFace.sprite = art.Circle;
            closeFace.color = Color.white;
            var cross = Widget("Cross", CloseButton);
            cross.Stretch();
            var crossImage = cross.gameObject.AddComponent<Image>();
            crossImage.sprite = art.Cross;
            crossImage.color = HouseAdArt.Ink;
            crossImage.raycastTarget = false;
        }
        CloseButton.gameObject.AddComponent<HouseAdPress>();
        CloseButton.gameObject.AddComponent<Button>().onClick.AddListener(CloseWithClick);

        Interstitial.gameObject.SetActive(false);
    }

    public void ShowInterstitial(HouseAd ad, bool childDirected)
    {
        InterstitialGame = ad.Game;
        interstitialChildDirected = childDirected;
        interstitialIcon.sprite = Sprite.Whole(ad.Icon);
        interstitialTitle.text = ad.Game.Title;
        Interstitial.gameObject.SetActive(true);
        shownAt = Time.realtimeSinceStartup;
    }

    /// <summary>True in the first half second of an interstitial: a tap then was meant for the screen under it.</summary>
    internal bool Deaf => Time.realtimeSinceStartup - shownAt < DeafSeconds;

    void OnPlayTapped()
    {
        var game = InterstitialGame;
        if (game == null || !InterstitialShown || Deaf) return;
        Click();
        // Whatever the gate's answer, the ad goes: a game's page opened, or the child back at the picture.
        if (interstitialChildDirected) GrownUpGate.Ask(OpenPurpose, () => { Open(game, service.OnInterstitialClicked); Close(); }, Close);
        else
        {
            Open(game, service.OnInterstitialClicked);
            Close();
        }
    }

    /// <summary>The close button and Escape: the game's own click, then the ad goes.</summary>
    void CloseWithClick() => CloseWithClick(fromKey: false);

    /// <summary>Escape is a key, never a stray tap: it closes the ad in its first half second too.</summary>
    void CloseWithClick(bool fromKey)
    {
        if (!InterstitialShown || (Deaf && !fromKey)) return;
        Click();
        Close();
    }

    /// <summary>The game's click, so that an ad's buttons answer a tap like every other button.</summary>
    static void Click() => MusicController.PlayClick();

    /// <summary>What the close button does: the ad goes and the game hears that it closed.</summary>
    public void Close()
    {
        if (!InterstitialShown) return;
        Interstitial.gameObject.SetActive(false);
        InterstitialGame = null;
        service.OnInterstitialClosed();
    }

    protected override void Update()
    {
        if (spokenIn != Strings.Language) SayAgain();
    }

    // Escape closes the interstitial, as its close button does, and goes no further: the screen
    // under the ad does not take it as "back". A grown-up gate open over the ad takes it first.
    protected override void Awake() => BackKey.Take(this, BackLayer.Interstitial, () => InterstitialShown, () => CloseWithClick(fromKey: true));

    // ----- widgets -----

    /// <summary>The ad's marking, so nobody takes it for part of the game: the badge and the word "Ad".</summary>
    void Badge(RectTransform parent, Vector2 anchor, Vector2 left, float size, int fontSize)
    {
        if (art.BadgePicture == null)
        {
            // Without the bundled badge, a yellow pill carries the word itself, as wide as the longest word needs.
            var pill = Widget("AdBadge", parent, anchor, left + new Vector2(AdWordWidth / 2f, 0f), new Vector2(AdWordWidth, size * 0.8f));
            Rounded(pill, art.Tile, HouseAdArt.Badge, 45f / (size * 0.4f)).raycastTarget = false;
            Said(Label(pill, Strings.Get("ad.label"), fontSize, HouseAdArt.Ink, TextAnchor.MiddleCenter), "ad.label").resizeTextMinSize = fontSize * 4 / 5;
            return;
        }
        var badge = Widget("AdBadge", parent, anchor, left + new Vector2(size / 2f, 0f), new Vector2(size, size));
        Picture(badge, art.BadgePicture);
        // Room for the longest word a language has for "Ad" ("Διαφήμιση") at the size it is
        // written, so that it never shrinks past reading (it was squeezed to half size in 96 units).
        var word = Widget("AdLabel", parent, anchor, left + new Vector2(size + 12f + AdWordWidth / 2f, 0f), new Vector2(AdWordWidth, size));
        var label = Said(Label(word, Strings.Get("ad.label"), fontSize, HouseAdArt.SoftInk, TextAnchor.MiddleLeft), "ad.label");
        label.resizeTextMinSize = fontSize * 4 / 5;
    }

    /// <summary>The width the word "Ad" is given beside its badge, in reference units.</summary>
    public const float AdWordWidth = 220f;

    Text Said(Text text, string key)
    {
        said.Add((text, key));
        return text;
    }

    /// <summary>The ad's own words in the language now in force (a grown-up may have just changed it).</summary>
    void SayAgain()
    {
        spokenIn = Strings.Language;
        foreach (var (text, key) in said) text.text = Strings.Get(key);
    }

    static Image Rounded(RectTransform rect, Sprite sprite, Color color, float multiplier)
    {
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.type = ImageType.Sliced;
        image.pixelsPerUnitMultiplier = multiplier;
        image.color = color;
        return image;
    }

    Text Label(RectTransform rect, string text, int size, Color color, TextAnchor alignment)
        => SceneParts.Label(rect, text, size, color, art.Font, alignment);
}

/// <summary>
/// A pressed ad button gives a little, so a small hand feels the press; a tap near its edge,
/// which the shrunk button no longer covered when the finger lifted, still counts.
/// </summary>
internal sealed class HouseAdPress : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    long liftedInFrame = -1;
    Vector2 liftedAt;

    public void OnPointerDown(PointerEventData eventData) => transform.localScale = new Vector3(0.95f, 0.95f, 1f);

    public void OnPointerUp(PointerEventData eventData)
    {
        transform.localScale = Vector3.One;
        if (!eventData.eligibleForClick || eventData.pointerPress != gameObject) return;
        liftedInFrame = GameEngine.Current?.FrameCount ?? -1;
        liftedAt = eventData.position;
    }

    // The Button beside it takes the click; this only notes that one came.
    public void OnPointerClick(PointerEventData eventData) => liftedInFrame = -1;

    protected override void Update()
    {
        if (liftedInFrame < 0) return;
        bool thisFrame = liftedInFrame == GameEngine.Current?.FrameCount;
        liftedInFrame = -1;
        if (thisFrame && transform is RectTransform rect && rect.ScreenRect.Contains(liftedAt))
            GetComponent<Button>()?.OnPointerClick(new PointerEventData { position = liftedAt });
    }
}
