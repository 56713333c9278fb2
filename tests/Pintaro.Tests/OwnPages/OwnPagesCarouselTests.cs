using Pintaro.Engine;
using Pintaro.OwnPages;
using Pintaro.Tests.Device;
using Pintaro.Tests.MainScreen;

namespace Pintaro.Tests.OwnPages;

/// <summary>
/// Own pages in the colouring carousel when the catalog cannot be had, and when the pages folder
/// changes under the child's eyes; the real catalog component on a scripted database.
/// </summary>
public sealed class OwnPagesCarouselTests : IDisposable
{
    const string RemoteCatalog = "https://pictures.example/db";
    static readonly byte[] Drawing = PageFixtures.DrawingWithGaps(600, 450).Bytes;

    readonly TempFolder temp = new();
    readonly ScreenKit kit = new();
    readonly ScrollListManager list;
    readonly Image template;
    readonly Image offline;

    public OwnPagesCarouselTests()
    {
        kit.RegisterPaintScene();
        (list, template, offline) = kit.CatalogCarousel();
        for (int i = 0; i < 3; i++) kit.Picture($"pages/p{i}.png", Color.FromBytes((byte)(60 * i), 0, 0));
    }

    public void Dispose()
    {
        MyPages.Stop();
        kit.Dispose();
        temp.Dispose();
    }

    void Put(string name)
    {
        var path = temp[name];
        File.WriteAllBytes(path, Drawing);
        // Written a while ago: the folder takes it at its next look.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-1));
    }

    void StartPages(params string[] names)
    {
        foreach (var name in names) Put(name);
        MyPages.Start(temp.Path);
        Assert.True(kit.Until(() => MyPages.Current.Count == names.Length, 5000), "the folder's pages never came");
    }

    GetSprites Catalog(string url) => kit.PictureCatalog(url, list, template, offline);

    FakeReference Sprites => kit.Database["Sprites"];
    Transform Item(int i) => list.transform.GetChild(i);
    void Tap(int i)
    {
        Item(i).GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        kit.Engine.Step(1f / 60);
    }

    static Image PictureOf(Transform item) => item.GetChild(0).GetComponent<Image>()!;

    /// <summary>What each element is: a catalog item (by name), the stand-in, or an own page (by its key).</summary>
    string[] Elements() => Enumerable.Range(0, list.transform.childCount).Select(i => Item(i)).Select(e =>
        e.GetComponent<OwnPageCard>()?.SaveKey ?? (e.GetComponent<StandInCard>() is { enabled: true } ? "stand-in" : "catalog " + e.name)).ToArray();

    /// <summary>A thumbnail saved earlier for the catalog's first picture: its first byte is 7.</summary>
    static void ThumbnailOfTheFirstPicture()
    {
        var pixels = new byte[1024 * 576 * 4];
        pixels[0] = 7;
        StoredPreferences.SetString("ColoringList0", Convert.ToBase64String(pixels));
    }

    public enum Missing { Offline, EmptyCatalog, EntriesNotText, DatabaseError, NoAnswer }

    [Theory]
    [InlineData(Missing.Offline)]
    [InlineData(Missing.EmptyCatalog)]
    [InlineData(Missing.EntriesNotText)]
    [InlineData(Missing.DatabaseError)]
    [InlineData(Missing.NoAnswer)]
    public void WithoutTheCatalogOwnPagesFollowACardThatStandsInForIt(Missing missing)
    {
        StartPages("cat.png", "dog.png");
        ThumbnailOfTheFirstPicture();
        kit.Offline = missing == Missing.Offline;
        Catalog(missing == Missing.Offline ? RemoteCatalog : "file:catalog.json");
        kit.Engine.Step(1f / 60);
        switch (missing)
        {
            case Missing.EmptyCatalog: Sprites.Send("[]"); break;
            case Missing.EntriesNotText: Sprites.Send("[1, 2]"); break;
            case Missing.DatabaseError: Sprites.Fail("Permission denied"); break;
            case Missing.NoAnswer:
                // A catalog that is only late keeps the list to itself for a moment.
                kit.Engine.Run(60);
                Assert.False(list.gameObject.activeSelf);
                kit.Engine.Run((int)(GetSprites.CatalogWaitSeconds * 60));
                break;
        }

        Assert.True(list.gameObject.activeSelf);
        Assert.False(offline.gameObject.activeSelf);
        Assert.Equal(new[] { "stand-in", "MyPages/cat.png", "MyPages/dog.png" }, Elements());
        Assert.Equal(3, list.Elements.Count);
        // Out of reach, the stand-in shows the no-connection picture; late, the template's empty look.
        if (missing == Missing.NoAnswer) Assert.Null(PictureOf(Item(0)).sprite);
        else Assert.Same(offline.sprite, PictureOf(Item(0)).sprite);
        // It is not the first picture: it borrows neither its painting nor its tap.
        Assert.Null(template.sprite);
        Tap(0);
        Assert.Empty(kit.Loads);

        Tap(2);
        Assert.Single(kit.Loads);
        Assert.Equal(2, PintaroManager.maskTexIndex);
        Assert.Equal("MyPages/dog.png", PintaroManager.ID);
    }

