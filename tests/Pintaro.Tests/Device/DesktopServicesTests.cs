/*
 * Checks that the services DesktopServices.InstallDefaults puts into the static Services slots
 * work together under one data folder. The test points the environment variables at a temporary
 * folder, installs the defaults, then saves data, asks for permissions and stores a picture
 * through the slots. Slots and variables are shared by the whole process, so both are captured
 * when the test object is built and restored in Dispose.
 */
using Pintaro.Device;


namespace Pintaro.Tests.Device;

public sealed class DesktopServicesTests : IDisposable
{
    readonly TempFolder root = new();
    readonly (ISaveData?, IPermissionService?, IGalleryService?, IShareService?, IAdService?, IRealtimeDatabaseFactory?) saved =
        (Services.SaveData, Services.Permissions, Services.Gallery, Services.Share, Services.Ads, Services.Database);
    /// <summary>
    /// Restored by index in Dispose: data folder, camera, microphone. A new entry needs its
    /// matching line there.
    /// </summary>
    readonly string?[] variables = [Environment.GetEnvironmentVariable("PINTARO_DATA_DIR"),
        Environment.GetEnvironmentVariable(DesktopServices.CameraPermissionVariable),
        Environment.GetEnvironmentVariable(DesktopServices.MicrophonePermissionVariable)];

    public void Dispose()
    {
        (Services.SaveData, Services.Permissions, Services.Gallery, Services.Share, Services.Ads, Services.Database) = saved;
        Environment.SetEnvironmentVariable("PINTARO_DATA_DIR", variables[0]);
        Environment.SetEnvironmentVariable(DesktopServices.CameraPermissionVariable, variables[1]);
        Environment.SetEnvironmentVariable(DesktopServices.MicrophonePermissionVariable, variables[2]);
        root.Dispose();
    }

    [Fact]
    public void TheDefaultsWorkTogetherUnderTheDataFolder()
    {
        // The variables are set before the install, so the services are built with this folder and
        // these settings.
        Environment.SetEnvironmentVariable("PINTARO_DATA_DIR", root.Path);
        Environment.SetEnvironmentVariable(DesktopServices.CameraPermissionVariable, "denied");
        Environment.SetEnvironmentVariable(DesktopServices.MicrophonePermissionVariable, "ask");
        // Cleared first, so that finding null afterwards shows the install does not fill these two
        // slots.
        Services.Ads = null;
        Services.Database = null;

        DesktopServices.InstallDefaults();

        Assert.Equal(root["Pictures/Pintaro"], DesktopServices.AlbumFolder);
        Assert.Null(Services.Ads);
        Assert.Null(Services.Database);

        Services.SaveData!.Write("ColoringList0", [1, 2, 3, 4]);
        Assert.True(File.Exists(Path.Combine(root["data/saves"], FileSaveData.FileNameOf("ColoringList0"))));

        // The album does not exist yet, which counts as "should ask" and not as denied. The
        // request on the next line creates it, and the picture is saved there later.
        Assert.False(TalvorAndroidRuntimePermissions.CheckDeniedStoragePermissions());
        Assert.True(TalvorAndroidRuntimePermissions.RequestStoragePermissions());
        Assert.True(TalvorAndroidRuntimePermissions.CheckDeniedCameraPermissions());
        Assert.False(TalvorAndroidRuntimePermissions.CheckDeniedMicrophonePermissions());
        // The "not denied" answer before this would also fit a granted microphone; this line shows
        // that the state is really ShouldAsk.
        Assert.Equal(PermissionState.ShouldAsk, Services.Permissions!.Check(DesktopPermissionService.RecordAudio));

        var picture = Services.Gallery!.SaveImage([0xFF, 0xD8], DesktopServices.AlbumName, "MyPicture_1_07-03-24.jpg");
        Assert.Equal(Path.Combine(DesktopServices.AlbumFolder!, "MyPicture_1_07-03-24.jpg"), picture);
        Assert.IsType<DesktopShare>(Services.Share);
    }
}
