using System.Globalization;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.Languages;

namespace Pintaro.Printing;

/// <summary>
/// The grown-up's limits on paper: whether the game prints at all, and at most one print every so
/// many minutes. The time of the last print is kept with the stored preferences, so stopping and
/// starting the game does not start the wait afresh. Only a sheet that went to a printer counts;
/// a sheet kept in the album used no paper.
/// </summary>
public static class PrintLimit
{
    public const string LastPrintKey = StoredKeys.LastPrint;

    /// <summary>The damaged value last logged, so that a broken one is logged once and not at every look.</summary>
    static string? damageLogged;

    public static bool Allowed => GrownUpSettings.PrintingAllowed;

    /// <summary>When the next print may be made (UTC); null when one may be made now.</summary>
    public static DateTime? NextPrintAt(DateTime utcNow)
    {
        int minutes = GrownUpSettings.PrintEveryMinutes;
        if (minutes == GrownUpSettings.NoPrintLimit || LastPrint() is not { } last) return null;
        if (last > utcNow)
        {
            // The clock was set back since: the wait counts from now, so it is never longer than the limit.
            Printed(utcNow);
            last = utcNow;
        }
        var next = last.AddMinutes(minutes);
        return next > utcNow ? next : null;
    }

    /// <summary>A sheet went to the printer at <paramref name="utcNow"/>.</summary>
    public static void Printed(DateTime utcNow)
    {
        StoredPreferences.SetString(LastPrintKey, utcNow.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        // Like the grown-up's settings: it holds even if the game is stopped right after.
        StoredPreferences.Save();
    }

    /// <summary>What the print card says while the wait is not over.</summary>
    public static string Waiting(DateTime nextUtc)
    {
        var at = nextUtc.ToLocalTime().ToString("t", CultureInfo.CurrentCulture);
        return Strings.Format("print.wait", GrownUpSettings.PrintEveryMinutes, at);
    }

    static DateTime? LastPrint()
    {
        if (!StoredPreferences.HasKey(LastPrintKey)) return null;
        bool isText = StoredPreferences.Store.TryGetString(LastPrintKey, out var text);
        if (isText && DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when)
            && when.Kind == DateTimeKind.Utc)
            return when;
        var what = isText ? $"'{text}'" : "a number";
        if (damageLogged != what)
        {
            damageLogged = what;
            Log.Warning($"the stored \"{LastPrintKey}\" holds {what}, which is not a time; printing is not held back by it");
        }
        return null;
    }
}
