/*
 * Checks how the six storage, camera and microphone operations reduce the states given by the
 * permission service to one yes or no. Each test puts a scripted service into the static
 * Services.Permissions, runs an operation by name through the Operations table, and compares the
 * result or the calls the service noted. A check answers true when something counts as denied,
 * while a request answers true only when everything asked for is granted, so the two can both say
 * false to the same states.
 */
using Pintaro.Engine;

namespace Pintaro.Tests.Device;

public sealed class RuntimePermissionsTests : IDisposable
{
    const string Write = "android.permission.WRITE_EXTERNAL_STORAGE";
    const string Read = "android.permission.READ_EXTERNAL_STORAGE";
    const string Camera = "android.permission.CAMERA";
    const string Audio = "android.permission.RECORD_AUDIO";

    /// <summary>
    /// The field initialiser runs before the test body, so this holds the service that was in place
    /// before the test put in its own. Dispose puts it back, because Services.Permissions is static
    /// and outlives the test.
    /// </summary>
    readonly IPermissionService? saved = Services.Permissions;

    public void Dispose() => Services.Permissions = saved;

    /// <summary>The platform's permission service, answering from a script and noting every call.</summary>
    sealed class ScriptedPermissions : IPermissionService
    {
        /// <summary>
        /// Returned just as set: the array calls hand over the whole of it, null included, and the
        /// single calls hand over its first state. Failure, when set, is thrown instead.
        /// </summary>
        public PermissionState[]? Answer;
        public Exception? Failure;
        public readonly List<string> Calls = new();

        /// <summary>
        /// The call is noted before the failure is thrown, so Calls also holds the attempts that
        /// failed. Answer needs at least one state here, as the first one is read without a check.
        /// </summary>
        PermissionState One(string kind, string permission)
        {
            Calls.Add($"{kind} {permission}");
            if (Failure != null) throw Failure;
            return Answer![0];
        }

        /// <summary>
        /// The "[]" in the note tells this form from the single one, so a test can see which
        /// overload was used. The answer may be shorter or longer than the permissions asked for.
        /// </summary>
        PermissionState[] Many(string kind, string[] permissions)
        {
            Calls.Add($"{kind}[] {string.Join(" ", permissions)}");
            if (Failure != null) throw Failure;
            return Answer!;
        }

        public PermissionState Check(string permission) => One("check", permission);
        public PermissionState[] Check(string[] permissions) => Many("check", permissions);
        public PermissionState Request(string permission) => One("request", permission);
        public PermissionState[] Request(string[] permissions) => Many("request", permissions);
    }

    /// <summary>
    /// Theory data can carry plain strings but not method groups, so the cases name an operation
    /// and look it up here. A misspelt name fails with a missing key.
    /// </summary>
    static readonly Dictionary<string, Func<bool>> Operations = new()
    {
        ["CheckDeniedStoragePermissions"] = TalvorAndroidRuntimePermissions.CheckDeniedStoragePermissions,
        ["RequestStoragePermissions"] = TalvorAndroidRuntimePermissions.RequestStoragePermissions,
        ["CheckDeniedCameraPermissions"] = TalvorAndroidRuntimePermissions.CheckDeniedCameraPermissions,
        ["RequestCameraPermissions"] = TalvorAndroidRuntimePermissions.RequestCameraPermissions,
        ["CheckDeniedMicrophonePermissions"] = TalvorAndroidRuntimePermissions.CheckDeniedMicrophonePermissions,
        ["RequestMicrophonePermissions"] = TalvorAndroidRuntimePermissions.RequestMicrophonePermissions,
    };

