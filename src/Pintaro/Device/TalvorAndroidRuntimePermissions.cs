using Pintaro.Engine;

namespace Pintaro.Device;

/// <summary>
/// The one place where the game asks about its runtime permissions: six yes/no questions over
/// the permission service. It keeps no state; every call asks the service afresh.
/// </summary>
public class TalvorAndroidRuntimePermissions : MonoBehaviour
{
    // Properties rather than fields: the class holds no state, not even constants.
    static string WriteStorage => "android.permission.WRITE_EXTERNAL_STORAGE";
    static string ReadStorage => "android.permission.READ_EXTERNAL_STORAGE";
    static string Camera => "android.permission.CAMERA";
    static string RecordAudio => "android.permission.RECORD_AUDIO";

    public static bool CheckDeniedStoragePermissions() => AnyDenied(WriteStorage, ReadStorage);

    public static bool RequestStoragePermissions() => AllGranted(WriteStorage, ReadStorage);

    // The camera pair asks for storage writing first: a photo is of no use if it cannot be kept.
    public static bool CheckDeniedCameraPermissions() => AnyDenied(WriteStorage, Camera);

    public static bool RequestCameraPermissions() => AllGranted(WriteStorage, Camera);

    public static bool CheckDeniedMicrophonePermissions()
    {
        var service = Service();
        if (service == null) return true;
        try { return service.Check(RecordAudio) == PermissionState.Denied; }
        catch (Exception e) { return Broken(e, true); }
    }

    public static bool RequestMicrophonePermissions()
    {
        var service = Service();
        if (service == null) return false;
        try { return service.Request(RecordAudio) == PermissionState.Granted; }
        catch (Exception e) { return Broken(e, false); }
    }

    // Only "denied" counts for a check: "should ask" means the user may still say yes. An answer
    // that leaves a permission out cannot vouch for it, so a missing entry counts as denied.
    static bool AnyDenied(params string[] permissions)
    {
        var service = Service();
        if (service == null) return true;
        try
        {
            var states = service.Check(permissions);
            if (!Complete(states, permissions)) return true;
            for (int i = 0; i < permissions.Length; i++)
                if (states![i] == PermissionState.Denied) return true;
            return false;
        }
        catch (Exception e) { return Broken(e, true); }
    }

    // A request succeeds only when every permission asked comes back granted; a missing entry
    // is never a grant.
    static bool AllGranted(params string[] permissions)
    {
        var service = Service();
        if (service == null) return false;
        try
        {
            var states = service.Request(permissions);
            if (!Complete(states, permissions)) return false;
            for (int i = 0; i < permissions.Length; i++)
                if (states![i] != PermissionState.Granted) return false;
            return true;
        }
        catch (Exception e) { return Broken(e, false); }
    }

    // A refusal is an ordinary answer and stays silent; a service that breaks its promise of one
    // state per permission is a fault worth a line in the log.
    static bool Complete(PermissionState[]? states, string[] permissions)
    {
        if (states != null && states.Length >= permissions.Length) return true;
        Log.Warning($"the permission service answered {states?.Length.ToString() ?? "nothing"} state(s) for {permissions.Length} permission(s): {string.Join(", ", permissions)}");
        return false;
    }

    static IPermissionService? Service()
    {
        var service = Services.Permissions;
        if (service == null) Log.Warning("no permission service is installed; permissions count as not granted");
        return service;
    }

    static bool Broken(Exception e, bool answer)
    {
        Log.Error($"the permission service failed: {e.Message}");
        return answer;
    }
}
