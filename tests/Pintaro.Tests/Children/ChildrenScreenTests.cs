/*
 * Plays whole visits through the main and paint screens by taps and keys, then checks saves,
 * preferences and files. ChildrenKit holds the engine and a private data folder; a test opens the
 * main screen, picks a child if there are several, opens a page, paints a patch and goes home,
 * which saves. The patch colour tells whose painting a canvas or card holds. Going home builds a
 * new main screen, so kit.Main is fetched again after each visit, and the Seconds calls let a
 * screen change finish before the next tap.
 */
using Pintaro.Children;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.Children;

/// <summary>Children on the real screens: who paints what, fresh copies, the album, the upgrade, removing a child, a classroom.</summary>
public sealed class ChildrenScreenTests
{
    /// <summary>
    /// A card is stored as raw pixels 1024 wide, the same layout as a canvas, so PatchOf reads
    /// both.
    /// </summary>
    static byte[] Thumbnail(string key) => Convert.FromBase64String(StoredPreferences.GetString(key, ""));

    [Fact]
    public void TwoChildrenPaintTheSamePageAndEachFindsTheirOwnAlsoAfterARestart()
    {
        using var kit = new ChildrenKit("1 fox orange; 2 cat blue");
        kit.OpenMainScreen();
        kit.Pick("1");
        Assert.NotNull(kit.Main.Badge);
        kit.OpenBlankPage(0);
        Assert.Equal("PaintingList0", PintaroManager.ID);
        kit.PaintAndGoHome(ChildrenKit.Red);

        // The small picture of the child leads back to the picker; the other child paints the same page.
        kit.Tap(kit.Main.Badge!);
        kit.Pick("2");
        var board = kit.OpenBlankPage(0);
        Assert.Equal("child-2/PaintingList0", PintaroManager.ID);
        // White here shows that the second child does not get the red painting of the same page.
        Assert.Equal(new Color32(255, 255, 255, 255), ChildrenKit.PatchOf(board.pixels!));
        kit.PaintAndGoHome(ChildrenKit.Blue);

        // The first child's keys have no prefix and the second's start with "child-2/"; the canvas
        // and the card must both follow that rule.
        Assert.Equal(ChildrenKit.Red, ChildrenKit.PatchOf(kit.Saves.Read("PaintingList0")!));
        Assert.Equal(ChildrenKit.Blue, ChildrenKit.PatchOf(kit.Saves.Read("child-2/PaintingList0")!));
        Assert.Equal(ChildrenKit.Red, ChildrenKit.PatchOf(Thumbnail("PaintingList0")));
        Assert.Equal(ChildrenKit.Blue, ChildrenKit.PatchOf(Thumbnail("child-2/PaintingList0")));

        kit.Restart();
        kit.OpenMainScreen();
        // Returning to child 1 at the end shows that opening the page as child 2 left the first
        // painting alone.
        foreach (var (id, colour) in new[] { ("1", ChildrenKit.Red), ("2", ChildrenKit.Blue), ("1", ChildrenKit.Red) })
        {
            // After the restart the picker is already open; on later rounds the main screen comes
            // back with a child chosen, and the badge leads to the picker.
            if (!kit.Main.Picker.Shown) kit.Tap(kit.Main.Badge!);
            kit.Pick(id);
            Assert.Equal(colour, ChildrenKit.PatchOf(kit.OpenBlankPage(0).pixels!));
            kit.Board.OnHomeButtonClicked();
            kit.Seconds(1.2f);
        }
    }

