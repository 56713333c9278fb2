using System.Numerics;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.HouseAds;
using static Pintaro.Screens.SceneParts;
using Pintaro.Languages;

namespace Pintaro.GrownUps;

/// <summary>
/// The grown-ups' corner: a small shield button at the top right of the main screen that opens,
/// through the grown-up gate, the settings a grown-up may lock: sound and theme, ad breaks, the
/// house ads of the main screen, consent, quitting, printing and how often, the saved pictures,
/// the family's own pages folder and the language. Every choice is stored at once and acts at once. The component also takes Escape on the main screen:
/// it closes the corner when it is open, and otherwise asks to quit.
/// </summary>
public sealed class GrownUpsCorner : MonoBehaviour
{
    public const int SortingOrder = 1500;
    public const string ButtonName = "GrownUpsButton";
    public const string PanelName = "GrownUpsCorner";
    public static string Title => Strings.Get("corner.title");
    public const string Purpose = "purpose.corner";
    public const string ClearPurpose = "purpose.put_away";

    static readonly Color Chosen = Color.FromHex("#2EC27E");
    static readonly Color NotChosen = Color.FromHex("#E3E7EF");
    static readonly Color Action = Color.FromHex("#3D9BFF");
    static readonly Color Danger = Color.FromHex("#FF5C5C");

    /// <summary>The panel (its own canvas, over the banner and under the gate).</summary>
    public SceneObject? Panel;

    readonly List<(ButtonScript button, Func<bool> chosen, Image face, Text label, Color? own)> choices = new();
    Text status = null!;
    Text? putAwayLabel;
    Font? font;
    Sprite pill = null!;
    bool languageTouched;

    public bool Shown => Panel != null && Panel.activeSelf;

    /// <summary>The corner's own controls by name, for the tests and the screenshots.</summary>
    internal readonly Dictionary<string, RectTransform> Controls = new();
    internal string Status => status.text;

    /// <summary>Puts the button on the main screen's canvas and builds the hidden corner.</summary>
    public static GrownUpsCorner Add(Transform mainCanvas)
    {
        var corner = SceneObject.CreateUI("GrownUps", mainCanvas).AddComponent<GrownUpsCorner>();
        corner.font = BundledArt.Font();
        corner.pill = HouseAdArt.SlicedOrRounded("icons/button.png", 62);

        // Small and quiet: a grown-up who read the consent panel looks for it; a child's eye goes to the pictures.
        var button = Widget(ButtonName, mainCanvas, new Vector2(1f, 1f), new Vector2(-78f, -78f), new Vector2(104f, 104f));
        var round = button.gameObject.AddComponent<Image>();
        round.sprite = HouseAdArt.RoundedSprite(128, 64);
        round.color = new Color(1f, 1f, 1f, 0.55f);
        var shield = Widget("Shield", button);
        shield.Stretch();
        shield.sizeDelta = new Vector2(-18f, -18f);
        Picture(shield, HouseAdArt.Picture("icons/consent.png")).color = new Color(1f, 1f, 1f, 0.85f);
        GrownUpsArt.Press(button, corner.AskToOpen);

        corner.Panel = corner.BuildPanel();
        return corner;
    }

    /// <summary>The button: the gate first, then the corner.</summary>
    public void AskToOpen() => GrownUpGate.Ask(Purpose, Open);

    public void Open()
    {
        if (Panel == null) return;
        status.text = "";
        Panel.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        if (!Shown) return;
        if (Controls.TryGetValue("LanguageList", out var languages)) languages.gameObject.SetActive(false);
        Panel!.SetActive(false);
        if (languageTouched) GameLanguage.ApplyChoice();
        languageTouched = false;
    }

    protected override void Awake()
    {
        BackKey.Take(this, BackLayer.Corner, () => Shown, Close);
        BackKey.Take(this, BackLayer.Screen, () => true, QuitGuard.RequestQuit);
    }

    // ----- what the settings do -----

    static bool SoundOn => SharedSettings.SoundOn;

    static void SetSound(bool on)
    {
        if (SoundOn != on) SharedSettings.SetSound(on);
    }

    static int Theme
    {
        get
        {
            int t = SharedSettings.StoredTheme;
            return t >= 0 && t < PaintScene.ThemeColours.Length ? t : 0;
        }
        set => SharedSettings.KeepTheme(value);
    }

