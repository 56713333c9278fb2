/*
 * Checks the translated text tables against the English one and against the font, and checks how
 * the game picks its language. The table tests run once for each code in LanguageList.All, so a
 * newly listed language is covered without a change here. Strings keeps the language in force as
 * shared state, which is why Dispose puts English back after each case.
 */
using System.Text.RegularExpressions;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;
using Pintaro.Languages;

namespace Pintaro.Tests.Languages;

public sealed class StringTableTests : IDisposable
{
    public StringTableTests() => Log.ToConsole = false;

    public void Dispose() => Strings.Use(LanguageList.English);

    public static TheoryData<string> Codes => new(LanguageList.All.Select(l => l.code));

    static string FilePath(string code) => Path.Combine(Strings.FolderPath, code + ".txt");

    static readonly Regex Placeholder = new(@"\{\d+\}");

    [Theory]
    [MemberData(nameof(Codes))]
    public void EveryLanguageSaysEveryEnglishTextWithItsBlanksAndNothingElse(string code)
    {
        var english = Strings.Load(LanguageList.English);
        var table = Strings.Load(code);
        Assert.Empty(english.Keys.Except(table.Keys));
        // A key English lacks is a typo: the text would never be shown.
        Assert.Empty(table.Keys.Except(english.Keys));
        // The blanks are sorted before comparing, so a translation may move {1} before {0}, but
        // dropping one or using it twice fails.
        foreach (var (key, text) in english)
            Assert.True(Placeholder.Matches(text).Select(m => m.Value).Order().SequenceEqual(Placeholder.Matches(table[key]).Select(m => m.Value).Order()),
                $"{code} \"{key}\" does not keep the blanks of \"{text}\"");
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void NoTextIsEmptyAndNoLineIsMalformed(string code)
    {
        // Numbers are taken before comments and empty lines are skipped, so a failure names the
        // line an editor shows.
        foreach (var (line, number) in File.ReadAllLines(FilePath(code)).Select((l, i) => (l.Trim(), i + 1)))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            // Only the first equals sign separates, so a text may contain more of them, and a line
            // starting with one fails for having no key.
            int eq = line.IndexOf('=');
            Assert.True(eq > 0, $"{code}.txt line {number} is not \"key = text\"");
            Assert.True(line[(eq + 1)..].Trim().Length > 0, $"{code}.txt line {number} has an empty text");
        }
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void EveryCharacterOfEveryTableIsInTheFontAndInTheGlyphAtlas(string code)
    {
        var font = FontCoverage.Characters(Path.Combine(GameSetup.AssetsFolder, BundledArt.TextFont));
        // The language is put in force before the atlas characters are asked for. Font and atlas
        // are checked apart, because a character can be in the font file and still not be in the
        // atlas.
        Strings.Use(code);
        var atlas = RaylibBackend.AtlasCodepoints(Font.Characters).ToHashSet();
        // Texts are also written with their first letter made a capital (the gate's purposes).
        var used = Strings.Load(code).Values.SelectMany(t => t).Where(c => c != '\n')
            .SelectMany(c => new[] { c, char.ToUpperInvariant(c) }).Distinct().ToList();
        Assert.Empty(used.Where(c => !font.Contains(c)).Select(c => $"U+{(int)c:X4} '{c}'"));
        Assert.Empty(used.Where(c => !atlas.Contains(c)).Select(c => $"U+{(int)c:X4} '{c}'"));
        // The corner names every language in itself, whichever is in force.
        Assert.DoesNotContain(LanguageList.All.SelectMany(l => l.name), c => !atlas.Contains(c) || !font.Contains(c));
    }

    /// <summary>
    /// The rows fix the precedence: LC_ALL and LC_MESSAGES outrank LANG, and LANGUAGE is a list
    /// whose first spoken entry wins, so "eo:ru" gives "ru". A C or POSIX locale means English even
    /// with LANGUAGE set. Null means no spoken language was found.
    /// </summary>
    [Theory]
    [InlineData("LANG=pt_BR.UTF-8", "pt-BR")]
    [InlineData("LANG=pt_PT.UTF-8", "pt-BR")]
    [InlineData("LANGUAGE=uk:ru LANG=ru_RU.UTF-8", "uk")]
    [InlineData("LANGUAGE=eo:ru LANG=en_US.UTF-8", "ru")]
    [InlineData("LANG=C", "en")]
    [InlineData("LANG=C.UTF-8 LANGUAGE=de", "en")]
    [InlineData("LC_ALL=POSIX LANG=fr_FR.UTF-8", "en")]
    [InlineData("LANG=xx_YY.UTF-8", null)]
    [InlineData("LANG=ja_JP.UTF-8", null)]
    [InlineData("LC_ALL=el_GR.UTF-8 LANG=de_DE.UTF-8", "el")]
    [InlineData("LC_MESSAGES=tr_TR.UTF-8 LANG=de_DE.UTF-8", "tr")]
    [InlineData("LANG=de_AT.UTF-8@euro", "de")]
    [InlineData("LANG=nl-BE", "nl")]
    [InlineData("", null)]
    public void TheSystemLanguageIsReadAsGettextReadsIt(string variables, string? expected)
    {
        var env = variables.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(expected, SystemLanguage.FromEnvironment(name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// An unknown code or an empty choice is passed over, so "xx" with nothing stored falls through
    /// to the computer's "uk".
    /// </summary>
    [Theory]
    [InlineData("de", "fr", "el", "de")]
    [InlineData(null, "fr", "el", "fr")]
    [InlineData(null, "", "el", "el")]
    [InlineData("xx", "", "uk", "uk")]
    public void TheCommandLineWinsOverTheGrownUpsChoiceWhichWinsOverTheComputer(string? commandLine, string stored, string system, string expected) =>
        Assert.Equal(expected, GameLanguage.Choose(commandLine, stored, () => system));

    [Fact]
    public void ATextALanguageLacksIsSaidInEnglishAndAnUnknownKeyShowsItself()
    {
        Strings.Use("de");
        Assert.Equal("Malen", Strings.Get("tab.painting"));
        Assert.Equal("Tab again", Strings.Get("Tab again"));
        Assert.True(Log.Contains("\"Tab again\"", LogLevel.Warning));
        // A line without an equals sign and a key without a text are dropped, and the first of two
        // equal keys is kept, so one entry remains.
        var partial = Strings.Parse(["tab.painting = Malen", "broken line", "tab.coloring =", "tab.painting = Zweimal"], "de");
        Assert.Equal(new Dictionary<string, string> { ["tab.painting"] = "Malen" }, partial);
    }

    [Fact]
    public void ALanguageTheGameDoesNotSpeakIsEnglish()
    {
        Strings.Use("xx");
        Assert.Equal(LanguageList.English, Strings.Language);
        Assert.Equal("Painting", Strings.Get("tab.painting"));
    }
}
