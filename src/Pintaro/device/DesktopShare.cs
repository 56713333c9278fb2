using Pintaro.Engine;

namespace Pintaro.Device;

/// <summary>
/// Sharing on a desktop: the picture opens in the desktop's default viewer, from where the user
/// can pass it on. The opener gets the path as one argument, never through a shell.
/// </summary>
public sealed class DesktopShare : IShareService
{
    readonly IUrlOpener opener;

    public DesktopShare(IUrlOpener? opener = null)
    {
        this.opener = opener ?? Application.SystemOpener;
    }

    public void Share(string filePath, string subject, string text)
    {
        Log.Info($"Share {filePath}: {subject}: {text?.Replace('\n', ' ')}");
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            Log.Warning($"nothing to share: {filePath} does not exist");
            return;
        }
        // A full path cannot be mistaken for an option of the opener.
        var path = Path.GetFullPath(filePath);
        if (!opener.Open(path)) Log.Warning($"the shared picture {path} could not be opened");
    }
}
