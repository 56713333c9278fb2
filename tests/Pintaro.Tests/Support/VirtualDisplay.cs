using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pintaro.Tests.Support;

/// <summary>
/// Window tests need an X display. When the process has none, this starts a private Xvfb server
/// once (for the whole test run) and points DISPLAY at it, so that plain `dotnet test` works on a
/// machine without a desktop.
/// </summary>
public static class VirtualDisplay
{
    static readonly object Gate = new();
    static Process? server;
    static string? display;

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    /// <summary>The display to use (":N"); throws with a clear message when none can be had.</summary>
    public static string Ensure()
    {
        lock (Gate)
        {
            if (display != null) return display;
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing)) return display = existing;
            var (p, d) = StartServer("1920x1080x24");
            server = p;
            display = d;
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // The window library reads the native environment, which the managed setter does not change.
            if (OperatingSystem.IsLinux()) setenv("DISPLAY", display, 1);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { server?.Kill(); } catch (InvalidOperationException) { } };
            return display;
        }
    }

    /// <summary>
    /// Starts an Xvfb server of its own (for a game started in a process of its own, so that its
    /// pointer is nobody else's) and returns it with its display name; the caller stops it.
    /// </summary>
    public static (Process server, string display) StartServer(string screen)
    {
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "Window tests need an X display: set DISPLAY or install Xvfb (apt-get install xvfb).");
        // Xvfb picks a free display itself and reports its number, so test runs started side by
        // side never share (and later kill) one server. Without -noreset the server resets
        // whenever its last client leaves, and a window opened during that reset cannot connect.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result?.Trim(), out var n) && !p.HasExited)
            return (p, $":{n}");
        try { p.Kill(); } catch (InvalidOperationException) { }
        throw new InvalidOperationException("Xvfb did not start (it reported no display number).");
    }

    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
