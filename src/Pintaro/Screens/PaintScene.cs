using System.Numerics;
using Pintaro.Engine;
using static Pintaro.Screens.SceneParts;

namespace Pintaro.Screens;

/// <summary>
/// The paint screen, built in code. The canvas fills the screen; the picture a save keeps is its
/// top-left four fifths, so every control lives in the right fifth (tools, brush, undo and redo,
/// clear, theme, print, home, save, sound, zoom, the play-time clock) and the bottom fifth (the sliding
/// colour and sticker panels). Every control carries a screen collider, so touching one never
/// paints the picture underneath.
/// </summary>
public static class PaintScene
{
    public const string Name = "PaintScene";

    // ----- the layout, in units of the 1920 x 1080 reference -----

    /// <summary>The right fifth and the bottom fifth hold the controls.</summary>
    public const float SideBarLeft = PageLayout.SideBarLeft, BottomBarHeight = PageLayout.BottomBarHeight;
    const float EdgeWidth = 12f;
    const float SideCentre = SideBarLeft + EdgeWidth + (PageLayout.ReferenceWidth - SideBarLeft - EdgeWidth) / 2f;
    const float SmallButton = 112f, ToolButton = 150f, ColumnStep = 120f;

    /// <summary>The colours of the three colour panels, the first one chosen at the start.</summary>
    internal static readonly Color[] Palette =
    {
        Color.FromHex("#F44336"), Color.FromHex("#FF9800"), Color.FromHex("#FFEB3B"), Color.FromHex("#8BC34A"),
        Color.FromHex("#2E9E44"), Color.FromHex("#00BCD4"), Color.FromHex("#2196F3"), Color.FromHex("#3F51B5"),
        Color.FromHex("#9C27B0"), Color.FromHex("#FF80AB"), Color.FromHex("#8D5524"), Color.FromHex("#FFCC99"),
        Color.FromHex("#9E9E9E"), Color.FromHex("#000000"), Color.FromHex("#FFFFFF"),
    };

    /// <summary>The stickers of the sticker panel, in the order of its buttons.</summary>
    internal static readonly string[] StickerNames =
    {
        "star", "heart", "sparkling_heart", "glowing_star", "rainbow", "sun", "balloon", "crown", "butterfly", "ladybird",
        "blossom", "sunflower", "tulip", "cat", "dog", "unicorn", "rabbit", "panda", "frog", "cupcake",
    };

    const int StickerColumns = 10;

    /// <summary>The colour themes: side bar, edges, tool tray and bottom bar.</summary>
    internal static readonly (string name, string[] colours)[] ThemeColours =
    {
        ("Sky", new[] { "#4FC3F7", "#FFD54F", "#E1F5FE", "#81D4FA" }),
        ("Candy", new[] { "#F48FB1", "#B388FF", "#FCE4EC", "#F8BBD0" }),
        ("Meadow", new[] { "#81C784", "#FFB74D", "#E8F5E9", "#AED581" }),
        ("Sunset", new[] { "#FFB74D", "#FF7043", "#FFF3E0", "#FFCC80" }),
    };

