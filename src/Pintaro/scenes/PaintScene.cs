/*
 * Builds the paint screen in one pass and draws the small pictures it cannot take from the bundled
 * art. Build runs BuildScreen, which lays out the bars, panels and buttons first, because
 * PaintBoard.Build takes them as arguments and returns the PintaroManager they act on. Click
 * handlers that need that manager are therefore queued in a list of binds and run once it exists;
 * the zoom is wired last, onto the rig that PaintBoard made. PaintArt loads and caches textures
 * and sprites for one screen, and Shapes draws the crayons, markers and drops as white shapes that
 * take their colour from the image's tint. The finished parts are kept on the canvas object, where
 * Current finds them.
 */
using System.Numerics;
using Pintaro.Engine;
using static Pintaro.SceneParts;

namespace Pintaro;

/// <summary>
/// The paint screen, built in code. The canvas fills the screen; the picture a save keeps is its
/// top-left four fifths, so every control lives in the right fifth (tools, brush, undo and redo,
/// clear, theme, home, save, sound, zoom, the play-time clock) and the bottom fifth (the sliding
/// colour and sticker panels). Every control carries a screen collider, so touching one never
/// paints the picture underneath.
/// </summary>
public static class PaintScene
{
    public const string Name = "PaintScene";

    // ----- the layout, in units of the 1920 x 1080 reference -----

    /// <summary>The right fifth and the bottom fifth hold the controls.</summary>
    public const float SideBarLeft = 1536f, BottomBarHeight = 216f;
    /// <summary>
    /// The edge strips lie inside the bars, not beside them: the bottom one covers y 204 to 216,
    /// the side one x 1536 to 1548.
    /// </summary>
    const float EdgeWidth = 12f;
    /// <summary>
    /// The middle of what the side edge leaves free: 1536 + 12 + (1920 - 1536 - 12) / 2 = 1734. The
    /// side bar's controls are placed relative to it.
    /// </summary>
    const float SideCentre = SideBarLeft + EdgeWidth + (1920f - SideBarLeft - EdgeWidth) / 2f;
    /// <summary>
    /// Three columns stand at 1614, 1734 and 1854. Small buttons of 112 then leave 8 units between
    /// neighbours and span 1558 to 1910, clear of the edge strip and of the screen's border; a
    /// larger button or step has to keep within that.
    /// </summary>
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

    /// <summary>
    /// With twenty names this gives two rows, which is what the cell height and the row nudges in
    /// StickerPanel are measured for.
    /// </summary>
    const int StickerColumns = 10;

    /// <summary>The colour themes: side bar, edges, tool tray and bottom bar.</summary>
    internal static readonly (string name, string[] colours)[] ThemeColours =
    {
        ("Sky", new[] { "#4FC3F7", "#FFD54F", "#E1F5FE", "#81D4FA" }),
        ("Candy", new[] { "#F48FB1", "#B388FF", "#FCE4EC", "#F8BBD0" }),
        ("Meadow", new[] { "#81C784", "#FFB74D", "#E8F5E9", "#AED581" }),
        ("Sunset", new[] { "#FFB74D", "#FF7043", "#FFF3E0", "#FFCC80" }),
    };

    /// <summary>The parts of the paint screen that is open, for whoever needs to reach them (the tests).</summary>
    internal static PaintScreenParts? Current =>
        GameEngine.Current?.AllObjects().Select(o => o.GetComponent<PaintScreenHolder>()).FirstOrDefault(h => h != null)?.Parts;

    /// <summary>
    /// Needs a running engine, since PaintBoard.Build throws without one. Until the holder below
    /// has its parts, Current gives null.
    /// </summary>
    public static void Build()
    {
        var parts = BuildScreen();
        // The parts live with the screen's own objects, so a screen that has closed is not kept alive.
        parts.Canvas.gameObject.AddComponent<PaintScreenHolder>().Parts = parts;
    }

