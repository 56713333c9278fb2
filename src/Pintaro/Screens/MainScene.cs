using System.Globalization;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;
using static Pintaro.Screens.SceneParts;
using Pintaro.Languages;

namespace Pintaro.Screens;

/// <summary>
/// The main screen, built in code: the menu with its three tabs (colouring, painting, more
/// games), the picture carousel filled from the catalog, a carousel of blank pages, the list of
/// other games, the sound player, and the inactive ad front that consent switches on.
/// </summary>
public static partial class MainScene
{
    public const string Name = "MainScene";

    /// <summary>The carousels' cells at the 1920 x 1080 reference (the centred one is shown 1.2 times larger).</summary>
    public const float CellWidth = 640f, CellHeight = 360f;
    /// <summary>
    /// Where the arrows sit, left and right of the middle: just clear of the side cards, which the
    /// carousel shows at half size beside the centred one.
    /// </summary>
    public const float ArrowX = 834f;
    /// <summary>Every picture card, plain, painted or blank, has these round corners and this white rim.</summary>
    public const float CardCorner = 34f, CardRim = 12f;
    public const float GameCellWidth = 480f, GameCellHeight = 500f;
    public const int BlankPages = 8;
    public const string PaintingListName = StoredKeys.PaintingList;

    // A bright, friendly palette on calm backgrounds.
    internal static readonly Color ColoringBackground = Color.FromHex("#8FD3FF");
    internal static readonly Color PaintingBackground = Color.FromHex("#FFC2D6");
    internal static readonly Color ColoringTab = Color.FromHex("#FF8C42");
    internal static readonly Color PaintingTab = Color.FromHex("#B86BFF");
    internal static readonly Color GamesTab = Color.FromHex("#2EC27E");
    /// <summary>The more-games panel's own ground, whichever tab was open before it.</summary>
    internal static readonly Color GamesBackground = Color.FromHex("#9FE6BF");
    internal static readonly Color CardInk = BundledArt.Ink;
    /// <summary>Dark and opaque: a tab that is not chosen still reads clearly on its bright face.</summary>
    internal static readonly Color UnselectedLabel = Color.FromHex("#2D2A4A");
    /// <summary>The cream ground of the backdrop picture, which covers the camera's colour at this strength.</summary>
    static readonly Color BackdropGround = Color.FromHex("#FFF8EE");
    const float BackdropStrength = 0.6f;

