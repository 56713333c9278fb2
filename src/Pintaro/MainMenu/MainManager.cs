using Pintaro.Engine;

namespace Pintaro.MainMenu;

/// <summary>
/// The main screen's menu: three tabs (colouring, painting, more games), one panel shown at a
/// time. It remembers whether colouring or painting was open last.
/// </summary>
public class MainManager : MonoBehaviour
{
    public SceneObject? SelectedObj;
    public Color UnselectColor = new(1f, 1f, 1f, 0.6f);
    public Camera? cameraObj;
    public MenuObject coloringMenu = new();
    public MenuObject paintingMenu = new();
    public MenuObject moreGames = new();

    const string PaintingKey = StoredKeys.Painting;

    protected override void Awake()
    {
        // The screen's own camera when it names one: the main camera otherwise.
        var camera = cameraObj ?? Camera.main;
        if (camera != null) camera.aspect = PageLayout.Aspect;
    }

    protected override void Start()
    {
        OnMenuButtonClicked(StoredPreferences.GetInt(PaintingKey, 0) == 1);
    }

    /// <summary>Shows the painting panel (true) or the colouring panel (false) and remembers the choice.</summary>
    public void OnMenuButtonClicked(bool isPainting)
    {
        StoredPreferences.SetInt(PaintingKey, isPainting ? 1 : 0);
        StoredPreferences.Save();

        Show(paintingMenu.menu, isPainting);
        Show(coloringMenu.menu, !isPainting);
        Show(moreGames.menu, false);

        var chosen = isPainting ? paintingMenu : coloringMenu;
        var other = isPainting ? coloringMenu : paintingMenu;
        if (cameraObj != null) cameraObj.backgroundColor = chosen.color;

        Select(chosen.image);
        UnSelect(other.image);
        UnSelect(moreGames.image);
    }

    /// <summary>Shows the more-games panel; the background colour and the stored choice stay as they are.</summary>
    public void MoreGames()
    {
        Show(moreGames.menu, true);
        Show(paintingMenu.menu, false);
        Show(coloringMenu.menu, false);

        Select(moreGames.image);
        UnSelect(coloringMenu.image);
        UnSelect(paintingMenu.image);
    }

    public void Select(SceneObject? obj)
    {
        if (obj == null) return;
        var label = obj.GetComponent<Text>();
        if (label != null) label.color = Color.white;
        SetMarker(obj, true);
        SelectedObj = obj;
    }

    public void UnSelect(SceneObject? obj)
    {
        if (obj == null) return;
        var label = obj.GetComponent<Text>();
        if (label != null) label.color = UnselectColor;
        SetMarker(obj, false);
    }

    public void UnSelect() => UnSelect(SelectedObj);

    public void PlaySoundClick() => MusicController.PlayClick();

    static void Show(SceneObject? panel, bool shown) => panel?.SetActive(shown);

    static void SetMarker(SceneObject label, bool shown)
    {
        if (label.transform.childCount > 0) label.transform.GetChild(0).gameObject.SetActive(shown);
    }
}