    /// <summary>
    /// The order matters: surfaces come before the controls that lie on them, panels and buttons
    /// before the board that receives them, and the binds and the zoom after the board.
    /// </summary>
    static PaintScreenParts BuildScreen()
    {
        // One PaintArt for each build, so a picture used in several places is loaded once and
        // shared within the screen.
        var art = new PaintArt();
        SoundPlayer();

        var canvas = Canvas.Create("Canvas");
        var root = canvas.transform;
        // The controller does not exist yet when the buttons are made. Each entry holds one
        // button's hookup and waits for the manager, which is passed in after PaintBoard.Build.
        var binds = new List<Action<PintaroManager>>();

        // ----- the themed surfaces behind the controls -----
        var bottomBar = Surface("BottomBar", root, 0f, 0f, SideBarLeft, BottomBarHeight, null);
        var sideBar = Surface("SideBar", root, SideBarLeft, BottomBarHeight, 1920f - SideBarLeft, 1080f - BottomBarHeight, null);
        var sideFoot = Surface("SideBarFoot", root, SideBarLeft, 0f, 1920f - SideBarLeft, BottomBarHeight, null);
        var bottomEdge = Surface("BottomBarEdge", root, 0f, BottomBarHeight - EdgeWidth, SideBarLeft, EdgeWidth, null);
        // Runs the full height, over both the side bar and its foot, so it has to be made after
        // them.
        var sideEdge = Surface("SideBarEdge", root, SideBarLeft, 0f, EdgeWidth, 1080f, null);

        // ----- the sliding panels of the bottom fifth -----
        var panelArea = Rect("PanelArea", root, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f),
            Vector2.Zero, new Vector2(SideBarLeft, BottomBarHeight));
        // Clips the panels to the bottom bar, so a panel on its way up or down is never drawn
        // outside it.
        panelArea.gameObject.AddComponent<RectMask2D>();
        // The panels stand in the order of toolNames below: pencil, marker, bucket, sticker, so
        // index 0 to 3 means the same tool in both lists. A new tool has to take the same place in
        // each.
        var panels = new List<RectTransform>
        {
            ColourPanel("PencilColors", panelArea, art.Crayon, binds),
            ColourPanel("MarkerColors", panelArea, art.Marker, binds),
            BucketPanel("BucketColors", panelArea, art, binds),
        };
        // StickerPanel fills this list while it makes its buttons, so it must have run before the
        // list is turned into the array for the manager.
        var stickerTextures = new List<Texture2D>();
        panels.Add(StickerPanel("StickerPanel", panelArea, art, stickerTextures, binds));

        // ----- the side bar -----
        var clock = Surface("ClockBadge", root, SideCentre - 170f, 980f, 220f, 84f, art.Sliced("icons/panel.png"));
        clock.color = new Color(1f, 1f, 1f, 0.92f);
        // The image takes no touches, but the collider from Surface stays on the badge, and
        // MousePaint paints only when the first collider under the pointer is the board's.
        clock.raycastTarget = false;
        var counterText = Label("CountinerTxt", clock.rectTransform, "00:00", 60, BundledArt.Ink, art.Font);

