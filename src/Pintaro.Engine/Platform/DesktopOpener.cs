using System.ComponentModel;
using System.Diagnostics;

namespace Pintaro.Engine;

/// <summary>
/// Opens http and https addresses (and files, for sharing) with the desktop's default program.
/// Desktops differ in what they have: the usual openers are tried in turn (xdg-open, then gio
/// open; the shell on Windows; open on macOS), each as an argument list with the target as its
/// last argument, never through a shell string. The tries run off the main thread, because an
/// opener may take a moment to answer; when none of them works the game hears of it on the main
/// thread through <see cref="Application.NothingOpened"/>, so that it can show the address or the
/// folder instead of doing nothing.
/// </summary>
internal sealed class DesktopOpener : IUrlOpener
{
    /// <summary>An opener: the program and the arguments before the target; whether its exit code says anything.</summary>
    internal sealed record Command(string[] Arguments, bool ExitCodeCounts = true);

    /// <summary>How long an opener may run before it counts as having opened the target (a browser it started in the foreground).</summary>
    internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    readonly IReadOnlyList<Command> commands;
    readonly TimeSpan patience;

    public DesktopOpener() : this(PlatformCommands(), Patience) { }

    internal DesktopOpener(IReadOnlyList<Command> commands, TimeSpan patience)
    {
        this.commands = commands;
        this.patience = patience;
    }

    /// <summary>The openers of this platform, in the order they are tried.</summary>
    internal static IReadOnlyList<Command> PlatformCommands()
    {
        // Explorer answers 1 even when it has opened the page, so its exit code says nothing.
        if (OperatingSystem.IsWindows())
            return [new(["explorer.exe"], ExitCodeCounts: false), new(["rundll32.exe", "url.dll,FileProtocolHandler"])];
        if (OperatingSystem.IsMacOS()) return [new(["open"])];
        return [new(["xdg-open"]), new(["gio", "open"])];
    }

    /// <summary>Starts the tries and returns at once; true when there was something to try.</summary>
    public bool Open(string target)
    {
        if (string.IsNullOrWhiteSpace(target) || commands.Count == 0) return false;
        var engine = GameEngine.Current;
        Task.Run(() =>
        {
            if (TryEach(target)) return;
            Log.Warning($"nothing on this desktop opened {target}");
            // Game code runs on the main thread only: the news waits there for the next frame.
            if (engine != null && GameEngine.Current == engine) engine.Post(() => Application.ReportNothingOpened(target));
        });
        return true;
    }

    /// <summary>Tries the openers in turn until one of them opens <paramref name="target"/>; false when none does.</summary>
    internal bool TryEach(string target)
    {
        foreach (var command in commands)
            if (TryOne(command, target)) return true;
        return false;
    }

    bool TryOne(Command command, string target)
    {
        var psi = new ProcessStartInfo(command.Arguments[0])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in command.Arguments.Skip(1)) psi.ArgumentList.Add(argument);
        psi.ArgumentList.Add(target);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return false;
            // Their words are not ours to show; they are read so that a chatty opener never blocks.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(patience)) return true;
            if (!command.ExitCodeCounts || p.ExitCode == 0) return true;
            Log.Info($"{command.Arguments[0]} could not open {target} (exit code {p.ExitCode})");
            return false;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Info($"{command.Arguments[0]} is not there to open {target}: {e.Message}");
            return false;
        }
    }
}
