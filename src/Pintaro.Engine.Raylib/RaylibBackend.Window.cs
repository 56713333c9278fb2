using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pintaro.Engine.RaylibBackend;

/// <summary>The window as a desktop sees it: brought to the front on request.</summary>
public sealed partial class RaylibBackend
{
    volatile bool frontRequested;

    /// <summary>Asks for the window to be restored and focused at the next frame; safe from any thread.</summary>
    public void RequestFront() => frontRequested = true;

    /// <summary>Carries out the window requests; runs at the start of every frame, on the window's thread.</summary>
    void ServeWindow()
    {
        if (frontRequested)
        {
            frontRequested = false;
            if (RL.IsWindowMinimized()) RL.RestoreWindow();
            RL.SetWindowFocused();
        }
    }
}