        var countdown = Rect("CountTxt", root, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f),
            new Vector2(SideCentre + 120f, 1022f), new Vector2(96f, 96f));
        var bubble = countdown.gameObject.AddComponent<Image>();
        bubble.sprite = art.Picture("icons/circle.png");
        bubble.color = Color.FromHex("#FF5252");
        bubble.raycastTarget = false;
        // The class name is needed here: this class has a Label of its own, which hides the one
        // brought in by the static using.
        var countText = SceneParts.Label(countdown, "3", 64, Color.white, art.Font);
        countdown.gameObject.AddComponent<UICollider>();
        // Starts hidden; its text goes to the zoom as CountTxt further down.
        countdown.gameObject.SetActive(false);

        var home = IconButton("HomeButton", root, art.Picture("icons/home.png"), SideCentre - ColumnStep, 905f, SmallButton);
        var save = IconButton("SaveButton", root, art.Picture("icons/save.png"), SideCentre, 905f, SmallButton);
        var sound = IconButton("SoundButton", root, art.Picture("icons/sound_on.png"), SideCentre + ColumnStep, 905f, SmallButton);
        // The lambda only captures the button; the listener is added when the binds are run with
        // the manager.
        binds.Add(m => home.button.onMyOwnEvent.AddListener(m.OnHomeButtonClicked));
        binds.Add(m => save.button.onMyOwnEvent.AddListener(m.OnScreenshotButtonClicked));
        binds.Add(m => sound.button.onMyOwnEvent.AddListener(m.OnMusicControllerButtonClicked));

        // The tray covers x 1564 to 1904 and y 510 to 840. The four tool buttons of 150 fill x
        // 1579 to 1889 and y 518 to 832, so they stay inside it.
        var tray = Surface("ToolTray", root, SideCentre - 170f, 510f, 340f, 330f, art.Sliced("icons/panel.png"));
        var toolNames = new[] { "pencil", "marker", "bucket", "sticker" };
        var tools = new List<PintaroManager.PaintingButton>();
        for (int i = 0; i < toolNames.Length; i++)
        {
            // Even indices go left and odd ones right, the first two on the upper row. The bucket,
            // i = 2, lands at x 1654, y 593: lower left.
            float x = SideCentre + (i % 2 == 0 ? -80f : 80f), y = i < 2 ? 757f : 593f;
            var on = art.Picture($"icons/tool_{toolNames[i]}_on.png");
            var tool = IconButton($"{Capitalised(toolNames[i])}Button", root, on, x, y, ToolButton);
            tools.Add(new PintaroManager.PaintingButton
            {
                name = toolNames[i], image = tool.image,
                sprites = new List<Sprite> { on, art.Picture($"icons/tool_{toolNames[i]}_off.png") },
            });
            // A for loop has one i that all its lambdas share, and the binds run after the loop
            // has ended. Without this copy each tool button would send 4.
            int mode = i;
            binds.Add(m => tool.button.onMyOwnEvent.AddListener(m.OnDrawModeButtonClicked, mode));
        }

        var brush = IconButton("BrushSizeButton", root, art.Picture("icons/brush_8.png"), SideCentre - ColumnStep, 435f, SmallButton);
        // Undo and redo open greyed because there is nothing to undo yet. ShowAvailable later
        // picks the picture by position, 0 for available and 1 for not, and the button by position
        // too, 0 for undo and 1 for redo, so the lists given to PaintBoard.Build must keep that
        // order.
        var undo = IconButton("UndoButton", root, art.Picture("icons/undo_off.png"), SideCentre, 435f, SmallButton);
        var redo = IconButton("RedoButton", root, art.Picture("icons/redo_off.png"), SideCentre + ColumnStep, 435f, SmallButton);
        // Two buttons share this row, so they sit half a step either side of the centre, at 1674
        // and 1794.
        var clear = IconButton("ClearButton", root, art.Picture("icons/clear.png"), SideCentre - ColumnStep / 2f, 305f, SmallButton);
        var theme = IconButton("ThemeButton", root, art.Picture("icons/theme.png"), SideCentre + ColumnStep / 2f, 305f, SmallButton);
        binds.Add(m => brush.button.onMyOwnEvent.AddListener(m.OnChangeBrushSizeButtonClicked));
        binds.Add(m => undo.button.onMyOwnEvent.AddListener(m.OnUndoButtonClicked));
        binds.Add(m => redo.button.onMyOwnEvent.AddListener(m.OnRedoButtonClicked));
        binds.Add(m => clear.button.onMyOwnEvent.AddListener(m.OnClearButtonClicked));
        binds.Add(m => theme.button.onMyOwnEvent.AddListener(m.OnChangeThemeButtonClicked));

        // The zoom row lies on the side bar's foot, at half the height of the bottom bar: 216 / 2
        // = 108.
        var zoomIn = IconButton("ZoomInButton", root, art.Picture("icons/zoom_in.png"), SideCentre - ColumnStep, 108f, SmallButton);
        var zoomOut = IconButton("ZoomOutButton", root, art.Picture("icons/zoom_out.png"), SideCentre, 108f, SmallButton);
        var exit = IconButton("ExitZoomButton", root, art.Picture("icons/zoom_exit.png"), SideCentre + ColumnStep, 108f, SmallButton);
        var zoomInFocus = FocusMark("ZoomInFocus", zoomIn.image.rectTransform, art);
        var zoomOutFocus = FocusMark("ZoomOutFocus", zoomOut.image.rectTransform, art);

        // ----- the watermark, inside the part a save keeps, shown only while saving -----
        var mark = Rect("WaterMark", root, Vector2.Zero, Vector2.Zero, new Vector2(1f, 0f),
            new Vector2(SideBarLeft - 24f, BottomBarHeight + 24f), new Vector2(360f, 90f));
        // The mark's pivot is its lower right corner, placed at (1512, 240). It grows left to 1152
        // and up to 330, so it stays 24 units inside the saved part.
        Picture(mark, art.Picture("icons/watermark.png"));
        mark.gameObject.SetActive(false);

        // ----- the colour themes -----
        var themes = new PintaroManager.Themes
        {
            spList = new List<Image> { sideBar, bottomEdge, tray, bottomBar, sideFoot, sideEdge },
        };
        // Each theme has four colours, and the first four images of spList stand in the order
        // those colours are described: side bar, edge, tray, bottom bar. Keep the two orders in
        // step when a surface or a colour is added.
        foreach (var (themeName, colours) in ThemeColours)
            themes.colors.Add(new PintaroManager.Themes.Colors { name = themeName, color = colours.Select(Color.FromHex).ToList() });

        // ----- the board, its controller and the zoom -----
        var manager = PaintBoard.Build(
            stickers: stickerTextures.ToArray(),
            panelColors: panels,
            drawModeButtons: tools,
            undoRedoButtons: new List<PintaroManager.PaintingButton>
            {
                new() { name = "undo", image = undo.image, sprites = new List<Sprite> { art.Picture("icons/undo_on.png"), art.Picture("icons/undo_off.png") } },
                new() { name = "redo", image = redo.image, sprites = new List<Sprite> { art.Picture("icons/redo_on.png"), art.Picture("icons/redo_off.png") } },
            },
            brushSizeButton: new PintaroManager.PaintingButton
            {
                name = "brush size", image = brush.image,
                sprites = new List<Sprite> { art.Picture("icons/brush_8.png"), art.Picture("icons/brush_16.png"), art.Picture("icons/brush_24.png") },
            },
            musicButton: new PintaroManager.PaintingButton
            {
                name = "sound", image = sound.image,
                sprites = new List<Sprite> { art.Picture("icons/sound_off.png"), art.Picture("icons/sound_on.png") },
            },
            cameraButton: new PintaroManager.PaintingButton
            {
                name = "save", image = save.image, sprites = new List<Sprite> { art.Picture("icons/save_off.png") },
            },
            themes: themes,
            waterMark: mark.gameObject);
        // Only now do the buttons and swatches get their handlers. A bind added to the list after
        // this line would never run.
        foreach (var bind in binds) bind(manager);

        // The zoom moves the rig that carries the camera.
        var rig = GameEngine.Current!.AllObjects().First(o => o.name == PaintBoard.ZoomRootName);
        // The rig is found by name alone. PaintBoard.Build has just created it and would have
        // thrown without an engine, so both Current and First have something to give.
        var zoom = rig.AddComponent<Zoom>();
        zoom.Cam = rig.GetComponentInChildren<Camera>();
        zoom.PaintingBoard = manager.transform;
        zoom.pintaroManager = manager;
        zoom.ZoomInFocus = zoomInFocus;
        zoom.ZoomOutFocus = zoomOutFocus;
        // The clock's text and the countdown's text were built with the side bar; from here the
        // zoom component holds them.
        zoom.CountinerTxt = counterText;
        zoom.CountTxt = countText;
        zoomIn.button.onMyOwnEvent.AddListener(zoom.ZoomIn);
        zoomOut.button.onMyOwnEvent.AddListener(zoom.ZoomOut);
        exit.button.onMyOwnEvent.AddListener(zoom.exitzoom);

        // The keys are the names by which other code reaches a button through Parts. The tool
        // buttons are kept only as PaintingButton, so their scripts are fetched back from their
        // images.
        return new PaintScreenParts(manager, zoom, canvas, panels,
            new Dictionary<string, ButtonScript>
            {
                ["home"] = home.button, ["save"] = save.button, ["sound"] = sound.button,
                ["pencil"] = Button(tools[0]), ["marker"] = Button(tools[1]), ["bucket"] = Button(tools[2]), ["sticker"] = Button(tools[3]),
                ["brush"] = brush.button, ["undo"] = undo.button, ["redo"] = redo.button, ["clear"] = clear.button, ["theme"] = theme.button,
                ["zoomIn"] = zoomIn.button, ["zoomOut"] = zoomOut.button, ["exit"] = exit.button,
            });
    }

    /// <summary>
    /// Works because IconButton puts the image and the ButtonScript on the same object; for an
    /// image made any other way the result could be null despite the mark.
    /// </summary>
    static ButtonScript Button(PintaroManager.PaintingButton b) => b.image.GetComponent<ButtonScript>()!;

    /// <summary>
    /// Turns "pencil" into "Pencil" for the object name PencilButton. The text must have at least
    /// one character, since s[0] throws on an empty one.
    /// </summary>
    static string Capitalised(string s) => char.ToUpperInvariant(s[0]) + s[1..];

    // ----- panels -----

    /// <summary>A panel of colour sticks (crayons or markers); the chosen one stands higher than the others.</summary>
    static RectTransform ColourPanel(string name, RectTransform area, Sprite stick, List<Action<PintaroManager>> binds)
    {
        var panel = PanelRoot(name, area);
        int n = Palette.Length;
        for (int j = 0; j < n; j++)
        {
            var swatch = SceneObject.CreateUI($"Colour{j}", panel).rectTransform;
            float cell = 1f / n;
            // Each stick takes the middle 72% of its cell. With fifteen colours a cell is 1536 /
            // 15 = 102.4 units wide, so a stick is about 74 wide, with about 29 to the next.
            swatch.anchorMin = new Vector2(cell * (j + 0.14f), 0.22f);
            swatch.anchorMax = new Vector2(cell * (j + 0.86f), 0.88f);
            // The pivot is on the bottom edge, so the stick's position and scale are reckoned from
            // its foot.
            swatch.pivot = new Vector2(0.5f, 0f);
            swatch.anchoredPosition = Vector2.Zero;
            // The anchors alone give the size; a zero delta makes the stick fill exactly the area
            // between them.
            swatch.sizeDelta = Vector2.Zero;
            var image = swatch.gameObject.AddComponent<Image>();
            image.sprite = stick;
            image.color = Palette[j];
            var button = AddButton(swatch.gameObject);
            // The handler receives the button itself, as no index is passed. The variable is
            // declared inside the loop, so each lambda keeps its own button and needs no copy as
            // the tool buttons' index does.
            binds.Add(m => button.onMyOwnEvent.AddListener(m.OnBrushButtonClicked, button));
        }
        return panel;
    }

    /// <summary>The bucket's panel: round paint drops, each with a ring that marks the chosen colour.</summary>
    static RectTransform BucketPanel(string name, RectTransform area, PaintArt art, List<Action<PintaroManager>> binds)
    {
        var panel = PanelRoot(name, area);
        int n = Palette.Length;
        const float margin = 0.012f;
        for (int j = 0; j < n; j++)
        {
            // Spreads the drops evenly between the margins. The first centre is 0.012 + 0.5 x
            // 0.976 / 15 = 0.0445, about 68 units in, and the next follows about 100 units on, so
            // drops of 84 leave some 16 between them.
            float centre = margin + (j + 0.5f) * (1f - 2f * margin) / n;
            var swatch = Rect($"Colour{j}", panel, new Vector2(centre, 0.5f), new Vector2(centre, 0.5f), new Vector2(0.5f, 0.5f),
                new Vector2(0f, -6f), new Vector2(84f, 84f));
            var image = swatch.gameObject.AddComponent<Image>();
            image.sprite = art.Drop;
            image.color = Palette[j];
            // The ring is stretched over the drop and made 18 larger: 102 across, 9 beyond the
            // drop on each side.
            var ring = Rect("Selected", swatch, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18f, 18f));
            var ringImage = ring.gameObject.AddComponent<Image>();
            ringImage.sprite = art.Picture("icons/selection_ring.png");
            // The ring lies over the drop, so it must let the touch through to it.
            ringImage.raycastTarget = false;
            ring.gameObject.SetActive(false);
            var button = AddButton(swatch.gameObject);
            binds.Add(m => button.onMyOwnEvent.AddListener(m.OnBrushButtonClicked, button));
        }
        return panel;
    }

    /// <summary>The sticker panel: two rows of stickers, each on a pad that lights up when it is the chosen one.</summary>
    static RectTransform StickerPanel(string name, RectTransform area, PaintArt art, List<Texture2D> textures, List<Action<PintaroManager>> binds)
    {
        var panel = PanelRoot(name, area);
        // Division rounded up: 20 names give (20 + 9) / 10 = 2 rows, and 21 would give 3. It
        // counts the names, including those whose picture turns out to be missing.
        int rows = (StickerNames.Length + StickerColumns - 1) / StickerColumns;
        int index = 0;
        foreach (var sticker in StickerNames)
        {
            var texture = art.Texture($"stickers/{sticker}.png");
            // A sticker without a picture is skipped before index moves on, so the later ones
            // close the gap and cell number, button order and place in textures stay the same.
            if (texture == null) continue;
            int column = index % StickerColumns, row = index / StickerColumns;
            // Rows count from the top while anchors count from the bottom, hence the 1 minus.
            // Index 13 is column 3, row 1: cx 0.35, cy 0.25.
            float cx = (column + 0.5f) / StickerColumns, cy = 1f - (row + 0.5f) / rows;
            var cell = Rect($"Sticker{index}", panel, new Vector2(cx, cy), new Vector2(cx, cy), new Vector2(0.5f, 0.5f),
                new Vector2(0f, row == 0 ? -4f : 6f), new Vector2(128f, 100f));
            var catcher = cell.gameObject.AddComponent<Image>();
            // An invisible image over the whole 128 x 100 cell takes the touch, so a tap beside
            // the 92-unit picture still chooses the sticker.
            catcher.color = Color.clear;
            // Made before the picture so that it lies behind it.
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
            // The stamp is the very texture shown on the button, added at the position that equals
            // this cell's index.
            textures.Add(texture);
            var button = AddButton(cell.gameObject);
            binds.Add(m => button.onMyOwnEvent.AddListener(m.OnStickerButtonClicked, button));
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
        // Measured down from the top of the panel area, which is at y 216: the panel reaches from
        // 216 - 648 = -432 to 216 - 432 = -216. Its top is thus a whole bar height below the
        // screen.
        panel.offsetMin = new Vector2(0f, -3f * BottomBarHeight);
        panel.offsetMax = new Vector2(0f, -2f * BottomBarHeight);
        panel.gameObject.AddComponent<ButtonScript>();
        return panel;
    }

    // ----- widgets -----

    /// <summary>A flat (or, with a sprite, rounded) surface at a rectangle of the reference canvas; it catches touches.</summary>
    static Image Surface(string name, Transform root, float x, float y, float w, float h, Sprite? sprite)
    {
        // Anchor and pivot are both the lower left corner, so x and y are that corner's place,
        // unlike IconButton, where they are the centre.
        var rect = Rect(name, root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        // Slicing only makes sense with a picture; without a sprite the image stays a plain
        // rectangle of its colour.
        if (sprite != null) image.type = ImageType.Sliced;
        // This keeps paint off the canvas under the surface: MousePaint gives up when the first
        // collider it meets is not the board's.
        rect.gameObject.AddComponent<UICollider>();
        return image;
    }

    /// <summary>
    /// Puts the text on a child stretched over the parent, so the parent object can carry an image
    /// of its own.
    /// </summary>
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
    /// Gives an object its press animation and the collider that keeps MousePaint from painting
    /// beneath it. The caller still has to add a listener to onMyOwnEvent.
    /// </summary>
    static ButtonScript AddButton(SceneObject o)
    {
        var button = o.AddComponent<ButtonScript>();
        button.useAnimationClick = true;
        o.AddComponent<UICollider>();
        return button;
    }

    /// <summary>A golden ring around a zoom button while its mode is on.</summary>
    static SceneObject FocusMark(string name, RectTransform button, PaintArt art)
    {
        // As a child of the button it keeps its place on it, and 30 larger makes it 142 across
        // around a button of 112.
        var ring = Rect(name, button, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 30f));
        var image = ring.gameObject.AddComponent<Image>();
        image.sprite = art.Picture("icons/selection_ring.png");
        image.color = Color.FromHex("#FFC400");
        image.raycastTarget = false;
        ring.gameObject.SetActive(false);
        return ring.gameObject;
    }
}

