using Pintaro.Engine;
using Pintaro.OwnPages;
using Pintaro.Tests.Device;
using Pintaro.Tests.MainScreen;
using Pintaro.Tests.PaintScreen;

namespace Pintaro.Tests.OwnPages;

/// <summary>Own pages on the real screens: after the catalog's pictures in the carousel, and opened on the paint screen.</summary>
public sealed class OwnPagesScreenTests : IDisposable
{
    readonly TempFolder temp = new();
    static readonly byte[] Drawing = PageFixtures.DrawingWithGaps(600, 450).Bytes;

    public void Dispose()
    {
        MyPages.Stop();
        temp.Dispose();
    }

    void Put(string name, byte[] bytes)
    {
        var path = Path.Combine(temp.Path, name);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-1));
    }

    static Transform Item(ScrollListManager list, int i) => list.transform.GetChild(i);

    [Fact]
    public void OwnPagesFollowTheCatalogsPicturesAndKeepTheirThumbnailsWhenTheFolderIsReordered()
    {
        using var kit = new ScreenKit();
        kit.RegisterPaintScene();
        var list = kit.Carousel(1);
        var template = Item(list, 0).GetComponent<Image>()!;
        kit.Picture("pages/p0.png", Color.red);
        kit.Picture("pages/p1.png", Color.green);
        Put("cat.png", Drawing);
        Put("dog.svg", PageFixtures.FlowerSvg().Bytes);
        MyPages.Start(temp.Path);
        Assert.True(kit.Until(() => MyPages.Current.Count == 2, 5000), "the folder's pages never came");

        // A thumbnail saved earlier for the dog's page, under the key its file gives it.
        var thumbnail = new byte[1024 * 576 * 4];
        thumbnail[0] = 7;
        StoredPreferences.SetString("MyPages/dog.svg", Convert.ToBase64String(thumbnail));

        using (kit.Engine.BeginBuild())
        {
            var catalog = new SceneObject("PictureCatalog").AddComponent<GetSprites>();
            catalog.scrollList = list;
            catalog.sprite = template;
        }
        kit.Engine.Step(1f / 60);
        kit.Database["Sprites"].Send("""["pages/p0.png", "pages/p1.png"]""");

        Assert.Equal(4, list.Elements.Count);
        // The catalog's addresses stay the catalog's: an own page is found by its key, not by its place.
        Assert.Equal(new[] { "pages/p0.png", "pages/p1.png" }, new[] { "0", "1" }.Select(k => StoredPreferences.GetString(k)));
        Assert.False(StoredPreferences.HasKey("2"));
        Assert.Equal("MyPages/cat.png", Item(list, 2).GetComponent<OwnPageCard>()!.SaveKey);
        Assert.Equal(7, Item(list, 3).GetComponent<Image>()!.sprite!.texture.RawData[0]);

        // A page sorted in front of the others: the list is built again and the dog's thumbnail moves with it.
        Put("ant.png", Drawing);
        Assert.True(kit.Until(() => list.Elements.Count == 5, 5000), "the new page never reached the carousel");
        Assert.Equal("MyPages/dog.svg", Item(list, 4).GetComponent<OwnPageCard>()!.SaveKey);
        Assert.Equal(7, Item(list, 4).GetComponent<Image>()!.sprite!.texture.RawData[0]);
        Assert.NotEqual(7, Item(list, 3).GetComponent<Image>()!.sprite?.texture.RawData[0] ?? 0);
        Assert.False(StoredPreferences.HasKey("5"));

        // Tapping an own page hands its element and its file's key to the paint screen.
        Item(list, 4).GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        kit.Engine.Step(1f / 60);
        Assert.Single(kit.Loads);
        Assert.Equal(4, PintaroManager.maskTexIndex);
        Assert.Equal("MyPages/dog.svg", PintaroManager.ID);
    }

    [Fact]
    public void AnOwnPageOpensOnThePaintScreenAsItsOutlineAndAGoneOneLeadsHome()
    {
        using var kit = new PaintScreenKit();
        Put("cat.png", Drawing);
        MyPages.Start(temp.Path);
        for (int i = 0; i < 500 && MyPages.Current.Count == 0; i++) Thread.Sleep(10);
        var page = Assert.Single(MyPages.Current);
        var expected = PageMaker.Make(Drawing, out _)!.ToTextureBytes();

        // The element's place holds a catalog picture's address: the page's key names the page.
        StoredPreferences.SetString("3", "pages/fox.png");
        PintaroManager.maskTexIndex = 3;
        PintaroManager.ID = page.SaveKey;
        kit.Engine.LoadSceneNow(PaintScene.Name);
        kit.Step();
        Assert.Equal((1024, 576), (kit.Manager.texWidth, kit.Manager.texHeight));
        Assert.True(kit.Manager.useLockArea);
        for (int i = 3; i < expected.Length; i += 4) Assert.Equal(expected[i], kit.Manager.maskPixels![i]);

        PintaroManager.ID = "MyPages/gone.png";
        kit.Engine.LoadSceneNow(PaintScene.Name);
        kit.Step(2);
        Assert.Contains("MainScene", kit.Loaded);
    }
}