    [Fact]
    public void WithOneChildTheMainScreenIsAsBeforeAndAFreshCopyKeepsThePaintedOneInTheAlbum()
    {
        using var kit = new ChildrenKit();
        kit.OpenMainScreen();
        var main = kit.Main;
        Assert.False(main.Picker.Shown);
        Assert.Null(main.Badge);
        // Nothing is painted yet, so there is no album to open.
        Assert.False(main.AlbumButton.gameObject.activeSelf);
        Assert.Equal(MainScene.PaintingListName, kit.PaintingList.saveIndexString);
        Assert.False(File.Exists(Path.Combine(kit.DataFolder, ChildList.FileName)));

        kit.OpenBlankPage(2);
        kit.Seconds(0.1f);
        kit.PaintAndGoHome(ChildrenKit.Red);
        kit.Seconds(1f);
        // The old main screen went away when the page opened, so its reference cannot be used any
        // more.
        main = kit.Main;
        Assert.True(main.FreshPage.gameObject.activeSelf);

        // One tap: the painted picture goes into the album and the same page opens empty.
        kit.Tap(main.FreshPage);
        kit.Seconds(0.5f);
        Assert.Equal("PaintingList2", PintaroManager.ID);
        Assert.Equal(new Color32(255, 255, 255, 255), ChildrenKit.PatchOf(kit.Board.pixels!));
        Assert.Equal(ChildrenKit.Red, ChildrenKit.PatchOf(kit.Saves.Read("PaintingList2#copy1")!));
        Assert.Equal(ChildrenKit.Red, ChildrenKit.PatchOf(Thumbnail("PaintingList2#copy1")));
        // The painting now exists only under its copy key; the page has no entry of its own until
        // it is next saved.
        Assert.False(kit.Saves.Exists("PaintingList2"));
        // Sets the write times of the two paintings apart, as the album is expected to list the
        // newest first.
        Thread.Sleep(20);
        kit.PaintAndGoHome(ChildrenKit.Green);

        main = kit.Main;
        Assert.True(main.AlbumButton.gameObject.activeSelf);
        kit.Tap(main.AlbumButton);
        Assert.True(main.Album.Shown);
        Assert.Equal(new[] { "PaintingList2", "PaintingList2#copy1" }, main.Album.Kept.Select(k => k.Key));
        Assert.Equal(2, main.Album.Tiles.Count);
        // Escape in the album goes back to the main screen; it does not ask to quit.
        kit.Press(Key.Escape);
        Assert.False(main.Album.Shown);
        Assert.False(Application.QuitRequested);
        Assert.False(GrownUpGate.IsOpen);
        kit.Tap(main.AlbumButton);

        // Opening the kept one goes on painting it.
        kit.Tap(main.Album.Tiles["PaintingList2#copy1"]);
        kit.Seconds(0.5f);
        // The board keeps the copy's key as its ID, so further painting is saved to the copy and
        // not to the page.
        Assert.Equal("PaintingList2#copy1", PintaroManager.ID);
        Assert.Equal(ChildrenKit.Red, ChildrenKit.PatchOf(kit.Board.pixels!));
    }

    [Fact]
    public void TheSingleChildsPicturesAreTheFirstChildsOnceThereAreTwo()
    {
        using var kit = new ChildrenKit();
        // A family's game from before there were children: a painted page, its card, the page opened last.
        var canvas = new byte[1024 * 576 * 4];
        // Bytes of 255 make an opaque white page, on which only the patch differs.
        Array.Fill(canvas, (byte)255);
        ChildrenKit.Fill(canvas, ChildrenKit.Green);
        kit.Saves.Write("PaintingList3", canvas);
        SavedThumbnails.Write("PaintingList3", canvas, 1024, 576);
        StoredPreferences.SetInt(MainScene.PaintingListName, 3);
        StoredPreferences.Save();
        var file = Path.Combine(kit.Saves.Folder, FileSaveData.FileNameOf("PaintingList3"));
        var written = File.GetLastWriteTimeUtc(file);

        kit.OpenMainScreen();
        var panel = kit.OpenChildrenCard();
        kit.Tap(panel.Controls["Add"]);
        Assert.Equal(2, ChildList.All.Count);
        // A name for the grown-ups, typed on the keyboard.
        kit.Tap(panel.Controls["Child 2: name"]);
        // The text grows to "Mia" and a space, the L is taken back by Backspace, and Enter stores
        // the name without the trailing space.
        foreach (var key in new[] { Key.M, Key.I, Key.A, Key.Space, Key.L, Key.Backspace, Key.Enter }) kit.Press(key);
        Assert.Equal("Mia", ChildList.All[1].Name);
        kit.Tap(panel.Controls["Child 2: colour"]);
        Assert.NotEqual(ChildList.All[0].Colour, ChildList.All[1].Colour);
        kit.Press(Key.Escape);
        Assert.False(panel.Shown);
        kit.Seconds(1.2f);

        kit.Pick("1");
        // The index stored under the plain list name before there were two children still counts
        // for the first one.
        Assert.Equal(3, kit.PaintingList.CurrentCharacter);
        Assert.Equal(ChildrenKit.Green, ChildrenKit.PatchOf(kit.OpenBlankPage(3).pixels!));
        Assert.Equal("PaintingList3", PintaroManager.ID);
        kit.Board.OnHomeButtonClicked();
        kit.Seconds(1.2f);
        // Nothing was moved or renamed to make it the first child's.
        Assert.True(File.Exists(file));
        // Going home saves the page again, so the time may be later than before but not earlier.
        Assert.True(File.GetLastWriteTimeUtc(file) >= written);

        kit.Tap(kit.Main.Badge!);
        kit.Pick("2");
        // The second child has a last page of their own, so the list starts at 0 and not at the
        // first child's 3.
        Assert.Equal(0, kit.PaintingList.CurrentCharacter);
        Assert.Equal(new Color32(255, 255, 255, 255), ChildrenKit.PatchOf(kit.OpenBlankPage(3).pixels!));
    }

