/*
 * Checks which picture ScrollListManager puts on its elements: the saved painting from the
 * preferences, or the element's own picture when there is no usable entry. Entries are Base64 text
 * of raw 1024 by 576 RGBA pixels under keys such as "ColoringList2". The later tests add a
 * FileSaveData store holding full canvases, against which the list compares its thumbnails and
 * remakes or drops those that no longer fit. Entries and canvases must be in place before Build,
 * because the assertions follow without a frame being run.
 */
using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.Tests.MainScreen;

public sealed class ThumbnailTests : IDisposable
{
    /// <summary>
    /// Four bytes per pixel: 1024 * 576 * 4 = 2,359,296, the exact length an entry must decode to.
    /// </summary>
    const int Bytes = 1024 * 576 * 4;
    readonly ScreenKit kit = new();
    readonly Sprite scenePicture = Sprite.Whole(Texture2D.Solid(4, 4, Color.white));
    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Marks the first pixel and the very last byte, so a test can see that both ends of the data
    /// reached the texture.
    /// </summary>
    static string Thumbnail(byte r, byte g, byte b, byte a)
    {
        var pixels = new byte[Bytes];
        pixels[0] = r; pixels[1] = g; pixels[2] = b; pixels[3] = a;
        pixels[^1] = 99;
        return Convert.ToBase64String(pixels);
    }

    ScrollListManager Build(int n)
        => kit.Carousel(n, setUp: l =>
        {
            // The picture goes on the element's own image, the one a thumbnail replaces; the
            // child's image stays empty.
            for (int i = 0; i < n; i++) l.transform.GetChild(i).GetComponent<Image>()!.sprite = scenePicture;
        });

    static Sprite? ImageOf(ScrollListManager list, int i) => list.transform.GetChild(i).GetComponent<Image>()!.sprite;

    [Fact]
    public void OnlyTheElementWithAnEntryShowsItsPainting()
    {
        StoredPreferences.SetString("ColoringList2", Thumbnail(10, 20, 30, 40));
        var list = Build(3);

        var thumb = ImageOf(list, 2)!;
        Assert.NotSame(scenePicture, thumb);
        Assert.Equal((1024, 576), (thumb.texture.width, thumb.texture.height));
        Assert.Equal(new Color32(10, 20, 30, 40), thumb.texture.GetPixel32(0, 0));
        Assert.Equal(99, thumb.texture.RawData[^1]);
        Assert.Equal(FilterMode.Point, thumb.texture.filterMode);
        Assert.Equal(TextureWrapMode.Clamp, thumb.texture.wrapMode);
        Assert.Equal(System.Numerics.Vector2.Zero, thumb.pivot);
        // The outline picture on the element's first child is left alone.
        Assert.Null(list.transform.GetChild(2).GetChild(0).GetComponent<Image>()!.sprite);
        Assert.Same(scenePicture, ImageOf(list, 0));
        Assert.Same(scenePicture, ImageOf(list, 1));
    }

