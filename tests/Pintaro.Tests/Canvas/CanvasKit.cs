using System.Numerics;
using Pintaro.Engine;

namespace Pintaro.Tests.CanvasTests;

/// <summary>Saved canvases kept in memory; each entry is a private copy, as a device would keep it.</summary>
sealed class MemorySaveData : ISaveData
{
    public readonly Dictionary<string, byte[]> Entries = new();
    public int Writes { get { lock (Entries) return writes; } }
    int writes;
    public bool Exists(string name) { lock (Entries) return Entries.ContainsKey(name); }
    public void Write(string name, byte[] bytes) { var copy = (byte[])bytes.Clone(); lock (Entries) { Entries[name] = copy; writes++; } }
    public byte[]? Read(string name) { lock (Entries) return Entries.TryGetValue(name, out var b) ? (byte[])b.Clone() : null; }
    /// <summary>Each write puts a new array in place, so the array's identity is the stamp.</summary>
    public string? Stamp(string name)
    {
        lock (Entries) return Entries.TryGetValue(name, out var b) ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b).ToString() : null;
    }
}

/// <summary>Canvases outside any scene, for the pixel operations.</summary>
static class Canvases
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>A manager holding a <paramref name="w"/> x <paramref name="h"/> canvas of one colour, not locked.</summary>
    public static PintaroManager Blank(int w, int h, Color32? fill = null, int brush = 8)
    {
        var m = new PintaroManager { texWidth = w, texHeight = h, useLockArea = false, brushSize = brush, paintColor = Red };
        m.pixels = Solid(w, h, fill ?? White);
        return m;
    }

    public static byte[] Solid(int w, int h, Color32 c)
    {
        var b = new byte[w * h * 4];
        for (int i = 0; i < b.Length; i += 4) { b[i] = c.r; b[i + 1] = c.g; b[i + 2] = c.b; b[i + 3] = c.a; }
        return b;
    }

    public static Color32 At(byte[] buffer, int w, int x, int y)
    {
        int i = 4 * (y * w + x);
        return new Color32(buffer[i], buffer[i + 1], buffer[i + 2], buffer[i + 3]);
    }

    public static void Set(byte[] buffer, int w, int x, int y, Color32 c)
    {
        int i = 4 * (y * w + x);
        buffer[i] = c.r; buffer[i + 1] = c.g; buffer[i + 2] = c.b; buffer[i + 3] = c.a;
    }

    public static Color32 Pixel(this PintaroManager m, int x, int y) => At(m.pixels!, m.texWidth, x, y);

    /// <summary>The pixels of the canvas that have colour <paramref name="c"/>.</summary>
    public static List<(int x, int y)> PixelsOf(this PintaroManager m, Color32 c)
    {
        var list = new List<(int, int)>();
        for (int y = 0; y < m.texHeight; y++)
            for (int x = 0; x < m.texWidth; x++)
                if (m.Pixel(x, y) == c) list.Add((x, y));
        return list;
    }

    public static int LockedCount(byte[] lockMask)
    {
        int n = 0;
        for (int i = 0; i < lockMask.Length; i += 4) n += lockMask[i];
        return n;
    }
}

/// <summary>
/// The real painting board on a headless 1920 x 1080 engine, with the stored preferences, the
/// save data and the bundled assets replaced by test folders.
/// </summary>
sealed class BoardScene : IDisposable
{
    public readonly HeadlessBackend Backend = new(1920, 1080);
    public readonly GameEngine Engine;
    public readonly MemorySaveData Saves = new();
    public readonly MemoryPreferenceStore Preferences = new();
    public readonly string Assets;
    public PintaroManager Manager = null!;
    public readonly List<PintaroManager.PaintingButton> UndoRedo;
    public readonly Sprite Available, Unavailable;
    // Set by tests that need more on the board; the kit is compiled into every test shard, and
    // in some no test sets it.
#pragma warning disable CS0649
    public Action? ExtraBuild;
#pragma warning restore CS0649
    readonly bool oldToConsole = Log.ToConsole;
    readonly ServiceScope scope = new();

    public BoardScene()
    {
        Engine = new GameEngine(Backend);
        // A camera left over from an earlier engine must not stand in for this scene's.
        if (Camera.main is { } stale) stale.enabled = false;
        Assets = Directory.CreateTempSubdirectory("pintaro-canvas-").FullName;
        ImageDownloads.AssetsRoot = Assets;
        StoredPreferences.Store = Preferences;
        Services.SaveData = Saves;
        Available = Sprite.Whole(Texture2D.Solid(2, 2, Color.white));
        Unavailable = Sprite.Whole(Texture2D.Solid(2, 2, Color.black));
        UndoRedo = new() { Button("Undo"), Button("Redo") };
        SceneManager.Register("MainScene", () => { });
        SceneManager.Register("PaintScene", () =>
        {
            var canvas = global::Pintaro.Engine.Canvas.Create();
            foreach (var b in UndoRedo)
            {
                var o = SceneObject.CreateUI(b.name, canvas.transform);
                b.image = o.AddComponent<Image>();
                b.image.sprite = null;
            }
            Manager = PaintBoard.Build().Manager;
            Manager.UndoRedoButtons = UndoRedo;
            ExtraBuild?.Invoke();
        });
    }

