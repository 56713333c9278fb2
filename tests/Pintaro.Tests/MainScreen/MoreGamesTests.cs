/*
 * Checks how MoreGames turns a "Games" database notification into carousel cards, and when a card
 * may open its link. The constructor wires a one-card template, a hidden offline picture and the
 * catalog, then runs a frame so that the catalog is listening. Each test sends JSON or an error
 * through FakeReference, which calls the subscribers synchronously, so the cards can be checked
 * without another frame. Icons arrive later from worker threads, and a click leads to the grown-up
 * gate and then to the recording opener.
 */
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.MainScreen;

public sealed class MoreGamesTests : IDisposable
{
    readonly ScreenKit kit = new();
    readonly ScrollListManager list;
    readonly Image template;
    readonly Image offline;
    readonly MoreGames catalog;

    public MoreGamesTests()
    {
        // The icons are written as real files first, because the catalog's relative addresses are
        // looked up in the kit's assets folder.
        kit.Picture("games/a.png", Color.green);
        kit.Picture("games/b.png", Color.blue);
        list = kit.Carousel(0, setUp: l => l.moreGames = true);
        // The template is the list's one child, with the icon as child 0 and the title as child 1;
        // TitleOf and the icon checks rely on that order. The catalog's fields are filled in
        // before the build scope closes and the first frame runs.
        using (kit.Engine.BeginBuild())
        {
            var card = SceneObject.CreateUI("0", list.transform);
            template = card.AddComponent<Image>();
            card.AddComponent<Button>();
            SceneObject.CreateUI("Icon", card.transform).AddComponent<Image>();
            SceneObject.CreateUI("Title", card.transform).AddComponent<Text>();
            offline = SceneObject.CreateUI("NoConnection").AddComponent<Image>();
            offline.gameObject.SetActive(false);
            catalog = new SceneObject("GamesCatalog").AddComponent<MoreGames>();
            catalog.CatalogUrl = "file:catalog.json";
            catalog.scrollList = list;
            catalog.sprite = template;
            catalog.NoConnetion = offline;
        }
        // Needed before any Send: the fake raises an event that reaches current subscribers and
        // keeps nothing for later ones.
        kit.Engine.Step(1f / 60);
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// FakeDatabase hands out one reference per path, so this is the same object the catalog
    /// subscribed to.
    /// </summary>
    FakeReference Games => kit.Database["Games"];
    Transform Items => list.transform;
    static string TitleOf(Transform item) => item.GetChild(1).GetComponent<Text>()!.text;

    const string TwoGames = """
        [ {"Icon": "games/a.png", "Title": "Puzzle Zoo", "Link": "https://games.example/zoo"},
          {"Icon": "games/b.png", "Title": "Space Farm", "Link": "https://games.example/farm"} ]
        """;

    [Fact]
    public void TwoGamesShowTheirTitlesAtOnceAndOpenTheirPageOnceTheIconIsIn()
    {
        Games.Send(TwoGames);

        Assert.Equal(new[] { "0", "1" }, Enumerable.Range(0, Items.childCount).Select(i => Items.GetChild(i).name));
        Assert.Equal(new[] { "Puzzle Zoo", "Space Farm" }, Enumerable.Range(0, 2).Select(i => TitleOf(Items.GetChild(i))));
        // The titles come with the JSON, but the icon is still downloading, so the click below
        // must open nothing.
        Assert.Null(Items.GetChild(1).GetChild(0).GetComponent<Image>()!.sprite);
        Assert.True(list.gameObject.activeSelf);
        Assert.Equal(0, ScreenKit.X(list) - list.SnapPositions[0]);

        Items.GetChild(1).GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        Assert.Empty(kit.Opener.Opened);

        // Runs frames with short real pauses, since the download finishes on a worker thread and
        // engine time alone would not let it complete.
        Assert.True(kit.Until(() => Items.GetChild(1).GetChild(0).GetComponent<Image>()!.sprite != null));
        // A card opens its page only once a grown-up has answered the gate.
        Items.GetChild(1).GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        Assert.True(GrownUpGate.IsOpen);
        GrownUp.AnswerWrong();
        Assert.Empty(kit.Opener.Opened);
        Items.GetChild(1).GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        GrownUp.Gate.Close();
        Assert.Empty(kit.Opener.Opened);
        Items.GetChild(1).GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        GrownUp.Answer();
        // Four clicks were made on this card: before the icon, with a wrong answer, with the gate
        // closed, and with a right answer. The single entry shows that the first three left
        // nothing behind to open later.
        Assert.Equal(new[] { "https://games.example/farm" }, kit.Opener.Opened);
        Assert.Equal("Space Farm", catalog.ImgLinks[1].Title);
        // The games list writes nothing to the stored preferences.
        Assert.False(StoredPreferences.HasKey("0"));
    }

    [Theory]
    [InlineData("""[{"Icon": "games/a.png", "Title": "Zoo"}]""", "has no \"Link\"")]
    [InlineData("""[{"Icon": "games/a.png", "Title": 7, "Link": "https://games.example"}]""", "\"Title\" that is not text")]
    [InlineData("""["games/a.png"]""", "is not an object")]
    [InlineData("""{"0": {"Icon": "a", "Title": "b", "Link": "c"}, "2": {"Icon": "a", "Title": "b", "Link": "c"}}""", "none under \"1\"")]
    [InlineData("{}", "empty")]
    public void AMalformedListShowsThePlaceholderAndBuildsNothing(string json, string problem)
    {
        Games.Send(json);
        Assert.True(Log.Contains(problem, LogLevel.Error));
        Assert.True(offline.gameObject.activeSelf);
        Assert.False(list.gameObject.activeSelf);
        // The one child left is the template, so a bad entry leaves no half-built cards.
        Assert.Equal(1, Items.childCount);
        Assert.Empty(catalog.ImgLinks);
    }

    [Fact]
    public void ADatabaseErrorIsLoggedAndTheListStaysHidden()
    {
        // Fail delivers a null snapshot together with an error, so the handler has to look at the
        // error before it reads any data.
        Games.Fail("Client is offline");
        Assert.True(Log.Contains("Client is offline", LogLevel.Error));
        Assert.False(list.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("https://games.example/zoo", true)]
    [InlineData("http://127.0.0.1:8080/zoo", true)]
    [InlineData("http://example.org/zoo", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void AGamesLinkOpensAfterTheGateOnlyWhenItIsHttpsOrThisMachine(string link, bool opens)
    {
        // With two dollar signs the doubled braces insert the link and the single braces stay as
        // JSON.
        Games.Send($$"""[{"Icon": "games/a.png", "Title": "Zoo", "Link": "{{link}}"}]""");
        Assert.True(kit.Until(() => Items.GetChild(0).GetChild(0).GetComponent<Image>()!.sprite != null));
        Items.GetChild(0).GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        // The gate is answered in every row, so an empty opener means that the address was
        // refused, not that the gate was left waiting.
        GrownUp.Answer();
        Assert.Equal(opens ? new[] { link } : Array.Empty<string>(), kit.Opener.Opened);
        if (!opens) Assert.True(Log.Contains($"refused to open '{link}'", LogLevel.Error));
    }

    [Fact]
    public void AShorterListLaterReplacesTheItems()
    {
        Games.Send(TwoGames);
        kit.Engine.Run(20);
        Games.Send("""[{"Icon": "games/b.png", "Title": "Space Farm", "Link": "https://games.example/farm"}]""");
        // Checked straight after Send with no frame between: the old cards must leave the
        // hierarchy at once, and Elements must shrink with them, or snapping would count cards
        // that are gone.
        Assert.Equal(1, Items.childCount);
        Assert.Equal("Space Farm", TitleOf(Items.GetChild(0)));
        Assert.Single(list.Elements);
    }
}