    /// <summary>
    /// Builds the screen: the sound player, the canvas, then the board, so that every control
    /// after it is wired to the board's controller where it is made.
    /// </summary>
    public static PaintScreenParts Build()
    {
        var art = new SceneArt("paint screen");
        SoundPlayer();

        var canvas = Canvas.Create("Canvas");
        var root = canvas.transform;

        // ----- the board, its controller and the zoom -----
        var board = PaintBoard.Build();
        var manager = board.Manager;
        var zoom = board.ZoomRoot.AddComponent<Zoom>();
        zoom.Cam = board.Camera;
        zoom.PaintingBoard = manager.transform;
        zoom.pintaroManager = manager;

        // ----- the themed surfaces behind the controls -----
        var bottomBar = Surface("BottomBar", root, 0f, 0f, SideBarLeft, BottomBarHeight, null);
        const float width = PageLayout.ReferenceWidth, height = PageLayout.ReferenceHeight;
        var sideBar = Surface("SideBar", root, SideBarLeft, BottomBarHeight, width - SideBarLeft, height - BottomBarHeight, null);
        var sideFoot = Surface("SideBarFoot", root, SideBarLeft, 0f, width - SideBarLeft, BottomBarHeight, null);
        var bottomEdge = Surface("BottomBarEdge", root, 0f, BottomBarHeight - EdgeWidth, SideBarLeft, EdgeWidth, null);
        var sideEdge = Surface("SideBarEdge", root, SideBarLeft, 0f, EdgeWidth, height, null);
        // Beside a window that is not 16:9 the screen goes on in its theme's colour.
        root.gameObject.AddComponent<LetterboxFill>().follow = bottomBar;

        // ----- the sliding panels of the bottom fifth -----
        var panelArea = Rect("PanelArea", root, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f),
            Vector2.Zero, new Vector2(SideBarLeft, BottomBarHeight));
        panelArea.gameObject.AddComponent<RectMask2D>();
        var stickerTextures = new List<Texture2D>();
        var panels = new List<RectTransform>
        {
            ColourPanel("PencilColors", panelArea, Sprite.Whole(Shapes.Crayon(64, 128)), manager, zoom),
            ColourPanel("MarkerColors", panelArea, Sprite.Whole(Shapes.Marker(64, 128)), manager, zoom),
            BucketPanel("BucketColors", panelArea, art, manager, zoom),
            StickerPanel("StickerPanel", panelArea, art, stickerTextures, manager, zoom),
        };
        manager.PanelColors = panels;
        manager.stickers = stickerTextures.ToArray();
        // Over the panels while one slides, so that a colour tapped right after a tool counts.
        var taps = Rect("PanelTaps", panelArea, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        taps.gameObject.AddComponent<Image>().color = Color.clear;
        taps.gameObject.AddComponent<UICollider>();
        taps.gameObject.AddComponent<PanelTaps>().manager = manager;

        // ----- the side bar -----
        var clock = Surface("ClockBadge", root, SideCentre - 170f, 980f, 220f, 84f, art.Sliced("icons/panel.png"));
        clock.color = new Color(1f, 1f, 1f, 0.92f);
        clock.raycastTarget = false;
        zoom.CountinerTxt = Label("CountinerTxt", clock.rectTransform, "00:00", 60, BundledArt.Ink, art.Font);

        var countdown = Rect("CountTxt", root, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f),
            new Vector2(SideCentre + 120f, 1022f), new Vector2(96f, 96f));
        var bubble = countdown.gameObject.AddComponent<Image>();
        bubble.sprite = art.Picture("icons/circle.png");
        bubble.color = Color.FromHex("#FF5252");
        bubble.raycastTarget = false;
        zoom.CountTxt = SceneParts.Label(countdown, "3", 64, Color.white, art.Font);
        countdown.gameObject.AddComponent<UICollider>();
        countdown.gameObject.SetActive(false);

        var home = IconButton("HomeButton", root, art.Picture("icons/home.png"), SideCentre - ColumnStep, 905f, SmallButton);
        home.button.onMyOwnEvent.AddListener(manager.OnHomeButtonClicked);
        var save = IconButton("SaveButton", root, art.Picture("icons/save.png"), SideCentre, 905f, SmallButton);
        save.button.onMyOwnEvent.AddListener(manager.OnScreenshotButtonClicked);
        manager.buttonCamera = Pictures("save", save.image, art, "icons/save_off.png");
        var sound = IconButton("SoundButton", root, art.Picture("icons/sound_on.png"), SideCentre + ColumnStep, 905f, SmallButton);
        sound.button.onMyOwnEvent.AddListener(manager.OnMusicControllerButtonClicked);
        manager.musicButtonController = Pictures("sound", sound.image, art, "icons/sound_off.png", "icons/sound_on.png");

        var tray = Surface("ToolTray", root, SideCentre - 170f, 510f, 340f, 330f, art.Sliced("icons/panel.png"));
        var toolNames = new[] { "pencil", "marker", "bucket", "sticker" };
        var tools = new List<ButtonScript>();
        for (int i = 0; i < toolNames.Length; i++)
        {
            float x = SideCentre + (i % 2 == 0 ? -80f : 80f), y = i < 2 ? 757f : 593f;
            var on = $"icons/tool_{toolNames[i]}_on.png";
            var tool = IconButton($"{Capitalised(toolNames[i])}Button", root, art.Picture(on), x, y, ToolButton);
            Choice(tool.button, zoom).AddListener(manager.OnDrawModeButtonClicked, i);
            manager.drawModeButton.Add(Pictures(toolNames[i], tool.image, art, on, $"icons/tool_{toolNames[i]}_off.png"));
            tools.Add(tool.button);
        }

