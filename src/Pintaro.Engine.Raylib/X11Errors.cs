using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pintaro.Engine.RaylibBackend;

/// <summary>
/// What the X server's complaints mean to the game. Xlib's own handlers print the error and end
/// the process, which is how a window destroyed under the game (or a desktop session that goes
/// away) used to throw the child's picture away. Here an error about the game's own window turns
/// into a close request, other errors are logged once and the game goes on, and a connection that
/// is gone for good gives the game one last chance to keep its work before the process ends.
/// </summary>
internal static unsafe class X11Errors
{
    const string LibX11 = "libX11.so.6";
    const byte BadWindow = 3, BadDrawable = 9;

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int type;
        public IntPtr display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    [DllImport(LibX11)] static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);
    [DllImport(LibX11)] static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(LibX11)] static extern int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(LibX11)] static extern int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [DllImport(LibX11)] static extern int XFree(void* data);

    const nuint XaCardinal = 6;

    static volatile bool windowLost;
    static nuint window;
    static IntPtr lookup;
    static readonly HashSet<(byte, byte)> reported = new();

    /// <summary>The game's window was destroyed by someone else: the game should close.</summary>
    public static bool WindowLost => windowLost;

    /// <summary>Run (on the thread that met the error) when the display connection has broken; the process ends right after.</summary>
    public static Action? DisplayLost;

    /// <summary>Puts the handlers in place for this process's window; false where there is no Xlib.</summary>
    public static bool Install()
    {
        windowLost = false;
        try
        {
            XSetErrorHandler(&OnError);
            XSetIOErrorHandler(&OnConnectionLost);
            window = FindOwnWindow();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// The window this process shows, found by the process number the window library puts on it;
    /// 0 when it cannot be told (then any complaint about a window or a drawable counts as ours).
    /// </summary>
    static nuint FindOwnWindow()
    {
        lookup = XOpenDisplay(IntPtr.Zero);
        if (lookup == IntPtr.Zero) return 0;
        try
        {
            var pidAtom = XInternAtom(lookup, "_NET_WM_PID", 1);
            return pidAtom == 0 ? 0 : Search(XDefaultRootWindow(lookup), pidAtom, (nuint)Environment.ProcessId, depth: 3);
        }
        finally
        {
            XCloseDisplay(lookup);
            lookup = IntPtr.Zero;
        }
    }

    static nuint Search(nuint parent, nuint pidAtom, nuint pid, int depth)
    {
        if (XQueryTree(lookup, parent, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (PidOf(children[i], pidAtom) == pid) return children[i];
            if (depth > 1)
                for (uint i = 0; i < count; i++)
                    if (Search(children[i], pidAtom, pid, depth - 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    static nuint PidOf(nuint w, nuint pidAtom)
    {
        if (XGetWindowProperty(lookup, w, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) != 0) return 0;
        try
        {
            // Format-32 properties come back as C longs, whatever their width.
            return format == 32 && items >= 1 && data != null ? *(nuint*)data : 0;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnError(IntPtr display, XErrorEvent* error)
    {
        try
        {
            var e = *error;
            // A window that vanished while the lookup walked the tree is nobody's business.
            if (display == lookup) return 0;
            bool ours = e.resourceid != 0 && e.resourceid == window;
            if (ours || (window == 0 && e.error_code is BadWindow or BadDrawable))
            {
                if (!windowLost) Log.Warning($"the window went away under the game (X error {e.error_code}, request {e.request_code}); closing in order");
                windowLost = true;
            }
            else
            {
                bool first;
                lock (reported) first = reported.Add((e.error_code, e.request_code));
                if (first) Log.Warning($"the X server refused a request (error {e.error_code}, request {e.request_code}.{e.minor_code}, resource 0x{e.resourceid:x}); going on");
            }
        }
        catch
        {
            // Nothing may escape into Xlib.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnConnectionLost(IntPtr display)
    {
        try
        {
            Log.Warning("the connection to the display broke; keeping the game's work before it ends");
            DisplayLost?.Invoke();
        }
        catch
        {
        }
        // Xlib ends the process when this handler returns; end it ourselves, cleanly.
        Environment.Exit(0);
        return 0;
    }
}