    [Fact]
    public void ALateCatalogsWaitEndsOnTimeWhileTheFramesInBetweenAreLeftOut()
    {
        StartPages("cat.png", "dog.png");
        Catalog("file:catalog.json");
        kit.Engine.Step(1f / 60);
        var clock = new VirtualFrameClock { Limit = GetSprites.CatalogWaitSeconds + 0.1 };
        long frames = kit.Engine.FrameCount;
        new FrameLoop(kit.Engine, clock).Run(() => clock.Now >= clock.Limit);

        Assert.True(list.gameObject.activeSelf, "the own pages never showed");
        Assert.Equal(new[] { "stand-in", "MyPages/cat.png", "MyPages/dog.png" }, Elements());
        Assert.True(kit.Engine.FrameCount - frames < 60, "the frames of the wait were not left out");
    }

    [Fact]
    public void ACatalogArrivingOfflineKeepsItsAddressesAndWhenItArrivesOnlineItsPicturesGoFirst()
    {
        StartPages("cat.png");
        ThumbnailOfTheFirstPicture();
        kit.Offline = true;
        Catalog(RemoteCatalog);
        kit.Engine.Step(1f / 60);

        Sprites.Send("""["https://127.0.0.1:9/a.png", "https://127.0.0.1:9/b.png", "https://127.0.0.1:9/c.png"]""");
        Assert.Equal(new[] { "https://127.0.0.1:9/a.png", "https://127.0.0.1:9/b.png", "https://127.0.0.1:9/c.png" },
            new[] { "0", "1", "2" }.Select(k => StoredPreferences.GetString(k)));
        Assert.Equal(new[] { "stand-in", "MyPages/cat.png" }, Elements());
        Assert.False(offline.gameObject.activeSelf);

        kit.Offline = false;
        Sprites.Send("""["https://127.0.0.1:9/a.png", "https://127.0.0.1:9/b.png"]""");
        Assert.Equal(new[] { "catalog 0", "catalog 1", "MyPages/cat.png" }, Elements());
        Assert.Same(template.transform, Item(0));
        Assert.False(offline.gameObject.activeSelf);
        Assert.Null(PictureOf(Item(0)).sprite);
        // The first picture's painting is back on its card.
        Assert.Equal(7, template.sprite!.texture.RawData[0]);
        Assert.False(StoredPreferences.HasKey("2"));
    }

    [Fact]
    public void WhenTheLastOwnPageGoesTheCatalogsNoConnectionPictureComesBack()
    {
        StartPages("cat.png");
        kit.Offline = true;
        Catalog(RemoteCatalog);
        kit.Engine.Step(1f / 60);
        Assert.Equal(new[] { "stand-in", "MyPages/cat.png" }, Elements());
        // The database says it cannot be reached: nothing changes for the child.
        Sprites.Fail("cannot reach the database");
        Assert.Equal(new[] { "stand-in", "MyPages/cat.png" }, Elements());
        Assert.False(offline.gameObject.activeSelf);

        File.Delete(temp["cat.png"]);
        Assert.True(kit.Until(() => !list.gameObject.activeSelf, 5000), "the list stayed");
        Assert.True(offline.gameObject.activeSelf);
        Assert.Equal(new[] { "catalog 0" }, Elements());
        Assert.Null(PictureOf(Item(0)).sprite);
    }

