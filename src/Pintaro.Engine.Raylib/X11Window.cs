using System.Runtime.InteropServices;

namespace Pintaro.Engine.RaylibBackend;

/// <summary>
/// The game's window as the desktop's window manager sees it, on an X connection of its own (main
/// thread only). The window library's own ways fall short here: its restore leaves a window that
/// a window manager minimised where it is, and its fullscreen is a borderless window kept above
/// every other, so a picture viewer the game opens stays hidden behind it. Here a request to come
/// forward maps and raises the window and asks the window manager to activate it
/// (_NET_ACTIVE_WINDOW), and fullscreen is the window manager's own state
/// (_NET_WM_STATE_FULLSCREEN), which lets other windows come in front. Where no window manager
/// says it offers that state, the caller keeps the window library's fullscreen.
/// </summary>
sealed class X11Window : IDisposable
{
    const string Lib = "libX11.so.6";
    const int ClientMessage = 33, IconicState = 3;
    const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;
    const int NetWmStateRemove = 0, NetWmStateAdd = 1;
    // The source of an activation request: 2 is a pager or task bar, that is the person asking;
    // a second launch is exactly that, and window managers honour it without focus-stealing doubts.
    const int SourcePager = 2, SourceApplication = 1;
    const nuint XaAtom = 4, XaWindow = 33;

    readonly IntPtr display;
    readonly nuint window, root;
    readonly nuint netWmState, netWmStateFullscreen, netWmStateHidden, netActiveWindow, netSupported, netSupportingWmCheck, wmState;

    X11Window(IntPtr display, nuint window)
    {
        this.display = display;
        this.window = window;
        root = XDefaultRootWindow(display);
        netWmState = XInternAtom(display, "_NET_WM_STATE", 0);
        netWmStateFullscreen = XInternAtom(display, "_NET_WM_STATE_FULLSCREEN", 0);
        netWmStateHidden = XInternAtom(display, "_NET_WM_STATE_HIDDEN", 0);
        netActiveWindow = XInternAtom(display, "_NET_ACTIVE_WINDOW", 0);
        netSupported = XInternAtom(display, "_NET_SUPPORTED", 0);
        netSupportingWmCheck = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", 0);
        wmState = XInternAtom(display, "WM_STATE", 0);
    }

    /// <summary>This process's window (found by its _NET_WM_PID), or null where there is no X11 or no such window.</summary>
    public static X11Window? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            var pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
            var w = pidAtom == 0 ? 0 : X11Wake.FindWindow(d, (IntPtr)(nint)XDefaultRootWindow(d), (IntPtr)(nint)pidAtom, Environment.ProcessId, 0);
            if (w == IntPtr.Zero) { XCloseDisplay(d); return null; }
            return new X11Window(d, (nuint)(nint)w);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether a window manager runs that offers the fullscreen state (it may start or go while the game runs).</summary>
    public bool OffersFullscreen
    {
        get
        {
            // A window manager that follows the desktop conventions names a window of its own on the root.
            var check = Atoms(root, netSupportingWmCheck, XaWindow);
            if (check.Length == 0 || check[0] == 0) return false;
            var supported = Atoms(root, netSupported, XaAtom);
            return supported.Contains(netWmStateFullscreen) && supported.Contains(netWmState);
        }
    }

    /// <summary>Whether the window manager holds the window fullscreen now.</summary>
    public bool IsFullscreen => Atoms(window, netWmState, XaAtom).Contains(netWmStateFullscreen);

    /// <summary>Whether the window is minimised: iconic to the window manager, or hidden by it.</summary>
    public bool IsMinimized
    {
        get
        {
            var state = Atoms(window, wmState, wmState);
            return (state.Length > 0 && state[0] == IconicState) || Atoms(window, netWmState, XaAtom).Contains(netWmStateHidden);
        }
    }

    /// <summary>Asks the window manager to put the window into, or take it out of, its fullscreen state.</summary>
    public void SetFullscreen(bool on)
    {
        SendToRoot(netWmState, on ? NetWmStateAdd : NetWmStateRemove, (nint)netWmStateFullscreen, 0, SourceApplication);
        XFlush(display);
    }

    /// <summary>Brings the window forward: shown again if it was minimised, raised, and made the active one.</summary>
    public void Present()
    {
        // Mapping a minimised window is how a program takes it back from its icon; the raise
        // serves where no window manager runs at all.
        XMapRaised(display, window);
        SendToRoot(netActiveWindow, SourcePager, 0, 0, 0);
        XFlush(display);
    }

    void SendToRoot(nuint type, nint l0, nint l1, nint l2, nint l3)
    {
        var e = new XClientMessageEvent
        {
            type = ClientMessage,
            display = display,
            window = window,
            message_type = type,
            format = 32,
            l0 = l0, l1 = l1, l2 = l2, l3 = l3,
        };
        XSendEvent(display, root, 0, (nint)(SubstructureNotifyMask | SubstructureRedirectMask), ref e);
    }

    /// <summary>A format-32 property as a list (atoms, windows or cardinals); empty where it is not set.</summary>
    unsafe nuint[] Atoms(nuint w, nuint property, nuint type)
    {
        if (XGetWindowProperty(display, w, property, 0, 64, 0, type, out _, out int format, out nuint items, out _, out byte* data) != 0)
            return [];
        try
        {
            if (data == null || format != 32) return [];
            // Format-32 items come back as C longs, whatever their width.
            var list = new nuint[(int)items];
            for (int i = 0; i < list.Length; i++) list[i] = ((nuint*)data)[i];
            return list;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window;
        public nuint message_type;
        public int format;
        public nint l0, l1, l2, l3, l4;
    }

    [DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);
    [DllImport(Lib)] static extern int XMapRaised(IntPtr display, nuint window);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);
    [DllImport(Lib)] static extern unsafe int XFree(void* data);
    [DllImport(Lib)]
    static extern unsafe int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
}