    /// <summary>
    /// "Denied,Granted" becomes two states in that order. The word "null" gives no array at all,
    /// and an empty string gives an array of length zero, since the empty piece is dropped before
    /// it could reach Enum.Parse.
    /// </summary>
    static PermissionState[]? States(string answer) => answer == "null" ? null
        : answer.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<PermissionState>).ToArray();

    /// <summary>
    /// ShouldAsk separates the two kinds of operation: for storage, "Granted,ShouldAsk" makes the
    /// check false, as nothing is denied, and the request false too, as not everything is granted.
    /// </summary>
    [Theory]
    // storage: both granted
    [InlineData("CheckDeniedStoragePermissions", "Granted,Granted", false)]
    [InlineData("RequestStoragePermissions", "Granted,Granted", true)]
    // storage: write granted, read not asked yet; the user then grants
    [InlineData("CheckDeniedStoragePermissions", "Granted,ShouldAsk", false)]
    [InlineData("CheckDeniedStoragePermissions", "ShouldAsk,ShouldAsk", false)]
    // storage: write denied, read granted
    [InlineData("CheckDeniedStoragePermissions", "Denied,Granted", true)]
    [InlineData("CheckDeniedStoragePermissions", "Granted,Denied", true)]
    [InlineData("RequestStoragePermissions", "Denied,Granted", false)]
    // a request granting only one of the pair
    [InlineData("RequestStoragePermissions", "Granted,Denied", false)]
    [InlineData("RequestStoragePermissions", "Granted,ShouldAsk", false)]
    [InlineData("RequestStoragePermissions", "ShouldAsk,Granted", false)]
    [InlineData("RequestCameraPermissions", "Granted,Denied", false)]
    [InlineData("RequestCameraPermissions", "Granted,Granted", true)]
    // the camera pair starts with storage writing: its denial alone answers the check
    [InlineData("CheckDeniedCameraPermissions", "Denied,Granted", true)]
    [InlineData("CheckDeniedCameraPermissions", "Granted,ShouldAsk", false)]
    [InlineData("CheckDeniedCameraPermissions", "Granted,Granted", false)]
    // microphone: should-ask is not a denial, a refused request is a no
    [InlineData("CheckDeniedMicrophonePermissions", "ShouldAsk", false)]
    [InlineData("CheckDeniedMicrophonePermissions", "Denied", true)]
    [InlineData("CheckDeniedMicrophonePermissions", "Granted", false)]
    [InlineData("RequestMicrophonePermissions", "Denied", false)]
    [InlineData("RequestMicrophonePermissions", "ShouldAsk", false)]
    [InlineData("RequestMicrophonePermissions", "Granted", true)]
    // a short or missing answer is never a grant, and a check counts what is missing as denied
    [InlineData("CheckDeniedStoragePermissions", "Granted", true)]
    [InlineData("CheckDeniedStoragePermissions", "", true)]
    [InlineData("CheckDeniedCameraPermissions", "null", true)]
    [InlineData("RequestStoragePermissions", "Granted", false)]
    [InlineData("RequestCameraPermissions", "null", false)]
    // extra states beyond those asked are ignored
    [InlineData("RequestStoragePermissions", "Granted,Granted,Denied", true)]
    public void EachOperationReducesTheAnswer(string operation, string answer, bool expected)
    {
        // The service must be in place before the operation is looked up and run, as it takes its
        // answer from there.
        Services.Permissions = new ScriptedPermissions { Answer = States(answer) };
        Assert.Equal(expected, Operations[operation]());
    }

    /// <summary>
    /// Running the operation twice and expecting two equal notes shows that no answer is kept from
    /// the first call. The notes also fix the order of each pair, and that the microphone goes
    /// through the single form.
    /// </summary>
    [Theory]
    [InlineData("CheckDeniedStoragePermissions", $"check[] {Write} {Read}")]
    [InlineData("RequestStoragePermissions", $"request[] {Write} {Read}")]
    [InlineData("CheckDeniedCameraPermissions", $"check[] {Write} {Camera}")]
    [InlineData("RequestCameraPermissions", $"request[] {Write} {Camera}")]
    [InlineData("CheckDeniedMicrophonePermissions", $"check {Audio}")]
    [InlineData("RequestMicrophonePermissions", $"request {Audio}")]
    public void EachOperationAsksAfreshForItsPermissionsInOrder(string operation, string call)
    {
        // Two granted states serve both forms: the pairs read both, and the microphone's single
        // call reads the first.
        var service = new ScriptedPermissions { Answer = [PermissionState.Granted, PermissionState.Granted] };
        Services.Permissions = service;
        Operations[operation]();
        Operations[operation]();
        Assert.Equal([call, call], service.Calls);
    }

    /// <summary>
    /// With nothing known, a check says denied (true) and a request says not granted (false), so a
    /// caller never goes ahead on a failure.
    /// </summary>
    [Theory]
    [InlineData("CheckDeniedStoragePermissions", true)]
    [InlineData("RequestStoragePermissions", false)]
    [InlineData("CheckDeniedMicrophonePermissions", true)]
    [InlineData("RequestMicrophonePermissions", false)]
    public void AFailingOrMissingServiceIsNotAGrant(string operation, bool expected)
    {
        // The log is shared, so its history is emptied first; the message found below must then
        // come from this run.
        Log.ClearHistory();
        Services.Permissions = new ScriptedPermissions { Failure = new InvalidOperationException("no platform") };
        Assert.Equal(expected, Operations[operation]());
        Assert.True(Log.Contains("no platform", LogLevel.Error));
        // No service at all must give the same result as one that throws.
        Services.Permissions = null;
        Assert.Equal(expected, Operations[operation]());
    }
}
