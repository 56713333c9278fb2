/*
 * Builds the whole main screen and checks how it opens, how it comes back after a scene load, and
 * how it tells a tap from a drag. The constructor registers the scenes and writes three small
 * pictures and a click sound into the kit's assets folder. Each test chooses the catalog's source
 * through an environment variable before it loads the scene, then sends catalog data by hand and
 * steps the engine until the pictures are in. Preferences and static fields carry the result of a
 * tap to the paint screen, so the tests read them there.
 */
using Pintaro.Engine;

namespace Pintaro.Tests.MainScreen;

public sealed class MainSceneTests : IDisposable
{
    readonly ScreenKit kit = new();
    /// <summary>
    /// The variable belongs to the whole process, so its value is taken before a test changes it
    /// and put back in Dispose.
    /// </summary>
    readonly string? oldUrl = Environment.GetEnvironmentVariable("PINTARO_CATALOG_URL");

    public MainSceneTests()
    {
        kit.RegisterPaintScene();
        SceneManager.Register(MainScene.Name, MainScene.Build);
        Directory.CreateDirectory(Path.Combine(kit.AssetsFolder, "sounds"));
        File.WriteAllBytes(Path.Combine(kit.AssetsFolder, "sounds", "click.wav"), new byte[44]);
        for (int i = 0; i < 3; i++) kit.Picture($"pages/p{i}.png", Color.FromBytes(0, (byte)(50 * i), 200), 64, 36);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PINTARO_CATALOG_URL", oldUrl);
        kit.Dispose();
    }

    /// <summary>
    /// Single throws when no object or more than one has the name, so a duplicate left by a scene
    /// load fails the test here.
    /// </summary>
    SceneObject Named(string name) => kit.Engine.AllObjects().Single(o => o.name == name);
    ScrollListManager List(string name) => Named(name).GetComponent<ScrollListManager>()!;

    [Fact]
    public void TheScreenOpensOnTheColouringCarouselFilledFromTheCatalog()
    {
        Environment.SetEnvironmentVariable("PINTARO_CATALOG_URL", null);
        kit.Engine.LoadSceneNow(MainScene.Name);
        kit.Engine.Step(1f / 60);

        Assert.NotNull(Camera.main);
        Assert.Equal("MainCamera", Camera.main!.tag);
        Assert.NotNull(MusicController.USE!.soundSource);
        var ads = Named("AdsManager");
        Assert.False(ads.activeSelf);
        Assert.NotNull(ads.GetComponent<AdsManager>());
        Assert.True(Named("ColoringPanel").activeSelf);
        Assert.False(Named("PaintingPanel").activeSelf);
        Assert.False(Named("MoreGamesPanel").activeSelf);
        // With the variable unset the bundled file is opened. Distinct allows it to be opened more
        // than once, but from one source only.
        Assert.Equal("file:catalog.json", kit.Database.Opened.Distinct().Single());

        kit.Database["Sprites"].Send("""["pages/p0.png", "pages/p1.png", "pages/p2.png"]""");
        kit.Database["Games"].Send("""[{"Icon": "pages/p1.png", "Title": "Zoo", "Link": "https://games.example/zoo"}]""");
        var coloring = List("ColoringList");
        // Pictures arrive some frames after the catalog, so the test waits for each sprite. An
        // empty list would pass as well, which is why the count of three is checked next.
        Assert.True(kit.Until(() => coloring.transform.Children.All(c => c.GetChild(0).GetComponent<Image>()!.sprite != null)));
        Assert.Equal(3, coloring.Elements.Count);
        Assert.False(Named("ColoringPanel").transform.Find("NoConnection")!.gameObject.activeSelf);
        Assert.Equal("Zoo", List("MoreGamesList").transform.GetChild(0).GetChild(1).GetComponent<Text>()!.text);

        // The painting tab: blank pages that open as blank pages.
        var tab = Named("PaintingTab").GetComponent<ButtonScript>()!;
        tab.OnPointerClick(new PointerEventData());
        Assert.True(Named("PaintingPanel").activeSelf);
        // The chosen tab is kept as a preference, which outlives the scene.
        Assert.Equal(1, StoredPreferences.GetInt("isPainting"));
        var painting = List("PaintingList");
        Assert.Equal(MainScene.BlankPages, painting.Elements.Count);
        // A blank page has no child, whereas a catalog item holds its picture in child 0.
        Assert.All(painting.Elements, e => Assert.Equal(0, e.transform.childCount));

        // A blank page has no outline to look up, so it opens with index -1, and the ID is the
        // list's name followed by the page's position, 2.
        painting.transform.GetChild(2).GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        Assert.Equal((-1, "PaintingList2"), (PintaroManager.maskTexIndex, PintaroManager.ID));
        Assert.Equal(2, kit.Backend.PlayedSounds.Count);   // the tab's click and the page's
        kit.Engine.Step(1f / 60);
        Assert.Single(kit.Loads);
    }

