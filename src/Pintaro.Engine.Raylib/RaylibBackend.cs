using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pintaro.Engine.RaylibBackend;

/// <summary>
/// The real backend: a desktop window drawn with raylib, its mouse, touches and keys, and its
/// sound device. Raylib allows one window per process, so one backend is open at a time; a new
/// one can be made after the previous one has been disposed.
/// </summary>
public sealed partial class RaylibBackend : IBackend, IFrameClock, IDisposable
{
    /// <summary>The smallest window the user can shrink the game to.</summary>
    public const int MinWindowWidth = 640, MinWindowHeight = 360;

    /// <summary>Longest frame the game is told about, so a stall does not make things jump.</summary>
    public const float MaxFrameTime = FrameLoop.MaxFrameTime;

    /// <summary>The font used for text that names none (the game points it at its bundled font).</summary>
    public static string? DefaultFontPath { get; set; }

    static RaylibBackend? open;

    /// <summary>
    /// Run when the connection to the display breaks for good (the desktop session ended under the
    /// game): its last chance to keep the child's work. The process ends with status 0 right after.
    /// </summary>
    public static Action? DisplayLost { get => X11Errors.DisplayLost; set => X11Errors.DisplayLost = value; }

    bool disposed;
    readonly bool audioReady;
    float masterVolume = 1f;
    readonly int framesPerSecond;

