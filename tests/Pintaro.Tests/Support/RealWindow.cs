using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;

namespace Pintaro.Tests.Support;

/// <summary>Runs the game in real time in a real window and clicks with xdotool, as a user at the desktop would.</summary>
public sealed class RealWindow
{
    readonly GameEngine engine;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double last;
    string? windowId;
    readonly Grabber grabber;
    readonly string prefix;

    public RealWindow(GameEngine engine, string screenshotPrefix)
    {
        this.engine = engine;
        prefix = screenshotPrefix;
        var o = new SceneObject("Test grabber");
        SceneObject.DontDestroyOnLoad(o);
        grabber = o.AddComponent<Grabber>();
    }

    void Frame()
    {
        double now = clock.Elapsed.TotalSeconds;
        engine.Step((float)Math.Min(now - last, RaylibBackend.MaxFrameTime));
        last = now;
    }

    public bool RunUntil(Func<bool> condition, float seconds)
    {
        var end = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < end)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Run(float seconds) => RunUntil(() => false, seconds);

    /// <summary>A press and a release a few frames apart in the middle of the widget; the frames go on meanwhile (and for <paramref name="settle"/> seconds after).</summary>
    public void Click(RectTransform widget, float settle = 0.2f) => ClickAt(widget.ScreenRect.center, settle);

    /// <summary>A press and a release at a view point (pixels, origin bottom-left), then a fifth of a second of frames.</summary>
    public void ClickAt(Vector2 view) => ClickAt(view, 0.2f);

    /// <summary>A press and a release at a view point (pixels, origin bottom-left), then <paramref name="settle"/> seconds of frames.</summary>
    public void ClickAt(Vector2 view, float settle)
    {
        Frame();
        var (x, y) = ToWindow(view);
        Xdotool(true, "mousemove", "--window", WindowId, x, y, "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        Run(settle);
    }

    /// <summary>A key pressed and released in the window (an xdotool key name: "Escape"); the frames go on meanwhile.</summary>
    public void Key(string key)
    {
        Frame();
        Xdotool(true, "key", "--window", WindowId, key);
    }

    /// <summary>Presses at one view point, moves to the other in small steps, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        Frame();
        var (x0, y0) = ToWindow(from);
        Xdotool(true, "mousemove", "--window", WindowId, x0, y0, "mousedown", "1", "sleep", "0.05");
        for (int i = 1; i <= steps; i++)
        {
            var (x, y) = ToWindow(Vector2.Lerp(from, to, i / (float)steps));
            Xdotool(true, "mousemove", "--window", WindowId, x, y, "sleep", "0.03");
        }
        Xdotool(true, "mouseup", "1");
        Run(0.2f);
    }

    /// <summary>
    /// Runs one xdotool script (for instance many taps in a row) while the frames go on; a
    /// "@x,y" argument is a view point, turned into window pixels here, and "%window" the window.
    /// </summary>
    public void Script(IEnumerable<string> args)
    {
        Frame();
        var list = new List<string>();
        foreach (var a in args)
        {
            if (a.StartsWith('@'))
            {
                var parts = a[1..].Split(',');
                var (x, y) = ToWindow(new Vector2(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
                list.Add(x);
                list.Add(y);
            }
            else if (a == "%window") list.Add(WindowId);
            else list.Add(a);
        }
        Xdotool(true, list.ToArray());
    }

    (string x, string y) ToWindow(Vector2 view)
    {
        var (vx, vy, _, vh) = Screen.Fit(engine.Backend.WindowWidth, engine.Backend.WindowHeight);
        return (((int)MathF.Round(vx + view.X)).ToString(), ((int)MathF.Round(vy + vh - view.Y)).ToString());
    }

    string WindowId => windowId ??= Xdotool(false, "search", "--name", "^Pintaro$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
        ?? throw new InvalidOperationException("xdotool does not find the window");

    /// <summary>Runs xdotool; while it runs, frames go on when asked to (so the game sees the pointer).</summary>
    string Xdotool(bool keepFrames, params string[] args)
    {
        using var p = Start(args);
        if (keepFrames) while (!p.HasExited) Frame();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Keeps a picture of the view when PINTARO_SCREENSHOT_DIR names a folder.</summary>
    public void Screenshot(string name)
    {
        var dir = Environment.GetEnvironmentVariable("PINTARO_SCREENSHOT_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        var picture = Capture();
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, $"{prefix}-{name}.png"), picture.EncodeToPNG());
    }

    /// <summary>The whole view as it was drawn at the end of the next frame (RGB, rows bottom-up).</summary>
    public Texture2D Capture()
    {
        grabber.Picture = null;
        grabber.Request = true;
        if (!RunUntil(() => grabber.Picture != null, 2)) throw new InvalidOperationException("no frame was captured");
        return grabber.Picture!;
    }
}

/// <summary>Captures one whole view at the end of a frame when asked.</summary>
sealed class Grabber : MonoBehaviour
{
    public bool Request;
    public Texture2D? Picture;

    protected override void Start() => StartCoroutine(Grab());

    IEnumerator Grab()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!Request) continue;
            Request = false;
            var rgb = GameEngine.Current!.Backend.CaptureRgb(0, 0, Screen.width, Screen.height);
            var t = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24);
            t.LoadRawTextureData(rgb);
            Picture = t;
        }
    }
}
