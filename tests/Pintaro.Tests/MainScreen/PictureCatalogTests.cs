/*
 * Checks how a GetSprites catalog turns the addresses sent under "Sprites" into stored preferences
 * and tappable carousel items. The constructor prepares a one-element carousel, a hidden offline
 * picture and four small PNG files; each test then creates the catalog, steps a frame so that it
 * subscribes, and sends a list or an error. Items appear as soon as the list is accepted, while
 * their pictures come later from worker threads, so tests wait with kit.Until before they look at
 * pixels or tap. Taps end in the stub paint scene, which only notes that it was loaded.
 */
using Pintaro.Engine;

namespace Pintaro.Tests.MainScreen;

public sealed class PictureCatalogTests : IDisposable
{
    readonly ScreenKit kit = new();
    readonly ScrollListManager list;
    readonly Image template;
    readonly Image offline;

    public PictureCatalogTests()
    {
        kit.RegisterPaintScene();
        (list, template, offline) = kit.CatalogCarousel();
        // The red value tells the files apart: p0 to p3 hold 0, 40, 80 and 120, so one pixel shows
        // which file an item got.
        for (int i = 0; i < 4; i++) kit.Picture($"pages/p{i}.png", Color.FromBytes((byte)(40 * i), 0, 0));
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// The scheme matters: with "file:" the entries may name files in the assets folder and no
    /// network is needed, while the "https:" tests cover the other rules.
    /// </summary>
    GetSprites Catalog(string url = "file:catalog.json") => kit.PictureCatalog(url, list, template, offline);

    FakeReference Sprites => kit.Database["Sprites"];
    Transform Items => list.transform;

    static Button ButtonOf(Transform item) => item.GetComponent<Button>()!;

    /// <summary>
    /// Looks at the picture on each item's first child, not at the item's own image. It is true for
    /// an empty list and does not tell which picture arrived, so the tests check counts and pixels
    /// separately.
    /// </summary>
    bool AllPicturesIn() => Enumerable.Range(0, Items.childCount).All(i => Items.GetChild(i).GetChild(0).GetComponent<Image>()!.sprite != null);

    [Fact]
    public void ThreePicturesAreStoredAndBecomeThreeItemsTappableOnceTheirPicturesAreIn()
    {
        var catalog = Catalog();
        // The list is hidden as soon as the catalog is built, before any frame has run or data has
        // come.
        Assert.False(list.gameObject.activeSelf);
        kit.Engine.Step(1f / 60);
        Assert.Equal("file:catalog.json", kit.Database.DefaultAddress);
        Assert.Equal(1, Sprites.Subscribers);

        Sprites.Send("""["pages/p0.png", "pages/p1.png", "pages/p2.png"]""");

        // The preference keys are the bare item indexes, so address 2 is stored under "2".
        Assert.Equal(new[] { "pages/p0.png", "pages/p1.png", "pages/p2.png" }, new[] { "0", "1", "2" }.Select(k => StoredPreferences.GetString(k)));
        Assert.Equal(new[] { "pages/p0.png", "pages/p1.png", "pages/p2.png" }, catalog.ImgLinks);
        Assert.Equal(new[] { "0", "1", "2" }, Enumerable.Range(0, Items.childCount).Select(i => Items.GetChild(i).name));
        // The template itself becomes item 0, so three addresses need only two further items.
        Assert.Same(template.transform, Items.GetChild(0));
        Assert.True(list.gameObject.activeSelf);
        Assert.False(offline.gameObject.activeSelf);
        Assert.Equal(3, list.Elements.Count);

        // Not tappable before the picture has arrived.
        ButtonOf(Items.GetChild(2)).OnPointerClick(new PointerEventData());
        kit.Engine.Step(1f / 60);
        Assert.Empty(kit.Loads);

        Assert.True(kit.Until(AllPicturesIn));
        // Red 80 is 40 * 2, the colour of p2.png, so the third address ended up on the third item.
        Assert.Equal(new Color32(80, 0, 0, 255), Items.GetChild(2).GetChild(0).GetComponent<Image>()!.sprite!.texture.GetPixel32(0, 0));
        Assert.Equal(1, ButtonOf(Items.GetChild(0)).onClick.ListenerCount);
        ButtonOf(Items.GetChild(2)).OnPointerClick(new PointerEventData());
        kit.Engine.Step(1f / 60);
        Assert.Single(kit.Loads);
        Assert.Equal(2, PintaroManager.maskTexIndex);
    }

    [Fact]
    public void ADatabaseErrorIsLoggedAndTheListStaysHidden()
    {
        Catalog();
        kit.Engine.Step(1f / 60);
        Sprites.Fail("Permission denied for Sprites");
        kit.Engine.Step(1f / 60);
        Assert.True(Log.Contains("Permission denied for Sprites", LogLevel.Error));
        Assert.False(list.gameObject.activeSelf);
        Assert.Equal(1, Items.childCount);
    }

    [Fact]
    public void ALaterCatalogReplacesTheItemsAndForgetsTheAddressesItNoLongerHas()
    {
        var catalog = Catalog();
        kit.Engine.Step(1f / 60);
        Sprites.Send("""["pages/p0.png", "pages/p1.png", "pages/p2.png", "pages/p3.png"]""");
        Assert.True(kit.Until(AllPicturesIn));

        // An object whose keys count up from "0" is read like an array. Going from four entries to
        // two, in another order, covers changed addresses as well as dropped ones.
        Sprites.Send("""{"0": "pages/p3.png", "1": "pages/p2.png"}""");

        // The old copies are off the list at once, so the carousel counts only the new items.
        Assert.Equal(2, Items.childCount);
        Assert.Equal(2, list.Elements.Count);
        Assert.Equal(new[] { "pages/p3.png", "pages/p2.png" }, catalog.ImgLinks);
        // Key "1" is overwritten, from p1 to p2, while "2" and "3" have to be deleted because the
        // new list does not reach them.
        Assert.Equal("pages/p2.png", StoredPreferences.GetString("1"));
        Assert.False(StoredPreferences.HasKey("2"));
        Assert.False(StoredPreferences.HasKey("3"));

        Assert.True(kit.Until(AllPicturesIn));
        kit.Engine.Run(3);
        // The template is reused as item 0 and showed p0 (red 0) before; 120 is p3, so the new
        // picture has replaced the old one.
        Assert.Equal(new Color32(120, 0, 0, 255), template.transform.GetChild(0).GetComponent<Image>()!.sprite!.texture.GetPixel32(0, 0));
        // One tap action each, none left over from the first build.
        Assert.Equal(new[] { 1, 1 }, Enumerable.Range(0, 2).Select(i => ButtonOf(Items.GetChild(i)).onClick.ListenerCount));
        // Being off the list is not enough: after the frames above, the two surplus items must
        // also be gone from the engine.
        Assert.DoesNotContain(kit.Engine.AllObjects(), o => o.name is "2" or "3");
    }

    /// <summary>
    /// Each row pairs a bad catalog with a fragment of the error it must log. Object keys have to
    /// run from "0" without a gap, so the message names the first one missing: "1" when "0" and "2"
    /// are given, "0" when only "1" is.
    /// </summary>
    [Theory]
    [InlineData("[]", "empty")]
    [InlineData("{}", "empty")]
    [InlineData("null", "empty")]
    [InlineData("\"pages/p0.png\"", "single value")]
    [InlineData("""{"0": "pages/p0.png", "2": "pages/p2.png"}""", "none under \"1\"")]
    [InlineData("""{"1": "pages/p0.png"}""", "none under \"0\"")]
    [InlineData("""["pages/p0.png", 5]""", "entry \"1\" is not text")]
    [InlineData("""["pages/p0.png", {"url": "pages/p1.png"}]""", "entry \"1\" is not text")]
    public void AMalformedCatalogShowsTheNoConnectionPictureAndChangesNothing(string json, string problem)
    {
        // This old address must survive. In the rows whose entry 0 is good and entry 1 is not,
        // that holds only if the whole list is checked before the first write.
        StoredPreferences.SetString("0", "pages/old.png");
        var catalog = Catalog();
        kit.Engine.Step(1f / 60);

        Sprites.Send(json);
        kit.Engine.Run(2);

        Assert.True(Log.Contains(problem, LogLevel.Error));
        Assert.True(offline.gameObject.activeSelf);
        Assert.False(list.gameObject.activeSelf);
        Assert.Equal(1, Items.childCount);
        Assert.Equal("pages/old.png", StoredPreferences.GetString("0"));
        Assert.False(StoredPreferences.HasKey("1"));
        Assert.Empty(catalog.ImgLinks);
    }

    [Fact]
    public void OfflineBeforeTheFirstFrameShowsThePlaceholderUntilACatalogArrivesOnline()
    {
        kit.Offline = true;
        Catalog("https://pictures.example/db");
        kit.Engine.Step(1f / 60);
        Assert.True(offline.gameObject.activeSelf);
        Assert.False(list.gameObject.activeSelf);

        // While offline the address is still stored, but the placeholder stays up and the list
        // hidden.
        Sprites.Send("""["https://127.0.0.1:9/a.png"]""");
        Assert.Equal("https://127.0.0.1:9/a.png", StoredPreferences.GetString("0"));
        Assert.True(offline.gameObject.activeSelf);
        Assert.False(list.gameObject.activeSelf);

        // Coming online changes nothing by itself here; the test sends the same list again, and
        // that message swaps the placeholder for the list.
        kit.Offline = false;
        Sprites.Send("""["https://127.0.0.1:9/a.png"]""");
        Assert.False(offline.gameObject.activeSelf);
        Assert.True(list.gameObject.activeSelf);
    }

    [Fact]
    public void ABundledCatalogNeedsNoNetwork()
    {
        kit.Offline = true;
        Catalog();
        kit.Engine.Step(1f / 60);
        Sprites.Send("""["pages/p0.png"]""");
        Assert.True(kit.Until(AllPicturesIn));
        Assert.False(offline.gameObject.activeSelf);
        Assert.True(list.gameObject.activeSelf);
    }

    [Fact]
    public void ACatalogFromTheNetworkCannotNameFilesOfTheGame()
    {
        Catalog("https://pictures.example/db");
        kit.Engine.Step(1f / 60);
        // The file exists and loads when a "file:" catalog names it, so the missing sprite and tap
        // action come from the catalog's network address alone.
        Sprites.Send("""["pages/p0.png"]""");
        kit.Engine.Run(30);
        Assert.Null(template.transform.GetChild(0).GetComponent<Image>()!.sprite);
        Assert.Equal(0, ButtonOf(template.transform).onClick.ListenerCount);
    }

    [Fact]
    public void APictureThatFailsLeavesItsItemUntappableAndTheOthersWorking()
    {
        Catalog();
        kit.Engine.Step(1f / 60);
        Sprites.Send("""["pages/p0.png", "pages/missing.png"]""");
        // Waits for both outcomes, the good picture's tap action and the logged failure. Stopping
        // at the first would let the check on item 1 pass while its download was still running.
        Assert.True(kit.Until(() => ButtonOf(Items.GetChild(0)).onClick.ListenerCount == 1 && Log.Contains("missing.png")));
        kit.Engine.Run(3);
        Assert.Equal(1, ButtonOf(Items.GetChild(0)).onClick.ListenerCount);
        Assert.Equal(0, ButtonOf(Items.GetChild(1)).onClick.ListenerCount);
    }

    [Fact]
    public void AScreenThatIsGoneNoLongerListens()
    {
        var catalog = Catalog();
        kit.Engine.Step(1f / 60);
        // The database outlives the screen, so a handler left attached would go on calling into a
        // destroyed component.
        SceneObject.Destroy(catalog.gameObject);
        kit.Engine.Step(1f / 60);
        Assert.Equal(0, Sprites.Subscribers);
    }
}