    /// <summary>
    /// Opens the window. <paramref name="targetFps"/> throttles the frame loop (0 runs as fast as
    /// the machine allows, for tests); <paramref name="audio"/> false leaves the sound device closed.
    /// </summary>
    public RaylibBackend(int width = 1280, int height = 720, string title = "Pintaro", bool resizable = true,
        int targetFps = 60, bool audio = true)
    {
        if (open != null)
            throw new InvalidOperationException("a Pintaro window is already open; dispose it before opening another");
        // The window library in this build speaks X11 only (a Wayland desktop offers it through
        // XWayland and sets DISPLAY); started without one it crashes rather than failing.
        bool x11 = OperatingSystem.IsLinux();
        if (x11 && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new NoDisplayException("no display to open the window on: DISPLAY is not set");

        // Held until the window is open, so that the server cannot start a reset in between.
        var probe = x11 ? WaitForDisplay() : IntPtr.Zero;
        framesPerSecond = Math.Max(0, targetFps);

        NativeMessages.Install();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: raylib otherwise stops in its own event wait while the window is minimised,
        // where neither a second launch's request to come forward nor a quit signal is served.
        RL.SetConfigFlags((resizable ? ConfigFlags.ResizableWindow : 0) | DensityFlag | ConfigFlags.AlwaysRunWindow);
        RL.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
        if (probe != IntPtr.Zero) X11Wake.XCloseDisplay(probe);
        if (!RL.IsWindowReady())
            throw new NoDisplayException("the window could not be opened on the display");
        open = this;
        // Xlib ends the process on an error about a window destroyed under the game; this turns it into a close request.
        if (x11) X11Errors.Install();

        RL.SetWindowMinSize(Math.Min(MinWindowWidth, width), Math.Min(MinWindowHeight, height));
        ScaleForScreen(width, height);
        // Escape is the game's "back" key, never a way out of the window.
        RL.SetExitKey(KeyboardKey.Null);
        // The frames are paced here, not by raylib: its EndDrawing waits for the frame rate and
        // only then reads the input, which made a press wait for the frame after next.
        RL.SetTargetFPS(0);
        waker = X11Wake.TryStart(() => Now);
        if (x11) desktop = X11Window.TryOpen();
        // Meshes arrive in either winding once the view is flipped to window rows; draw both sides.
        Rlgl.DisableBackfaceCulling();
        LoadShaders();
        keepsBackBuffer = ProbeKeepsBackBuffer();

        if (audio)
        {
            audioReady = NativeMessages.StartAudio(out var why);
            if (!audioReady) Log.Warning("no sound device: the game runs silent" + (why != null ? $" ({why})" : ""));
        }
    }

    public void Attach(GameEngine engine) { }

    /// <summary>
    /// Waits until the X server takes connections and returns one, before the window library tries:
    /// raylib does not survive a failed start, and a server that is resetting (its last client just
    /// left) refuses connections for a moment.
    /// </summary>
    static IntPtr WaitForDisplay()
    {
        try
        {
            for (int attempt = 0; attempt < 40; attempt++)
            {
                var d = X11Wake.XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero) return d;
                Thread.Sleep(50);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero; // no Xlib here: leave the question to the window library
        }
        throw new NoDisplayException($"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' does not accept connections");
    }

    public int WindowWidth => disposed ? 1 : RL.GetScreenWidth();
    public int WindowHeight => disposed ? 1 : RL.GetScreenHeight();

    /// <summary>The window was destroyed under the game: nothing more can be asked of it.</summary>
    public bool WindowLost => X11Errors.WindowLost;

    /// <summary>
    /// Whether the run loop ends now: the game asked to quit, the window is gone (disposed, or
    /// destroyed under the game), or the close button was pressed and the game lets it close (its
    /// answer is asked once per press).
    /// </summary>
    bool RunEnds()
    {
        if (Application.QuitRequested || disposed || X11Errors.WindowLost) return true;
        if (!closeRequested) return false;
        closeRequested = false;
        return Application.MayClose();
    }
    public bool HasAudioDevice => audioReady;

    /// <summary>The game's view inside the window right now, in window pixels (origin top-left).</summary>
    static ViewRect CurrentView()
    {
        var (x, y, w, h) = Screen.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
        return new ViewRect(x, y, w, h);
    }

    /// <summary>
    /// Runs frames until the window closes or the game asks to quit: at the frame rate while
    /// something moves, and none while nothing does (see <see cref="FrameLoop"/>).
    /// </summary>
    public static void Run(GameEngine engine, RaylibBackend backend)
    {
        if (!ReferenceEquals(engine.Backend, backend))
            throw new ArgumentException("the engine draws through another backend", nameof(engine));
        new FrameLoop(engine, backend, backend.framesPerSecond).Run(backend.RunEnds);
    }

    public void Run(GameEngine engine) => Run(engine, this);

    // ----- input -----

    bool everFocused;

    /// <summary>
    /// Reads the devices for the frame that starts now. The window's events are taken in here, at
    /// the start of the frame that acts on them, so a press is painted in the frame that reads it.
    /// </summary>
    public InputFrame PollInput()
    {
        var f = new InputFrame();
        if (disposed) return f;
        PollEvents(afterWait: false);
        ServeWindow();
        // In every frame that runs, drawn or not: a frame that shows nothing new is not drawn.
        SweepTextures();
        f.Scroll = wheel;
        wheel = 0;
        f.Redraw = exposed;
        exposed = false;
        var view = CurrentView();
        f.MousePosition = view.FromWindow(RL.GetMousePosition());
        for (int b = 0; b < 3; b++) f.MouseButtons[b] = RL.IsMouseButtonDown((MouseButton)b);

        // The engine already turns the held mouse into finger 0; should the platform also echo the
        // mouse as a touch point, that echo is dropped so that only a touch screen's fingers pass on.
        int touches = RL.GetTouchPointCount();
        bool mouseEcho = touches == 1 && f.MouseButtons.Any(b => b) && RL.GetTouchPosition(0) == RL.GetMousePosition();
        if (!mouseEcho)
            for (int i = 0; i < touches; i++)
                f.Touches.Add(new TouchPoint(RL.GetTouchPointId(i), view.FromWindow(RL.GetTouchPosition(i))));

        foreach (var (key, codes) in KeyMap.Codes)
            foreach (var code in codes)
                if (RL.IsKeyDown(code) || keysTapped.Contains(code)) { f.KeysDown.Add(key); break; }
        keysTapped.Clear();

        bool focused = RL.IsWindowFocused();
        everFocused |= focused;
        // A window that has never been told it has focus (no window manager) counts as in front.
        f.Paused = RL.IsWindowMinimized() || (everFocused && !focused);
        return f;
    }

    // ----- frame -----

    bool inFrame;
    ViewRect frameView;

    /// <summary>Shows the frame. Unlike raylib's EndDrawing it neither waits nor reads input: the frame loop does both, in that order.</summary>
    public void Present()
    {
        if (disposed || !inFrame) return;
        RL.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        RL.SwapScreenBuffer();
        inFrame = false;
    }

    public byte[] CaptureRgb(int x, int y, int width, int height)
    {
        width = Math.Max(0, width); height = Math.Max(0, height);
        var rgb = new byte[width * height * 3];
        if (disposed || width == 0 || height == 0) return rgb;
        // Text and quads may still wait in the batch; they must reach the frame before it is read.
        Rlgl.DrawRenderBatchActive();
        var view = inFrame ? frameView : CurrentView();
        var img = RL.LoadImageFromScreen();
        try
        {
            if (img.Width <= 0 || img.Height <= 0) return rgb;
            // On a high-density display the frame has more pixels than the window has points.
            float sx = img.Width / (float)Math.Max(1, RL.GetScreenWidth());
            float sy = img.Height / (float)Math.Max(1, RL.GetScreenHeight());
            CopyFromScreen(img, view, x, y, width, height, sx, sy, rgb);
        }
        finally { RL.UnloadImage(img); }
        return rgb;
    }

    /// <summary>One pixel of the whole window as last drawn (window pixels, origin top-left), bars included: for tests.</summary>
    internal unsafe Color32 WindowPixel(int x, int y)
    {
        if (disposed) return default;
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) return default;
            byte* p = (byte*)img.Data + 4 * (y * img.Width + x);
            return new Color32(p[0], p[1], p[2], p[3]);
        }
        finally { RL.UnloadImage(img); }
    }

    static unsafe void CopyFromScreen(Raylib_cs.Image img, ViewRect view, int x, int y, int width, int height, float sx, float sy, byte[] rgb)
    {
        // LoadImageFromScreen gives R8G8B8A8 rows, top row first; the capture wants RGB rows bottom-up.
        byte* src = (byte*)img.Data;
        int c0 = Math.Max(0, -x), c1 = Math.Min(width, view.W - x);
        for (int r = 0; r < height; r++)
        {
            int viewY = y + r;
            if (viewY < 0 || viewY >= view.H || c0 >= c1) continue;
            int wy = (int)((view.Y + view.H - 1 - viewY) * sy);
            if (wy < 0 || wy >= img.Height) continue;
            byte* row = src + (long)wy * img.Width * 4;
            int d = (r * width + c0) * 3;
            for (int c = c0; c < c1; c++, d += 3)
            {
                int wx = sx == 1f ? view.X + x + c : (int)((view.X + x + c) * sx);
                if ((uint)wx >= (uint)img.Width) continue;
                byte* p = row + wx * 4;
                rgb[d] = p[0]; rgb[d + 1] = p[1]; rgb[d + 2] = p[2];
            }
        }
    }

    // ----- teardown -----

    public void Dispose()
    {
        if (disposed) return;
        if (inFrame) Present();
        // Before the window goes: the waker sends its messages to it.
        waker?.Dispose();
        desktop?.Dispose();
        ReleaseAllTextures();
        UnloadFonts();
        UnloadSounds();
        if (outlineShader is { } s) RL.UnloadShader(s);
        outlineShader = null;
        if (roundedShader is { } r) RL.UnloadShader(r);
        roundedShader = null;
        if (audioReady) RL.CloseAudioDevice();
        RL.CloseWindow();
        disposed = true;
        if (open == this) open = null;
    }
}

