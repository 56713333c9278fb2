using System.Numerics;
using System.Text.Json.Nodes;
using Pintaro.Engine;

namespace Pintaro.Tests.MainScreen;

/// <summary>
/// A headless engine with fresh stored preferences, a scripted database, a recording ad service
/// and a private assets folder, put back as it was when the test ends.
/// </summary>
public sealed class ScreenKit : IDisposable
{
    public readonly HeadlessBackend Backend = new(1920, 1080);
    public readonly GameEngine Engine;
    public readonly MemoryPreferenceStore Prefs = new();
    public readonly FakeDatabase Database = new();
    public readonly ScriptedAdService Ads = new();
    public readonly RecordingOpener Opener = new();
    public readonly string AssetsFolder;
    readonly ServiceScope scope = new();

    public ScreenKit()
    {
        Engine = new GameEngine(Backend);
        StoredPreferences.Store = Prefs;
        Services.Database = Database;
        Services.Ads = Ads;
        Application.UrlOpener = Opener;
        Application.ReachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        AssetsFolder = Path.Combine(Path.GetTempPath(), "pintaro-main-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(AssetsFolder);
        ImageDownloads.AssetsRoot = AssetsFolder;
    }

    public void Dispose()
    {
        Engine.Dispose();
        scope.Dispose();
        try { Directory.Delete(AssetsFolder, true); } catch (IOException) { }
    }

    public bool Offline
    {
        set => Application.ReachabilityProbe = value ? () => NetworkReachability.NotReachable : () => NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>Writes a small PNG of one colour into the assets folder and returns its relative address.</summary>
    public string Picture(string relative, Color color, int w = 16, int h = 9)
    {
        var full = Path.Combine(AssetsFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Texture2D.Solid(w, h, color).EncodeToPNG());
        return relative;
    }

    /// <summary>Records which scenes were loaded and what the stored preferences held at that moment.</summary>
    public readonly List<(string scene, int savesBefore)> Loads = new();

    public void RegisterPaintScene()
        => SceneManager.Register("PaintScene", () => Loads.Add(("PaintScene", Prefs.Saves)));

    /// <summary>
    /// A carousel as the main screen has it: a scroll view (no spring at the ends, so that tests
    /// can place the content anywhere) holding the content with a grid layout and the list.
    /// Elements get an image and a button; those with <paramref name="withChild"/> also a child picture.
    /// </summary>
    public ScrollListManager Carousel(int elements, bool horizontal = true, Vector2 layoutCell = default, Vector2 layoutSpacing = default,
        Action<ScrollListManager>? setUp = null, bool withChild = true)
    {
        using (Engine.BeginBuild())
        {
            var canvas = Canvas.Create();
            var view = SceneObject.CreateUI("View", canvas.transform);
            var scroll = view.AddComponent<ScrollRect>();
            scroll.movementType = ScrollRect.MovementType.Unrestricted;
            var content = SceneObject.CreateUI("Content", view.transform);
            scroll.content = content.rectTransform;
            var grid = content.AddComponent<GridLayoutGroup>();
            grid.cellSize = layoutCell;
            grid.spacing = layoutSpacing;
            var list = content.AddComponent<ScrollListManager>();
            list.horizontalList = horizontal;
            for (int i = 0; i < elements; i++)
            {
                var e = SceneObject.CreateUI(i.ToString(), content.transform);
                e.AddComponent<Image>();
                e.AddComponent<Button>();
                if (withChild) SceneObject.CreateUI("Picture", e.transform).AddComponent<Image>();
            }
            setUp?.Invoke(list);
            return list;
        }
    }

    /// <summary>
    /// What the picture catalog fills: a carousel whose one element is the item template, and a
    /// hidden no-connection picture.
    /// </summary>
    public (ScrollListManager list, Image template, Image noConnection) CatalogCarousel()
    {
        var list = Carousel(1);
        var template = list.transform.GetChild(0).GetComponent<Image>()!;
        var noConnection = SceneObject.CreateUI("NoConnection").AddComponent<Image>();
        noConnection.sprite = Sprite.Whole(Texture2D.Solid(8, 8, Color.blue));
        noConnection.gameObject.SetActive(false);
        return (list, template, noConnection);
    }

    /// <summary>The picture catalog filling <paramref name="list"/>, set up as the main screen sets it up.</summary>
    public GetSprites PictureCatalog(string url, ScrollListManager list, Image template, Image noConnection)
    {
        using (Engine.BeginBuild())
        {
            var c = new SceneObject("PictureCatalog").AddComponent<GetSprites>();
            c.CatalogUrl = url;
            c.scrollList = list;
            c.sprite = template;
            c.NoConnetion = noConnection;
            return c;
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, giving the downloads (which finish on
    /// worker threads) real time between frames. Returns whether it held.
    /// </summary>
    public bool Until(Func<bool> condition, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step(1f / 60);
            Thread.Sleep(2);
        }
        return condition();
    }

    public static float X(ScrollListManager list) => list.transform.localPosition.X;
    public static float Y(ScrollListManager list) => list.transform.localPosition.Y;
    public static ScrollRect View(ScrollListManager list) => list.transform.Parent!.GetComponent<ScrollRect>()!;
    public static float ScaleOf(ScrollListManager list, int i) => list.transform.GetChild(i).localScale.X;

    public static void Place(ScrollListManager list, float x, float y = 0)
        => list.transform.localPosition = new Vector3(x, y, 0);
}

/// <summary>A database whose notifications the test sends.</summary>
public sealed class FakeDatabase : IRealtimeDatabaseFactory, IRealtimeDatabase
{
    public string DefaultAddress { get; set; } = "";
    public string Address { get; private set; } = "";
    public readonly List<string> Opened = new();
    readonly Dictionary<string, FakeReference> refs = new();

    public IRealtimeDatabase GetInstance(string address)
    {
        Opened.Add(address);
        Address = address;
        return this;
    }

    public IDatabaseReference Child(string path)
    {
        if (!refs.TryGetValue(path, out var r)) refs[path] = r = new FakeReference(path);
        return r;
    }

    public FakeReference this[string path] => (FakeReference)Child(path);

    public void Dispose() { }
}

public sealed class FakeReference : IDatabaseReference
{
    public FakeReference(string key) { Key = key; }
    public string Key { get; }
    public event EventHandler<ValueChangedEventArgs>? ValueChanged;
    public int Subscribers => ValueChanged?.GetInvocationList().Length ?? 0;

    public void Send(string json) => Send(JsonNode.Parse(json));

    public void Send(JsonNode? node) => ValueChanged?.Invoke(this, new ValueChangedEventArgs(new DataSnapshot(Key, node), null));

    public void Fail(string message) => ValueChanged?.Invoke(this, new ValueChangedEventArgs(null, new DatabaseError(message)));
}
