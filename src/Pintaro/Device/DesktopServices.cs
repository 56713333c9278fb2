using Pintaro.Engine;

namespace Pintaro.Device;

/// <summary>Puts the desktop's save data, permissions, gallery and share services in place.</summary>
public static class DesktopServices
{
    public const string AlbumName = "Pintaro";
    public const string CameraPermissionVariable = "PINTARO_CAMERA_PERMISSION";
    public const string MicrophonePermissionVariable = "PINTARO_MICROPHONE_PERMISSION";

    /// <summary>The gallery album the game's pictures go to, or null when there is no pictures folder.</summary>
    public static string? AlbumFolder => DataFolders.Pictures is { } pictures ? Path.Combine(Path.GetFullPath(pictures), AlbumName) : null;

    /// <summary>Installs the desktop implementations; the ad and database services are left to their owners.</summary>
    public static void InstallDefaults()
    {
        Services.SaveData = new FileSaveData();
        Services.Permissions = new DesktopPermissionService(AlbumFolder,
            PermissionSetting(CameraPermissionVariable), PermissionSetting(MicrophonePermissionVariable));
        Services.Gallery = new DesktopGallery();
        Services.Share = new DesktopShare();
    }

    /// <summary>Reads granted, denied or ask from an environment variable; granted when unset.</summary>
    internal static PermissionState PermissionSetting(string variable) => ParsePermissionSetting(Environment.GetEnvironmentVariable(variable), variable);

    internal static PermissionState ParsePermissionSetting(string? value, string variable)
    {
        switch (value?.Trim().ToLowerInvariant())
        {
            case null or "": return PermissionState.Granted;
            case "granted": return PermissionState.Granted;
            case "denied": return PermissionState.Denied;
            case "ask": return PermissionState.ShouldAsk;
            default:
                Log.Warning($"{variable}='{value}' is not granted, denied or ask; granted is used");
                return PermissionState.Granted;
        }
    }
}