    [Fact]
    public void ARemovedChildsPicturesAreInTheFolderTheCornerNamesAndTheOthersAreLeftAlone()
    {
        using var kit = new ChildrenKit("1 fox orange; 2 cat blue");
        kit.OpenMainScreen();
        kit.Pick("2");
        kit.OpenBlankPage(0);
        kit.PaintAndGoHome(ChildrenKit.Blue);
        var jpeg = Path.Combine(DesktopServices.AlbumFolder!, "MyPicture_7_31-12-26.jpg");
        Directory.CreateDirectory(DesktopServices.AlbumFolder!);
        File.WriteAllBytes(jpeg, new byte[] { 0xFF, 0xD8, 0xFF, 7 });
        // Ties the exported file to the child's key, so that removing the child takes this file
        // along as well.
        KeptPictures.NoteSaved("child-2/PaintingList0", jpeg);
        // Three bytes are no real canvas, but enough to show that the first child's entry for the
        // same page is untouched.
        kit.Saves.Write("PaintingList0", new byte[] { 1, 2, 3 });
        // Read before the removal, since the key is gone afterwards.
        var painted = kit.Saves.Read("child-2/PaintingList0")!;

        var panel = kit.OpenChildrenCard();
        kit.Tap(panel.Controls["Child 2: remove"]);
        Assert.Equal(ChildrenPanel.RemovePurpose, GrownUp.Gate.Purpose);
        // A wrong answer removes nothing and leaves the gate open, so it is closed by hand before
        // the second try.
        GrownUp.AnswerWrong(kit.Tap);
        Assert.Equal(2, ChildList.All.Count);
        Assert.True(kit.Saves.Exists("child-2/PaintingList0"));
        kit.Tap(GrownUp.Gate.CloseButton);

        kit.Tap(panel.Controls["Child 2: remove"]);
        GrownUp.Answer(kit.Tap);
        Assert.Single(ChildList.All);
        // The album folder may also hold "My pages"; the one other folder is that of the removed
        // child, and the status must name it so that a grown-up can find it.
        var folder = Assert.Single(Directory.GetDirectories(DesktopServices.AlbumFolder!), d => !d.EndsWith("My pages", StringComparison.Ordinal));
        Assert.Contains(folder, panel.Status);
        Assert.Equal(painted, File.ReadAllBytes(Path.Combine(folder, ChildRemoval.CanvasFolder, FileSaveData.FileNameOf("child-2/PaintingList0"))));
        Assert.Single(Directory.GetFiles(folder, "*.png"));
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF, 7 }, File.ReadAllBytes(Path.Combine(folder, Path.GetFileName(jpeg))));
        Assert.False(File.Exists(jpeg));
        Assert.False(kit.Saves.Exists("child-2/PaintingList0"));
        Assert.False(StoredPreferences.HasKey("child-2/PaintingList0"));
        Assert.Equal(new byte[] { 1, 2, 3 }, kit.Saves.Read("PaintingList0"));

        // With one child left the game is as it was before: no picker, no badge.
        kit.Tap(panel.Controls["Close"]);
        kit.Seconds(1.2f);
        Assert.False(kit.Main.Picker.Shown);
        Assert.Null(kit.Main.Badge);
    }

    [Fact]
    public void AClassroomMachineStartsOnThePickerAndTheCornerOnlyShowsTheList()
    {
        using var kit = new ChildrenKit();
        // Set after the kit is built, because its constructor clears the setting; Reset then makes
        // the list load again.
        Environment.SetEnvironmentVariable(ChildList.SettingVariable, "fox orange Anna; cat blue Ben; frog green Cleo");
        ChildList.Reset();
        kit.OpenMainScreen();
        Assert.True(kit.Main.Picker.Shown);
        Assert.Equal(new[] { "fox-orange", "cat-blue", "frog-green" }, kit.Main.Picker.Discs.Keys);

        var panel = kit.OpenChildrenCard();
        Assert.Contains(ChildList.SettingVariable, panel.Status);
        Assert.False(panel.Controls["Add"].gameObject.activeSelf);
        Assert.DoesNotContain(panel.Controls.Keys, k => k.EndsWith(": remove", StringComparison.Ordinal));
        // The tap must have no effect: the picture is part of the child's id, and the setting
        // decides it.
        kit.Tap(panel.Controls["Child cat-blue: picture"]);
        Assert.Equal("cat", ChildList.All[1].Picture);
        // The card was opened from the corner, so both are closed, the card first, before the
        // picker is tapped.
        kit.Tap(panel.Controls["Close"]);
        kit.Tap(kit.Find<GrownUpsCorner>().Controls["Close"]);

        kit.Pick("cat-blue");
        kit.OpenBlankPage(1);
        Assert.Equal("child-cat-blue/PaintingList1", PintaroManager.ID);
    }
}
