using System.Diagnostics;

namespace Pintaro.Engine;

/// <summary>
/// Opens http and https addresses (and files, for sharing) with the desktop's default program:
/// xdg-open, open or the Windows shell, always through an argument list, never a shell string.
/// </summary>
internal sealed class DesktopOpener : IUrlOpener
{
    public bool Open(string target)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo("explorer.exe");
            }
            else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open");
            else psi = new ProcessStartInfo("xdg-open");
            psi.ArgumentList.Add(target);
            psi.UseShellExecute = false;
            psi.RedirectStandardError = true;
            psi.RedirectStandardOutput = true;
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Error($"cannot open {target}: {e.Message}");
            return false;
        }
    }
}
