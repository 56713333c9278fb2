/*
 * Checks how pictures are saved into albums and how sharing treats a file, on a fresh temporary
 * folder per test. Saving joins the pictures root, the album and the file name and returns the
 * full path, or null when there is no root or a name is refused. Sharing is watched through a
 * recording opener, which shows whether anything would have been launched, and through the shared
 * log history.
 */
using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.Tests.Device;

public sealed class DesktopGalleryShareTests : IDisposable
{
    readonly TempFolder root = new();

    public void Dispose() => root.Dispose();

    [Fact]
    public void APictureIsWrittenIntoItsAlbum()
    {
        var gallery = new DesktopGallery(root["Pictures"]);
        Assert.True(gallery.IsAvailable);

        var path = gallery.SaveImage([0xFF, 0xD8, 1, 2], "Pintaro", "MyPicture_1_07-03-24.jpg");
        Assert.Equal(root["Pictures/Pintaro/MyPicture_1_07-03-24.jpg"], path);
        Assert.Equal(new byte[] { 0xFF, 0xD8, 1, 2 }, File.ReadAllBytes(path!));

        // The same album and name again: the shorter content must replace the old bytes whole,
        // leaving three bytes and one file.
        gallery.SaveImage([0xFF, 0xD8, 3], "Pintaro", "MyPicture_1_07-03-24.jpg");
        Assert.Equal(new byte[] { 0xFF, 0xD8, 3 }, File.ReadAllBytes(path!));
        Assert.Single(root.AllFiles());
    }

    [Theory]
    [InlineData("..", "x.jpg")]
    [InlineData(".", "x.jpg")]
    [InlineData("", "x.jpg")]
    [InlineData("a/b", "x.jpg")]
    [InlineData("/tmp", "x.jpg")]
    [InlineData("C:\\Pictures", "x.jpg")]
    [InlineData("Pintaro", "../x.jpg")]
    [InlineData("Pintaro", "..")]
    [InlineData("Pintaro", "/abs.jpg")]
    [InlineData("Pintaro", "a\\b.jpg")]
    [InlineData("Pintaro", "C:x.jpg")]
    [InlineData("Pintaro", "CON.jpg")]
    [InlineData("Pintaro", "x.jpg.")]
    [InlineData("Pintaro", "x\0.jpg")]
    [InlineData("Pintaro", " ")]
    [InlineData(null, "x.jpg")]
    [InlineData("Pintaro", null)]
    public void NamesThatAreNotPlainAreRefused(string? album, string? file)
    {
        // The history is shared, so a refusal logged by an earlier case would otherwise satisfy
        // the check below.
        Log.ClearHistory();
        var gallery = new DesktopGallery(root["Pictures"]);
        Assert.Null(gallery.SaveImage([1, 2, 3], album!, file!));
        Assert.True(Log.Contains("must be plain names", LogLevel.Error));
        // A refused name must leave nothing behind under the root.
        Assert.Empty(root.AllFiles());
    }

    [Fact]
    public void WithoutAPicturesFolderThereIsNoGallery()
    {
        var gallery = new DesktopGallery(null);
        Assert.False(gallery.IsAvailable);
        Assert.Null(gallery.SaveImage([1], "Pintaro", "x.jpg"));
    }

    [Theory]
    [InlineData("MyPicture_1_07-03-24.jpg")]
    [InlineData("a b; rm -rf $(echo x) `y` 'z'.jpg")]
    [InlineData("-n.jpg")]
    public void SharingKeepsTheFileAndOpensNothing(string fileName)
    {
        // The names hold shell characters or a leading dash, yet must pass through as plain text.
        var file = root[fileName];
        File.WriteAllBytes(file, [0xFF, 0xD8]);
        var opener = new RecordingOpener();
        Log.ClearHistory();

        var share = new DesktopShare(opener);
        share.Share(file, "Pintaro", ScreenshotManager.ShareText);

        // A child's tap on the camera takes nobody out of the game.
        Assert.Empty(opener.Opened);
        Assert.Equal(Path.GetFullPath(file), share.LastShared);
        Assert.True(Log.Contains("Share " + file, LogLevel.Info));
        Assert.True(Log.Contains("I drew this painting! ^_^", LogLevel.Info));
    }

    [Theory]
    [InlineData("missing.jpg")]
    [InlineData("")]
    [InlineData(null)]
    public void OnlyExistingFilesAreOpened(string? fileName)
    {
        Log.ClearHistory();
        var opener = new RecordingOpener();
        // A null or empty name goes in as it is, since joining it to the root would throw or give
        // the folder's own path.
        new DesktopShare(opener).Share(fileName == null ? null! : fileName == "" ? "" : root[fileName], "Pintaro", "text");
        Assert.Empty(opener.Opened);
        Assert.True(Log.Contains("nothing to share", LogLevel.Warning));
    }
}
