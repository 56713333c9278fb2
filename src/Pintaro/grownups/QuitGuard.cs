using Pintaro.Engine;

namespace Pintaro.GrownUps;

/// <summary>
/// Quitting as the grown-up allowed it. With quitting allowed, the window's close button and
/// Escape on the main screen end the game; without, they ask through the grown-up gate, and the
/// picture being painted is kept whatever the answer.
/// </summary>
public static class QuitGuard
{
    public const string Purpose = "purpose.quit";

    /// <summary>Makes the window's close button ask here first.</summary>
    public static void Install() => Application.MayClose = MayClose;

    /// <summary>The window's close button: true when the game may end now.</summary>
    public static bool MayClose()
    {
        if (GrownUpSettings.QuitAllowed) return true;
        AskToQuit();
        return false;
    }

    /// <summary>Escape on the main screen.</summary>
    public static void RequestQuit()
    {
        if (GrownUpSettings.QuitAllowed) Application.Quit();
        else AskToQuit();
    }

    static void AskToQuit()
    {
        if (GrownUpGate.IsOpen) return;
        KeepPicture();
        GrownUpGate.Ask(Purpose, Application.Quit);
    }

    /// <summary>The picture on the paint screen is saved now, whether or not the grown-up lets the game end.</summary>
    static void KeepPicture()
    {
        var board = GameEngine.Current?.AllObjects().Select(o => o.GetComponent<PintaroManager>()).FirstOrDefault(m => m != null);
        board?.SaveImage(PintaroManager.ID);
    }
}
