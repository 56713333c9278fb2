using System.Collections;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.GrownUps;

namespace Pintaro.Paint;

// The controls around the canvas: the tools and their sliding panels, the colours, the brush
// size, the stickers, the colour themes and the screen's commands (home, save, sound, store).
public partial class PintaroManager
{
    /// <summary>The seconds a panel takes to slide in or out.</summary>
    internal const float PanelSlideSeconds = 0.5f;
    internal const string ThemeKey = StoredKeys.Theme;
    /// <summary>How long the watermark shows after a save starts.</summary>
    internal const float WaterMarkSeconds = 1f;
    /// <summary>The gallery pictures' name and album.</summary>
    internal const string PictureName = "MyPicture", AlbumName = "Pintaro";

    /// <summary>The frame from which the keyboard shortcuts listen again (not in the frame the controller came back).</summary>
    long shortcutsFromFrame;

    /// <summary>
    /// Set while the zoom hands the canvas back for a tool, colour or sticker the child chose:
    /// the next enabling keeps the tools as they are, so the choice lands on them.
    /// </summary>
    internal bool keepToolsOnEnable;

    // ----- set-up: every enabling, and once more before the first frame -----

    protected override void OnEnable()
    {
        shortcutsFromFrame = GameEngine.Current is { } e ? e.FrameCount + 1 : 0;
        if (!keepToolsOnEnable)
        {
            SetUpControls();
            return;
        }
        keepToolsOnEnable = false;
        // Zoom mode showed every tool as not chosen; the one in hand lights up again.
        OnDrawModeButtonClicked((int)drawMode);
    }

    protected override void Start() => SetUpControls();

    /// <summary>Brings the controls into a known state: the save button's availability, the pencil with the first colour, the next brush size, the first sticker and the settings.</summary>
    void SetUpControls()
    {
        if (TalvorAndroidRuntimePermissions.CheckDeniedStoragePermissions()) MakeUnavailable(buttonCamera);
        SetPanelsUIScale(0);
        OnDrawModeButtonClicked(0);
        if (FirstButtonOf((int)drawMode) is { } colour) OnBrushButtonClicked(colour);
        OnChangeBrushSizeButtonClicked();
        if (FirstButtonOf((int)DrawMode.Sticker) is { } sticker) OnStickerButtonClicked(sticker);
        LoadSetting();
    }

    ButtonScript? FirstButtonOf(int panel)
    {
        var p = Panel(panel);
        if (p == null || p.childCount == 0) return null;
        return p.GetChild(0).GetComponent<ButtonScript>();
    }

    RectTransform? Panel(int index) => index >= 0 && index < PanelColors.Count ? PanelColors[index] : null;

    /// <summary>Shows the sprite at <paramref name="index"/> on the button, when it has one there.</summary>
    static void ShowSprite(PaintingButton? button, int index)
    {
        if (button?.image == null) return;
        if (index >= 0 && index < button.sprites.Count) button.image.sprite = button.sprites[index];
    }

    /// <summary>The unavailable picture, and touches pass through the button from now on.</summary>
    static void MakeUnavailable(PaintingButton? button)
    {
        if (button?.image == null) return;
        ShowSprite(button, 0);
        button.image.raycastTarget = false;
    }

    // ----- panels and tools -----

    /// <summary>The panels' height: the height of the theme image that backs them.</summary>
    float PanelHeight()
    {
        var list = themes?.spList;
        if (list == null || list.Count <= 3 || list[3] == null) return 0f;
        return list[3].rectTransform.rect.height;
    }

    /// <summary>Puts every panel at its hidden place and shows panel <paramref name="current"/> at once, 2h higher.</summary>
    public void SetPanelsUIScale(int current)
    {
        float h = PanelHeight();
        foreach (var panel in PanelColors)
        {
            if (panel == null) continue;
            panel.offsetMin = new Vector2(0f, -3f * h);
            panel.offsetMax = new Vector2(0f, -2f * h);
        }
        var shown = Panel(current);
        if (shown == null) return;
        var p = shown.localPosition;
        panelEndPos = p;
        panelStartPos = new Vector3(p.X, (h + h) + p.Y, p.Z);
        shown.localPosition = panelStartPos;
    }

    /// <summary>Chooses the tool: its button lights up, the old tool's panel slides out and the new one's slides in.</summary>
    public void OnDrawModeButtonClicked(int drawModeIndex)
    {
        if (drawModeIndex < (int)DrawMode.Pencil || drawModeIndex > (int)DrawMode.Sticker)
        {
            Log.Warning($"There is no tool {drawModeIndex}; the tool stays {drawMode}");
            return;
        }
        foreach (var b in drawModeButton) ShowSprite(b, 1);
        if (drawModeIndex < drawModeButton.Count) ShowSprite(drawModeButton[drawModeIndex], 0);
        if (drawModeIndex == (int)drawMode) return;

        int leaving = (int)drawMode;
        SetPanelsUIScale(leaving);
        Slide(leaving, panelEndPos);
        Slide(drawModeIndex, panelStartPos);
        drawMode = (DrawMode)drawModeIndex;
    }

