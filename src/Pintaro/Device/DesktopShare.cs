using Pintaro.Engine;

namespace Pintaro.Device;

/// <summary>
/// Sharing on a desktop. A save used to open the picture in the desktop's viewer at once, which
/// took a child out of the game with one tap; now the share request only keeps the copy, and
/// passing the picture on is a grown-up's action: the grown-ups' corner (behind the gate) opens
/// the pictures folder, where the picture is.
/// </summary>
public sealed class DesktopShare : IShareService
{
    readonly IUrlOpener opener;

    /// <param name="opener">The opener the share must never call on its own (kept so that tests can watch it).</param>
    public DesktopShare(IUrlOpener? opener = null)
    {
        this.opener = opener ?? Application.SystemOpener;
    }

    /// <summary>The copy the last share request kept, for a grown-up to open.</summary>
    public string? LastShared { get; private set; }

    public void Share(string filePath, string subject, string text)
    {
        Log.Info($"Share {filePath}: {subject}: {text?.Replace('\n', ' ')}");
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            Log.Warning($"nothing to share: {filePath} does not exist");
            return;
        }
        // A full path cannot be mistaken for an option of the opener.
        LastShared = Path.GetFullPath(filePath);
        Log.Info($"the picture waits for a grown-up to pass it on: {LastShared}");
    }
}