    public static void Build()
    {
        var art = new SceneArt();

        var cameraObject = new SceneObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = ColoringBackground;

        SoundPlayer();

        var canvas = Canvas.Create("Canvas");
        var root = canvas.transform;

        var background = Widget("Background", root);
        background.Stretch();
        var backgroundImage = background.gameObject.AddComponent<Image>();
        backgroundImage.sprite = art.Backdrop("icons/background_main.png");
        backgroundImage.raycastTarget = false;
        // The camera's colour (which follows the tab) shines through the painted backdrop.
        backgroundImage.color = backgroundImage.sprite == null ? Color.clear : new Color(1f, 1f, 1f, BackdropStrength);

        var managerObject = SceneObject.CreateUI("MainManager", root);
        var manager = managerObject.AddComponent<MainManager>();
        manager.cameraObj = camera;
        manager.UnselectColor = UnselectedLabel;

        var catalogUrl = GameSetup.CatalogAddress.Trim();

        // ----- the colouring panel: the picture carousel -----
        var coloringPanel = Panel("ColoringPanel", root, ColoringBackground, backgroundImage.sprite != null);
        var coloring = Carousel(coloringPanel, "Coloring", art, manager, CellWidth, CellHeight, StoredKeys.ColoringList);
        var template = PictureCard("0", coloring.transform, null);
        template.gameObject.AddComponent<RectMask2D>();
        OnDrawnPart(Picture(Widget("Picture", template.transform), null));
        template.gameObject.AddComponent<Button>().targetGraphic = template;
        var coloringOffline = NoConnection(coloringPanel, art);

        var pictureCatalog = SceneObject.CreateUI("PictureCatalog", root).AddComponent<GetSprites>();
        pictureCatalog.CatalogUrl = catalogUrl;
        pictureCatalog.scrollList = coloring;
        pictureCatalog.sprite = template;
        pictureCatalog.NoConnetion = coloringOffline;

        // ----- the painting panel: blank pages to paint freely -----
        var paintingPanel = Panel("PaintingPanel", root, PaintingBackground, backgroundImage.sprite != null);
        var painting = Carousel(paintingPanel, "Painting", art, manager, CellWidth, CellHeight, PaintingListName);
        var blank = art.Picture("icons/thumb_blank.png", Color.white);
        for (int i = 0; i < BlankPages; i++)
        {
            // No children: an element without a picture opens a blank page.
            var image = PictureCard(i.ToString(CultureInfo.InvariantCulture), painting.transform, blank);
            var page = image.gameObject;
            var button = page.AddComponent<Button>();
            button.targetGraphic = image;
            int index = i;
            button.onClick.AddListener(() => painting.LoadGame(index));
        }

        // ----- the more-games panel -----
        var gamesPanel = Panel("MoreGamesPanel", root, GamesBackground, backgroundImage.sprite != null);
        // The menu leaves the camera's colour as it was when more games opens (it belongs to the
        // colouring or painting tab); the panel lays its own ground over it, the backdrop picture
        // tinted as the camera's colour tints it on the other tabs.
        var gamesGround = Widget("Ground", gamesPanel);
        gamesGround.Stretch();
        var groundImage = gamesGround.gameObject.AddComponent<Image>();
        groundImage.sprite = backgroundImage.sprite;
        groundImage.color = groundImage.sprite == null ? GamesBackground : Through(GamesBackground, Color.white);
        groundImage.raycastTarget = false;
        var games = Carousel(gamesPanel, "MoreGames", art, manager, GameCellWidth, GameCellHeight, "MoreGamesList", 1440f);
        games.moreGames = true;
        var gameCard = Card("0", games.transform, art, Color.white);
        var icon = Widget("Icon", gameCard.transform, new Vector2(0.5f, 1f), new Vector2(0f, -176f), new Vector2(280f, 280f));
        Picture(icon, null);
        // Large enough to read on the half-size side cards; a long title takes two lines.
        var title = Widget("Title", gameCard.transform, new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(440f, 150f));
        Label(title, "", 62, CardInk, art.Font);
        gameCard.gameObject.AddComponent<Button>().targetGraphic = gameCard;
        var gamesOffline = NoConnection(gamesPanel, art);

        var gamesCatalog = SceneObject.CreateUI("GamesCatalog", root).AddComponent<MoreGames>();
        gamesCatalog.CatalogUrl = catalogUrl;
        gamesCatalog.scrollList = games;
        gamesCatalog.sprite = gameCard;
        gamesCatalog.NoConnetion = gamesOffline;

        // Over the panels, whose grounds may cover the backdrop.
        var logo = Widget("Logo", root, new Vector2(0f, 1f), new Vector2(250f, -118f), new Vector2(400f, 190f));
        Picture(logo, art.Picture("icons/logo.png", Color.FromHex("#FFD23F")));

        // ----- the tabs -----
        manager.coloringMenu = Tab("ColoringTab", root, art, Strings.Get("tab.coloring"), "icons/tab_coloring.png", ColoringTab, -250f,
            coloringPanel.gameObject, ColoringBackground, b => b.onMyOwnEvent.AddListener(manager.OnMenuButtonClicked, false));
        manager.paintingMenu = Tab("PaintingTab", root, art, Strings.Get("tab.painting"), "icons/tab_painting.png", PaintingTab, 150f,
            paintingPanel.gameObject, PaintingBackground, b => b.onMyOwnEvent.AddListener(manager.OnMenuButtonClicked, true));
        manager.moreGames = Tab("MoreGamesTab", root, art, Strings.Get("tab.more_games"), "icons/tab_games.png", GamesTab, 550f,
            gamesPanel.gameObject, ColoringBackground, b => b.onMyOwnEvent.AddListener(manager.MoreGames));

        // Notices go below the tabs, over the top of the cards.
        NoticeCard.Position = new Vector2(0f, -300f);

        // ----- ads and consent -----
        // The ad front waits, switched off, until the child's grown-up has agreed.
        var ads = new SceneObject("AdsManager");
        ads.AddComponent<AdsManager>();
        ads.SetActive(false);
        // Who is colouring, their album, and a fresh copy of a painted page (under the grown-ups' button).
        Children.ChildrenOnMain.Add(root, coloring, painting);
        // The grown-ups' corner: its quiet button at the top right, its panel over the screen.
        GrownUpsCorner.Add(root);
        // The consent panel goes last, so that it lies over everything else.
        AddConsentPanel(root, ads);
    }

