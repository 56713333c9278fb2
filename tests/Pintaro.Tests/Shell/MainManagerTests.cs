/*
 * Checks MainManager's three tabs: which panel is active, how the labels and markers look, the
 * camera's background and the isPainting preference. Screen builds the camera, the manager and the
 * tabs and steps one frame; State then reads the result back as a tuple that a test can compare in
 * one assertion. A stored preference has to be set before Screen is called, because the first
 * panel is chosen during that start-up.
 */
using Pintaro.Engine;
using Pintaro.Tests.MainScreen;

namespace Pintaro.Tests.Shell;

public sealed class MainManagerTests : IDisposable
{
    readonly ScreenKit kit = new();
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly Color Blue = Color.blue, Pink = new(1f, 0.7f, 0.8f, 1f), Green = Color.green;
    /// <summary>
    /// Null until Screen runs, so each test calls it before touching the manager or the camera.
    /// </summary>
    MainManager manager = null!;
    Camera camera = null!;

    public void Dispose() => kit.Dispose();

    void Screen()
    {
        using (kit.Engine.BeginBuild())
        {
            var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
            camera = cam.AddComponent<Camera>();
            // Starts square, so the later aspect check proves that start-up changed it.
            camera.aspect = 1f;
            var canvas = Canvas.Create();
            manager = SceneObject.CreateUI("Menu", canvas.transform).AddComponent<MainManager>();
            manager.cameraObj = camera;
            manager.UnselectColor = Grey;
            manager.coloringMenu = Tab("Coloring", canvas.transform, Blue);
            manager.paintingMenu = Tab("Painting", canvas.transform, Pink);
            manager.moreGames = Tab("Games", canvas.transform, Green);
        }
        // Gives the manager one frame of start-up before a test reads the screen.
        kit.Engine.Step(1f / 60);
    }

    /// <summary>
    /// The MenuObject's image is the label object, not the marker. State finds the marker as the
    /// label's first child, so a child added ahead of it would be read in its place.
    /// </summary>
    static MenuObject Tab(string name, Transform parent, Color color)
    {
        var panel = SceneObject.CreateUI(name + "Panel", parent);
        var label = SceneObject.CreateUI(name + "Label", parent);
        label.AddComponent<Text>().text = name;
        SceneObject.CreateUI("Marker", label.transform).AddComponent<Image>();
        return new MenuObject { menu = panel, color = color, image = label };
    }

    /// <summary>Which panel is shown, and for each tab whether it looks selected.</summary>
    (string panel, bool coloring, bool painting, bool games) State()
    {
        var tabs = new[] { manager.coloringMenu, manager.paintingMenu, manager.moreGames };
        // Single throws unless exactly one panel is active, so reading the state also checks that
        // panels exclude each other.
        var shown = tabs.Where(t => t.menu!.activeSelf).Select(t => t.menu!.name).Single();
        // A tab counts as selected when its label is white, and the marker must agree: a white
        // label with a hidden marker fails here, as does an unselected label that is not Grey.
        bool Selected(MenuObject t)
        {
            var white = t.image!.GetComponent<Text>()!.color == Color.white;
            var marker = t.image.transform.GetChild(0).gameObject.activeSelf;
            Assert.Equal(white, marker);
            if (!white) Assert.Equal(Grey, t.image.GetComponent<Text>()!.color);
            return white;
        }
        return (shown, Selected(tabs[0]), Selected(tabs[1]), Selected(tabs[2]));
    }

    /// <summary>
    /// Null means nothing was stored beforehand. The value 2 stands for neither panel: it opens
    /// Coloring and is written back as 0.
    /// </summary>
    [Theory]
    [InlineData(null, "ColoringPanel", 0)]
    [InlineData(0, "ColoringPanel", 0)]
    [InlineData(1, "PaintingPanel", 1)]
    [InlineData(2, "ColoringPanel", 0)]
    public void TheScreenStartsOnThePanelChosenLast(int? stored, string panel, int written)
    {
        if (stored is int s) StoredPreferences.SetInt("isPainting", s);
        Screen();

        // 16 / 9, in place of the 1 set in Screen.
        Assert.Equal(1.7777778f, camera.aspect);
        var painting = panel == "PaintingPanel";
        Assert.Equal((panel, !painting, painting, false), State());
        Assert.Equal(painting ? Pink : Blue, camera.backgroundColor);
        // The default of -1 matches no expected value, so a preference that was never written
        // fails the test.
        Assert.Equal(written, StoredPreferences.GetInt("isPainting", -1));
        Assert.True(kit.Prefs.Saves > 0);
    }

    [Fact]
    public void MoreGamesKeepsTheColourAndTheRememberedPanel()
    {
        Screen();
        // True picks Painting, which sets the Pink background and stores 1; MoreGames must then
        // switch the panel and leave both as they are.
        manager.OnMenuButtonClicked(true);
        manager.MoreGames();

        Assert.Equal(("GamesPanel", false, false, true), State());
        Assert.Equal(Pink, camera.backgroundColor);
        Assert.Equal(1, StoredPreferences.GetInt("isPainting"));
        Assert.Same(manager.moreGames.image, manager.SelectedObj);

        // Acts on the tab held in SelectedObj, here the games tab, and turns its label grey.
        manager.UnSelect();
        Assert.Equal(Grey, manager.moreGames.image!.GetComponent<Text>()!.color);

        // A normal choice still works after UnSelect, and unlike MoreGames it changes the
        // background.
        manager.OnMenuButtonClicked(false);
        Assert.Equal(("ColoringPanel", true, false, false), State());
        Assert.Equal(Blue, camera.backgroundColor);
    }

    [Fact]
    public void TheMenuClickGoesThroughTheSoundPlayer()
    {
        Screen();
        // The sound player is built after Screen, so the manager cannot have found it during
        // start-up and has to reach it when the click is played.
        using (kit.Engine.BeginBuild())
        {
            var o = new SceneObject("MusicController");
            new SceneObject("Source", o.transform).AddComponent<AudioSource>();
            o.AddComponent<MusicController>().clickSound = new AudioClip("click", new byte[8]);
        }
        manager.PlaySoundClick();
        Assert.Equal(("click", 1f), (kit.Backend.PlayedSounds.Single().clip.name, kit.Backend.PlayedSounds.Single().volume));
    }
}