        var brush = IconButton("BrushSizeButton", root, art.Picture("icons/brush_8.png"), SideCentre - ColumnStep, 435f, SmallButton);
        Choice(brush.button, zoom).AddListener(manager.OnChangeBrushSizeButtonClicked);
        manager.brushSizeButton = Pictures("brush size", brush.image, art, "icons/brush_8.png", "icons/brush_16.png", "icons/brush_24.png");
        var undo = IconButton("UndoButton", root, art.Picture("icons/undo_off.png"), SideCentre, 435f, SmallButton);
        undo.button.onMyOwnEvent.AddListener(manager.OnUndoButtonClicked);
        var redo = IconButton("RedoButton", root, art.Picture("icons/redo_off.png"), SideCentre + ColumnStep, 435f, SmallButton);
        redo.button.onMyOwnEvent.AddListener(manager.OnRedoButtonClicked);
        manager.UndoRedoButtons.Add(Pictures("undo", undo.image, art, "icons/undo_on.png", "icons/undo_off.png"));
        manager.UndoRedoButtons.Add(Pictures("redo", redo.image, art, "icons/redo_on.png", "icons/redo_off.png"));
        var clear = IconButton("ClearButton", root, art.Picture("icons/clear.png"), SideCentre - ColumnStep, 305f, SmallButton);
        // The bin asks first, in pictures; only its tick clears the page.
        clear.button.onMyOwnEvent.AddListener(ClearQuestion.Build(manager, art).Show);
        var theme = IconButton("ThemeButton", root, art.Picture("icons/theme.png"), SideCentre, 305f, SmallButton);
        theme.button.onMyOwnEvent.AddListener(manager.OnChangeThemeButtonClicked);
        var print = IconButton("PrintButton", root, art.Picture("icons/print.png"), SideCentre + ColumnStep, 305f, SmallButton);

        var zoomIn = IconButton("ZoomInButton", root, art.Picture("icons/zoom_in.png"), SideCentre - ColumnStep, 108f, SmallButton);
        zoomIn.button.onMyOwnEvent.AddListener(zoom.ZoomIn);
        var zoomOut = IconButton("ZoomOutButton", root, art.Picture("icons/zoom_out.png"), SideCentre, 108f, SmallButton);
        zoomOut.button.onMyOwnEvent.AddListener(zoom.ZoomOut);
        var exit = IconButton("ExitZoomButton", root, art.Picture("icons/zoom_exit.png"), SideCentre + ColumnStep, 108f, SmallButton);
        exit.button.onMyOwnEvent.AddListener(zoom.exitzoom);
        zoom.ZoomInFocus = FocusMarks("ZoomInFocus", root, art, zoomIn.image.rectTransform, exit.image.rectTransform);
        zoom.ZoomOutFocus = FocusMarks("ZoomOutFocus", root, art, zoomOut.image.rectTransform, exit.image.rectTransform);

        // ----- the watermark, inside the part a save keeps, shown only while saving -----
        var mark = Rect("WaterMark", root, Vector2.Zero, Vector2.Zero, new Vector2(1f, 0f),
            new Vector2(SideBarLeft - 24f, BottomBarHeight + 24f), new Vector2(360f, 90f));
        Picture(mark, art.Picture("icons/watermark.png"));
        mark.gameObject.SetActive(false);
        manager.waterMark = mark.gameObject;