/// <summary>The parts of a built paint screen.</summary>
internal sealed record PaintScreenParts(PintaroManager Manager, Zoom Zoom, Canvas Canvas, List<RectTransform> Panels,
    IReadOnlyDictionary<string, ButtonScript> Buttons);

/// <summary>Keeps a screen's parts on its canvas.</summary>
internal sealed class PaintScreenHolder : Component
{
    /// <summary>
    /// Set by Build right after the component is added. The record dies with the canvas object
    /// because nothing static holds it.
    /// </summary>
    public PaintScreenParts? Parts;
}

/// <summary>The paint screen's pictures: the bundled art, and the colour sticks and drops drawn here.</summary>
internal sealed class PaintArt
{
    /// <summary>
    /// A null entry is an answer too: the picture was looked for and not found or not readable, so
    /// it is neither searched for nor logged again.
    /// </summary>
    readonly Dictionary<string, Texture2D?> textures = new();
    /// <summary>
    /// Holds plain and sliced sprites together; the sliced ones have a prefix in their key.
    /// </summary>
    readonly Dictionary<string, Sprite> sprites = new();

    /// <summary>
    /// Null when the font file is not there, so whatever takes it has to accept null.
    /// </summary>
    public readonly Font? Font = BundledArt.Font();

    /// <summary>
    /// Each is drawn at its first use and then shared by the fifteen swatches of its panel; the
    /// colour belongs to the swatch's image, never to the shared picture.
    /// </summary>
    Sprite? crayon, marker, drop;

