using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Pintaro.Tests.Raylib;

/// <summary>
/// The game's window under a real window manager (Openbox, which follows the desktop conventions
/// closely), on a display of its own: the built program in a process of its own, minimised,
/// launched again, and switched to fullscreen and back, as a person does it.
/// </summary>
public sealed class WindowManagerTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("pintaro-wm-").FullName;
    readonly List<Process> started = new();
    readonly StringBuilder output = new();
    readonly string display;
    readonly X11Properties x;

    public WindowManagerTests()
    {
        var (server, name) = VirtualDisplay.StartServer("1280x720x24");
        started.Add(server);
        display = name;
        x = new X11Properties(display);
        var openbox = VirtualDisplay.FindOnPath("openbox") ?? throw new InvalidOperationException(
            "This test needs a window manager on its display: apt-get install openbox");
        var psi = new ProcessStartInfo(openbox) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("--sm-disable");
        psi.Environment["DISPLAY"] = display;
        var wm = Process.Start(psi)!;
        wm.OutputDataReceived += (_, _) => { };
        wm.ErrorDataReceived += (_, _) => { };
        wm.BeginOutputReadLine();
        wm.BeginErrorReadLine();
        started.Add(wm);
        Until(() => x.Cardinals(x.Root, "_NET_SUPPORTING_WM_CHECK", "WINDOW").Length > 0, "the window manager to start");
    }

    Process Game(bool wait)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Pintaro"))
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["PINTARO_DATA_DIR"] = root;
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (wait)
        {
            if (!p.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException("the second launch did not end");
            p.WaitForExit();
        }
        else started.Add(p);
        return p;
    }

    void Until(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"waited in vain for {what}; the game printed:\n{output}");
            Thread.Sleep(100);
        }
    }

    void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
    }

    // Pressed and let go at once, as a quick finger (or a loaded machine's late frame) does: the
    // game sees the press even though the key is up again when its frame reads the keys.
    void PressF11() => Xdotool("key", "F11");

    /// <summary>
    /// Presses F11 until <paramref name="done"/>, three times at most. While the window manager
    /// lays a window out afresh it may hold the keyboard for a moment, and a press sent in that
    /// moment reaches no window (the game then has the focus again and never saw it); a person's
    /// next press comes long after, as the second one here does.
    /// </summary>
    void PressF11Until(Func<bool> done, string what)
    {
        for (int press = 1; ; press++)
        {
            PressF11();
            var end = DateTime.UtcNow.AddSeconds(3);
            while (!done() && DateTime.UtcNow < end) Thread.Sleep(50);
            if (done()) return;
            if (press == 3) throw new TimeoutException($"waited in vain for {what} after three presses of F11; the game printed:\n{output}");
        }
    }

    string[] States(nuint window) => x.AtomNames(window, "_NET_WM_STATE");
    bool Iconic(nuint window) => x.Cardinals(window, "WM_STATE", "WM_STATE") is [3, ..];
    bool Active(nuint window) => x.Cardinals(x.Root, "_NET_ACTIVE_WINDOW", "WINDOW") is [var w, ..] && w == window;

    [Fact]
    public void ASecondLaunchBringsAMinimisedWindowBackAndFullscreenIsTheDesktopsOwn()
    {
        var game = Game(wait: false);
        nuint window = 0;
        Until(() => (window = x.WindowOfProcess(game.Id)) != 0 && x.Cardinals(window, "WM_STATE", "WM_STATE") is [1, ..], "the window");

        Xdotool("windowminimize", $"{window}");
        Until(() => Iconic(window), "the window to be minimised");

        var second = Game(wait: true);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("Pintaro is already open; its window was brought to the front.", output.ToString());
        Until(() => !Iconic(window) && !States(window).Contains("_NET_WM_STATE_HIDDEN") && Active(window), "the window shown and active");

        // F11: the desktop's fullscreen state, so a window the game opens can come in front of it.
        PressF11Until(() => States(window).Contains("_NET_WM_STATE_FULLSCREEN"), "fullscreen");
        Assert.DoesNotContain("_NET_WM_STATE_ABOVE", States(window));
        Assert.Equal((1280u, 720u), x.Size(window));

        PressF11Until(() => !States(window).Contains("_NET_WM_STATE_FULLSCREEN"), "leaving fullscreen");
        Assert.False(game.HasExited, output.ToString());
    }

    public void Dispose()
    {
        x.Dispose();
        foreach (var p in Enumerable.Reverse(started))
        {
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Reads windows' properties on a display, as xprop would.</summary>
sealed unsafe class X11Properties : IDisposable
{
    const string Lib = "libX11.so.6";
    readonly IntPtr d;

    public X11Properties(string display)
    {
        d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot connect to {display}");
    }

    public nuint Root => XDefaultRootWindow(d);

    nuint Atom(string name) => XInternAtom(d, name, 0);

    /// <summary>A format-32 property's items (cardinals, windows, atoms).</summary>
    public nuint[] Cardinals(nuint window, string property, string type)
    {
        if (XGetWindowProperty(d, window, Atom(property), 0, 64, 0, Atom(type), out _, out int format, out nuint items, out _, out byte* data) != 0)
            return [];
        try
        {
            if (data == null || format != 32) return [];
            var list = new nuint[(int)items];
            for (int i = 0; i < list.Length; i++) list[i] = ((nuint*)data)[i];
            return list;
        }
        finally { if (data != null) XFree(data); }
    }

    public string[] AtomNames(nuint window, string property) =>
        Cardinals(window, property, "ATOM").Select(a =>
        {
            var p = XGetAtomName(d, a);
            try { return Marshal.PtrToStringAnsi(p) ?? ""; }
            finally { XFree((void*)p); }
        }).ToArray();

    public (uint width, uint height) Size(nuint window)
    {
        XGetGeometry(d, window, out _, out _, out _, out uint w, out uint h, out _, out _);
        return (w, h);
    }

    /// <summary>The client window whose _NET_WM_PID is <paramref name="pid"/> (below the window manager's frames), or 0.</summary>
    public nuint WindowOfProcess(int pid) => Find(Root, (nuint)pid, 3);

    nuint Find(nuint parent, nuint pid, int depth)
    {
        if (XQueryTree(d, parent, out _, out _, out nuint* children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                if (Cardinals(children[i], "_NET_WM_PID", "CARDINAL") is [var p, ..] && p == pid) return children[i];
                if (depth > 1 && Find(children[i], pid, depth - 1) is var found and not 0) return found;
            }
            return 0;
        }
        finally { if (children != null) XFree(children); }
    }

    public void Dispose() => XCloseDisplay(d);

    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] static extern IntPtr XGetAtomName(IntPtr display, nuint atom);
    [DllImport(Lib)] static extern int XFree(void* data);
    [DllImport(Lib)] static extern int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(Lib)]
    static extern int XGetGeometry(IntPtr display, nuint d, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Lib)]
    static extern int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
}