    void Slide(int panel, Vector3 to)
    {
        var p = Panel(panel);
        var mover = p?.GetComponent<ButtonScript>();
        if (p == null || mover == null) return;
        mover.StartMyMoveAction(p.localPosition, to, PanelSlideSeconds);
    }

    /// <summary>Where each panel is going: the current tool's up, every other one at its hidden place.</summary>
    Vector3 RestingPlace(int panel) => panel == (int)drawMode ? panelStartPos : panelEndPos;

    /// <summary>A panel is still on its way in or out.</summary>
    internal bool PanelsSliding
    {
        get
        {
            for (int i = 0; i < PanelColors.Count; i++)
                if (PanelColors[i] is { } p && p.localPosition != RestingPlace(i)) return true;
            return false;
        }
    }

    /// <summary>Ends every slide at once: each panel stands where it was going.</summary>
    internal void FinishSlides()
    {
        for (int i = 0; i < PanelColors.Count; i++)
        {
            if (PanelColors[i] is not { } p) continue;
            p.GetComponent<ButtonScript>()?.StopAllCoroutines();
            p.localPosition = RestingPlace(i);
        }
    }

    /// <summary>The colour or sticker button of the current tool's panel under a view point, if any.</summary>
    internal ButtonScript? PanelButtonAt(Vector2 at)
    {
        var panel = Panel((int)drawMode);
        if (panel == null) return null;
        for (int k = panel.childCount - 1; k >= 0; k--)
        {
            if (panel.GetChild(k) is not RectTransform child || !child.gameObject.activeInHierarchy) continue;
            if (child.ScreenRect.Contains(at) && child.GetComponent<ButtonScript>() is { } button) return button;
        }
        return null;
    }

    /// <summary>Every tool button shows as not chosen; the tool itself stays.</summary>
    public void UnselectAll()
    {
        foreach (var b in drawModeButton) ShowSprite(b, 1);
    }

    /// <summary>Takes the colour of the pressed colour button and marks that colour in all three colour panels.</summary>
    public void OnBrushButtonClicked(ButtonScript sender)
    {
        var image = sender?.GetComponent<Image>();
        if (sender == null || image == null) return;
        var c = image.color;
        paintColor = new Color32(NearestByte(c.r), NearestByte(c.g), NearestByte(c.b), NearestByte(c.a));
        if (brushSizeButton?.image != null)
            brushSizeButton.image.color = new Color(paintColor.r / 255f, paintColor.g / 255f, paintColor.b / 255f, paintColor.a / 255f);
        if (drawMode == DrawMode.Sticker) return;

        int i = sender.transform.GetSiblingIndex();
        var pencils = Panel(0);
        int count = pencils?.childCount ?? 0;
        for (int j = 0; j < count; j++)
        {
            Raise(pencils!, j, j == i);
            if (Panel(1) is { } markers) Raise(markers, j, j == i);
        }
        if (Panel(2) is { } buckets) MarkOnly(buckets, i);
    }

    /// <summary>The chosen colour stands 0.12 of the panel's height above the others.</summary>
    static void Raise(RectTransform panel, int child, bool chosen)
    {
        if (child >= panel.childCount || panel.GetChild(child) is not RectTransform rt) return;
        rt.anchorMin = new Vector2(rt.anchorMin.X, chosen ? 0.34f : 0.22f);
        rt.anchorMax = new Vector2(rt.anchorMax.X, chosen ? 1f : 0.88f);
    }

    /// <summary>Hides the selection mark (first child) of every button of the panel, then shows the one of button <paramref name="chosen"/>.</summary>
    static void MarkOnly(RectTransform panel, int chosen)
    {
        for (int k = 0; k < panel.childCount; k++)
        {
            var button = panel.GetChild(k);
            if (button.childCount > 0) button.GetChild(0).gameObject.SetActive(false);
        }
        if (chosen >= 0 && chosen < panel.childCount && panel.GetChild(chosen) is { childCount: > 0 } mark)
            mark.GetChild(0).gameObject.SetActive(true);
    }

    /// <summary>A colour channel as a byte: clamped to 0..1, times 255, to the nearest integer (halfway goes to even).</summary>
    internal static byte NearestByte(float channel)
        => (byte)MathF.Round(Mathf.Clamp01(channel) * 255f, MidpointRounding.ToEven);

    /// <summary>A sticker channel as a byte: times 255, truncated toward zero.</summary>
    internal static byte TruncatedByte(float channel) => (byte)(Mathf.Clamp01(channel) * 255f);

    /// <summary>The brush grows 8, 16, 24 and starts again at 8; the button shows the size.</summary>
    public void OnChangeBrushSizeButtonClicked()
    {
        brushSize += 8;
        if (brushSize > 24) brushSize = 8;
        ShowSprite(brushSizeButton, brushSize / 8 - 1);
    }