    PintaroManager.PaintingButton Button(string name) => new() { name = name, sprites = new() { Available, Unavailable } };

    /// <summary>Opens the paint screen on a blank page (index −1) or on the picture stored under <paramref name="index"/>.</summary>
    public PintaroManager Open(int index = -1, string id = "0")
    {
        PintaroManager.maskTexIndex = index;
        PintaroManager.ID = id;
        Engine.LoadSceneNow("PaintScene");
        // The picture is read and decoded off the main thread: frames go on until it has arrived.
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (Manager.pixels == null && SceneManager.GetActiveScene().name == "PaintScene" && DateTime.UtcNow < limit)
        {
            Engine.Step(1f / 60);
            Thread.Sleep(1);
        }
        Engine.Step(1f / 60);
        return Manager;
    }

    /// <summary>Writes a picture into the test assets and stores its address under the picture index.</summary>
    public void StorePicture(int index, string file, Texture2D picture)
    {
        File.WriteAllBytes(Path.Combine(Assets, file), picture.EncodeToPNG());
        StoredPreferences.SetString(index.ToString(), file);
    }

    /// <summary>The view point over the centre of canvas pixel (x, y).</summary>
    public Vector2 View(float x, float y) =>
        new((x + 0.5f) * Backend.WindowWidth / Manager.texWidth, (y + 0.5f) * Backend.WindowHeight / Manager.texHeight);

    public void Press(float x, float y) { var v = View(x, y); Backend.Input.Press(v.X, v.Y); Engine.Step(1f / 60); }
    public void MoveTo(float x, float y) { var v = View(x, y); Backend.Input.MoveTo(v.X, v.Y); Engine.Step(1f / 60); }
    public void MoveToView(float vx, float vy) { Backend.Input.MoveTo(vx, vy); Engine.Step(1f / 60); }
    public void Release() { Backend.Input.Release(); Engine.Step(1f / 60); }

    /// <summary>A stroke through the given canvas points.</summary>
    public void Drag(params (float x, float y)[] points)
    {
        Press(points[0].x, points[0].y);
        foreach (var p in points.Skip(1)) MoveTo(p.x, p.y);
        Release();
    }

    /// <summary>Pencil, red, the given brush: whatever the screen's own set-up chose.</summary>
    public void Pencil(int brush = 8, DrawMode mode = DrawMode.Pencil)
    {
        Manager.drawMode = mode;
        Manager.brushSize = brush;
        Manager.paintColor = Canvases.Red;
    }

    public void Dispose()
    {
        Engine.LoadSceneNow("MainScene");
        Engine.Dispose();
        scope.Dispose();
        Log.ToConsole = oldToConsole;
        try { Directory.Delete(Assets, true); } catch (IOException) { }
    }
}

/// <summary>Outline pictures: black rings and bars on a white (or transparent) page.</summary>
static class Pages
{
    public static Texture2D Outline(int w, int h, int seed, bool transparent = false)
    {
        var rnd = new Random(seed);
        var t = new Texture2D(w, h);
        var d = t.RawData;
        var bg = transparent ? new Color32(0, 0, 0, 0) : Canvases.White;
        for (int i = 0; i < d.Length; i += 4) { d[i] = bg.r; d[i + 1] = bg.g; d[i + 2] = bg.b; d[i + 3] = bg.a; }
        for (int k = 0; k < 8; k++)
        {
            int cx = rnd.Next(w), cy = rnd.Next(h), r = rnd.Next(8, Math.Max(9, Math.Min(w, h) / 3));
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    double dist = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    if (Math.Abs(dist - r) < 1.6) Canvases.Set(d, w, x, y, Canvases.Black);
                }
        }
        for (int k = 0; k < 4; k++)
        {
            int x0 = rnd.Next(w), len = rnd.Next(w / 4, w);
            int y0 = rnd.Next(h);
            for (int x = x0; x < Math.Min(w, x0 + len); x++)
                for (int dy = 0; dy < 2; dy++)
                    if (y0 + dy < h) Canvases.Set(d, w, x, y0 + dy, new Color32(96, 96, 96, 255));
        }
        return t;
    }

    /// <summary>The bundled outline pages, when there are any.</summary>
    public static IEnumerable<string> Bundled()
    {
        foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "assets", "pages"), RepoPages() })
            if (dir != null && Directory.Exists(dir))
                return Directory.GetFiles(dir, "*.png").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        return Array.Empty<string>();
    }

    static string? RepoPages()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "Pintaro", "assets", "pages");
            if (Directory.Exists(p)) return p;
        }
        return null;
    }
}
