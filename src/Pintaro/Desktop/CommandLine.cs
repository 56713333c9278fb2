using System.Reflection;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.Languages;

namespace Pintaro.Desktop;

/// <summary>What the command line asked for. Null fields leave the remembered or system choice in place.</summary>
public sealed record LaunchOptions
{
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>True for --fullscreen, false for --windowed, null for the remembered window.</summary>
    public bool? Fullscreen { get; init; }
    public string? DataDir { get; init; }
    public string? Language { get; init; }
    /// <summary>Why the arguments were refused (the help follows it), or null.</summary>
    public string? Error { get; init; }
}

/// <summary>
/// The game's arguments. Six flags are parsed by hand: a parser library would outweigh them. Both
/// "--flag value" and "--flag=value" are taken, as most desktop programs take them.
/// </summary>
public static class CommandLine
{
    /// <summary>Exit status for arguments the game does not understand (the usual one for a usage error).</summary>
    public const int UsageError = 2;

    public static string Version
    {
        get
        {
            var v = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            // The build appends "+<commit>"; people read the number.
            int plus = v.IndexOf('+');
            return plus < 0 ? v : v[..plus];
        }
    }

    public static string HelpText => $"""
        Pintaro {Version}: a picture-colouring game for children.

        Usage: pintaro [options]

          --fullscreen      start in fullscreen (F11 switches while playing)
          --windowed        start in a window
          --data-dir DIR    keep the saves, settings and pictures under DIR
                            (the same as {DataFolders.EnvironmentVariable}=DIR)
          --lang CODE       speak this language ({string.Join(", ", LanguageList.All.Select(l => l.code))})
          --version         print the version and quit
          -h, --help        print this help and quit

        Folders (on Linux; {DataFolders.EnvironmentVariable}=DIR puts them under DIR as data/, cache/, Pictures/):
          ~/.local/share/Pintaro/   settings (prefs.db), saved canvases (saves/), the log
                                    (pintaro.log), the one-game lock (pintaro.lock, pintaro.sock)
          ~/.cache/Pintaro/         downloaded pictures and share copies: safe to delete
          ~/Pictures/Pintaro/       saved pictures; put drawings and photos into its folder
                                    "My pages" to colour them
          (XDG_DATA_HOME, XDG_CACHE_HOME and the XDG pictures folder move them.)

        Settings (environment variables; one set to nothing counts as not set):
          {GameSetup.CatalogVariable,-30} the picture and games catalog: file:catalog.json (bundled,
                                         the default), file:///path/catalog.json or an https:// database
          {GDPR.PrivacyUrlVariable,-30} the privacy page (default: the bundled one)
          {AdsManager.AppKeyVariable,-30} the key passed to the ad service (default: pintaro-house)
          {StorePages.AppPrefixVariable,-30} the store's address prefix for the game's page, ending in /app/
          {StorePages.AppIdVariable,-30} the game's identifier in that store (default: pintaro)
          {StorePages.DeveloperPageVariable,-30} the store's page of the maker's games
                                         (the store's pages have no default: unset, nothing opens)
          {DesktopServices.CameraPermissionVariable,-30} granted, denied or ask (default: granted)
          {DesktopServices.MicrophonePermissionVariable,-30} granted, denied or ask (default: granted)
          LANGUAGE, LC_ALL, LC_MESSAGES, LANG  the language, where none is chosen in the game
          PAPERSIZE                      the paper for printing (else paperconf, /etc/papersize)

        More in the manual page, pintaro(6).

        """;

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            int eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            var name = eq < 0 ? arg : arg[..eq];
            string? inline = eq < 0 ? null : arg[(eq + 1)..];
            switch (name)
            {
                case "-h" or "--help" when inline == null: o = o with { Help = true }; break;
                case "--version" when inline == null: o = o with { Version = true }; break;
                case "--fullscreen" when inline == null: o = o with { Fullscreen = true }; break;
                case "--windowed" when inline == null: o = o with { Fullscreen = false }; break;
                case "--data-dir" or "--lang":
                    var value = inline ?? (i + 1 < args.Count ? args[++i] : null);
                    if (string.IsNullOrWhiteSpace(value)) return o with { Error = $"{name} needs a value" };
                    if (name == "--data-dir") { o = o with { DataDir = value }; break; }
                    if (LanguageList.Match(value) is not { } code)
                        return o with { Error = $"the game does not speak '{value}' (it speaks {string.Join(", ", LanguageList.All.Select(l => l.code))})" };
                    o = o with { Language = code };
                    break;
                default:
                    return o with { Error = $"unknown option '{arg}'" };
            }
        }
        return o;
    }

    /// <summary>
    /// Answers --help, --version and refused arguments, and returns the exit status; null when the
    /// game should start.
    /// </summary>
    public static int? Answer(LaunchOptions o, TextWriter output, TextWriter errors)
    {
        if (o.Error != null)
        {
            errors.WriteLine($"pintaro: {o.Error}");
            errors.WriteLine();
            errors.Write(HelpText);
            return UsageError;
        }
        if (o.Help) { output.Write(HelpText); return 0; }
        if (o.Version) { output.WriteLine($"Pintaro {Version}"); return 0; }
        return null;
    }

    /// <summary>Puts the options that work through the environment in place before anything reads it.</summary>
    public static void Apply(LaunchOptions o)
    {
        if (o.DataDir != null) Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, Path.GetFullPath(o.DataDir));
    }
}
