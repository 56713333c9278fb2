/*
 * Checks how permission questions are answered on a desktop, where storage depends on the state of
 * the album folder and camera and microphone depend on given settings. Check reports the present
 * state without changing it, while Request may turn ShouldAsk into Granted, for storage by
 * creating the folder. The storage tests lay out a folder with Album, then compare Check before
 * and after Request. The last test covers the text form of the settings, which DesktopServices
 * parses.
 */
using Pintaro.Device;


namespace Pintaro.Tests.Device;

public sealed class DesktopPermissionServiceTests : IDisposable
{
    const string Write = DesktopPermissionService.WriteExternalStorage;
    const string Read = DesktopPermissionService.ReadExternalStorage;

    readonly TempFolder root = new();

    public void Dispose() => root.Dispose();

    /// <summary>Lays out the album the way a row names it and returns its path.</summary>
    string Album(string setup)
    {
        // Only the path is formed here. The "missing" case leaves it uncreated, so the service
        // finds nothing at that place.
        var album = root["Pictures/Pintaro"];
        switch (setup)
        {
            case "missing":
                break;
            case "writable":
                Directory.CreateDirectory(album);
                break;
            case "read-only folder":
                Directory.CreateDirectory(album);
                File.SetUnixFileMode(album, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                    | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                if (StillWritable(album))
                {
                    // A privileged user writes through file modes; a file where the album
                    // belongs is a folder nobody can write.
                    File.SetUnixFileMode(album, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                    // The delete works only on an empty folder, which holds because StillWritable
                    // removes its own probe file. Either way the row ends with an album that
                    // cannot be written, so it expects Denied for every user.
                    Directory.Delete(album);
                    File.WriteAllText(album, "not a folder");
                }
                break;
            case "file in the way":
                Directory.CreateDirectory(Path.GetDirectoryName(album)!);
                File.WriteAllText(album, "not a folder");
                break;
        }
        return album;
    }

    /// <summary>
    /// Tries a real write instead of reading the mode bits, because a privileged user can write
    /// where the bits forbid it.
    /// </summary>
    static bool StillWritable(string folder)
    {
        try { File.WriteAllText(Path.Combine(folder, "probe"), ""); File.Delete(Path.Combine(folder, "probe")); return true; }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// A missing folder gives ShouldAsk and becomes Granted on request, because it can be created.
    /// A folder that refuses writes, or a file in its place, is Denied both times: asking cannot
    /// change it.
    /// </summary>
    [Theory]
    [InlineData("missing", PermissionState.ShouldAsk, PermissionState.Granted)]
    [InlineData("writable", PermissionState.Granted, PermissionState.Granted)]
    [InlineData("read-only folder", PermissionState.Denied, PermissionState.Denied)]
    [InlineData("file in the way", PermissionState.Denied, PermissionState.Denied)]
    public void StorageFollowsTheAlbumFolder(string setup, PermissionState check, PermissionState request)
    {
        var album = Album(setup);
        var service = new DesktopPermissionService(album);

        Assert.Equal([check, check], service.Check([Write, Read]));
        // Checks again after the first Check: for the missing album it must still be ShouldAsk, so
        // a check may not create the folder.
        Assert.Equal(check, service.Check(Write));
        Assert.Equal([request, request], service.Request([Write, Read]));
        // Read is asked after the request and must match its result, so the two storage names
        // share one state.
        Assert.Equal(request, service.Check(Read));
        if (request == PermissionState.Granted)
        {
            Assert.True(Directory.Exists(album));
            Assert.Empty(Directory.GetFileSystemEntries(album));   // no probe left behind
        }
    }

    [Fact]
    public void WithoutAPicturesFolderStorageIsDenied()
    {
        var service = new DesktopPermissionService(null);
        // With no album path there is nothing to create, so even a request ends in Denied and not
        // in ShouldAsk.
        Assert.Equal(PermissionState.Denied, service.Check(Write));
        Assert.Equal(PermissionState.Denied, service.Request(Read));
    }

    /// <summary>
    /// Only ShouldAsk moves: a request grants it and the grant is remembered by later checks. A
    /// Denied setting stays denied however often it is requested.
    /// </summary>
    [Theory]
    [InlineData(PermissionState.Granted, PermissionState.Granted, PermissionState.Granted)]
    [InlineData(PermissionState.Denied, PermissionState.Denied, PermissionState.Denied)]
    [InlineData(PermissionState.ShouldAsk, PermissionState.ShouldAsk, PermissionState.Granted)]
    public void CameraAndMicrophoneAnswerFromTheirSettings(PermissionState setting, PermissionState check, PermissionState request)
    {
        var service = new DesktopPermissionService(root["Pictures/Pintaro"], camera: setting, microphone: setting);
        foreach (var name in new[] { DesktopPermissionService.Camera, DesktopPermissionService.RecordAudio })
        {
            Assert.Equal(check, service.Check(name));
            Assert.Equal(request, service.Request(name));
            // Each name is checked, requested and checked again before the next, so a grant for
            // the camera must not spill over: the microphone's first check still expects the
            // original setting.
            Assert.Equal(request, service.Check(name));
        }
    }

    [Fact]
    public void UnknownPermissionsAreDeniedAndAnswersKeepTheOrderAsked()
    {
        var service = new DesktopPermissionService(Album("writable"), camera: PermissionState.ShouldAsk);
        // Each answer stands at the index of its question. The unknown name and the null both give
        // Denied without disturbing the two between them.
        Assert.Equal([PermissionState.Denied, PermissionState.ShouldAsk, PermissionState.Granted, PermissionState.Denied],
            service.Check(["android.permission.SEND_SMS", DesktopPermissionService.Camera, Write, null!]));
        Assert.Equal(PermissionState.Denied, service.Request("android.permission.SEND_SMS"));
    }

    /// <summary>
    /// Surrounding spaces and case are ignored, so " DENIED " is Denied. An unset variable and an
    /// unknown word such as "perhaps" both fall back to Granted.
    /// </summary>
    [Theory]
    [InlineData(null, PermissionState.Granted)]
    [InlineData("granted", PermissionState.Granted)]
    [InlineData(" DENIED ", PermissionState.Denied)]
    [InlineData("ask", PermissionState.ShouldAsk)]
    [InlineData("perhaps", PermissionState.Granted)]
    public void TheSettingsAreReadAsGrantedDeniedOrAsk(string? value, PermissionState expected)
    {
        Assert.Equal(expected, DesktopServices.ParsePermissionSetting(value, DesktopServices.CameraPermissionVariable));
    }
}
