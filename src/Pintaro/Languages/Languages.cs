namespace Pintaro.Languages;

/// <summary>The languages the game speaks, each with its string table under assets/languages.</summary>
public static class LanguageList
{
    public const string English = "en";

    /// <summary>Code (the table's file name) and the language's name in itself, in the order the corner offers them.</summary>
    public static readonly (string code, string name)[] All =
    {
        ("en", "English"), ("es", "Español"), ("fr", "Français"), ("de", "Deutsch"), ("it", "Italiano"),
        ("pt-BR", "Português (Brasil)"), ("nl", "Nederlands"), ("pl", "Polski"), ("ru", "Русский"),
        ("uk", "Українська"), ("el", "Ελληνικά"), ("tr", "Türkçe"),
    };

    public static bool IsKnown(string? code) => code != null && Array.Exists(All, l => l.code == code);

    public static string NameOf(string code) => Array.Find(All, l => l.code == code).name ?? code;

    /// <summary>
    /// The table for a language tag as systems write them ("pt_BR.UTF-8", "de-AT", "uk", "el_GR@euro"),
    /// or null when the game does not speak it. Any Portuguese gets the Brazilian table, the only one.
    /// </summary>
    public static string? Match(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return null;
        var t = tag.Trim();
        int cut = t.IndexOfAny(['.', '@']);
        if (cut >= 0) t = t[..cut];
        var parts = t.Replace('-', '_').Split('_', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var language = parts[0].ToLowerInvariant();
        if (language == "pt") return "pt-BR";
        return IsKnown(language) ? language : null;
    }
}