        // ----- what a save shows: a flash, and the picture flying into the save button -----
        // Notices go over the top of the picture, clear of the side bar.
        NoticeCard.Position = new Vector2((SideBarLeft - PageLayout.ReferenceWidth) / 2f, -130f);
        var feedback = root.gameObject.AddComponent<SaveFeedback>();
        feedback.saveButton = save.image.rectTransform;
        var flash = Rect("SaveFlash", root, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        feedback.flash = flash.gameObject.AddComponent<Image>();
        feedback.flash.raycastTarget = false;
        flash.gameObject.SetActive(false);
        var flyer = Rect("SavedPicture", root, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        feedback.flyer = flyer.gameObject.AddComponent<Image>();
        feedback.flyer.raycastTarget = false;
        feedback.flyer.cornerRadius = 24f;
        feedback.flyer.rimWidth = 10f;
        feedback.flyer.rimColor = Color.white;
        flyer.gameObject.SetActive(false);

        // ----- the print card, over everything else -----
        var printCard = Printing.PrintCard.Build(root, art, manager, print.image);
        print.button.onMyOwnEvent.AddListener(printCard.OnPrintButtonClicked);

        // ----- watching the picture being coloured again, and its film: a row between clear and zoom -----
        Replay.ReplayControls.Build(root, art, manager, zoom, SideCentre, 206f);

        // ----- the colour themes -----
        manager.themes.spList = new List<Image> { sideBar, bottomEdge, tray, bottomBar, sideFoot, sideEdge };
        foreach (var (themeName, colours) in ThemeColours)
            manager.themes.colors.Add(new PintaroManager.Themes.Colors { name = themeName, color = colours.Select(Color.FromHex).ToList() });

        return new PaintScreenParts(manager, zoom, canvas, panels,
            new Dictionary<string, ButtonScript>
            {
                ["home"] = home.button, ["save"] = save.button, ["sound"] = sound.button,
                ["pencil"] = tools[0], ["marker"] = tools[1], ["bucket"] = tools[2], ["sticker"] = tools[3],
                ["brush"] = brush.button, ["undo"] = undo.button, ["redo"] = redo.button, ["clear"] = clear.button, ["theme"] = theme.button,
                ["print"] = print.button,
                ["zoomIn"] = zoomIn.button, ["zoomOut"] = zoomOut.button, ["exit"] = exit.button,
            });
    }

    /// <summary>A button's alternative pictures, in the order the controller reads them.</summary>
    static PintaroManager.PaintingButton Pictures(string name, Image image, SceneArt art, params string[] paths)
        => new() { name = name, image = image, sprites = paths.Select(art.Picture).ToList() };

    static string Capitalised(string s) => char.ToUpperInvariant(s[0]) + s[1..];

    // ----- panels -----

    /// <summary>A panel of colour sticks (crayons or markers); the chosen one stands higher than the others.</summary>
    static RectTransform ColourPanel(string name, RectTransform area, Sprite stick, PintaroManager manager, Zoom zoom)
    {
        var panel = PanelRoot(name, area);
        int n = Palette.Length;
        for (int j = 0; j < n; j++)
        {
            var swatch = SceneObject.CreateUI($"Colour{j}", panel).rectTransform;
            float cell = 1f / n;
            swatch.anchorMin = new Vector2(cell * (j + 0.14f), 0.22f);
            swatch.anchorMax = new Vector2(cell * (j + 0.86f), 0.88f);
            swatch.pivot = new Vector2(0.5f, 0f);
            swatch.anchoredPosition = Vector2.Zero;
            swatch.sizeDelta = Vector2.Zero;
            var image = swatch.gameObject.AddComponent<Image>();
            image.sprite = stick;
            image.color = Palette[j];
            var button = AddButton(swatch.gameObject);
            Choice(button, zoom).AddListener(manager.OnBrushButtonClicked, button);
        }
        return panel;
    }

    /// <summary>The bucket's panel: round paint drops, each with a ring that marks the chosen colour.</summary>
    static RectTransform BucketPanel(string name, RectTransform area, SceneArt art, PintaroManager manager, Zoom zoom)
    {
        var panel = PanelRoot(name, area);
        var drop = Sprite.Whole(Shapes.Drop(96));
        int n = Palette.Length;
        const float margin = 0.012f;
        for (int j = 0; j < n; j++)
        {
            float centre = margin + (j + 0.5f) * (1f - 2f * margin) / n;
            var swatch = Rect($"Colour{j}", panel, new Vector2(centre, 0.5f), new Vector2(centre, 0.5f), new Vector2(0.5f, 0.5f),
                new Vector2(0f, -6f), new Vector2(84f, 84f));
            var image = swatch.gameObject.AddComponent<Image>();
            image.sprite = drop;
            image.color = Palette[j];
            var ring = Rect("Selected", swatch, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18f, 18f));
            var ringImage = ring.gameObject.AddComponent<Image>();
            ringImage.sprite = art.Picture("icons/selection_ring.png");
            ringImage.raycastTarget = false;
            ring.gameObject.SetActive(false);
            var button = AddButton(swatch.gameObject);
            Choice(button, zoom).AddListener(manager.OnBrushButtonClicked, button);
        }
        return panel;
    }

