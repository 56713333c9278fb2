using System.Runtime.InteropServices;

namespace Pintaro.Engine.RaylibBackend;

/// <summary>
/// Ends the window library's wait for events on X11, at a deadline or when asked from any thread,
/// and tells when the window has lost its picture. With event waiting on, raylib waits in
/// glfwWaitEvents, which has no timeout, and its library exports neither glfwWaitEventsTimeout nor
/// glfwPostEmptyEvent; but any X event that reaches the window ends the wait. So a thread of its
/// own, on an X connection of its own, sends the window a client message at each deadline and on
/// each request. A second connection, used on the main thread only, watches the window for
/// exposure: a window uncovered on a desktop without a compositor shows garbage until it is drawn
/// again, and raylib does not pass that event on.
/// </summary>
sealed class X11Wake : IDisposable
{
    const int ClientMessage = 33, Expose = 12, DestroyNotify = 17;
    const long ExposureMask = 1L << 15, StructureNotifyMask = 1L << 17;

    /// <summary>The waker thread's connection: when the display goes away, the loss is met there too, but the game's work is kept on the main thread.</summary>
    internal static volatile IntPtr SenderConnection;

    readonly IntPtr sender, watcher, window, wakeAtom;
    readonly Func<double> clock;
    readonly object gate = new();
    readonly Thread thread;
    double deadline = double.PositiveInfinity;
    bool wakeNow, stopping;

    X11Wake(IntPtr sender, IntPtr watcher, IntPtr window, Func<double> clock)
    {
        this.sender = sender;
        this.watcher = watcher;
        this.window = window;
        this.clock = clock;
        wakeAtom = XInternAtom(sender, "PINTARO_WAKE", false);
        XSelectInput(watcher, window, (IntPtr)(ExposureMask | StructureNotifyMask));
        XFlush(watcher);
        SenderConnection = sender;
        thread = new Thread(Loop) { IsBackground = true, Name = "frame wake" };
        thread.Start();
    }

    /// <summary>Finds this process's window (by the process id the window library gives it) and starts; null where that cannot be done.</summary>
    public static X11Wake? TryStart(Func<double> clock)
    {
        if (!OperatingSystem.IsLinux()) return null;
        IntPtr sender = IntPtr.Zero, watcher = IntPtr.Zero;
        try
        {
            sender = XOpenDisplay(IntPtr.Zero);
            watcher = XOpenDisplay(IntPtr.Zero);
            if (sender == IntPtr.Zero || watcher == IntPtr.Zero) throw new InvalidOperationException("no X connection");
            var pidAtom = XInternAtom(sender, "_NET_WM_PID", true);
            var window = pidAtom == IntPtr.Zero ? IntPtr.Zero : FindWindow(sender, XDefaultRootWindow(sender), pidAtom, Environment.ProcessId, 0);
            if (window == IntPtr.Zero) throw new InvalidOperationException("the game's window is not found by its process id");
            return new X11Wake(sender, watcher, window, clock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            if (sender != IntPtr.Zero) XCloseDisplay(sender);
            if (watcher != IntPtr.Zero) XCloseDisplay(watcher);
            Log.Warning($"no wake-up for the window's event wait ({e.Message}): idle frames are polled instead");
            return null;
        }
    }

    /// <summary>The window whose _NET_WM_PID is <paramref name="pid"/>, searched below <paramref name="w"/> (a window manager puts its frame between).</summary>
    internal static IntPtr FindWindow(IntPtr d, IntPtr w, IntPtr pidAtom, int pid, int depth)
    {
        if (XGetWindowProperty(d, w, pidAtom, IntPtr.Zero, (IntPtr)1, false, IntPtr.Zero, out _, out int format, out var items, out _, out var data) == 0
            && data != IntPtr.Zero)
        {
            bool mine = format == 32 && items == 1 && (long)Marshal.ReadIntPtr(data) == pid;
            XFree(data);
            if (mine) return w;
        }
        if (depth >= 3 || XQueryTree(d, w, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = FindWindow(d, Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return IntPtr.Zero;
    }

    /// <summary>Ends the wait at <paramref name="at"/> on the clock (infinity: no deadline).</summary>
    public void ArmAt(double at)
    {
        lock (gate)
        {
            deadline = at;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Ends the wait now (any thread).</summary>
    public void WakeNow()
    {
        lock (gate)
        {
            wakeNow = true;
            Monitor.Pulse(gate);
        }
    }

    void Loop()
    {
        lock (gate)
        {
            while (!stopping)
            {
                double now = clock();
                if (wakeNow || now >= deadline)
                {
                    wakeNow = false;
                    deadline = double.PositiveInfinity;
                    Send();
                }
                else if (double.IsPositiveInfinity(deadline)) Monitor.Wait(gate);
                // Rounded up to whole milliseconds: a wake a little late is harmless, an early one is a wasted frame.
                else Monitor.Wait(gate, (int)Math.Min(Math.Ceiling((deadline - now) * 1000), int.MaxValue));
            }
        }
    }

    void Send()
    {
        var e = new XClientMessageEvent { type = ClientMessage, display = sender, window = window, message_type = wakeAtom, format = 32 };
        XSendEvent(sender, window, false, IntPtr.Zero, ref e);
        XFlush(sender);
    }

    /// <summary>
    /// Whether the window was exposed since the last call, and whether it was destroyed (main
    /// thread). With <paramref name="sync"/> a round trip first makes sure every event the server
    /// sent so far has arrived, so an event that ended a wait is not read before it is here.
    /// </summary>
    public bool TakeExposed(bool sync, out bool destroyed)
    {
        if (sync) XSync(watcher, false);
        bool exposed = false;
        destroyed = false;
        while (XPending(watcher) > 0)
        {
            XNextEvent(watcher, out var e);
            if (e.type == Expose) exposed = true;
            // Destroyed under the game: a frame loop at rest would make no request that fails on it.
            else if (e.type == DestroyNotify) destroyed = true;
        }
        return exposed;
    }

    /// <summary>Stops the thread; call before the window is closed (a message to a closed window is an X error).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            Monitor.Pulse(gate);
        }
        thread.Join();
        SenderConnection = IntPtr.Zero;
        XCloseDisplay(sender);
        XCloseDisplay(watcher);
    }

    // ----- Xlib -----

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    struct XClientMessageEvent
    {
        public int type;
        public IntPtr serial;
        public int send_event;
        public IntPtr display;
        public IntPtr window;
        public IntPtr message_type;
        public int format;
    }

    /// <summary>Any event: 24 longs, of which only the type is read here.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    struct XAnyEvent
    {
        public int type;
    }

    const string Lib = "libX11.so.6";
    [DllImport(Lib)] internal static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] internal static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] static extern int XSelectInput(IntPtr display, IntPtr window, IntPtr mask);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, ref XClientMessageEvent e);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);
    [DllImport(Lib)] static extern int XSync(IntPtr display, bool discard);
    [DllImport(Lib)] static extern int XPending(IntPtr display);
    [DllImport(Lib)] static extern int XNextEvent(IntPtr display, out XAnyEvent e);
    [DllImport(Lib)] static extern int XFree(IntPtr data);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(Lib)]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr offset, IntPtr length, bool delete,
        IntPtr type, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr data);
}
