using System.Globalization;
using Pintaro.Engine;
using Pintaro.Languages;

namespace Pintaro.GrownUps;

/// <summary>
/// The numbers 10 to 99 as the language in force writes them ("forty-seven",
/// "siebenundvierzig", "quatre-vingt-dix-sept"). Each table carries all ninety words in one line
/// ("gate.numbers"), written out rather than put together by rules: the languages build them in
/// too many ways, and every letter of them must be in the font's atlas, which is made from the
/// tables. A table whose line is missing or short says the English words.
/// </summary>
public static class NumberWords
{
    public const string Key = "gate.numbers";
    public const int First = 10, Last = 99;

    static string? cachedFor;
    static string[]? cached;

    /// <summary>The words for <paramref name="n"/> (10 to 99); digits outside that range.</summary>
    public static string Say(int n)
    {
        if (n < First || n > Last) return n.ToString(CultureInfo.InvariantCulture);
        return Words()[n - First];
    }

    static string[] Words()
    {
        var line = Strings.Get(Key);
        if (cachedFor == line && cached != null) return cached;
        var words = Split(line);
        if (words == null)
        {
            Log.Warning($"the '{Strings.Language}' texts do not name the numbers {First} to {Last}; English stands in");
            words = Split(Strings.InEnglish(Key)) ?? Enumerable.Range(First, Last - First + 1).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        }
        cachedFor = line;
        return cached = words;
    }

    /// <summary>The ninety words of a table's line, or null when it does not hold exactly ninety.</summary>
    internal static string[]? Split(string line)
    {
        var words = line.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return words.Length == Last - First + 1 ? words : null;
    }
}
