using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.Languages;

namespace Pintaro.Printing;

/// <summary>How a print went.</summary>
public enum PrintResult
{
    /// <summary>The sheet went to the default printer.</summary>
    Sent,
    /// <summary>No printer took it; the PDF is in the album instead (<see cref="PrintOutcome.SavedAs"/>).</summary>
    Saved,
    /// <summary>Neither worked; nothing was lost but the sheet.</summary>
    Failed,
}

/// <param name="Message">What to tell the grown-up, in a sentence.</param>
public sealed record PrintOutcome(PrintResult Result, string Message, string? SavedAs = null);

/// <summary>
/// Prints a sheet on the default printer through the system's own print command (lp on Linux
/// and macOS, the shell's print verb on Windows), started with an argument list, never through a
/// shell. Where there is no printer or no print command, the PDF goes into the game's album and
/// the outcome says where. Blocking: call it off the main thread.
/// </summary>
public sealed class Printer
{
    /// <summary>lp answers once the job is spooled; a printer that is switched off does not hold it up.</summary>
    static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(60);

    readonly string? albumFolder;
    readonly string spoolFolder;
    readonly PaperSetting paper;
    readonly Func<string?> searchPath;

    /// <summary>The game's printer: the album in the pictures folder, spool files in the cache.</summary>
    public Printer() : this(DesktopServices.AlbumFolder, Path.Combine(DataFolders.Cache, "print"), new PaperSetting(), () => Environment.GetEnvironmentVariable("PATH")) { }

    /// <param name="albumFolder">Where a sheet that could not be printed is saved; null when there is no pictures folder.</param>
    /// <param name="spoolFolder">Where the sheet waits while the print command reads it.</param>
    /// <param name="searchPath">The PATH the print command is looked up along.</param>
    public Printer(string? albumFolder, string spoolFolder, PaperSetting paper, Func<string?> searchPath)
    {
        this.albumFolder = albumFolder;
        this.spoolFolder = spoolFolder;
        this.paper = paper;
        this.searchPath = searchPath;
    }

    public PrintOutcome Print(PrintPicture picture, PrintChoice choice)
    {
        var size = paper.Find(out var source);
        byte[] pdf;
        try { pdf = PrintSheet.Pdf(picture, choice, size); }
        catch (Exception e) when (e is OpenCvSharp.OpenCVException or InvalidOperationException or ArgumentException || OwnPages.PageMaker.IsMissingLibrary(e))
        {
            Log.Error($"printing: the sheet cannot be made: {e.Message}");
            return new PrintOutcome(PrintResult.Failed, Strings.Get("print.not_ready"));
        }
        Log.Info($"printing: {choice} on {size} ({source}), {pdf.Length / 1024} KiB");

        var spooled = Path.Combine(spoolFolder, "pintaro-print.pdf");
        string why;
        if (!SafeFiles.WriteAtomically(spoolFolder, spooled, pdf)) why = "the sheet could not be written for the printer";
        else if (Send(spooled, out why)) return new PrintOutcome(PrintResult.Sent, Strings.Get("print.sent"));

        Log.Warning($"printing: {why}; the sheet is saved in the album instead");
        return SaveInAlbum(pdf);
    }

    /// <summary>Hands the file to the system's print command; false with the reason when nothing took it.</summary>
    bool Send(string file, out string why)
    {
        why = "";
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            // The print verb of the program registered for PDF files; it takes no arguments.
            psi = new ProcessStartInfo(file) { UseShellExecute = true, Verb = "print", CreateNoWindow = true };
        }
        else
        {
            var lp = CommandSearch.Find("lp", searchPath());
            if (lp == null) { why = "there is no print command (lp)"; return false; }
            psi = new ProcessStartInfo(lp) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-t");
            psi.ArgumentList.Add("Pintaro");
            psi.ArgumentList.Add(file);
        }
        try
        {
            using var p = Process.Start(psi);
            if (p == null) { why = "the print command did not start"; return false; }
            if (psi.UseShellExecute) return true;
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(CommandTimeout))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                why = "the print command did not answer";
                return false;
            }
            if (p.ExitCode == 0)
            {
                Log.Info($"printing: {output.Result.Trim()}");
                return true;
            }
            why = $"the print command said: {errors.Result.Trim()} (exit {p.ExitCode})";
            return false;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            why = $"the print command cannot be started ({e.Message})";
            return false;
        }
    }

    PrintOutcome SaveInAlbum(byte[] pdf)
    {
        if (albumFolder == null)
            return new PrintOutcome(PrintResult.Failed, Strings.Get("print.no_printer_no_folder"));
        var name = "MyPage-" + DateTime.Now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".pdf";
        var path = Path.Combine(albumFolder, name);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(albumFolder, $"{Path.GetFileNameWithoutExtension(name)}-{n}.pdf");
        if (!SafeFiles.WriteAtomically(albumFolder, path, pdf))
            return new PrintOutcome(PrintResult.Failed, Strings.Get("print.no_printer_not_saved"));
        Log.Info($"printing: saved {path}");
        return new PrintOutcome(PrintResult.Saved, Strings.Format("print.saved", path), path);
    }
}