    /// <summary>A carousel in the panel: a clipped scroll view with the list, and the two arrows beside it.</summary>
    static ScrollListManager Carousel(RectTransform panel, string label, SceneArt art, MainManager manager, float cellX, float cellY, string saveKey,
        float window = 1920f)
    {
        // A window wide enough for the centred element and its two neighbours; the rest is clipped.
        var area = Widget(label + "Area", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(window, 640f));
        area.gameObject.AddComponent<RectMask2D>();

        var viewRect = Widget(label + "ScrollView", area, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(cellX, cellY));
        var view = viewRect.gameObject.AddComponent<ScrollRect>();
        view.viewport = viewRect;
        view.movementType = ScrollRect.MovementType.Elastic;
        view.inertia = true;

        var content = Widget(label + "List", viewRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(cellX, cellY));
        view.content = content;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        // Zero in the scene: the carousel writes its own cell size and spacing into the layout.
        grid.cellSize = Vector2.Zero;
        grid.spacing = Vector2.Zero;
        grid.startCorner = GridLayoutGroup.Corner.UpperLeft;
        grid.childAlignment = TextAnchor.UpperLeft;
        var list = content.gameObject.AddComponent<ScrollListManager>();
        // Each child keeps their own last picture, canvases and thumbnails.
        list.saveIndexString = Children.ChildList.KeyOf(saveKey);
        list.horizontalList = true;
        list.cellSizeX = cellX;
        list.cellSizeY = cellY;
        list.useButtons = true;

        var back = Arrow(label + "Back", panel, art, "icons/arrow_left.png", -ArrowX);
        var forward = Arrow(label + "Forward", panel, art, "icons/arrow_right.png", ArrowX);
        list.backwardButton = back.gameObject;
        list.forwardButton = forward.gameObject;
        back.onClick.AddListener(list.BackwardButtonPressed);
        back.onClick.AddListener(manager.PlaySoundClick);
        forward.onClick.AddListener(list.ForwardButtonPressed);
        forward.onClick.AddListener(manager.PlaySoundClick);
        return list;
    }

    static Button Arrow(string name, RectTransform panel, SceneArt art, string icon, float x)
    {
        var rect = Widget(name, panel, new Vector2(0.5f, 0.5f), new Vector2(x, -70f), new Vector2(136f, 136f));
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = art.Picture(icon, Color.FromHex("#FFFFFF"));
        image.preserveAspect = true;
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        // Dimmed until the list has something to scroll through.
        image.color = new Color(1f, 1f, 1f, 0.3f);
        button.interactable = false;
        return button;
    }

    /// <summary>
    /// A picture card of a carousel: its own image (white, the blank page's picture, or the
    /// painting's thumbnail once there is one) cut to round corners with a white rim, so that every
    /// card looks the same whatever it shows.
    /// </summary>
    static Image PictureCard(string name, Transform parent, Sprite? sprite)
    {
        var image = SceneObject.CreateUI(name, parent).AddComponent<Image>();
        image.sprite = sprite;
        image.color = Color.white;
        image.cornerRadius = CardCorner;
        image.rimWidth = CardRim;
        image.rimColor = Color.white;
        return image;
    }

