using System.Numerics;
using System.Text.RegularExpressions;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.HouseAds;
using static Pintaro.SceneParts;

namespace Pintaro.GrownUps;

/// <summary>
/// The grown-ups' corner: a small shield button at the top right of the main screen that opens,
/// through the grown-up gate, the settings a grown-up may lock: sound and theme, ad breaks, the
/// house ads of the main screen, consent, quitting, the saved pictures and the language. Every
/// choice is stored at once and acts at once. The component also takes Escape on the main screen:
/// it closes the corner when it is open, and otherwise asks to quit.
/// </summary>
public sealed class GrownUpsCorner : MonoBehaviour
{
    public const int SortingOrder = 1500;
    public const string ButtonName = "GrownUpsButton";
    public const string PanelName = "GrownUpsCorner";
    public const string Title = "Grown-ups' corner";
    public const string Purpose = "to open the grown-ups' corner";
    public const string ClearPurpose = "to clear all saved pictures";

    static readonly Color Chosen = Color.FromHex("#2EC27E");
    static readonly Color NotChosen = Color.FromHex("#E3E7EF");
    static readonly Color Action = Color.FromHex("#3D9BFF");
    static readonly Color Danger = Color.FromHex("#FF5C5C");
    // The keys under which the carousels keep a picture: the list's name and the picture's place.
    static readonly Regex SavedPictureKey = new(@"^(ColoringList|PaintingList)[0-9]+$", RegexOptions.CultureInvariant);

    /// <summary>The panel (its own canvas, over the banner and under the gate).</summary>
    public SceneObject? Panel;