    /// <summary>A crayon, white so that its colour is the tint.</summary>
    public Sprite Crayon => crayon ??= Sprite.Whole(Shapes.Crayon(64, 128));
    public Sprite Marker => marker ??= Sprite.Whole(Shapes.Marker(64, 128));
    public Sprite Drop => drop ??= Sprite.Whole(Shapes.Drop(96));

    /// <summary>The bundled picture, or a plain disc while the art is missing.</summary>
    public Sprite Picture(string path)
    {
        if (sprites.TryGetValue(path, out var s)) return s;
        var tex = Texture(path);
        s = tex != null ? Sprite.Whole(tex) : Sprite.Whole(Shapes.Drop(64));
        sprites[path] = s;
        return s;
    }

    /// <summary>A rounded panel drawn nine-sliced, so its corners stay round at any size.</summary>
    public Sprite Sliced(string path)
    {
        // The prefix keeps apart two sprites of one texture: the same path asked for through
        // Picture has no borders, and without the prefix whichever came first would serve both.
        var key = "sliced:" + path;
        if (sprites.TryGetValue(key, out var s)) return s;
        // When the picture is missing a white square of 8 x 8 takes its place; BundledArt.Sliced
        // then gives it a border of min(32, 8 / 2 - 1) = 3.
        s = BundledArt.Sliced(Texture(path) ?? Texture2D.Solid(8, 8, Color.white));
        sprites[key] = s;
        return s;
    }

