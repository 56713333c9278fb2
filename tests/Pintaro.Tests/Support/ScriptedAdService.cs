using Pintaro.Engine;

namespace Pintaro.Tests.Support;

/// <summary>
/// The ad service at the platform's edge: it records what it is asked, has an interstitial ready
/// when the test says so, and raises the notifications the test asks for.
/// </summary>
public sealed class ScriptedAdService : IAdService
{
    public readonly List<string> Calls = new();
    public bool Ready;
    public bool BannerShown;
    /// <summary>Whether an interstitial covers the screen: only what the test says (showing one does not set it).</summary>
    public bool Showing;
    public bool IsInterstitialShowing => Showing;
    public readonly List<bool> Pauses = new();
    /// <summary>The time scale at the moment each interstitial was shown.</summary>
    public readonly List<float> TimeScaleAtShow = new();
    public int Shows => TimeScaleAtShow.Count;

    public int Count(string call) => Calls.Count(c => c == call || c.StartsWith(call + "(", StringComparison.Ordinal));

    public void Init(string appKey, params string[] adUnits) => Calls.Add($"Init({appKey}|{string.Join(",", adUnits)})");
    public void ValidateIntegration() => Calls.Add("ValidateIntegration");
    public void LoadInterstitial() => Calls.Add("LoadInterstitial");
    public bool IsInterstitialReady() { Calls.Add("IsInterstitialReady"); return Ready; }
    public void ShowInterstitial()
    {
        Calls.Add("ShowInterstitial");
        TimeScaleAtShow.Add(Time.timeScale);
        Ready = false;
    }
    public void LoadBanner(BannerSize size, BannerPosition position) { Calls.Add($"LoadBanner({size},{position})"); BannerShown = true; }
    public void DisplayBanner() => Calls.Add("DisplayBanner");
    public void DestroyBanner() { Calls.Add("DestroyBanner"); BannerShown = false; }
    public void SetConsent(bool consent) => Calls.Add($"SetConsent({consent})");
    public void SetMetaData(string key, string value) => Calls.Add($"SetMetaData({key}={value})");
    public void OnApplicationPause(bool paused)
    {
        Calls.Add($"Pause({paused})");
        Pauses.Add(paused);
    }

    public event Action? BannerAdLoaded;
    public event Action<string>? BannerAdLoadFailed;
    public event Action? BannerAdClicked;
    public event Action? BannerAdScreenPresented;
    public event Action? BannerAdScreenDismissed;
    public event Action? BannerAdLeftApplication;
    public event Action? InterstitialAdReady;
    public event Action<string>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdShowSucceeded;
    public event Action<string>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClicked;
    public event Action? InterstitialAdOpened;
    public event Action? InterstitialAdClosed;

    public void RaiseClosed() => InterstitialAdClosed?.Invoke();
    public void RaiseLoadFailed(string error) => InterstitialAdLoadFailed?.Invoke(error);
    public void RaiseShowFailed(string error) => InterstitialAdShowFailed?.Invoke(error);

    static int N(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    /// <summary>How many handlers listen to each of the thirteen notifications.</summary>
    public int[] Listeners => new[]
    {
        N(BannerAdLoaded), N(BannerAdLoadFailed), N(BannerAdClicked), N(BannerAdScreenPresented), N(BannerAdScreenDismissed),
        N(BannerAdLeftApplication), N(InterstitialAdReady), N(InterstitialAdLoadFailed), N(InterstitialAdShowSucceeded),
        N(InterstitialAdShowFailed), N(InterstitialAdClicked), N(InterstitialAdOpened), N(InterstitialAdClosed),
    };
}

/// <summary>Remembers the addresses the game asked to open, instead of opening them.</summary>
public sealed class RecordingOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public bool Open(string url) { Opened.Add(url); return true; }
}