    readonly List<(ButtonScript button, Func<bool> chosen, Image face, Text label, Color? own)> choices = new();
    Text status = null!;
    Font? font;
    Sprite pill = null!;
    long closedInFrame = -1;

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
        Panel!.SetActive(false);
        closedInFrame = GameEngine.Current?.FrameCount ?? -1;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        long frame = GameEngine.Current?.FrameCount ?? 0;
        // The gate takes its own Escape; the key that closed the gate or the corner does nothing more.
        if (GrownUpGate.IsOpen || GrownUpGate.Current?.ClosedInFrame == frame || closedInFrame == frame) return;
        if (Shown) Close();
        else QuitGuard.RequestQuit();
    }

    // ----- what the settings do -----

    static bool SoundOn => AudioListener.volume == 1f;

    void SetSound(bool on)
    {
        if (SoundOn == on) return;
        var player = MusicController.USE;
        if (player != null && !player.IsDestroyed) player.ChangeMusicSetting();
        else
        {
            // The same switch the paint screen's sound button turns, without the player.
            AudioListener.volume = on ? 1f : 0f;
            StoredPreferences.SetInt("MusicSetting", on ? 1 : 0);
            StoredPreferences.Save();
        }
    }

    static int Theme
    {
        get
        {
            int t = StoredPreferences.GetInt(PintaroManager.ThemeKey, 0);
            return t >= 0 && t < PaintScene.ThemeColours.Length ? t : 0;
        }
        set
        {
            StoredPreferences.SetInt(PintaroManager.ThemeKey, value);
            StoredPreferences.Save();
        }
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

    void WithdrawConsent()
    {
        StoredPreferences.SetInt(GDPR.ConsentKey, 0);
        StoredPreferences.Save();
        Services.Ads?.SetConsent(false);
        Log.Info("a grown-up withdrew the consent to ads; the consent panel shows at the next start");
        status.text = "Consent withdrawn: no more ads. The consent panel shows at the next start.";
    }

    void OpenPicturesFolder()
    {
        var folder = DesktopServices.AlbumFolder;
        if (folder == null)
        {
            status.text = "This computer has no pictures folder.";
            return;
        }
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the pictures folder {folder} cannot be made: {e.Message}");
        }
        if (Application.UrlOpener.Open(folder)) status.text = "The pictures folder opens: " + folder;
        else status.text = "The pictures folder could not be opened: " + folder;
    }

    void AskToClear() => GrownUpGate.Ask(ClearPurpose, ClearSavedPictures);

    /// <summary>Every saved canvas and its thumbnail go; the carousels show the pictures fresh again.</summary>
    internal void ClearSavedPictures()
    {
        int cleared = 0;
        var saves = Services.SaveData;
        foreach (var name in saves?.Names().ToList() ?? new())
        {
            if (saves!.Delete(name)) cleared++;
            // The carousel's thumbnail of a canvas is kept under the canvas's own key.
            if (SavedPictureKey.IsMatch(name) && StoredPreferences.HasKey(name)) StoredPreferences.DeleteKey(name);
        }
        var engine = GameEngine.Current;
        var lists = engine?.AllObjects().Select(o => o.GetComponent<ScrollListManager>()).Where(l => l != null).ToList() ?? new();
        // Thumbnails left without their canvas, for the pictures the carousels hold.
        foreach (var list in lists)
            for (int i = 0; i < list!.transform.childCount; i++)
            {
                var key = list.saveIndexString + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (SavedPictureKey.IsMatch(key) && StoredPreferences.HasKey(key)) StoredPreferences.DeleteKey(key);
            }
        StoredPreferences.Save();
        foreach (var list in lists) list!.MyAwake();
        Log.Info($"a grown-up cleared the saved pictures ({cleared} canvases)");
        status.text = "All saved pictures are cleared.";
    }

    // ----- the panel -----

    SceneObject BuildPanel()
    {
        var canvas = Canvas.Create(PanelName);
        canvas.sortingOrder = SortingOrder;
        var root = canvas.transform;

        var card = GrownUpsArt.Card(root, new Vector2(1760f, 980f), Title, font, Close, out var close);
        Controls["Close"] = close;

        // Two columns of four rows: a caption and its choices below it.
        const float left = -430f, right = 430f, top = 205f, step = 180f;
        Row(card, "Sound", left, top, ("On", () => SoundOn, () => SetSound(true)), ("Off", () => !SoundOn, () => SetSound(false)));
        Themes(card, left, top - step);
        Row(card, "Language", left, top - 2 * step, GrownUpSettings.Languages.Select(l =>
            (l.name, (Func<bool>)(() => GrownUpSettings.Language == l.code), (Action)(() => GrownUpSettings.Language = l.code))).ToArray());
        Row(card, "Quitting the game", left, top - 3 * step,
            ("Allowed", () => GrownUpSettings.QuitAllowed, () => GrownUpSettings.QuitAllowed = true),
            ("Ask a grown-up", () => !GrownUpSettings.QuitAllowed, () => GrownUpSettings.QuitAllowed = false));

        Row(card, "Ad breaks while painting", right, top,
            ("Every minute", () => GrownUpSettings.AdBreakMinutes == 1, () => GrownUpSettings.AdBreakMinutes = 1),
            ("Every 5 min", () => GrownUpSettings.AdBreakMinutes == 5, () => GrownUpSettings.AdBreakMinutes = 5),
            ("Never", () => GrownUpSettings.AdBreaksNever, () => GrownUpSettings.AdBreakMinutes = GrownUpSettings.NeverMinutes));
        Row(card, "Ads on the main screen", right, top - step,
            ("On", () => GrownUpSettings.HouseAdsOnMain, () => SetHouseAdsOnMain(true)),
            ("Off", () => !GrownUpSettings.HouseAdsOnMain, () => SetHouseAdsOnMain(false)));
        Actions(card, "Consent to ads", right, top - 2 * step, ("Withdraw consent", Danger, WithdrawConsent));
        Actions(card, "Saved pictures", right, top - 3 * step, ("Open the folder", Action, OpenPicturesFolder), ("Clear them all", Danger, AskToClear));

        status = Label(Widget("Status", card, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(1600f, 60f)), "", 36, GrownUpsArt.SoftInk, font);

        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }

    void Caption(RectTransform card, string text, float x, float y)
        => Label(Widget(text + "Caption", card, new Vector2(0.5f, 0.5f), new Vector2(x, y + 58f), new Vector2(780f, 56f)),
            text, 44, BundledArt.Ink, font, TextAnchor.MiddleLeft);

    void Row(RectTransform card, string caption, float x, float y, params (string label, Func<bool> chosen, Action choose)[] options)
    {
        Caption(card, caption, x, y);
        float width = options.Length >= 3 ? 250f : 300f, gap = 15f;
        for (int i = 0; i < options.Length; i++)
        {
            var (label, chosen, choose) = options[i];
            var rect = Chip(card, caption + ": " + label, label, new Vector2(x - 390f + width / 2f + i * (width + gap), y - 20f), width, NotChosen, out var face, out var text);
            var button = GrownUpsArt.Press(rect, () => { choose(); Refresh(); });
            choices.Add((button, chosen, face, text, null));
        }
    }

    void Themes(RectTransform card, float x, float y)
    {
        Caption(card, "Theme of the paint screen", x, y);
        const float width = 180f, gap = 15f;
        for (int i = 0; i < PaintScene.ThemeColours.Length; i++)
        {
            var (name, colours) = PaintScene.ThemeColours[i];
            var own = Color.FromHex(colours[0]);
            int index = i;
            var rect = Chip(card, "Theme: " + name, name, new Vector2(x - 390f + width / 2f + i * (width + gap), y - 20f), width, own, out var face, out var text);
            var button = GrownUpsArt.Press(rect, () => { Theme = index; Refresh(); });
            choices.Add((button, () => Theme == index, face, text, own));
        }
    }

    void Actions(RectTransform card, string caption, float x, float y, params (string label, Color colour, Action act)[] actions)
    {
        Caption(card, caption, x, y);
        const float width = 380f, gap = 20f;
        for (int i = 0; i < actions.Length; i++)
        {
            var (label, colour, act) = actions[i];
            var rect = Chip(card, caption + ": " + label, label, new Vector2(x - 390f + width / 2f + i * (width + gap), y - 20f), width, colour, out _, out _);
            GrownUpsArt.Press(rect, act);
        }
    }

    RectTransform Chip(RectTransform card, string name, string label, Vector2 position, float width, Color colour, out Image face, out Text text)
    {
        var rect = Widget(name, card, new Vector2(0.5f, 0.5f), position, new Vector2(width, 100f));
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