    public Texture2D? Texture(string path)
    {
        if (textures.TryGetValue(path, out var t)) return t;
        // The check comes first because BundledArt.Texture returns null for a missing file without
        // a word. In that case t is still null from the failed lookup, and that null is what gets
        // stored.
        if (!BundledArt.Exists(path)) Log.Warning($"The paint screen's picture '{path}' is missing");
        else t = BundledArt.Texture(path);
        textures[path] = t;
        return t;
    }
}

/// <summary>Small pictures drawn in code: white with grey shading, so that a tint gives them their colour.</summary>
internal static class Shapes
{
    /// <summary>Draws a picture from a shade function over (u, v) in 0..1 (v up), 4 x 4 samples a pixel; a negative shade is outside.</summary>
    static Texture2D Draw(int w, int h, Func<float, float, float> shade)
    {
        var t = new Texture2D(w, h) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var d = t.RawData;
        const int n = 4;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cover = 0f, sum = 0f;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        float s = shade((x + (sx + 0.5f) / n) / w, (y + (sy + 0.5f) / n) / h);
                        // Samples outside the shape add neither cover nor shade, so an edge pixel
                        // keeps the true grey of the shape and only its alpha falls.
                        if (s < 0f) continue;
                        cover += 1f;
                        sum += s;
                    }
                int i = 4 * (y * w + x);
                // Averages over the covered samples only. With 4 of 16 inside at shade 0.58 the
                // grey is 148 and the alpha 64. An uncovered pixel becomes transparent white,
                // which avoids dividing by zero and keeps dark fringes out of the bilinear
                // filtering.
                byte g = cover > 0 ? (byte)MathF.Round(255f * sum / cover) : (byte)255;
                d[i] = g; d[i + 1] = g; d[i + 2] = g;
                d[i + 3] = (byte)MathF.Round(255f * cover / (n * n));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The rim is 58% of the tint, so it shows as a darker tone of the swatch's own colour; on the
    /// black swatch it cannot be told from the rest.
    /// </summary>
    const float Outline = 0.58f;

