using Pintaro.Engine;
using Pintaro.GrownUps;

namespace Pintaro.Languages;

/// <summary>Which language the game speaks: the command line's for this run, else the grown-ups' choice, else the computer's.</summary>
public static class GameLanguage
{
    static string? commandLine;

    /// <summary>The language of this run, put in force before the first screen is built.</summary>
    public static void Start(string? fromCommandLine)
    {
        commandLine = fromCommandLine;
        Strings.Use(Choose(commandLine, GrownUpSettings.Language, SystemLanguage.Detect));
        Log.Info($"speaking {LanguageList.NameOf(Strings.Language)} ({Strings.Language})");
    }

    /// <summary>The first that names a language: the command line, the stored choice ("" follows the computer), the computer.</summary>
    public static string Choose(string? fromCommandLine, string stored, Func<string> system) =>
        LanguageList.IsKnown(fromCommandLine) ? fromCommandLine! : LanguageList.IsKnown(stored) ? stored : system();

    /// <summary>What the grown-ups' choice means now, whatever this run's command line said.</summary>
    public static string Chosen => Choose(null, GrownUpSettings.Language, SystemLanguage.Detect);

    /// <summary>Puts the grown-ups' new choice in force and builds the main screen again in it; false when nothing changed.</summary>
    public static bool ApplyChoice()
    {
        var chosen = Chosen;
        if (chosen == Strings.Language) return false;
        commandLine = null;
        Strings.Use(chosen);
        Log.Info($"a grown-up chose {LanguageList.NameOf(chosen)} ({chosen})");
        SceneManager.LoadScene(MainScene.Name);
        return true;
    }
}