    /// <summary>The sticker panel: two rows of stickers, each on a pad that lights up when it is the chosen one.</summary>
    static RectTransform StickerPanel(string name, RectTransform area, SceneArt art, List<Texture2D> textures, PintaroManager manager, Zoom zoom)
    {
        var panel = PanelRoot(name, area);
        int rows = (StickerNames.Length + StickerColumns - 1) / StickerColumns;
        int index = 0;
        foreach (var sticker in StickerNames)
        {
            var texture = art.Texture($"stickers/{sticker}.png");
            if (texture == null) continue;
            int column = index % StickerColumns, row = index / StickerColumns;
            float cx = (column + 0.5f) / StickerColumns, cy = 1f - (row + 0.5f) / rows;
            var cell = Rect($"Sticker{index}", panel, new Vector2(cx, cy), new Vector2(cx, cy), new Vector2(0.5f, 0.5f),
                new Vector2(0f, row == 0 ? -4f : 6f), new Vector2(128f, 100f));
            var catcher = cell.gameObject.AddComponent<Image>();
            catcher.color = Color.clear;
            var pad = Rect("Selected", cell, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var padImage = pad.gameObject.AddComponent<Image>();
            padImage.sprite = art.Sliced("icons/panel.png");
            padImage.type = ImageType.Sliced;
            padImage.pixelsPerUnitMultiplier = 1.6f;
            padImage.color = new Color(1f, 1f, 1f, 0.9f);
            padImage.raycastTarget = false;
            pad.gameObject.SetActive(false);
            var picture = Rect("Picture", cell, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(92f, 92f));
            Picture(picture, Sprite.Whole(texture));
            textures.Add(texture);
            var button = AddButton(cell.gameObject);
            Choice(button, zoom).AddListener(manager.OnStickerButtonClicked, button);
            index++;
        }
        return panel;
    }

    /// <summary>A panel spans the bottom bar; the controller puts it at its hidden place below the screen.</summary>
    static RectTransform PanelRoot(string name, RectTransform area)
    {
        var panel = SceneObject.CreateUI(name, area).rectTransform;
        panel.anchorMin = new Vector2(0f, 1f);
        panel.anchorMax = new Vector2(1f, 1f);
        panel.pivot = new Vector2(0.5f, 0.5f);
        panel.offsetMin = new Vector2(0f, -3f * BottomBarHeight);
        panel.offsetMax = new Vector2(0f, -2f * BottomBarHeight);
        panel.gameObject.AddComponent<ButtonScript>();
        return panel;
    }

    // ----- widgets -----

    /// <summary>A flat (or, with a sprite, rounded) surface at a rectangle of the reference canvas; it catches touches.</summary>
    static Image Surface(string name, Transform root, float x, float y, float w, float h, Sprite? sprite)
    {
        var rect = Rect(name, root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        if (sprite != null) image.type = ImageType.Sliced;
        rect.gameObject.AddComponent<UICollider>();
        return image;
    }

    static Text Label(string name, RectTransform parent, string text, int size, Color colour, Font? font)
    {
        var rect = Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return SceneParts.Label(rect, text, size, colour, font);
    }

    /// <summary>A round picture button centred at (x, y) of the reference canvas.</summary>
    static (Image image, ButtonScript button) IconButton(string name, Transform root, Sprite sprite, float x, float y, float size)
    {
        var rect = Rect(name, root, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(size, size));
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        return (image, AddButton(rect.gameObject));
    }

    /// <summary>
    /// The event of a button that chooses a tool, a colour, a sticker or the brush: pressed in zoom
    /// mode it first ends the mode (the view stays), so the choice is painted with.
    /// </summary>
    static MyOwnEvent Choice(ButtonScript button, Zoom zoom)
    {
        button.onMyOwnEvent.AddListener(zoom.ExitZoomForChoice);
        return button.onMyOwnEvent;
    }

    static ButtonScript AddButton(SceneObject o)
    {
        var button = o.AddComponent<ButtonScript>();
        button.useAnimationClick = true;
        o.AddComponent<UICollider>();
        return button;
    }

    /// <summary>
    /// The mark of a zoom mode: golden rings around its button and around the exit, the way back
    /// to painting, both shown while the mode is on.
    /// </summary>
    static SceneObject FocusMarks(string name, Transform root, SceneArt art, params RectTransform[] buttons)
    {
        var marks = Rect(name, root, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        foreach (var button in buttons)
        {
            var ring = Rect(button.name + "Ring", marks, button.anchorMin, button.anchorMax, button.pivot,
                button.anchoredPosition, button.sizeDelta + new Vector2(30f, 30f));
            var image = ring.gameObject.AddComponent<Image>();
            image.sprite = art.Picture("icons/selection_ring.png");
            image.color = Color.FromHex("#FFC400");
            image.raycastTarget = false;
        }
        marks.gameObject.SetActive(false);
        return marks.gameObject;
    }
}