    /// <summary>A wax crayon: a wrapped body and a sharpened tip.</summary>
    public static Texture2D Crayon(int w, int h) => Draw(w, h, (u, v) =>
    {
        float dx = MathF.Abs(u - 0.5f);
        const float half = 0.36f, rim = 0.06f;
        if (v >= 0.02f && v <= 0.70f && dx <= half)
        {
            // Tested before the bands and the shine, so the outline runs unbroken down both sides
            // and along the foot.
            if (dx > half - rim || v < 0.02f + 0.025f) return Outline;
            if ((v > 0.12f && v < 0.20f) || (v > 0.54f && v < 0.62f)) return 0.74f;
            // The shine uses u rather than dx, so it appears on the left side only.
            return u < 0.34f && u > 0.24f ? 1f : 0.93f;
        }
        if (v > 0.70f && v <= 0.97f)
        {
            float t = (v - 0.70f) / 0.27f;
            // The tip narrows in a straight line from the body's 0.36 to 0.09. Halfway, at v =
            // 0.835, the half width is 0.225.
            float hw = half - t * (half - 0.09f);
            if (dx > hw) return -1f;
            // The last 0.03 is outline as well, which closes the blunt end.
            if (dx > hw - rim || v > 0.97f - 0.03f) return Outline;
            return 0.84f;
        }
        return -1f;
    });

