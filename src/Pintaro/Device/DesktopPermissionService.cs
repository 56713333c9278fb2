using Pintaro.Engine;

namespace Pintaro.Device;

/// <summary>
/// Runtime permissions on a desktop. Storage means the gallery album folder: not created yet is
/// "should ask", writable is "granted", there but not writable is "denied"; asking creates the
/// folder, which is the whole grant (there is no dialog, so a request returns at once). The
/// camera and the microphone answer from settings, so each answer can be tried out.
/// </summary>
public sealed class DesktopPermissionService : IPermissionService
{
    public const string WriteExternalStorage = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string ReadExternalStorage = "android.permission.READ_EXTERNAL_STORAGE";
    public const string Camera = "android.permission.CAMERA";
    public const string RecordAudio = "android.permission.RECORD_AUDIO";

    readonly string? albumFolder;
    PermissionState camera, microphone;

    /// <param name="albumFolder">The gallery album; null when the machine has no pictures folder (storage is then denied).</param>
    /// <param name="camera">The camera's state; "should ask" turns into "granted" once requested.</param>
    /// <param name="microphone">The microphone's state, likewise.</param>
    public DesktopPermissionService(string? albumFolder, PermissionState camera = PermissionState.Granted, PermissionState microphone = PermissionState.Granted)
    {
        this.albumFolder = albumFolder == null ? null : Path.GetFullPath(albumFolder);
        this.camera = camera;
        this.microphone = microphone;
    }

    public PermissionState Check(string permission) => permission switch
    {
        WriteExternalStorage or ReadExternalStorage => CheckStorage(),
        Camera => camera,
        RecordAudio => microphone,
        _ => PermissionState.Denied,
    };

    public PermissionState[] Check(string[] permissions) => (permissions ?? []).Select(Check).ToArray();

    public PermissionState Request(string permission) => permission switch
    {
        WriteExternalStorage or ReadExternalStorage => RequestStorage(),
        Camera => camera = Asked(camera),
        RecordAudio => microphone = Asked(microphone),
        _ => PermissionState.Denied,
    };

    public PermissionState[] Request(string[] permissions) => (permissions ?? []).Select(Request).ToArray();

    // Without a dialog, asking is answering yes; a refusal stays a refusal, as it would once the
    // user has said no for good.
    static PermissionState Asked(PermissionState state) => state == PermissionState.ShouldAsk ? PermissionState.Granted : state;

    PermissionState CheckStorage()
    {
        if (albumFolder == null) return PermissionState.Denied;
        if (Directory.Exists(albumFolder)) return CanWrite(albumFolder) ? PermissionState.Granted : PermissionState.Denied;
        // Something that is not a folder sits where the album should be: it can never be created.
        if (File.Exists(albumFolder)) return PermissionState.Denied;
        return PermissionState.ShouldAsk;
    }

    PermissionState RequestStorage()
    {
        if (albumFolder == null) return PermissionState.Denied;
        try
        {
            Directory.CreateDirectory(albumFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"the picture album {albumFolder} cannot be created: {e.Message}");
            return PermissionState.Denied;
        }
        return CanWrite(albumFolder) ? PermissionState.Granted : PermissionState.Denied;
    }

    // The only sure test of writing is to write: a small probe file, deleted straight away.
    static bool CanWrite(string folder)
    {
        var probe = Path.Combine(folder, $".pintaro-probe-{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.WriteByte(0);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(probe); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