    static void SetHouseAdsOnMain(bool on)
    {
        GrownUpSettings.HouseAdsOnMain = on;
        var ads = Services.Ads;
        if (ads == null) return;
        if (!on) ads.DestroyBanner();
        // Only a started ad front (consent given) may bring a banner.
        else if (AdsManager.inctance is { IsDestroyed: false }) ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
    }

    static bool AdsAllowed => StoredPreferences.GetInt(GDPR.ConsentKey, 0) != 0;

    /// <summary>
    /// The corner's answer to the ads, the only place where a "no" is turned into a "yes": the
    /// consent panel stays away after a no. Yes passes consent and the child-directed flag and
    /// starts the ad front at once on the main screen.
    /// </summary>
    void AllowAds()
    {
        if (AdsAllowed) return;
        var consent = GameEngine.Current?.AllObjects().Select(o => o.GetComponent<GDPR>()).FirstOrDefault(g => g != null);
        if (consent != null) consent.Continue();
        else
        {
            Services.Ads?.SetConsent(true);
            Services.Ads?.SetMetaData("is_child_directed", "true");
            StoredPreferences.SetInt(GDPR.ConsentKey, 1);
            if (StoredPreferences.HasKey(GDPR.RefusedKey)) StoredPreferences.DeleteKey(GDPR.RefusedKey);
            StoredPreferences.Save();
        }
        Log.Info("a grown-up allowed ads for other children's games in the grown-ups' corner");
        status.text = Strings.Get("corner.status.consent_given");
    }

    void WithdrawConsent()
    {
        if (!AdsAllowed && GDPR.Refused) return;
        GDPR.Withdraw();
        Log.Info("a grown-up withdrew the consent to ads; only the grown-ups' corner gives it again");
        status.text = Strings.Get("corner.status.consent_withdrawn");
    }

    void OpenPicturesFolder() => OpenFolder(DesktopServices.AlbumFolder, "corner.status.folder_opens", "corner.status.folder_failed");

    /// <summary>The folder whose pictures become colouring pages, inside the album.</summary>
    void OpenOwnPagesFolder() => OpenFolder(OwnPages.MyPages.Folder?.Folder ?? OwnPages.OwnPagesFolder.DefaultFolder,
        "corner.status.own_pages_opens", "corner.status.own_pages_failed");

