using System.Globalization;
using Pintaro.Engine;

namespace Pintaro.Languages;

/// <summary>
/// Every text a person reads, in the language in force: one plain table per language under
/// assets/languages ("key = text" lines, "#" comments, "\n" for a line break), with the English
/// table answering for any key a language lacks. A key no table has answers with itself, so a
/// missing text shows up on screen and in the log instead of as an empty button.
/// </summary>
public static class Strings
{
    public const string Folder = "languages";

    static Dictionary<string, string>? english;
    static Dictionary<string, string>? current;
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>The code of the language in force ("en", "pt-BR", ...).</summary>
    public static string Language { get; private set; } = LanguageList.English;

    /// <summary>The tables' folder, beside the program whatever the art is read from.</summary>
    public static string FolderPath => Path.Combine(AppContext.BaseDirectory, "assets", Folder);

    // Until a language is put in force, English is.
    static Dictionary<string, string> English => english ??= Load(LanguageList.English);
    static Dictionary<string, string> Current => current ??= English;

    /// <summary>Puts a language in force (English for one the game does not speak) and tells the font which letters it needs.</summary>
    public static void Use(string? code)
    {
        if (!LanguageList.IsKnown(code))
        {
            if (!string.IsNullOrEmpty(code)) Log.Warning($"the game does not speak '{code}'; English is used");
            code = LanguageList.English;
        }
        english = Load(LanguageList.English);
        current = code == LanguageList.English ? english : Load(code!);
        Language = code!;
        reported.Clear();
        Font.UseCharacters(Characters());
    }

    /// <summary>The text of a key in the language in force.</summary>
    public static string Get(string key)
    {
        if (Current.TryGetValue(key, out var text) || English.TryGetValue(key, out text)) return text;
        if (reported.Add(key)) Log.Warning($"no table has the text \"{key}\"");
        return key;
    }

    /// <summary>The text of a key with its {0}, {1}, ... filled in.</summary>
    public static string Format(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, Get(key), values);

    /// <summary>The text of a key in English, whatever the language in force (names of controls, for tests and logs).</summary>
    public static string InEnglish(string key) => English.TryGetValue(key, out var text) ? text : key;

    /// <summary>
    /// Every character the screens may write now: the tables in force, every language's own name,
    /// and each letter in both cases (a sentence made from a text may begin with its capital).
    /// </summary>
    public static IEnumerable<char> Characters() =>
        Current.Values.Concat(English.Values).Concat(LanguageList.All.Select(l => l.name)).SelectMany(s => s)
            .SelectMany(c => new[] { c, char.ToUpperInvariant(c), char.ToLowerInvariant(c) }).Distinct();

    /// <summary>A language's table as it stands in its file; empty (and said in the log) when the file cannot be read.</summary>
    public static Dictionary<string, string> Load(string code)
    {
        var path = Path.Combine(FolderPath, code + ".txt");
        try { return Parse(File.ReadAllLines(path), code); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the '{code}' texts cannot be read ({e.Message}); English stands in");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    public static Dictionary<string, string> Parse(IEnumerable<string> lines, string code)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                Log.Warning($"'{code}' texts, line {number}: not \"key = text\"; left out");
                continue;
            }
            var key = line[..eq].Trim();
            var text = line[(eq + 1)..].Trim().Replace("\\n", "\n");
            if (text.Length == 0)
            {
                Log.Warning($"'{code}' texts, line {number}: \"{key}\" is empty; English stands in");
                continue;
            }
            if (!table.TryAdd(key, text)) Log.Warning($"'{code}' texts, line {number}: \"{key}\" a second time; the first one counts");
        }
        return table;
    }
}
