namespace Pintaro.Device;

/// <summary>Named raw byte entries kept on the device (the saved canvases). Safe to use from more than one thread.</summary>
public interface ISaveData
{
    bool Exists(string name);
    /// <summary>
    /// Writes the entry whole, replacing an earlier one; a crash never leaves half an entry. The
    /// bytes are read during the call and not kept, so the caller may reuse the array afterwards.
    /// </summary>
    void Write(string name, byte[] bytes);
    /// <summary>The entry's bytes, or null when there is none or it cannot be read.</summary>
    byte[]? Read(string name);
    /// <summary>A short text that changes whenever the entry is written, or null when there is no entry or the service cannot tell.</summary>
    string? Stamp(string name) => null;
    /// <summary>The names of the entries there are (a store that cannot list them lists none).</summary>
    IEnumerable<string> Names() => Array.Empty<string>();
    /// <summary>Removes the entry; true when it was there and is gone.</summary>
    bool Delete(string name) => false;
}

public enum PermissionState { Denied, Granted, ShouldAsk }

/// <summary>The runtime-permission service: check without asking, or ask the user and wait for the answer.</summary>
public interface IPermissionService
{
    PermissionState Check(string permission);
    PermissionState[] Check(string[] permissions);
    PermissionState Request(string permission);
    PermissionState[] Request(string[] permissions);
}

/// <summary>Saves pictures into an album of the user's picture gallery.</summary>
public interface IGalleryService
{
    /// <summary>True where the machine has a gallery (a pictures folder).</summary>
    bool IsAvailable { get; }
    /// <summary>Stores the image bytes as <paramref name="fileName"/> in the album; returns the saved file's path, or null.</summary>
    string? SaveImage(byte[] imageBytes, string albumName, string fileName);
}

/// <summary>Offers a file to the user for sharing.</summary>
public interface IShareService
{
    void Share(string filePath, string subject, string text);
}

/// <summary>The advertising service: banner and interstitial ads, consent, meta-data, pause.</summary>
public interface IAdService
{
    void Init(string appKey, params string[] adUnits);
    void ValidateIntegration();
    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();
    /// <summary>True while an interstitial covers the screen (from its show until it is closed).</summary>
    bool IsInterstitialShowing { get; }
    void LoadBanner(BannerSize size, BannerPosition position);
    void DisplayBanner();
    void DestroyBanner();
    void SetConsent(bool consent);
    void SetMetaData(string key, string value);
    void OnApplicationPause(bool paused);

    event Action? BannerAdLoaded;
    event Action<string>? BannerAdLoadFailed;
    event Action? BannerAdClicked;
    event Action? BannerAdScreenPresented;
    event Action? BannerAdScreenDismissed;
    event Action? BannerAdLeftApplication;
    event Action? InterstitialAdReady;
    event Action<string>? InterstitialAdLoadFailed;
    event Action? InterstitialAdShowSucceeded;
    event Action<string>? InterstitialAdShowFailed;
    event Action? InterstitialAdClicked;
    event Action? InterstitialAdOpened;
    event Action? InterstitialAdClosed;
}

public enum BannerSize { Smart, Banner, Large }
public enum BannerPosition { Bottom, Top }

/// <summary>One notification of a value subscription: an error with its message, or a snapshot.</summary>
public sealed class ValueChangedEventArgs : EventArgs
{
    public ValueChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error) { Snapshot = snapshot; DatabaseError = error; }
    public DataSnapshot? Snapshot { get; }
    public DatabaseError? DatabaseError { get; }
}

public sealed class DatabaseError
{
    public DatabaseError(string message) { Message = message; }
    public string Message { get; }
    public override string ToString() => Message;
}

/// <summary>A hosted realtime JSON database opened by address.</summary>
public interface IRealtimeDatabase : IDisposable
{
    string Address { get; }
    IDatabaseReference Child(string path);
}

/// <summary>A place in the database. Subscribers are notified once with the current value and after every change, on the main thread.</summary>
public interface IDatabaseReference
{
    string Key { get; }
    event EventHandler<ValueChangedEventArgs>? ValueChanged;
}

/// <summary>Opens databases by address ("file:" bundled catalogs, "https:" hosted ones).</summary>
public interface IRealtimeDatabaseFactory
{
    /// <summary>The address used when a component names none.</summary>
    string DefaultAddress { get; set; }
    IRealtimeDatabase GetInstance(string address);
}

/// <summary>
/// The platform services the game reaches; desktop implementations by default, test doubles in
/// tests. Each is absent (null) until the game or a test installs it, and a platform may leave
/// one out, so every user says what it does without one.
/// </summary>
public static partial class Services
{
    public static ISaveData? SaveData { get; set; }
    public static IPermissionService? Permissions { get; set; }
    public static IGalleryService? Gallery { get; set; }
    public static IShareService? Share { get; set; }
    public static IAdService? Ads { get; set; }
    public static IRealtimeDatabaseFactory? Database { get; set; }
}