    void OpenFolder(string? folder, string opens, string failed)
    {
        if (folder == null)
        {
            status.text = Strings.Get("corner.status.no_folder");
            return;
        }
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the folder {folder} cannot be made: {e.Message}");
        }
        status.text = Strings.Format(Application.UrlOpener.Open(folder) ? opens : failed, folder);
    }

    /// <summary>The paintings in progress a put-away would take: every saved canvas.</summary>
    static int PaintingsInProgress => Services.SaveData?.Names().Count() ?? 0;

    /// <summary>Where a put-away goes: a folder of its own for each, named by the moment, in the game's data folder.</summary>
    internal static string PutAwayFolder(DateTime now)
        => Path.Combine(DataFolders.UserData, PutAwayFolderName, now.ToString("yyyy-MM-dd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));

    public const string PutAwayFolderName = "put-away";

    void AskToClear()
    {
        int count = PaintingsInProgress;
        if (count == 0)
        {
            status.text = Strings.Get("corner.status.nothing_to_put_away");
            return;
        }
        var folder = PutAwayFolder(DateTime.Now);
        GrownUpGate.Ask(Strings.Format(ClearPurpose, count, NoticeCard.Readable(folder)), () => ClearSavedPictures(folder));
    }

    /// <summary>
    /// Every painting in progress (the saved canvases) is moved into <paramref name="folder"/>, not
    /// deleted, and its card shows the picture fresh again; the saved JPEGs in the pictures folder
    /// are not touched. A canvas that cannot be copied there stays where it was. Copied back into
    /// the saves folder, a canvas opens as it was put away.
    /// </summary>
    internal void ClearSavedPictures(string folder)
    {
        int moved = 0, kept = 0;
        var saves = Services.SaveData;
        foreach (var name in saves?.Names().ToList() ?? new())
        {
            var bytes = saves!.Read(name);
            var target = Path.Combine(folder, FileSaveData.FileNameOf(name));
            if (bytes == null || !SafeFiles.WriteAtomically(folder, target, bytes))
            {
                Log.Warning($"the painting {name} could not be put away in {folder}; it stays");
                kept++;
                continue;
            }
            if (saves.Delete(name)) moved++;
            // The carousel's thumbnail of a canvas is kept under the canvas's own key.
            if (StoredKeys.IsSavedPicture(name) && StoredPreferences.HasKey(name)) StoredPreferences.DeleteKey(name);
        }
        var engine = GameEngine.Current;
        var lists = engine?.AllObjects().Select(o => o.GetComponent<ScrollListManager>()).Where(l => l != null).ToList() ?? new();
        // Thumbnails left without their canvas, for the pictures the carousels hold.
        foreach (var list in lists)
            foreach (var entry in list!.Cards.Entries)
                if (entry.SaveKey is { } key && StoredKeys.IsSavedPicture(key) && StoredPreferences.HasKey(key) && saves?.Exists(key) != true)
                    StoredPreferences.DeleteKey(key);
        foreach (var page in OwnPages.MyPages.Current)
            if (StoredPreferences.HasKey(page.SaveKey) && saves?.Exists(page.SaveKey) != true) StoredPreferences.DeleteKey(page.SaveKey);
        StoredPreferences.Save();
        // The cards show the pictures fresh again.
        foreach (var list in lists) list!.Cards.BuildOnOpenedLast();
        Log.Info($"a grown-up put away {moved} paintings in progress into {folder}" + (kept > 0 ? $"; {kept} could not be moved" : ""));
        status.text = Strings.Format("corner.status.put_away", moved, NoticeCard.Readable(folder));
        Refresh();
    }

    // ----- the panel -----

    // The card's layout, in units of the 1920 x 1080 reference: two columns of five rows, each row
    // a caption with its choices under it. A row whose choices are one button shares its line
    // with another such row.
    const float ColumnWidth = 780f, ChipHeight = 96f, ChipGap = 15f;
    const float Left = -430f, Right = 430f, Top = 272f, Step = 158f;

    static float RowY(int row) => Top - row * Step;

    SceneObject BuildPanel()
    {
        var canvas = Canvas.Create(PanelName);
        canvas.sortingOrder = SortingOrder;
        var root = canvas.transform;

        var card = GrownUpsArt.Card(root, new Vector2(1760f, 1040f), Title, font, Close, out var close);
        Controls["Close"] = close;
        Controls[Children.ChildrenPanel.OpenerName] = Children.ChildrenPanel.AddOpener(card);

        Row(card, "corner.sound", Left, RowY(0), ("corner.on", () => SoundOn, () => SetSound(true)), ("corner.off", () => !SoundOn, () => SetSound(false)));
        Themes(card, Left, RowY(1));
        LanguageChoice(card, Left - ColumnWidth / 4f, RowY(2), ColumnWidth / 2f);
        Actions(card, "corner.own_pages", Left + ColumnWidth / 4f, RowY(2), ColumnWidth / 2f, ("corner.own_pages.open", Action, OpenOwnPagesFolder));
        Row(card, "corner.quitting", Left, RowY(3),
            ("corner.quit.allowed", () => GrownUpSettings.QuitAllowed, () => GrownUpSettings.QuitAllowed = true),
            ("corner.quit.ask", () => !GrownUpSettings.QuitAllowed, () => GrownUpSettings.QuitAllowed = false));
        Row(card, "corner.printing", Left, RowY(4),
            ("corner.printing.allowed", () => GrownUpSettings.PrintingAllowed, () => GrownUpSettings.PrintingAllowed = true),
            ("corner.printing.not_allowed", () => !GrownUpSettings.PrintingAllowed, () => GrownUpSettings.PrintingAllowed = false));

        Row(card, "corner.ad_breaks", Right, RowY(0),
            ("corner.ad_breaks.every_minute", () => GrownUpSettings.AdBreakMinutes == 1, () => GrownUpSettings.AdBreakMinutes = 1),
            ("corner.ad_breaks.every_five", () => GrownUpSettings.AdBreakMinutes == 5, () => GrownUpSettings.AdBreakMinutes = 5),
            ("corner.ad_breaks.never", () => GrownUpSettings.AdBreaksNever, () => GrownUpSettings.AdBreakMinutes = GrownUpSettings.NeverMinutes));
        Row(card, "corner.main_ads", Right, RowY(1),
            ("corner.on", () => GrownUpSettings.HouseAdsOnMain, () => SetHouseAdsOnMain(true)),
            ("corner.off", () => !GrownUpSettings.HouseAdsOnMain, () => SetHouseAdsOnMain(false)));
        Row(card, "corner.consent", Right, RowY(2), 382f,
            ("consent.yes", () => AdsAllowed, AllowAds),
            ("consent.no", () => !AdsAllowed, WithdrawConsent));
        Actions(card, "corner.saved", Right, RowY(3), ColumnWidth, ("corner.saved.open", Action, OpenPicturesFolder), ("corner.saved.put_away", Danger, AskToClear));
        putAwayLabel = Controls[ChipName("corner.saved", "corner.saved.put_away")].Find("Label")!.gameObject.GetComponent<Text>();
        Row(card, "corner.print_every", Right, RowY(4), PrintEvery(GrownUpSettings.NoPrintLimit, "corner.print_every.none"),
            PrintEvery(5, "corner.print_every.five"), PrintEvery(15, "corner.print_every.fifteen"), PrintEvery(30, "corner.print_every.thirty"));

        status = Label(Widget("Status", card, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(1600f, 60f)), "", 36, GrownUpsArt.SoftInk, font);
        // The language list lies over every other control of the card.
        Controls["LanguageList"].SetSiblingIndex(card.childCount);

        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }

    static (string label, Func<bool> chosen, Action choose) PrintEvery(int minutes, string label)
        => (label, () => GrownUpSettings.PrintEveryMinutes == minutes, () => GrownUpSettings.PrintEveryMinutes = minutes);

    // Captions and chips are named by their English texts (the tests and screenshots find them so)
    // and show the texts of the language in force. A caption spans its row's width, centred on x.
    void Caption(RectTransform card, string key, float x, float y, float width = ColumnWidth)
        => Label(Widget(Strings.InEnglish(key) + "Caption", card, new Vector2(0.5f, 0.5f), new Vector2(x, y + 50f), new Vector2(width, 52f)),
            Strings.Get(key), 42, BundledArt.Ink, font, TextAnchor.MiddleLeft);

    static string ChipName(string captionKey, string labelKey) => Strings.InEnglish(captionKey) + ": " + Strings.InEnglish(labelKey);

    /// <summary>Where the centre of choice <paramref name="i"/> of a row lies: the choices run from the row's left edge.</summary>
    static Vector2 ChoiceAt(float x, float y, float rowWidth, float width, int i)
        => new(x - rowWidth / 2f + width / 2f + i * (width + ChipGap), y - 20f);

    void Row(RectTransform card, string caption, float x, float y, params (string label, Func<bool> chosen, Action choose)[] options)
        => Row(card, caption, x, y, options.Length <= 2 ? 300f : (ColumnWidth - (options.Length - 1) * ChipGap) / options.Length, options);

    /// <summary>A row of choices <paramref name="width"/> wide each (as wide as a column holds: three or four share it, one or two take 300 each).</summary>
    void Row(RectTransform card, string caption, float x, float y, float width, params (string label, Func<bool> chosen, Action choose)[] options)
    {
        Caption(card, caption, x, y);
        for (int i = 0; i < options.Length; i++)
        {
            var (label, chosen, choose) = options[i];
            var rect = Chip(card, ChipName(caption, label), Strings.Get(label), ChoiceAt(x, y, ColumnWidth, width, i), width, NotChosen, out var face, out var text);
            var button = GrownUpsArt.Press(rect, () => { choose(); Refresh(); });
            choices.Add((button, chosen, face, text, null));
        }
    }

    void Themes(RectTransform card, float x, float y)
    {
        Caption(card, "corner.theme", x, y);
        const float width = 180f;
        for (int i = 0; i < PaintScene.ThemeColours.Length; i++)
        {
            var (name, colours) = PaintScene.ThemeColours[i];
            var own = Color.FromHex(colours[0]);
            int index = i;
            var rect = Chip(card, "Theme: " + name, Strings.Get("theme." + name.ToLowerInvariant()), ChoiceAt(x, y, ColumnWidth, width, i), width, own, out var face, out var text);
            var button = GrownUpsArt.Press(rect, () => { Theme = index; Refresh(); });
            choices.Add((button, () => Theme == index, face, text, own));
        }
    }

    /// <summary>
    /// The language: a chip that shows the one in force, in its own name, and opens the list of
    /// all of them ("like the computer" and the twelve) over the card; a tap on one chooses it.
    /// The screens are built again in the chosen language when the corner closes.
    /// </summary>
    void LanguageChoice(RectTransform card, float x, float y, float rowWidth)
    {
        Caption(card, "corner.language", x, y, rowWidth);
        var order = new[] { GrownUpSettings.DefaultLanguage }.Concat(LanguageList.All.Select(l => l.code)).ToArray();
        string Name(string code) => code == GrownUpSettings.DefaultLanguage ? Strings.Get("corner.language.system") : LanguageList.NameOf(code);
        float width = MathF.Min(380f, rowWidth - 20f);
        var rect = Chip(card, Strings.InEnglish("corner.language"), Name(GrownUpSettings.Language), ChoiceAt(x, y, rowWidth, width, 0), width, Chosen, out _, out var text);

        // The list: over the whole card, so nothing else of the corner is pressed while it shows.
        var list = Widget("LanguageList", card);
        list.Stretch();
        var ground = list.gameObject.AddComponent<Image>();
        ground.sprite = HouseAdArt.SlicedOrRounded("icons/panel.png", 44);
        ground.type = ImageType.Sliced;
        ground.color = GrownUpsArt.CardColour;
        list.gameObject.AddComponent<UICollider>();
        Label(Widget("Title", list, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(1200f, 100f)), Strings.Get("corner.language.choose"), 64, BundledArt.Ink, font);
        const int columns = 3;
        const float chipWidth = 480f, gapX = 30f, stepY = 128f;
        var chips = new List<(string code, Image face, Text label)>();
        for (int i = 0; i < order.Length; i++)
        {
            string code = order[i];
            float cx = (i % columns - (columns - 1) / 2f) * (chipWidth + gapX), cy = 300f - (i / columns) * stepY;
            var chip = Chip(list, "Language: " + (code.Length == 0 ? "system" : code), Name(code), new Vector2(cx, cy), chipWidth, NotChosen, out var face, out var label);
            chips.Add((code, face, label));
            GrownUpsArt.Press(chip, () =>
            {
                GrownUpSettings.Language = code;
                languageTouched = true;
                text.text = Name(code);
                list.gameObject.SetActive(false);
                status.text = Strings.Format("corner.status.language", LanguageList.NameOf(GameLanguage.Chosen));
            });
        }
        var back = Widget("Close", list, new Vector2(1f, 1f), new Vector2(-84f, -84f), new Vector2(120f, 120f));
        var cross = back.gameObject.AddComponent<Image>();
        cross.sprite = HouseAdArt.Picture("icons/close.png") ?? HouseAdArt.RoundedSprite(128, 64);
        cross.preserveAspect = true;
        GrownUpsArt.Press(back, () => list.gameObject.SetActive(false));
        list.gameObject.SetActive(false);
        Controls["LanguageList"] = list;

        GrownUpsArt.Press(rect, () =>
        {
            foreach (var (code, face, label) in chips)
            {
                bool on = code == GrownUpSettings.Language;
                face.color = on ? Chosen : NotChosen;
                label.color = on ? Color.white : BundledArt.Ink;
            }
            list.gameObject.SetActive(true);
        });
    }

    void Actions(RectTransform card, string caption, float x, float y, float rowWidth, params (string label, Color colour, Action act)[] actions)
    {
        Caption(card, caption, x, y, rowWidth);
        float width = MathF.Min(380f, rowWidth - 20f);
        for (int i = 0; i < actions.Length; i++)
        {
            var (label, colour, act) = actions[i];
            var rect = Chip(card, ChipName(caption, label), Strings.Get(label), ChoiceAt(x, y, rowWidth, width, i), width, colour, out _, out _);
            GrownUpsArt.Press(rect, act);
        }
    }

    RectTransform Chip(RectTransform card, string name, string label, Vector2 position, float width, Color colour, out Image face, out Text text)
    {
        var rect = Widget(name, card, new Vector2(0.5f, 0.5f), position, new Vector2(width, ChipHeight));
        face = rect.gameObject.AddComponent<Image>();
        face.sprite = pill;
        face.type = ImageType.Sliced;
        face.pixelsPerUnitMultiplier = 63f / 50f;
        face.color = colour;
        var labelRect = Widget("Label", rect);
        labelRect.Stretch();
        text = Label(labelRect, label, 36, Color.white, font);
        Controls[name] = rect;
        return rect;
    }

    /// <summary>Every choice shows whether it is the one in force: green and white for the chosen one.</summary>
    void Refresh()
    {
        if (putAwayLabel != null) putAwayLabel.text = Strings.Format("corner.saved.put_away", PaintingsInProgress);
        foreach (var (_, chosen, face, label, own) in choices)
        {
            bool on = chosen();
            if (own is { } colour)
            {
                face.color = on ? colour : colour.WithAlpha(0.35f);
                label.color = on ? Color.white : BundledArt.Ink;
            }
            else
            {
                face.color = on ? Chosen : NotChosen;
                label.color = on ? Color.white : BundledArt.Ink;
            }
        }
    }
}
