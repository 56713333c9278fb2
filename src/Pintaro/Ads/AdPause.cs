using Pintaro.Engine;

namespace Pintaro.Ads;

/// <summary>
/// The one writer of the game's time scale: the game stands still for an interstitial (and from
/// the moment a picture is opened, which may bring one) and goes on when it closes, when it never
/// came, or when the paint screen starts with no ad in front of it. Waits in game time, the
/// buttons' slides and the play-time counter stand still in between.
/// </summary>
public static class AdPause
{
    /// <summary>The game stands still (an ad may come now).</summary>
    public static void Stop() => Time.timeScale = 0f;

    /// <summary>The game goes on.</summary>
    public static void Resume() => Time.timeScale = 1f;

    /// <summary>The game goes on, unless an interstitial is on the screen: then its closing starts the game again.</summary>
    public static void ResumeUnlessAdShown()
    {
        if (!AdsManager.InterstitialOnScreen) Resume();
    }
}