    /// <summary>
    /// Lays a page's outline picture over its card the way the paint screen shows it: the whole
    /// page stretched over the view, of which the card shows the part a save keeps (the left four
    /// fifths of the upper four fifths, where every page is drawn). The card clips the rest; the
    /// thumbnail on the card itself shows the same part of the painting.
    /// </summary>
    static void OnDrawnPart(Image outline)
    {
        var part = ScrollListManager.DrawnPart;
        var rect = outline.rectTransform;
        rect.anchorMin = new Vector2(-part.x / part.width, -part.y / part.height);
        rect.anchorMax = new Vector2((1f - part.x) / part.width, (1f - part.y) / part.height);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = Vector2.Zero;
        outline.preserveAspect = false;
    }

    /// <summary>A rounded card: the look of the games list's elements.</summary>
    static Image Card(string name, Transform parent, SceneArt art, Color tint)
    {
        var o = SceneObject.CreateUI(name, parent);
        var image = o.AddComponent<Image>();
        image.sprite = art.Panel;
        image.type = ImageType.Sliced;
        image.color = tint;
        return image;
    }

    static Image NoConnection(RectTransform panel, SceneArt art)
    {
        var rect = Widget("NoConnection", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(1.2f * CellWidth, 1.2f * CellHeight));
        var image = Picture(rect, art.Picture("icons/no_connection.png", Color.FromHex("#FFFFFF")));
        rect.gameObject.SetActive(false);
        return image;
    }

    static MenuObject Tab(string name, Transform root, SceneArt art, string caption, string icon, Color tint, float x,
        SceneObject panel, Color background, Action<ButtonScript> bind)
    {
        var rect = Widget(name, root, new Vector2(0.5f, 1f), new Vector2(x, -118f), new Vector2(370f, 132f));
        var face = rect.gameObject.AddComponent<Image>();
        face.sprite = art.Button;
        face.type = ImageType.Sliced;
        face.color = tint;
        var button = rect.gameObject.AddComponent<ButtonScript>();
        button.useAnimationClick = true;
        bind(button);

        var iconRect = Widget("Icon", rect, new Vector2(0f, 0.5f), new Vector2(72f, 0f), new Vector2(96f, 96f));
        if (Picture(iconRect, art.Optional(icon)).sprite == null) iconRect.gameObject.SetActive(false);

        var labelRect = Widget("Label", rect, new Vector2(0.5f, 0.5f), new Vector2(50f, 0f), new Vector2(250f, 120f));
        Label(labelRect, caption, 50, UnselectedLabel, art.Font);

        // The marker under the selected tab.
        var markerRect = Widget("Marker", labelRect, new Vector2(0.5f, 0f), new Vector2(-50f, -52f), new Vector2(150f, 34f));
        Picture(markerRect, art.Picture("icons/tab_marker.png", Color.white));
        markerRect.gameObject.SetActive(false);

        return new MenuObject { menu = panel, color = background, image = labelRect.gameObject };
    }

    /// <summary>A tab's panel over the whole screen; while it shows, the bars beside a window that is not 16:9 take its ground's colour.</summary>
    static RectTransform Panel(string name, Transform root, Color ground, bool backdrop)
    {
        var rect = Widget(name, root);
        rect.Stretch();
        rect.gameObject.AddComponent<LetterboxFill>().colour = backdrop ? Through(ground, BackdropGround) : ground;
        return rect;
    }

    /// <summary>The colour <paramref name="ground"/> takes under the backdrop picture whose own ground is <paramref name="backdrop"/>.</summary>
    static Color Through(Color ground, Color backdrop) => Color.Lerp(ground, backdrop, BackdropStrength);

}
