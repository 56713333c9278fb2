using System.Diagnostics;
using System.Runtime.InteropServices;
using Pintaro.Engine;

namespace Pintaro.Languages;

/// <summary>
/// The language the computer is set to. On Linux (and wherever the variables are set) it is read
/// the way gettext reads it: a C or POSIX locale means English and nothing else is asked;
/// otherwise the LANGUAGE list comes first, then LC_ALL, LC_MESSAGES and LANG. On Windows and macOS
/// the system's own setting is asked when the variables say nothing.
/// </summary>
public static class SystemLanguage
{
    public static string Detect() =>
        FromEnvironment(Environment.GetEnvironmentVariable) ?? FromSystem() ?? LanguageList.English;

    /// <summary>The language the variables name, English for a C locale, or null when they name none the game speaks.</summary>
    public static string? FromEnvironment(Func<string, string?> variable)
    {
        string? Read(string name) => variable(name) is { Length: > 0 } v ? v : null;
        var locale = Read("LC_ALL") ?? Read("LC_MESSAGES") ?? Read("LANG");
        if (locale is "C" or "POSIX" || locale?.StartsWith("C.", StringComparison.Ordinal) == true) return LanguageList.English;
        foreach (var tag in (Read("LANGUAGE") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (LanguageList.Match(tag) is { } code) return code;
        return LanguageList.Match(locale);
    }

    static string? FromSystem()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return LanguageList.Match(WindowsLocale());
            if (OperatingSystem.IsMacOS()) return MacLanguages().Select(LanguageList.Match).FirstOrDefault(c => c != null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"the system's language could not be read ({e.Message}); English is used");
        }
        return null;
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    static extern int GetUserDefaultLocaleName(char[] name, int length);

    static string? WindowsLocale()
    {
        var buffer = new char[85];
        int n = GetUserDefaultLocaleName(buffer, buffer.Length);
        return n > 1 ? new string(buffer, 0, n - 1) : null;
    }

    /// <summary>The preferred languages in the order the person set them ("de-DE", "en-US", ...).</summary>
    static IEnumerable<string> MacLanguages()
    {
        var psi = new ProcessStartInfo("/usr/bin/defaults") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "read", "-g", "AppleLanguages" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return [];
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(2000);
        // The answer is a property list: ( "de-DE", "en-US" ).
        return output.Split('"').Where((_, i) => i % 2 == 1).ToArray();
    }
}
