using System.Diagnostics;
using System.Globalization;
using Pintaro.Engine;

namespace Pintaro.Printing;

/// <summary>A sheet of paper: its name and its portrait size in PDF points (1/72 inch).</summary>
public readonly record struct PaperSize(string Name, double Width, double Height)
{
    const double Mm = 72 / 25.4;

    public static readonly PaperSize A3 = new("A3", 297 * Mm, 420 * Mm);
    public static readonly PaperSize A4 = new("A4", 210 * Mm, 297 * Mm);
    public static readonly PaperSize A5 = new("A5", 148 * Mm, 210 * Mm);
    public static readonly PaperSize B5 = new("B5", 176 * Mm, 250 * Mm);
    public static readonly PaperSize Letter = new("Letter", 612, 792);
    public static readonly PaperSize Legal = new("Legal", 612, 1008);
    public static readonly PaperSize Executive = new("Executive", 522, 756);
    public static readonly PaperSize Tabloid = new("Tabloid", 792, 1224);

    static readonly PaperSize[] Known = { A3, A4, A5, B5, Letter, Legal, Executive, Tabloid };

    /// <summary>The sheet a paper setting names ("a4", "Letter", "ledger"), or null for a name we do not know.</summary>
    public static PaperSize? FromName(string? name)
    {
        var n = name?.Trim().ToLowerInvariant();
        if (string.IsNullOrEmpty(n)) return null;
        if (n == "ledger") return Tabloid;
        foreach (var p in Known)
            if (p.Name.Equals(n, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Which paper the machine prints on: the system's own setting where it has one (on Linux the
/// PAPERSIZE variable, then paperconf, then /etc/papersize, as the paper library reads them),
/// else A4 or Letter by the country of the user's locale.
/// </summary>
public sealed class PaperSetting
{
    /// <summary>Countries whose printers load Letter paper; everyone else uses A4.</summary>
    static readonly HashSet<string> LetterCountries = new(StringComparer.OrdinalIgnoreCase)
    {
        "US", "CA", "MX", "PH", "CL", "CO", "CR", "DO", "GT", "NI", "PA", "PR", "SV", "VE",
    };

    readonly Func<string, string?> environment;
    readonly string paperFile;
    readonly Func<string?> askPaperconf;

    /// <summary>The machine's own setting.</summary>
    public PaperSetting() : this(Environment.GetEnvironmentVariable, "/etc/papersize", RunPaperconf) { }

    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="paperFile">The system's paper file (/etc/papersize on Linux).</param>
    /// <param name="askPaperconf">Asks the system's paper command; null when it has none.</param>
    public PaperSetting(Func<string, string?> environment, string paperFile, Func<string?> askPaperconf)
    {
        this.environment = environment;
        this.paperFile = paperFile;
        this.askPaperconf = askPaperconf;
    }

    /// <summary>The paper to print on, and where the answer came from (for the log).</summary>
    public PaperSize Find(out string source)
    {
        if (!OperatingSystem.IsWindows())
        {
            if (Named(environment("PAPERSIZE"), "PAPERSIZE", out var fromVariable, out source)) return fromVariable;
            if (!OperatingSystem.IsMacOS())
            {
                if (Named(askPaperconf(), "paperconf", out var fromCommand, out source)) return fromCommand;
                if (Named(ReadPaperFile(), paperFile, out var fromFile, out source)) return fromFile;
            }
        }
        var region = RegionOfLocale(LocaleName()) ?? CurrentRegion();
        var paper = ForRegion(region);
        source = region == null ? "no paper setting and no country" : $"no paper setting; the usual paper in {region}";
        return paper;
    }

    /// <summary>Letter in the countries that use it, A4 everywhere else (and when the country is unknown).</summary>
    public static PaperSize ForRegion(string? region) => region != null && LetterCountries.Contains(region) ? PaperSize.Letter : PaperSize.A4;

    /// <summary>The country of a POSIX locale name: "en_US.UTF-8" and "fr_CA@euro" give US and CA; "C" and "POSIX" none.</summary>
    public static string? RegionOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var name = locale.Split('.', '@')[0];
        int us = name.IndexOf('_');
        if (us < 0 || us == name.Length - 1) return null;
        var region = name[(us + 1)..];
        return region.Length == 2 && region.All(char.IsAsciiLetter) ? region.ToUpperInvariant() : null;
    }

    /// <summary>LC_ALL overrides LC_PAPER, which overrides LANG, as the C library reads them.</summary>
    string? LocaleName()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_PAPER", "LANG" })
            if (environment(variable) is { Length: > 0 } v) return v;
        return null;
    }

    static string? CurrentRegion()
    {
        try
        {
            var culture = CultureInfo.CurrentCulture;
            if (culture.Name.Length == 0) return null;
            return new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException) { return null; }
    }

    bool Named(string? name, string from, out PaperSize paper, out string source)
    {
        paper = default;
        source = "";
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (PaperSize.FromName(name) is not { } known)
        {
            Log.Warning($"printing: the paper '{name.Trim()}' named by {from} is not known; looking further");
            return false;
        }
        paper = known;
        source = from;
        return true;
    }

    /// <summary>The first line of the paper file that is not a comment.</summary>
    string? ReadPaperFile()
    {
        try
        {
            if (!File.Exists(paperFile)) return null;
            foreach (var line in File.ReadLines(paperFile))
            {
                var t = line.Trim();
                if (t.Length > 0 && !t.StartsWith('#')) return t;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>paperconf's answer ("a4"), or null where it is not installed or fails.</summary>
    static string? RunPaperconf()
    {
        var command = CommandSearch.Find("paperconf");
        if (command == null) return null;
        try
        {
            var psi = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { return null; }
    }
}

/// <summary>Finds a command the way a shell would, along PATH, without starting a shell.</summary>
internal static class CommandSearch
{
    public static string? Find(string command, string? path = null)
    {
        path ??= Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        var names = OperatingSystem.IsWindows() ? new[] { command + ".exe", command + ".cmd", command } : new[] { command };
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in names)
            {
                string candidate;
                try { candidate = Path.Combine(folder, name); }
                catch (ArgumentException) { continue; }
                if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
            }
        return null;
    }

    static bool IsExecutable(string file)
    {
        if (OperatingSystem.IsWindows()) return true;
        try { return (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
