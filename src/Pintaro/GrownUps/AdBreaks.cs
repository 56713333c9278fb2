using Pintaro.Engine;

namespace Pintaro.GrownUps;

/// <summary>
/// How often an interstitial may interrupt, as the grown-up chose: every minute (the game's
/// default, where every chance is taken), every five minutes (no two breaks closer than that,
/// whether they come from opening a picture or from the paint screen's counter), or never.
/// </summary>
public static class AdBreaks
{
    // A break that starts at the counter's countdown comes a few seconds before the full
    // interval; it still counts as on time.
    const float Slack = 10f;

    // Kept per engine, so that every test starts as a fresh run does.
    static GameEngine? engine;
    static float lastBreak = float.NegativeInfinity;

    /// <summary>Whether an interstitial may be shown now.</summary>
    public static bool Due
    {
        get
        {
            int every = GrownUpSettings.AdBreakMinutes;
            if (every == GrownUpSettings.NeverMinutes) return false;
            if (every == 1) return true;
            Follow();
            return Time.realtimeSinceStartup - lastBreak >= every * 60f - Slack;
        }
    }

    /// <summary>An interstitial was shown now.</summary>
    public static void Taken()
    {
        Follow();
        lastBreak = Time.realtimeSinceStartup;
    }

    static void Follow()
    {
        if (engine == GameEngine.Current) return;
        engine = GameEngine.Current;
        lastBreak = float.NegativeInfinity;
    }
}