    /// <summary>Chooses the sticker of the pressed sticker button and prepares its pixels for stamping; the tool stays.</summary>
    public void OnStickerButtonClicked(ButtonScript sender)
    {
        if (sender == null) return;
        selectedSticker = sender.transform.GetSiblingIndex();
        if (Panel(3) is { } stickerPanel) MarkOnly(stickerPanel, selectedSticker);
        if (selectedSticker < 0 || selectedSticker >= stickers.Length || stickers[selectedSticker] == null)
        {
            Log.Warning($"Sticker button {selectedSticker} has no sticker picture; the sticker stays as it was");
            return;
        }
        var sticker = StickerPixels.From(stickers[selectedSticker]);
        stickerWidth = sticker.Width;
        stickerHeight = sticker.Height;
        stickerBytes = sticker.Bytes;
        stickerWidthHalf = sticker.HalfWidth;
        KeepStickerLimitsCurrent();
    }

    /// <summary>The largest corner at which the whole sticker still fits, for the canvas as it is now.</summary>
    void KeepStickerLimitsCurrent()
    {
        texWidthMinusStickerWidth = texWidth - stickerWidth;
        texHeightMinusStickerHeight = texHeight - stickerHeight;
    }

    // ----- colour themes -----

    /// <summary>The current theme; writing one applies its colours and remembers it at once (an index that names no theme gives theme 0).</summary>
    public int ChangeThemeIndex
    {
        get => changeThemeIndex;
        set
        {
            int count = themes?.colors?.Count ?? 0;
            // A stored index from a scene with more themes, or a negative one, falls back to the first theme.
            if (value >= count || value < 0) value = 0;
            changeThemeIndex = value;
            SharedSettings.KeepTheme(value);
            if (count > 0) themes!.Apply(value);
        }
    }

    public void OnChangeThemeButtonClicked() => ChangeThemeIndex = changeThemeIndex + 1;

    /// <summary>The sound button follows the volume, and the stored theme is applied again.</summary>
    public void LoadSetting()
    {
        ShowSprite(musicButtonController, (int)AudioListener.volume);
        ChangeThemeIndex = SharedSettings.StoredTheme;
    }

    // ----- screen commands -----

    /// <summary>Keeps the picture for next time, then goes back to the main screen.</summary>
    public void OnHomeButtonClicked()
    {
        SaveImage(ID);
        SceneManager.LoadScene(HomeScene);
    }

    public void OnScreenshotButtonClicked() => StartCoroutine(OnSavePictureClickListener());

    /// <summary>Asks for the storage permission, then puts a picture of the screen, watermark and all, into the gallery.</summary>
    public IEnumerator OnSavePictureClickListener()
    {
        if (!TalvorAndroidRuntimePermissions.RequestStoragePermissions())
        {
            MakeUnavailable(buttonCamera);
            yield return null;
            yield break;
        }
        MusicController.PlayCameraSound();
        waterMark?.SetActive(true);
        StartCoroutine(ScreenshotManager.SaveForPaint(PictureName, AlbumName, false));
        // A second of game time, so it stays up while an ad has stopped the game.
        Schedule(WaterMarkSeconds, () => waterMark?.SetActive(false));
        yield return null;
    }

    /// <summary>Switches the sound on or off; the button shows the new state.</summary>
    public void OnMusicControllerButtonClicked()
    {
        if (MusicController.Live is { } player) player.ChangeMusicSetting();
        else Log.Warning("There is no sound player: the sound switch stays as it is");
        ShowSprite(musicButtonController, (int)AudioListener.volume);
    }

    public void GotoNextLevel() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex + 1);

    public void GotoPreviousLevel() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex - 1);

    public void QuitApplication() => Application.Quit();

    // The store is a way out of the game: a grown-up answers first.
    public void RateUsButton() { if (StorePages.AppPage() is { } page) GrownUpGate.Ask("purpose.store_page", () => Application.OpenURL(page)); }

    public void OtherApps() { if (StorePages.DeveloperPage() is { } page) GrownUpGate.Ask("purpose.store_list", () => Application.OpenURL(page)); }

    protected override void OnApplicationPause(bool paused) => Services.Ads?.OnApplicationPause(paused);

    // ----- every frame -----

    protected override void Update()
    {
        // The canvas may change size after a sticker was chosen (a picture that arrives late).
        KeepStickerLimitsCurrent();
        KeyboardShortcuts();
    }

    /// <summary>Ctrl+Z undo, Ctrl+Y or Ctrl+Shift+Z redo, Ctrl+S save: the same as the buttons (Escape goes home through the back key).</summary>
    void KeyboardShortcuts()
    {
        if (GameEngine.Current is not { } engine || engine.FrameCount < shortcutsFromFrame) return;
        // Under an interstitial the keys belong to the ad, not to the picture.
        if (AdsManager.InterstitialOnScreen) return;
        if (!Input.ControlHeld) return;
        if (Input.GetKeyDown(Key.Z))
        {
            if (Input.ShiftHeld) OnRedoButtonClicked();
            else OnUndoButtonClicked();
        }
        else if (Input.GetKeyDown(Key.Y)) OnRedoButtonClicked();
        else if (Input.GetKeyDown(Key.S) && SaveAvailable) OnScreenshotButtonClicked();
    }

    /// <summary>The save button still takes touches (a refused permission greys it out for good).</summary>
    bool SaveAvailable => buttonCamera?.image == null || buttonCamera.image.raycastTarget;
}
