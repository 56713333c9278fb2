using System.Numerics;
using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.Tests.PaintScreen;

/// <summary>
/// The whole paint screen on a headless 1920 x 1080 engine, with its data (preferences, saved
/// canvases, pictures folder, cache) in a private temporary folder and the bundled art.
/// </summary>
sealed class PaintScreenKit : IDisposable
{
    public readonly HeadlessBackend Backend;
    public readonly GameEngine Engine;
    public readonly MemoryPreferenceStore Preferences;
    public readonly ScriptedAdService Ads = new();
    public readonly RecordingShare Share = new();
    public readonly string Root;
    /// <summary>The parts of the paint screen built last.</summary>
    public PaintScreenParts Parts => parts ?? throw new InvalidOperationException("the paint screen has not been built");
    PaintScreenParts? parts;
    public PintaroManager Manager => Parts.Manager;
    public Zoom Zoom => Parts.Zoom;
    public readonly List<string> Loaded = new();
    readonly bool ownsRoot;
    readonly ServiceScope scope = new();

    /// <param name="preferences">Stored preferences carried over from an earlier run (a restart).</param>
    /// <param name="root">The data folder of an earlier run.</param>
    public PaintScreenKit(int width = 1920, int height = 1080, MemoryPreferenceStore? preferences = null, string? root = null)
    {
        ownsRoot = root == null;
        Root = root ?? Directory.CreateTempSubdirectory("pintaro-paint-").FullName;
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, Root);
        ImageDownloads.AssetsRoot = BundledAssets;
        Preferences = preferences ?? new MemoryPreferenceStore();
        StoredPreferences.Store = Preferences;
        DesktopServices.InstallDefaults();
        Services.Share = Share;
        Services.Ads = Ads;
        Backend = new HeadlessBackend(width, height);
        Engine = new GameEngine(Backend);
        // A camera left over from an earlier engine must not stand in for this screen's.
        if (Camera.main is { } stale) stale.enabled = false;
        SceneManager.Register("MainScene", () => Loaded.Add("MainScene"));
        SceneManager.Register(PaintScene.Name, () => { Loaded.Add(PaintScene.Name); parts = PaintScene.Build(); });
    }

    /// <summary>The game's bundled assets folder (next to the tests, or in the source tree).</summary>
    public static string BundledAssets
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "assets");
            if (Directory.Exists(Path.Combine(here, "icons"))) return here;
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "src", "Pintaro", "assets");
                if (Directory.Exists(p)) return p;
            }
            return here;
        }
    }

    /// <summary>An ad front that has started (the main screen's, which outlives it); its object stays switched off here.</summary>
    public void StartAdFront()
    {
        var front = new SceneObject("AdsManager");
        front.SetActive(false);
        SceneObject.DontDestroyOnLoad(front);
        AdsManager.inctance = front.AddComponent<AdsManager>();
    }

    public string AlbumFolder => DesktopServices.AlbumFolder!;

    /// <summary>Opens the paint screen on a blank page and runs its first frame.</summary>
    public PintaroManager Open(string id = "0")
    {
        PintaroManager.maskTexIndex = -1;
        PintaroManager.ID = id;
        Engine.LoadSceneNow(PaintScene.Name);
        Engine.Step(Frame);
        return Manager;
    }

    public const float Frame = 1f / 60f;

    public void Step(int frames = 1, float dt = Frame) => Engine.Run(frames, dt);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds, float dt = 0.05f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        Engine.Run(frames, dt);
    }

    /// <summary>The view point at the centre of a widget.</summary>
    public static Vector2 Centre(Component widget)
    {
        var r = ((RectTransform)widget.transform).ScreenRect;
        return r.center;
    }

    /// <summary>A tap (press, then release a frame later) at a view point.</summary>
    public void Tap(Vector2 at)
    {
        Backend.Input.Press(at.X, at.Y);
        Step();
        Backend.Input.Release();
        Step();
    }

    public void Click(string button) => Tap(Centre(Parts.Buttons[button]));

    public void Click(Component widget) => Tap(Centre(widget));

    /// <summary>The colour button <paramref name="index"/> of panel <paramref name="panel"/>.</summary>
    public ButtonScript Swatch(int panel, int index) => Parts.Panels[panel].GetChild(index).GetComponent<ButtonScript>()!;

    /// <summary>The view point over the centre of canvas pixel (x, y) while the view is not zoomed.</summary>
    public Vector2 View(int x, int y) =>
        new((x + 0.5f) * Backend.WindowWidth / Manager.texWidth, (y + 0.5f) * Backend.WindowHeight / Manager.texHeight);

    public Color32 Pixel(int x, int y)
    {
        int i = 4 * (y * Manager.texWidth + x);
        var p = Manager.pixels!;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public int CountPixels(Color32 c)
    {
        var p = Manager.pixels!;
        int n = 0;
        for (int i = 0; i < p.Length; i += 4)
            if (p[i] == c.r && p[i + 1] == c.g && p[i + 2] == c.b && p[i + 3] == c.a) n++;
        return n;
    }

    public void Dispose()
    {
        // Leaving the screen ends its autosave (what still waits is written into this test's folder).
        Engine.LoadSceneNow("MainScene");
        Engine.Dispose();
        scope.Dispose();
        if (ownsRoot) DeleteRoot();
    }

    public void DeleteRoot()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The share sheet at the platform's edge: it only remembers what it was asked to share.</summary>
sealed class RecordingShare : IShareService
{
    public readonly List<(string file, string subject, string text)> Shared = new();
    public void Share(string filePath, string subject, string text) => Shared.Add((filePath, subject, text));
}