    /// <summary>
    /// The second and third rows are valid Base64 of the wrong length. The third is one pixel
    /// short, 2,359,292 bytes, so a nearly complete entry is refused too.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not base64 at all!", "not Base64" },
        { Convert.ToBase64String(new byte[100]), "100 bytes" },
        { Convert.ToBase64String(new byte[Bytes - 4]), "bytes instead of" },
        { "", "0 bytes" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedEntryIsSkippedAndLogged(string stored, string logged)
    {
        StoredPreferences.SetString("ColoringList0", stored);
        // A good entry after the damaged one shows that skipping one element does not stop the
        // loop over the rest.
        StoredPreferences.SetString("ColoringList1", Thumbnail(1, 2, 3, 4));
        var list = Build(2);

        Assert.Same(scenePicture, ImageOf(list, 0));
        Assert.Equal(new Color32(1, 2, 3, 4), ImageOf(list, 1)!.texture.GetPixel32(0, 0));
        Assert.True(Log.Contains(logged, LogLevel.Warning));
    }

    [Fact]
    public void AnEntryThatIsGoneGivesTheElementItsOwnPictureBack()
    {
        StoredPreferences.SetString("ColoringList0", Thumbnail(5, 5, 5, 5));
        var list = Build(2);
        Assert.NotSame(scenePicture, ImageOf(list, 0));

        // A copy of element 0 made while it showed the thumbnail, as a catalog makes its items.
        SceneObject.Instantiate(list.transform.GetChild(0).gameObject, list.transform);
        StoredPreferences.DeleteKey("ColoringList0");
        // The list is refreshed by hand. The copy sits at index 2 and was made while showing the
        // thumbnail, yet it must get the scene picture back as well, so the element's own picture
        // has to carry over to copies.
        list.MyAwake();

        Assert.Same(scenePicture, ImageOf(list, 0));
        Assert.Same(scenePicture, ImageOf(list, 2));
    }

    // ----- cards kept true to their saved canvases -----

    /// <summary>A canvas of one colour, with its first pixel marked.</summary>
    static byte[] Canvas(int w, int h, byte shade)
    {
        var pixels = new byte[w * h * 4];
        Array.Fill(pixels, shade);
        pixels[0] = 1; pixels[1] = 2; pixels[2] = shade; pixels[3] = 255;
        return pixels;
    }

    /// <summary>
    /// Installs the store as the game's save service and returns it, so the test and the list work
    /// on the same files. They lie in the kit's folder and are deleted with it.
    /// </summary>
    FileSaveData SaveFiles() => (FileSaveData)(Services.SaveData = new FileSaveData(Path.Combine(kit.AssetsFolder, "saves")));

    [Fact]
    public void ACanvasWrittenAfterItsThumbnailGetsItsCardMadeAgain()
    {
        var files = SaveFiles();
        files.Write("ColoringList1", Canvas(1024, 576, 40));
        SavedThumbnails.Write("ColoringList1", Canvas(1024, 576, 40), 1024, 576);
        // The autosave moved the canvas on; then the game was killed before going home.
        files.Write("ColoringList1", Canvas(1024, 576, 90));

        var list = Build(2);

        // The canvas already has the card's size, so the remade card must equal it byte for byte:
        // shade 90, not the 40 of the old thumbnail.
        Assert.Equal(Canvas(1024, 576, 90), ImageOf(list, 1)!.texture.RawData);
        Assert.Same(scenePicture, ImageOf(list, 0));
    }

    [Fact]
    public void ACanvasThatOnlyTheAutosaveWroteGetsACardAtTheSizeThePaintScreenNoted()
    {
        var files = SaveFiles();
        // Only the size is noted and no thumbnail is written. The byte count, 800 * 600 * 4 =
        // 1,920,000, would not by itself tell width from height.
        SavedThumbnails.RememberSize("ColoringList0", 800, 600);
        files.Write("ColoringList0", Canvas(800, 600, 70));

        var list = Build(1);

        var card = ImageOf(list, 0)!.texture;
        Assert.Equal((1024, 576), (card.width, card.height));
        Assert.Equal(PintaroManager.Thumbnail(Canvas(800, 600, 70), 800, 600), card.RawData);
    }

    [Fact]
    public void ACanvasOfUnknownSizeTakesAwayItsOldCardRatherThanShowIt()
    {
        var files = SaveFiles();
        StoredPreferences.SetString("ColoringList0", Thumbnail(5, 5, 5, 5));
        // No size was noted for these 1,228,800 bytes, and they do not match the 2,359,296 of a
        // card-sized canvas. The old thumbnail is valid in itself but no longer belongs to the
        // canvas, so it is deleted as well as hidden.
        files.Write("ColoringList0", new byte[640 * 480 * 4]);

        var list = Build(1);

        Assert.Same(scenePicture, ImageOf(list, 0));
        Assert.False(StoredPreferences.HasKey("ColoringList0"));
        Assert.True(Log.Contains("cannot be read as a picture", LogLevel.Warning));
    }

    [Fact]
    public void ACardMadeFromTheCanvasOnDiskIsLeftAsItIs()
    {
        var files = SaveFiles();
        files.Write("ColoringList0", Canvas(1024, 576, 40));
        SavedThumbnails.Write("ColoringList0", Canvas(1024, 576, 40), 1024, 576);
        // Counted after the thumbnail was written, so neither the build nor the second refresh may
        // commit anything: remaking a matching card would raise the count or log "made again".
        int commits = kit.Prefs.Saves;

        var list = Build(1);
        list.MyAwake();

        Assert.Equal(Canvas(1024, 576, 40), ImageOf(list, 0)!.texture.RawData);
        Assert.Equal(commits, kit.Prefs.Saves);
        Assert.False(Log.Contains("made again"));
    }
}