    /// <summary>A felt marker: a round-ended body, a collar and a soft nib.</summary>
    public static Texture2D Marker(int w, int h) => Draw(w, h, (u, v) =>
    {
        float dx = MathF.Abs(u - 0.5f);
        const float rim = 0.06f;
        if (v >= 0.02f && v <= 0.64f)
        {
            const float half = 0.38f;
            // Rounded bottom corners.
            float corner = v < 0.12f ? 0.10f - MathF.Sqrt(MathF.Max(0f, 0.01f - (0.12f - v) * (0.12f - v))) : 0f;
            // The corner follows a quarter circle of radius 0.10: at v = 0.02 it takes the full
            // 0.10 and leaves 0.28, at v = 0.06 it takes 0.02, and from 0.12 up nothing. The Max
            // keeps rounding from giving the root a negative number; the NaN would make the test
            // below fail to cut anything.
            float hw = half - corner;
            if (dx > hw) return -1f;
            if (dx > hw - rim || v < 0.045f) return Outline;
            if (v > 0.52f) return 0.70f;
            return u < 0.30f && u > 0.20f ? 1f : 0.94f;
        }
        if (v > 0.64f && v <= 0.78f)
        {
            float t = (v - 0.64f) / 0.14f;
            // Starts at 0.30, narrower than the body's 0.38, so a shoulder shows where they meet,
            // and tapers to 0.18.
            float hw = 0.30f - t * 0.12f;
            if (dx > hw) return -1f;
            return dx > hw - rim ? Outline : 0.82f;
        }
        if (v > 0.78f && v <= 0.97f)
        {
            float t = (v - 0.78f) / 0.19f;
            // The cube keeps the nib nearly full width for long, 0.122 of 0.13 halfway up, and
            // then rounds it off to nothing at t = 1. Near the top the half width is less than the
            // rim, so the outline closes over the tip without a test of its own.
            float hw = 0.13f * MathF.Sqrt(MathF.Max(0f, 1f - t * t * t));
            if (dx > hw) return -1f;
            return dx > hw - rim * 0.8f ? Outline : 0.97f;
        }
        return -1f;
    });

    /// <summary>A round drop of paint with a rim and a shine.</summary>
    public static Texture2D Drop(int size) => Draw(size, size, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // A radius of 0.47 rather than 0.5 leaves a thin clear border, so the smoothed edge is not
        // cut off by the picture's side.
        if (r > 0.47f) return -1f;
        if (r > 0.41f) return Outline;
        float sx = u - 0.36f, sy = v - 0.64f;
        // Compares squares, so the shine's radius is the root of 0.008, about 0.09. It sits up and
        // to the left and ends well inside the rim.
        if (sx * sx + sy * sy < 0.008f) return 1f;
        return 0.90f;
    });
}
