using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pintaro.Engine.RaylibBackend;

// Waiting between frames: asleep in the window library's event wait until the next frame is due
// or something happens that the next frame must see.
public sealed partial class RaylibBackend
{
    /// <summary>Where the window's event wait cannot be ended from outside, it is polled this often.</summary>
    const double PollSlice = 0.005;

    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly X11Wake? waker;
    volatile bool wakeRequested;
    /// <summary>Wheel turns read by the event polls since the last frame (raylib keeps only the last poll's).</summary>
    float wheel;
    bool exposed;
    /// <summary>raylib forgets a press of the close button at its next event poll; the run loop learns of it here.</summary>
    bool closeRequested;
    /// <summary>
    /// Keys pressed since the last frame, from raylib's queue of presses. A key pressed and let go
    /// within one event poll (a quick tap, or a frame that took long) is never seen down; the next
    /// frame sees it down once, so the tap is answered.
    /// </summary>
    readonly HashSet<KeyboardKey> keysTapped = new();

    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>The event wait can be ended from another thread (else it is polled in short slices).</summary>
    internal bool WakesFromOutside => waker != null;

    public void Wake()
    {
        wakeRequested = true;
        waker?.WakeNow();
    }

    void PollEvents(bool afterWait)
    {
        RL.PollInputEvents();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) keysTapped.Add((KeyboardKey)k);
        if (RL.WindowShouldClose()) closeRequested = true;
        wheel += RL.GetMouseWheelMove();
        if (waker == null) return;
        if (waker.TakeExposed(sync: afterWait, out bool destroyed)) exposed = true;
        if (destroyed) X11Errors.MarkWindowLost("the window was destroyed under the game");
    }

    public void WaitForFrame(double until, double notBefore)
    {
        if (disposed) return;
        var read = Devices.Read();
        while (!wakeRequested && Now < until)
        {
            Block(until);
            if (exposed || closeRequested || X11Errors.WindowLost || keysTapped.Count > 0) break;
            var now = Devices.Read();
            if (!now.SamePressesAs(read)) break;
            if (now.Pointer != read.Pointer || wheel != 0) until = Math.Min(until, notBefore);
        }
        wakeRequested = false;
        waker?.ArmAt(double.PositiveInfinity);
    }

    /// <summary>Sleeps until an event arrives or <paramref name="until"/> comes.</summary>
    void Block(double until)
    {
        if (waker != null)
        {
            waker.ArmAt(until);
            RL.EnableEventWaiting();
            PollEvents(afterWait: true);
            RL.DisableEventWaiting();
        }
        else
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Clamp(until - Now, 0, PollSlice)));
            PollEvents(afterWait: true);
        }
    }

    /// <summary>What of the devices decides whether a wait ends: buttons, keys and fingers at once, the pointer on the beat.</summary>
    readonly record struct Devices(int Buttons, int Fingers, long Keys, bool Focused, bool Minimized, int Width, int Height, System.Numerics.Vector2 Pointer)
    {
        public static Devices Read()
        {
            int buttons = 0;
            for (int b = 0; b < 3; b++) if (RL.IsMouseButtonDown((MouseButton)b)) buttons |= 1 << b;
            long keys = 0;
            for (int k = 0; k < KeyMap.Codes.Length; k++)
                foreach (var code in KeyMap.Codes[k].codes)
                    if (RL.IsKeyDown(code)) { keys |= 1L << k; break; }
            return new Devices(buttons, RL.GetTouchPointCount(), keys, RL.IsWindowFocused(), RL.IsWindowMinimized(),
                RL.GetScreenWidth(), RL.GetScreenHeight(), RL.GetMousePosition());
        }

        public bool SamePressesAs(Devices o) => this with { Pointer = o.Pointer } == o;
    }
}
