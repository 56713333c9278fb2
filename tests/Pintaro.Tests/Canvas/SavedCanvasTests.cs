/*
 * Follows a painting from the board into the save store and the preferences, and back when the
 * page is opened again. BoardScene supplies the board, the stores and their write counts; a test
 * opens a page by id, paints or plants an entry, then compares bytes. The later tests cover
 * entries that do not fit the canvas and pages whose picture cannot be loaded, where existing
 * paintings must survive.
 */
using Pintaro.Engine;
using static Pintaro.Tests.CanvasTests.Canvases;

namespace Pintaro.Tests.CanvasTests;

public class SavedCanvasTests
{
    [Fact]
    public void TwoPicturesKeepSeparateEntries()
    {
        using var scene = new BoardScene();
        var m = scene.Open(id: "ColoringList3");
        scene.Pencil();
        m.DrawCircle(100, 100);
        m.SaveImage("ColoringList3");
        // The copy freezes the canvas as it was at the first save, since painting goes on below.
        var third = (byte[])m.pixels!.Clone();
        m.DrawCircle(500, 300);
        m.SaveImage("ColoringList4");

        Assert.Equal(third, scene.Saves.Entries["ColoringList3"]);
        Assert.Equal(m.pixels, scene.Saves.Entries["ColoringList4"]);
        // If the store held the board's own array, this circle would appear in the entry too and
        // the two would be equal.
        m.DrawCircle(900, 500);
        Assert.NotEqual(m.pixels, scene.Saves.Entries["ColoringList4"]);
    }

    [Fact]
    public void GoingHomeAndOpeningAgainBringsThePictureBack()
    {
        using var scene = new BoardScene();
        var m = scene.Open(id: "ColoringList3");
        scene.Pencil();
        scene.Drag((100, 100), (130, 120), (160, 100));
        m.SaveImage(PintaroManager.ID);
        var left = (byte[])m.pixels!.Clone();

        var again = scene.Open(id: "ColoringList3");
        Assert.NotSame(m, again);
        Assert.Equal(left, again.pixels);
        // The undo history starts over with one state; strokes from the earlier visit cannot be
        // undone.
        Assert.Single(again.undoPixels!);

        var other = scene.Open(id: "ColoringList4");
        Assert.Equal(Solid(1024, 576, White), other.pixels);
    }

    [Theory]
    [InlineData(1024, 576)]
    [InlineData(800, 600)]
    [InlineData(2048, 1152)]
    public void SavingAlsoStoresTheCarouselThumbnail(int w, int h)
    {
        using var scene = new BoardScene();
        var m = Blank(w, h);
        // Blocks of 4 x 4 rather than single pixels, so the thumbnail's corner pixels still fall
        // inside them after scaling, for instance when 2048 columns shrink to 1024.
        for (int d = 0; d < 4; d++)
            for (int e = 0; e < 4; e++)
            {
                Set(m.pixels!, w, d, e, new Color32(1, 2, 3, 255));
                Set(m.pixels!, w, w - 1 - d, h - 1 - e, new Color32(4, 5, 6, 255));
            }
        m.SaveImage("ColoringList2");

        // Preferences hold text, so the raw pixels are stored as Base64; decoded they are 1024 *
        // 576 * 4 = 2,359,296 bytes.
        var thumb = Convert.FromBase64String(StoredPreferences.GetString("ColoringList2"));
        Assert.Equal(1024 * 576 * 4, thumb.Length);
        Assert.Equal(new Color32(1, 2, 3, 255), At(thumb, 1024, 0, 0));
        Assert.Equal(new Color32(4, 5, 6, 255), At(thumb, 1024, 1023, 575));
        Assert.Equal(At(m.pixels!, w, w / 2, h / 2), At(thumb, 1024, 512, 288));
        Assert.True(scene.Preferences.Saves >= 1);
    }

    /// <summary>
    /// An empty entry, a short one, and a whole canvas of another size: 1,920,000 bytes where
    /// 2,359,296 are needed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(800 * 600 * 4)]
    public void ASavedCanvasOfAnotherSizeStartsAFreshPageAndIsKeptUntilTheNextSave(int length)
    {
        using var scene = new BoardScene();
        var stale = new byte[length];
        Array.Fill(stale, (byte)7);
        scene.Saves.Entries["ColoringList1"] = stale;
        var m = scene.Open(id: "ColoringList1");

        Assert.Equal(Solid(1024, 576, White), m.pixels);
        Assert.Equal(m.pixels, m.undoPixels![0]);
        Assert.True(Log.Contains("ColoringList1"));
        // The same array and a write count of zero show that opening alone did not replace the
        // entry.
        Assert.Same(stale, scene.Saves.Entries["ColoringList1"]);
        Assert.Equal(0, scene.Saves.Writes);

        m.SaveImage(PintaroManager.ID);
        Assert.Equal(m.pixels, scene.Saves.Entries["ColoringList1"]);
    }

    [Theory]
    [InlineData("no address")]
    [InlineData("missing file")]
    [InlineData("not a picture")]
    public void APictureThatCannotBeFetchedGoesBackHomeWithoutSaving(string fault)
    {
        using var scene = new BoardScene();
        // The case "no address" matches neither branch, so nothing is stored under "2".
        if (fault == "missing file") StoredPreferences.SetString("2", "pages/gone.png");
        if (fault == "not a picture")
        {
            File.WriteAllText(Path.Combine(scene.Assets, "page.png"), "<html>not found</html>");
            StoredPreferences.SetString("2", "page.png");
        }
        scene.Saves.Entries["ColoringList2"] = Solid(1024, 576, Red);

        var m = scene.Open(2, "ColoringList2");
        scene.Engine.Step(1f / 60);

        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot start"));
        // The board never got a canvas, so the save that follows must write nothing, or the red
        // painting stored above would be lost.
        Assert.Null(m.pixels);
        m.SaveImage(PintaroManager.ID);
        Assert.Equal(0, scene.Saves.Writes);
        Assert.Equal(Solid(1024, 576, Red), scene.Saves.Entries["ColoringList2"]);
        Assert.False(StoredPreferences.HasKey("ColoringList2"));
    }
}
