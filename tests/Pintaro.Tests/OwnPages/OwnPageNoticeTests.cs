/*
 * Runs the real folder reader and carousel on files in a temporary directory, then reads the
 * notice text from each own-page card. A test writes its files, starts MyPages and waits for the
 * expected number of pages before it builds the catalog and sends an empty answer, which leaves
 * the own pages to be looked up among the list's children. MyPages is static, so both tests share
 * it and Dispose has to stop it.
 */
using System.Runtime.CompilerServices;
using Pintaro.Engine;
using Pintaro.OwnPages;
using Pintaro.Tests.Device;
using Pintaro.Tests.MainScreen;

namespace Pintaro.Tests.OwnPages;

/// <summary>
/// A picture that gives no page to colour (here a photo whose bird is tiny) gets a card that says
/// why in the game's language, and the log says it too; a good page's card says nothing.
/// </summary>
public sealed class OwnPageNoticeTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly ScreenKit kit = new();
    readonly ScrollListManager list;
    readonly Image template;
    readonly Image offline;

    public OwnPageNoticeTests()
    {
        kit.RegisterPaintScene();
        (list, template, offline) = kit.CatalogCarousel();
        for (int i = 0; i < 3; i++) kit.Picture($"pages/p{i}.png", Color.FromBytes((byte)(60 * i), 0, 0));
    }

    public void Dispose()
    {
        // Stopped first, so that the folder is no longer in use when its directory is disposed of.
        MyPages.Stop();
        kit.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// The compiler fills in here with the path of this source file, so fixtures come from the
    /// Fixtures directory beside the source and not from the build output. Callers must leave that
    /// argument out.
    /// </summary>
    static byte[] Fixture(string name, [CallerFilePath] string here = "")
        => File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name));

    void Put(string name, byte[] bytes)
    {
        var path = temp[name];
        File.WriteAllBytes(path, bytes);
        // Stamped a minute back, because a file that may still be changing is left for a later
        // look.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-1));
    }

    [Fact]
    public void ACardWhosePageCameOutEmptySaysWhy()
    {
        Put("bird.jpg", Fixture("tiny-bird.jpg"));
        Put("kangaroo.png", Fixture("kangaroo-silhouette.png"));
        MyPages.Start(temp.Path);
        Assert.True(kit.Until(() => MyPages.Current.Count == 2, 10000), "the folder's pages never came");
        kit.PictureCatalog("file:catalog.json", list, template, offline);
        kit.Engine.Step(1f / 60);
        kit.Database["Sprites"].Send("[]");
        kit.Engine.Step(1f / 60);

        // Finds a card by key, not by position. Children without an OwnPageCard give null, which
        // matches no key, and Single throws if the key is missing or there twice.
        Transform Card(string key) => Enumerable.Range(0, list.transform.childCount).Select(i => list.transform.GetChild(i))
            .Single(t => t.GetComponent<OwnPageCard>()?.SaveKey == key);
        var notice = Card("MyPages/bird.jpg").Find("Notice");
        Assert.NotNull(notice);
        Assert.True(notice!.gameObject.activeSelf);
        Assert.Equal("This photo shows no clear thing in front to colour.", notice.GetComponent<Text>()!.text);
        Assert.Null(Card("MyPages/kangaroo.png").Find("Notice"));
    }

    [Fact]
    public void AFileThatGivesNoPageHasACardThatSaysWhyAndOpensABlankPage()
    {
        Put("kangaroo.png", Fixture("kangaroo-silhouette.png"));
        Put("shopping list.txt", "milk, crayons"u8.ToArray());
        // The first 200 bytes keep the PNG signature but lose the end of the data, so the file is
        // reported as damaged and not as "not a picture", whatever its name says.
        Put("broken.jpg", Fixture("kangaroo-silhouette.png")[..200]);
        using var heard = new HostileFilesTests.Heard();
        MyPages.Start(temp.Path);
        Assert.True(kit.Until(() => MyPages.Current.Count == 3, 10000), "the folder's cards never came");
        kit.PictureCatalog("file:catalog.json", list, template, offline);
        kit.Engine.Step(1f / 60);
        kit.Database["Sprites"].Send("[]");
        kit.Engine.Step(1f / 60);

        var cards = Enumerable.Range(0, list.transform.childCount).Select(i => list.transform.GetChild(i))
            .Where(t => t.GetComponent<OwnPageCard>() != null).ToList();
        Assert.Equal(new[] { "MyPages/broken.jpg", "MyPages/kangaroo.png", "MyPages/shopping list.txt" }, cards.Select(c => c.GetComponent<OwnPageCard>()!.SaveKey));
        // Gives null both for a card with no Notice child and for one whose notice is inactive.
        string? Said(Transform card) => card.Find("Notice") is { } n && n.gameObject.activeSelf ? n.GetComponent<Text>()!.text : null;
        // Nothing of the file shows, so its card names it.
        Assert.Equal("broken.jpg\nThis picture is damaged and cannot be opened.", Said(cards[0]));
        Assert.Null(Said(cards[1]));
        Assert.Equal("shopping list.txt\nThis file is not a picture (PNG, JPEG or SVG).", Said(cards[2]));
        Assert.Single(heard.With("shopping list.txt is skipped: it is not a PNG, JPEG or SVG picture"));
        Assert.Single(heard.With("shopping list.txt gives no page, and its card says: This file is not a picture"));

        // A tap does what a tap on any card does: the child gets a page, here a blank one to paint freely.
        cards[2].GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        kit.Engine.Step(1f / 60);
        Assert.Single(kit.Loads);
        Assert.Equal("MyPages/shopping list.txt", PintaroManager.ID);
        // A refusal is no problem to Open: the blank page comes back like any other.
        var page = MyPages.Open(MyPages.AddressOf(MyPages.Current.Single(p => p.FileName == "shopping list.txt")), out var problem);
        Assert.NotNull(page);
        Assert.Equal("", problem);
    }
}
