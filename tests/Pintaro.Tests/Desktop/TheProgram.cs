using System.Diagnostics;

namespace Pintaro.Tests.Desktop;

/// <summary>The built game program started as a person starts it, with no display to open a window on.</summary>
static class TheProgram
{
    public static async Task<(int status, string output, string errors)> Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Pintaro.exe" : "Pintaro"))
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No display at all: whatever is checked here must never need a window.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(limit.Token);
        return (p.ExitCode, await output, await errors);
    }
}
