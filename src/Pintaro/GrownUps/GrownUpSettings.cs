using Pintaro.Engine;
using Pintaro.Languages;

namespace Pintaro.GrownUps;

/// <summary>
/// The settings a grown-up sets in the grown-ups' corner, kept in the stored preferences. Every
/// reading checks the stored value: one that is missing gives the default quietly, one that is
/// damaged (the wrong type) or unknown gives the default and a line in the log, once per value,
/// so that a broken file never changes what the game does and never fills the log.
/// </summary>
public static class GrownUpSettings
{
    public const string AdBreakMinutesKey = StoredKeys.AdBreakMinutes;
    public const string HouseAdsOnMainKey = StoredKeys.HouseAdsOnMain;
    public const string QuitAllowedKey = StoredKeys.QuitAllowed;
    public const string LanguageKey = StoredKeys.Language;
    public const string PrintingAllowedKey = StoredKeys.PrintingAllowed;
    public const string PrintEveryMinutesKey = StoredKeys.PrintEveryMinutes;

    /// <summary>Ad breaks during painting: every minute (as the game always had them), every five minutes, or never (0).</summary>
    public static readonly int[] AdBreakChoices = { 1, 5, 0 };
    public const int DefaultAdBreakMinutes = 1;
    public const int NeverMinutes = 0;

    /// <summary>At most one print every so many minutes: no limit (0), 5 (the default), 15 or 30.</summary>
    public static readonly int[] PrintEveryChoices = { 0, 5, 15, 30 };
    public const int NoPrintLimit = 0;
    /// <summary>Paper and ink are a grown-up's: unless one chose otherwise, one sheet every five minutes.</summary>
    public const int DefaultPrintEveryMinutes = 5;

    /// <summary>The languages the game speaks: code and the name it is shown with.</summary>
    public static (string code, string name)[] Languages => LanguageList.All;
    /// <summary>No choice: the game speaks the computer's language.</summary>
    public const string DefaultLanguage = "";

    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public static int AdBreakMinutes
    {
        get => Choice(AdBreakMinutesKey, AdBreakChoices, DefaultAdBreakMinutes);
        set => Store(AdBreakMinutesKey, Array.IndexOf(AdBreakChoices, value) >= 0 ? value : DefaultAdBreakMinutes);
    }

    public static bool AdBreaksNever => AdBreakMinutes == NeverMinutes;

    /// <summary>The banner strip of house ads at the bottom of the main screen.</summary>
    public static bool HouseAdsOnMain
    {
        get => Switch(HouseAdsOnMainKey, true);
        set => Store(HouseAdsOnMainKey, value ? 1 : 0);
    }

    /// <summary>When false, closing the window and Escape on the main screen ask a grown-up first.</summary>
    public static bool QuitAllowed
    {
        get => Switch(QuitAllowedKey, true);
        set => Store(QuitAllowedKey, value ? 1 : 0);
    }

    /// <summary>When false, the paint screen's print button shows as unavailable and prints nothing.</summary>
    public static bool PrintingAllowed
    {
        get => Switch(PrintingAllowedKey, true);
        set => Store(PrintingAllowedKey, value ? 1 : 0);
    }

    /// <summary>The shortest time between two prints, in minutes; <see cref="NoPrintLimit"/> for none.</summary>
    public static int PrintEveryMinutes
    {
        get => Choice(PrintEveryMinutesKey, PrintEveryChoices, DefaultPrintEveryMinutes);
        set => Store(PrintEveryMinutesKey, Array.IndexOf(PrintEveryChoices, value) >= 0 ? value : DefaultPrintEveryMinutes);
    }

    public static string Language
    {
        get
        {
            if (!StoredPreferences.HasKey(LanguageKey)) return DefaultLanguage;
            if (!StoredPreferences.Store.TryGetString(LanguageKey, out var code)) return Damaged(LanguageKey, "a number", DefaultLanguage);
            if (code == DefaultLanguage || LanguageList.IsKnown(code)) return code;
            return Damaged(LanguageKey, $"'{code}'", DefaultLanguage);
        }
        set
        {
            var known = LanguageList.IsKnown(value) ? value : DefaultLanguage;
            StoredPreferences.SetString(LanguageKey, known);
            StoredPreferences.Save();
        }
    }

    /// <summary>
    /// Whether the counter's minute that is about to end (1, 2, ...) ends in an ad break: never
    /// with "never", every minute by default, every fifth with five minutes.
    /// </summary>
    public static bool AdBreakAtMinute(int minute)
    {
        int every = AdBreakMinutes;
        return every != NeverMinutes && minute > 0 && minute % every == 0;
    }

    static int Choice(string key, int[] choices, int fallback)
    {
        if (!StoredPreferences.HasKey(key)) return fallback;
        if (!StoredPreferences.Store.TryGetInt(key, out var v)) return Damaged(key, "text", fallback);
        return Array.IndexOf(choices, v) >= 0 ? v : Damaged(key, v.ToString(System.Globalization.CultureInfo.InvariantCulture), fallback);
    }

    static bool Switch(string key, bool fallback)
    {
        int v = Choice(key, new[] { 0, 1 }, fallback ? 1 : 0);
        return v == 1;
    }

    static T Damaged<T>(string key, string what, T fallback)
    {
        if (reported.Add(key + "=" + what))
            Log.Warning($"the stored setting \"{key}\" holds {what}, which is not one of its values; {fallback} is used");
        return fallback;
    }

    static void Store(string key, int value)
    {
        StoredPreferences.SetInt(key, value);
        // A grown-up's choice holds even if the game is stopped right after.
        StoredPreferences.Save();
    }
}
