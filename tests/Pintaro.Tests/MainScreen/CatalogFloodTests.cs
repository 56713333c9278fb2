/*
 * Floods the main screen with catalogs to check that the picture list is replaced at a limited
 * rate and that taps, fingers and kept items survive a change. The constructor loads the scene,
 * sends the first catalog and waits until its items can be tapped, so a test starts with three
 * working items. SendNext alternates between two catalogs through the shared counter, and Flood
 * posts one of them for every frame it runs. The tests then compare the list, the items and the
 * stored preferences before and after.
 */
using Pintaro.Engine;

namespace Pintaro.Tests.MainScreen;

/// <summary>The main screen under a catalog that changes every frame.</summary>
public sealed class CatalogFloodTests : IDisposable
{
    readonly ScreenKit kit = new();
    readonly string[][] catalogs =
    {
        new[] { "pages/p0.png", "pages/p1.png", "pages/p2.png" },
        new[] { "pages/p2.png", "pages/p0.png", "pages/p1.png", "pages/p3.png" },
    };
    /// <summary>
    /// The constructor uses up number 0, so the first catalog a test sends is the second one, with
    /// four entries.
    /// </summary>
    int sent;

    public CatalogFloodTests()
    {
        kit.RegisterPaintScene();
        SceneManager.Register(MainScene.Name, MainScene.Build);
        Directory.CreateDirectory(Path.Combine(kit.AssetsFolder, "sounds"));
        File.WriteAllBytes(Path.Combine(kit.AssetsFolder, "sounds", "click.wav"), new byte[44]);
        for (int i = 0; i < 4; i++) kit.Picture($"pages/p{i}.png", Color.FromBytes(0, (byte)(50 * i), 200), 64, 36);
        // Null removes the variable, which leaves the scene on the bundled catalog.
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, null);
        // Without a stored consent a panel would cover the carousel and the taps would not reach
        // it.
        StoredPreferences.SetInt("GDPR", 1);
        kit.Engine.LoadSceneNow(MainScene.Name);
        kit.Engine.Step(1f / 60);
        SendNext();
        // All is also true for an empty list, so this wait relies on Send having created the items
        // already. An item gets its listener only later, once its picture has arrived.
        Assert.True(kit.Until(() => Items.All(c => c.GetComponent<Button>()!.onClick.ListenerCount > 0)));
        kit.Engine.Run(5);
    }

    public void Dispose() => kit.Dispose();

    GetSprites Catalog => kit.Engine.AllObjects().Select(o => o.GetComponent<GetSprites>()).Single(c => c != null)!;
    ScrollListManager Coloring => kit.Engine.AllObjects().Single(o => o.name == "ColoringList").GetComponent<ScrollListManager>()!;
    IEnumerable<Transform> Items => Coloring.transform.Children;

    /// <summary>The next catalog of the flood: the two lists in turn, each a change.</summary>
    void SendNext()
    {
        var list = catalogs[sent++ % 2];
        kit.Database["Sprites"].Send("[" + string.Join(",", list.Select(a => $"\"{a}\"")) + "]");
    }

    /// <summary>
    /// Runs frames with a new catalog in each, delivered where the game's database delivers it
    /// (right after the frame's input is read); returns how many times the list was replaced.
    /// </summary>
    int Flood(int frames, Func<bool>? stopWhen = null)
    {
        int replaced = 0;
        for (int f = 0; f < frames && stopWhen?.Invoke() != true; f++)
        {
            var before = Catalog.ImgLinks;
            kit.Engine.Post(SendNext);
            kit.Engine.Step(1f / 60);
            Thread.Sleep(1);
            // A replacement shows as a new list object, so comparing references counts it without
            // looking at the entries.
            if (!ReferenceEquals(before, Catalog.ImgLinks)) replaced++;
        }
        return replaced;
    }

    [Fact]
    public void ACatalogChangingEveryFrameReplacesTheListAFewTimesASecondAtMost()
    {
        // 240 frames bring 240 catalogs in four seconds. The lower bound of 8 proves that a steady
        // flood does not hold back changes for good.
        int replaced = Flood(frames: 240);

        // Four seconds of game time, and the edges of a fifth: at most three a second.
        Assert.InRange(replaced, 8, 5 * CatalogSource.MaxChangesPerSecond);
    }

    [Fact]
    public void UnderAFloodATapOpensThePictureItHit()
    {
        var input = kit.Backend.Input;
        Button Centred() => Items.ElementAt(Coloring.CurrentCharacter).GetComponent<Button>()!;
        // A freshly made item has no listener and a moving strip has no settled centre, so the tap
        // waits for a frame in which both are ready.
        Flood(frames: 600, stopWhen: () => Centred().onClick.ListenerCount > 0 && !Coloring.Lerping);
        int hit = Coloring.CurrentCharacter;
        // The entry is noted before the press, because catalogs keep arriving while the finger is
        // down and the tap must open what was shown then.
        string shown = Catalog.ImgLinks[hit];

        input.Press(960, 470);
        Flood(frames: 3);
        input.Release();
        // One more catalog is delivered in the very frame that handles the release, the moment at
        // which a replacement could take the item away from under the tap.
        kit.Engine.Post(SendNext);
        kit.Engine.Step(1f / 60);

        var load = Assert.Single(kit.Loads);
        Assert.Equal("PaintScene", load.scene);
        Assert.Equal(hit, PintaroManager.maskTexIndex);
        Assert.Equal(shown, StoredPreferences.GetString(hit.ToString()));
    }

    [Fact]
    public void ACatalogArrivingUnderAFingerWaitsTillItIsLiftedAndTheChildStaysOnTheirPicture()
    {
        var input = kit.Backend.Input;
        Coloring.ForwardButtonPressed();
        kit.Engine.Run(60);
        Coloring.ForwardButtonPressed();
        kit.Engine.Run(120);
        Assert.Equal(2, Coloring.CurrentCharacter);
        // The finger goes down before the new catalog is posted, so the same list object must
        // still be there 60 frames later; a few frames after the release the four entries are in.
        var before = Catalog.ImgLinks;

        // A finger held still on the strip, away from its centre.
        input.Press(1500, 470);
        kit.Engine.Run(30);
        kit.Engine.Post(SendNext);
        kit.Engine.Run(60);
        Assert.Same(before, Catalog.ImgLinks);
        Assert.Equal(3, Items.Count());

        input.Release();
        kit.Engine.Run(3);
        Assert.Equal(catalogs[1], Catalog.ImgLinks);
        Assert.Equal(4, Items.Count());
        Assert.Equal(2, Coloring.CurrentCharacter);
    }

    /// <summary>
    /// An item is kept when the entry at its index is unchanged. Here 0 and 2 keep theirs, 1
    /// changes from p1 to p3, and p1 gets a new item at 3 although its picture had been loaded
    /// before at 1.
    /// </summary>
    [Fact]
    public void AChangeKeepsTheItemsWhoseEntryStayedWithTheirPicturesAndTaps()
    {
        var before = Items.ToArray();
        var pictures = before.Select(i => i.GetChild(0).GetComponent<Image>()!.sprite).ToArray();

        // Sent directly instead of posted, so the change is applied before the next line reads the
        // items.
        kit.Database["Sprites"].Send("""["pages/p0.png", "pages/p3.png", "pages/p2.png", "pages/p1.png"]""");
        var after = Items.ToArray();

        Assert.Equal(new[] { "0", "1", "2", "3" }, after.Select(i => i.name));
        Assert.Same(before[0], after[0]);
        Assert.Same(before[2], after[2]);
        Assert.NotSame(before[1], after[1]);
        Assert.Same(pictures[0], after[0].GetChild(0).GetComponent<Image>()!.sprite);
        Assert.Same(pictures[2], after[2].GetChild(0).GetComponent<Image>()!.sprite);
        // The picture of the item that went is freed; the kept ones are not.
        Assert.Equal(new[] { false, true, false }, pictures.Select(p => p!.texture.Released));
        Assert.Equal(new[] { 1, 0, 1, 0 }, after.Select(i => i.GetComponent<Button>()!.onClick.ListenerCount));

        Assert.True(kit.Until(() => after.All(i => i.GetComponent<Button>()!.onClick.ListenerCount == 1)));
        // The tap must store the entry under the item's new index, 3, and not under 1 where that
        // picture used to be.
        after[3].GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        Assert.Equal("pages/p1.png", StoredPreferences.GetString("3"));
        Assert.Equal(3, PintaroManager.maskTexIndex);
    }
}