    /// <summary>
    /// The sound player has to survive the scene load, and the newly built scene must not add a
    /// second one or replace the static reference.
    /// </summary>
    [Fact]
    public void ComingBackKeepsOneSoundPlayerAndTheChosenPanel()
    {
        Environment.SetEnvironmentVariable("PINTARO_CATALOG_URL", "https://127.0.0.1:9/db");
        kit.Engine.LoadSceneNow(MainScene.Name);
        kit.Engine.Step(1f / 60);
        var player = MusicController.USE;
        Named("PaintingTab").GetComponent<ButtonScript>()!.OnPointerClick(new PointerEventData());

        SceneManager.LoadScene(MainScene.Name);
        // The load was only requested by the line before; these frames carry it out and let the
        // new scene start.
        kit.Engine.Run(2);

        Assert.Same(player, MusicController.USE);
        Assert.Single(kit.Engine.AllObjects(), o => o.GetComponent<MusicController>() != null);
        Assert.True(Named("PaintingPanel").activeSelf);
        Assert.Equal("https://127.0.0.1:9/db", kit.Database.Opened.Distinct().Single());
    }

    [Fact]
    public void ATapOnTheCentredPictureOpensItAndADragOnlyScrolls()
    {
        Environment.SetEnvironmentVariable("PINTARO_CATALOG_URL", null);
        StoredPreferences.SetInt("GDPR", 1);   // no consent panel over the carousel
        kit.Engine.LoadSceneNow(MainScene.Name);
        kit.Engine.Step(1f / 60);
        kit.Database["Sprites"].Send("""["pages/p0.png", "pages/p1.png", "pages/p2.png"]""");
        var coloring = List("ColoringList");
        Assert.True(kit.Until(() => coloring.transform.Children.All(c => c.GetComponent<Button>()!.onClick.ListenerCount > 0)));
        kit.Engine.Run(5);

        // The centred picture sits in the middle of the carousel's window.
        var input = kit.Backend.Input;
        input.Press(960, 470);
        kit.Engine.Step(1f / 60);
        // The finger moves 30 pixels a frame, 300 in all, so the press becomes a drag and the
        // release must not count as a tap.
        for (int i = 1; i <= 10; i++) { input.MoveTo(960 - 30 * i, 470); kit.Engine.Step(1f / 60); }
        input.Release();
        // Four seconds leave time for the glide to run out and the snap to finish; after that the
        // position must equal a snap position exactly.
        kit.Engine.Run(240);
        Assert.Empty(kit.Loads);
        Assert.NotEqual(0, coloring.CurrentCharacter);
        Assert.Contains(ScreenKit.X(coloring), coloring.SnapPositions);

        // The drag has changed the centred element, so the same screen point now opens another
        // picture than the first one. Its index is noted before the tap for comparison with what
        // the paint screen is given.
        int current = coloring.CurrentCharacter;
        input.Press(960, 470);
        kit.Engine.Step(1f / 60);
        input.Release();
        kit.Engine.Step(1f / 60);
        Assert.Single(kit.Loads);
        Assert.Equal(current, PintaroManager.maskTexIndex);
        Assert.Equal("ColoringList" + current, PintaroManager.ID);
    }
}