/// <summary>There is no desktop to open the window on (no display, or one that does not answer).</summary>
public sealed class NoDisplayException(string message) : InvalidOperationException(message);

/// <summary>The game's view inside the window, in window pixels (origin top-left).</summary>
readonly record struct ViewRect(int X, int Y, int W, int H)
{
    /// <summary>A window point to view pixels (origin bottom-left).</summary>
    public Vector2 FromWindow(Vector2 p) => new(p.X - X, H - (p.Y - Y));

    /// <summary>A view point (origin bottom-left) to window pixels.</summary>
    public Vector2 ToWindow(Vector2 p) => new(X + p.X, Y + H - p.Y);
    public float WindowX(float viewX) => X + viewX;
    public float WindowY(float viewY) => Y + H - viewY;
}

static class KeyMap
{
    public static readonly (Key key, KeyboardKey[] codes)[] Codes = Build();

    static (Key, KeyboardKey[])[] Build()
    {
        var list = new List<(Key, KeyboardKey[])>
        {
            (Key.Space, [KeyboardKey.Space]),
            (Key.Escape, [KeyboardKey.Escape]),
            (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]),
            (Key.Backspace, [KeyboardKey.Backspace]),
            (Key.Tab, [KeyboardKey.Tab]),
            (Key.LeftControl, [KeyboardKey.LeftControl]),
            (Key.RightControl, [KeyboardKey.RightControl]),
            (Key.LeftShift, [KeyboardKey.LeftShift]),
            (Key.RightShift, [KeyboardKey.RightShift]),
            (Key.LeftAlt, [KeyboardKey.LeftAlt]),
            (Key.RightAlt, [KeyboardKey.RightAlt]),
            (Key.LeftSuper, [KeyboardKey.LeftSuper]),
            (Key.RightSuper, [KeyboardKey.RightSuper]),
            (Key.Left, [KeyboardKey.Left]),
            (Key.Right, [KeyboardKey.Right]),
            (Key.Up, [KeyboardKey.Up]),
            (Key.Down, [KeyboardKey.Down]),
            // "+" shares the "=" key on most layouts; the keypad has its own.
            (Key.Plus, [KeyboardKey.Equal, KeyboardKey.KpAdd]),
            (Key.Minus, [KeyboardKey.Minus, KeyboardKey.KpSubtract]),
            (Key.F11, [KeyboardKey.F11]),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, [KeyboardKey.A + i]));
        return list.ToArray();
    }
}