    [Fact]
    public void AChangeOfTheFolderKeepsTheElementInViewAndLeavesTheCatalogsItemsAndTheirPictures()
    {
        StartPages("cat.png", "dog.png");
        Catalog("file:catalog.json");
        kit.Engine.Step(1f / 60);
        Sprites.Send("""["pages/p0.png", "pages/p1.png", "pages/p2.png"]""");
        Assert.True(kit.Until(() => Enumerable.Range(0, 3).All(i => PictureOf(Item(i)).sprite != null)), "the catalog's pictures never came");
        var items = Enumerable.Range(0, 3).Select(Item).ToArray();
        var pictures = items.Select(i => PictureOf(i).sprite).ToArray();
        var (cat, dog) = (Item(3).gameObject, Item(4).gameObject);

        void Forward(int times)
        {
            for (int i = 0; i < times; i++)
            {
                list.ForwardButtonPressed();
                kit.Engine.Run(40);
            }
        }

        // On the catalog's second picture, a page comes in front of the others.
        Forward(1);
        Put("ant.png");
        Assert.True(kit.Until(() => list.Elements.Count == 6, 5000), "the new page never came");
        Assert.Same(items[1].gameObject, list.CurrentElement);
        Assert.Equal(new[] { "catalog 0", "catalog 1", "catalog 2", "MyPages/ant.png", "MyPages/cat.png", "MyPages/dog.png" }, Elements());
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(items[i], Item(i));
            Assert.Same(pictures[i], PictureOf(Item(i)).sprite);
        }
        Assert.Same(cat, Item(4).gameObject);
        Assert.Same(dog, Item(5).gameObject);

        // On an own page, the page before it goes: the child stays on theirs.
        Forward(4);
        Assert.Same(dog, list.CurrentElement);
        File.Delete(temp["cat.png"]);
        Assert.True(kit.Until(() => list.Elements.Count == 5, 5000), "the page never went");
        Assert.Same(dog, list.CurrentElement);
        Assert.Equal(4, list.CurrentCharacter);

        // The page in view goes: the carousel stays at its place rather than going back to the start.
        File.Delete(temp["dog.png"]);
        Assert.True(kit.Until(() => list.Elements.Count == 4, 5000), "the page never went");
        Assert.Equal(3, list.CurrentCharacter);
        Assert.Equal(0, StoredPreferences.GetInt("ColoringList"));
    }

    [Fact]
    public void EachChangeOfTheCatalogOrOfTheFolderBuildsTheCarouselOnce()
    {
        StartPages("cat.png");
        kit.Offline = true;
        Catalog(RemoteCatalog);
        kit.Engine.Step(1f / 60);
        Assert.Equal(new[] { "stand-in", "MyPages/cat.png" }, Elements());

        int builds = list.Cards.Builds;
        void BuiltOnce(string what)
        {
            Assert.True(list.Cards.Builds - builds == 1, $"{what}: the carousel was built {list.Cards.Builds - builds} times");
            builds = list.Cards.Builds;
        }

        // The catalog comes in place of the stand-in, and the own page moves behind its pictures.
        kit.Offline = false;
        Sprites.Send("""["pages/p0.png", "pages/p1.png"]""");
        Assert.Equal(new[] { "catalog 0", "catalog 1", "MyPages/cat.png" }, Elements());
        BuiltOnce("the catalog after the stand-in");

        // A longer catalog moves the own page again.
        Sprites.Send("""["pages/p0.png", "pages/p1.png", "pages/p2.png"]""");
        Assert.Equal(new[] { "catalog 0", "catalog 1", "catalog 2", "MyPages/cat.png" }, Elements());
        BuiltOnce("a longer catalog");

        Put("ant.png");
        Assert.True(kit.Until(() => Elements().Length == 5, 5000), "the new page never came");
        BuiltOnce("a new page in the folder");

        // What each card stands for, as the carousel's one list says.
        Assert.Equal(new[] { "ColoringList0", "ColoringList1", "ColoringList2", "MyPages/ant.png", "MyPages/cat.png" },
            list.Cards.Entries.Select(e => e.SaveKey));
    }
}
