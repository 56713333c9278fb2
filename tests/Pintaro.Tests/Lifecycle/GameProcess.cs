using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.GrownUps;

namespace Pintaro.Tests.Lifecycle;

/// <summary>
/// The real game as a family starts it: the built program in a process of its own, on a virtual
/// display of its own (so its pointer is nobody else's), with its data in a private folder, driven
/// with xdotool. A grown-up agreed to the consent panel earlier, so the carousel shows at once.
/// </summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>The centre of the carousel's first card and a stroke left of the fox, in a 1280 x 720 window.</summary>
    const int CardX = 640, CardY = 406, StrokeY = 155;
    static readonly int[] StrokeX = { 100, 150, 200, 250, 300 };

    public readonly string Root = Directory.CreateTempSubdirectory("pintaro-game-").FullName;
    readonly Process? server;
    readonly string? display;
    readonly StringBuilder output = new();
    Process? game;
    string? window;

    /// <summary>The game's program next to the tests.</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Pintaro.exe" : "Pintaro");

    GameProcess(bool withDisplay)
    {
        if (withDisplay) (server, display) = VirtualDisplay.StartServer("1280x720x24");
        var prefs = SqlitePreferenceStore.Open(PreferencesFile);
        prefs.SetInt("GDPR", 1);
        // No ad break: an interstitial shown on opening the picture would take the stroke
        // (nothing reaches the canvas under an ad), and whether one is ready in time is luck.
        prefs.SetInt(GrownUpSettings.AdBreakMinutesKey, 0);
        prefs.Dispose();
    }

    public string PreferencesFile => Path.Combine(Root, "data", GameSetup.PreferencesFileName);

    /// <summary>What the game printed, both streams.</summary>
    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Starts the game on its display and returns at once; <paramref name="prepare"/> fills its data folder first.</summary>
    public static GameProcess Launch(Action<string>? prepare = null)
    {
        var g = new GameProcess(withDisplay: true);
        prepare?.Invoke(g.Root);
        // A test run started in the background inherits an ignored SIGINT; the game is started as a terminal would start it.
        var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=INT,TERM,HUP", Program }) psi.ArgumentList.Add(a);
        psi.Environment["PINTARO_DATA_DIR"] = g.Root;
        psi.Environment["DISPLAY"] = g.display;
        psi.Environment.Remove(GameSetup.CatalogVariable);
        g.game = Process.Start(psi)!;
        g.game.OutputDataReceived += (_, e) => g.Note(e.Data);
        g.game.ErrorDataReceived += (_, e) => g.Note(e.Data);
        g.game.BeginOutputReadLine();
        g.game.BeginErrorReadLine();
        return g;
    }

    void Note(string? line)
    {
        if (line != null) lock (output) output.AppendLine(line);
    }

    /// <summary>A display name that no server answers to (no socket, no lock file).</summary>
    public static string SilentDisplay()
    {
        for (int n = 900; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
    }

    /// <summary>Runs the game where there is no display (or <paramref name="displayValue"/> names one that does not answer) and waits for it to end.</summary>
    public static (int status, string stdout, string stderr) RunWithoutDesktop(string? displayValue)
    {
        using var g = new GameProcess(withDisplay: false);
        var psi = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["PINTARO_DATA_DIR"] = g.Root;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (displayValue != null) psi.Environment["DISPLAY"] = displayValue;
        else psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException("the game did not end without a desktop"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game, opens the first picture of the carousel and paints a stroke on it.</summary>
    public static GameProcess StartAndPaint()
    {
        var g = Launch();
        try
        {
            g.window = g.WaitFor(() => g.Xdotool("search", "--name", "^Pintaro$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(), "the window");
            // The card takes taps once its picture has arrived; opening it stores which picture was opened last.
            g.WaitFor(() =>
            {
                g.Xdotool("mousemove", "--window", g.window, $"{CardX}", $"{CardY}", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
                Thread.Sleep(300);
                return g.Preference(p => p.HasKey("ColoringList")) ? "" : null;
            }, "the picture to open");
            // The paint screen notes the canvas's size once the canvas is set up.
            g.WaitFor(() => g.Preference(p => p.HasKey("ColoringList0" + SavedThumbnails.RecordSuffix)) ? "" : null, "the canvas");
            var stroke = new List<string> { "mousemove", "--window", g.window, $"{StrokeX[0]}", $"{StrokeY}", "mousedown", "1", "sleep", "0.1" };
            foreach (var x in StrokeX.Skip(1)) stroke.AddRange(new[] { "mousemove", "--window", g.window, $"{x}", $"{StrokeY}", "sleep", "0.05" });
            stroke.AddRange(new[] { "sleep", "0.1", "mouseup", "1", "sleep", "0.2" });
            // The window reports the pointer's state once a frame: on a machine so busy that one
            // frame outlasts the whole stroke, press and release fall into the same frame and the
            // stroke is never seen. The autosave tells when the stroke is in (it must be on disk
            // within 3.5 s of the stroke); until then it is drawn again, so every way out starts
            // from a painted picture.
            for (int attempt = 0; ; attempt++)
            {
                g.Xdotool(stroke.ToArray());
                var deadline = DateTime.UtcNow.AddSeconds(3.5);
                while (DateTime.UtcNow < deadline && !(g.SavedCanvas() is { } saved && IsPainted(saved))) Thread.Sleep(100);
                if (g.SavedCanvas() is { } canvas && IsPainted(canvas)) break;
                if (attempt == 3) throw new TimeoutException($"the stroke never reached the saved canvas; the game printed:\n{g.Output}");
            }
            return g;
        }
        catch
        {
            g.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Canvas points on the stroke, outside the fox's outline. The 1024 x 576 canvas spans the whole
    /// 1280 x 720 view (the panels cover its right and bottom fifths), rows from the bottom.
    /// </summary>
    public static IEnumerable<(int x, int y)> StrokePoints =>
        StrokeX.Take(StrokeX.Length - 1).Select(x => ((x + 25) * 4 / 5, (720 - StrokeY) * 4 / 5));

    /// <summary>Whether the canvas holds the stroke at every one of <see cref="StrokePoints"/>.</summary>
    public static bool IsPainted(byte[] canvas) =>
        canvas.Length == 1024 * 576 * 4 && StrokePoints.All(p =>
        {
            int i = 4 * (p.y * 1024 + p.x);
            return canvas[i] > 200 && canvas[i + 1] < 120;
        });

    /// <summary>The game's log file.</summary>
    public string LogText() => File.ReadAllText(Path.Combine(Root, "data", GameSetup.LogFileName));

    /// <summary>The canvas saved for the first picture, or null.</summary>
    public byte[]? SavedCanvas() => new FileSaveData(Path.Combine(Root, "data", "saves")).Read("ColoringList0");

    /// <summary>Reads the game's preferences file (while it runs, too).</summary>
    public T Preference<T>(Func<SqlitePreferenceStore, T> read)
    {
        var store = SqlitePreferenceStore.Open(PreferencesFile);
        try { return read(store); }
        finally { store.Dispose(); }
    }

    /// <summary>What the window's close button sends: WM_DELETE_WINDOW, through the display like a window manager would.</summary>
    public void RequestClose() => CloseRequest.Send(display!, nuint.Parse(window!));

    /// <summary>Ends the display server under the game, as the end of a desktop session does.</summary>
    public void StopDisplay()
    {
        server!.Kill();
        server.WaitForExit();
    }

    /// <summary>Destroys the window under the game, as `xdotool windowclose` does.</summary>
    public void DestroyWindow() => Xdotool("windowclose", window!);

    public void Signal(int signal)
    {
        if (kill(game!.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} could not be sent");
    }

    /// <summary>Waits for the game to end and returns its exit status.</summary>
    public int WaitForExit()
    {
        if (!game!.WaitForExit(TimeSpan.FromSeconds(20)))
            throw new TimeoutException($"the game did not end; it printed:\n{Output}");
        game.WaitForExit();
        return game.ExitCode;
    }

    public bool HasExited => game!.HasExited;

    /// <summary>Waits until the game's log holds <paramref name="text"/>.</summary>
    public void WaitForLog(string text) => WaitFor(() => File.Exists(Path.Combine(Root, "data", GameSetup.LogFileName)) && LogText().Contains(text) ? "" : null, $"'{text}' in the log");

    string WaitFor(Func<string?> probe, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < end)
        {
            if (game!.HasExited) throw new InvalidOperationException($"the game ended while waiting for {what}:\n{Output}");
            if (probe() is { } found) return found;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"waited in vain for {what}; the game printed:\n{Output}");
    }

    string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    public void Dispose()
    {
        try { if (game is { HasExited: false }) game.Kill(); } catch (InvalidOperationException) { }
        game?.WaitForExit();
        game?.Dispose();
        try { if (server is { HasExited: false }) { server.Kill(); server.WaitForExit(); } } catch (InvalidOperationException) { }
        server?.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}

/// <summary>Sends a window the close request that a window manager's close button sends.</summary>
static class CloseRequest
{
    const string LibX11 = "libX11.so.6";
    const int ClientMessage = 33;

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

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(LibX11)] static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);
    [DllImport(LibX11)] static extern int XFlush(IntPtr display);

    public static void Send(string display, nuint window)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot connect to {display}");
        try
        {
            var e = new XClientMessageEvent
            {
                type = ClientMessage,
                display = d,
                window = window,
                message_type = XInternAtom(d, "WM_PROTOCOLS", 0),
                format = 32,
                l0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0),
            };
            XSendEvent(d, window, 0, 0, ref e);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }
}
