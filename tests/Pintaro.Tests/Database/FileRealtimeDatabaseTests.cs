/*
 * Runs the file-backed catalog database against a real file in a temporary folder and checks what
 * its subscribers hear. Tests write catalog.json, subscribe a Heard to one top-level child, then
 * step the engine through Frames.Until, because notifications arrive on the main thread while
 * frames run. The constructor points the static ImageDownloads.AssetsRoot at the folder, which is
 * where the relative address file:catalog.json leads, and Dispose puts the old value back. A count
 * checked after such a wait shows that nothing extra had been heard by then.
 */
using Pintaro.Database;
using Pintaro.Engine;

namespace Pintaro.Tests.Database;

public sealed class FileRealtimeDatabaseTests : IDisposable
{
    /// <summary>
    /// Replace is case-sensitive, so swapping "Hop" changes the title alone and leaves "hop" in the
    /// link; Sprites stays equal.
    /// </summary>
    const string Catalog = """{ "Sprites": ["a.png", "b.png"], "Games": [{ "Icon": "i.png", "Title": "Hop", "Link": "https://example.org/hop" }] }""";

    readonly HeadlessBackend backend = new(1920, 1080);
    readonly GameEngine engine;
    readonly string folder = Path.Combine(Path.GetTempPath(), "pintaro-db-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// constructor changes it.
    /// </summary>
    readonly string assetsBefore = ImageDownloads.AssetsRoot;
    readonly DesktopDatabaseFactory factory = new();

    public FileRealtimeDatabaseTests()
    {
        Log.ToConsole = false;
        Log.ClearHistory();
        engine = new GameEngine(backend);
        Directory.CreateDirectory(folder);
        ImageDownloads.AssetsRoot = folder;
    }

    public void Dispose()
    {
        // The database goes first, while the engine and the folder it works with still exist; the
        // folder is deleted last.
        factory.Dispose();
        engine.Dispose();
        ImageDownloads.AssetsRoot = assetsBefore;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    string CatalogPath => Path.Combine(folder, "catalog.json");

    Heard Subscribe(string address, string child)
    {
        var heard = new Heard(engine);
        factory.GetInstance(address).Child(child).ValueChanged += heard.Handler;
        return heard;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstValueIsTheChildInTheFile(bool absoluteAddress)
    {
        File.WriteAllText(CatalogPath, Catalog);
        var address = absoluteAddress ? new Uri(CatalogPath).AbsoluteUri : "file:catalog.json";

        var sprites = Subscribe(address, "Sprites");

        Assert.True(Frames.Until(engine, () => sprites.Count > 0));
        var snapshot = sprites.Last.Snapshot!;
        Assert.Equal("Sprites", snapshot.Key);
        Assert.Equal(2, snapshot.ChildrenCount);
        Assert.Equal("b.png", snapshot.Child("1").Value);
        Assert.True(sprites.AllOnMainThread);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SavingTheFileTellsOnlyTheChildrenThatChanged(bool saveByRename)
    {
        File.WriteAllText(CatalogPath, Catalog);
        var sprites = Subscribe("file:catalog.json", "Sprites");
        var games = Subscribe("file:catalog.json", "Games");
        Assert.True(Frames.Until(engine, () => sprites.Count == 1 && games.Count == 1));

        Save(Catalog.Replace("Hop", "Skip"), saveByRename);
        Assert.True(Frames.Until(engine, () => games.Count == 2));
        Assert.Equal("Skip", games.Last.Snapshot!.Child("0/Title").Value);
        Assert.Equal(1, sprites.Count);

        // "Skip" is kept from the previous save, so Games is unchanged this time and only Sprites
        // differs, growing from two entries to three.
        Save(Catalog.Replace("Hop", "Skip").Replace("\"b.png\"", "\"b.png\", \"c.png\""), saveByRename);
        Assert.True(Frames.Until(engine, () => sprites.Count == 2));
        Assert.Equal(3, sprites.Last.Snapshot!.ChildrenCount);
        Assert.Equal(2, games.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhereChangeEventsComeASaveIsHeardWithoutPolling(bool saveByRename)
    {
        File.WriteAllText(CatalogPath, Catalog);
        // An hour between looks: within the test only the folder's change events can bring the save.
        using var database = new FileRealtimeDatabase("file:catalog.json", CatalogPath, TimeSpan.FromHours(1));
        var games = new Heard(engine);
        database.Child("Games").ValueChanged += games.Handler;
        Assert.True(Frames.Until(engine, () => games.Count == 1));

        Save(Catalog.Replace("Hop", "Skip"), saveByRename);
        Assert.True(Frames.Until(engine, () => games.Count == 2));
        Assert.Equal("Skip", games.Last.Snapshot!.Child("0/Title").Value);
    }

    /// <summary>
    /// Covers the two ways programs save: writing into the existing file, or filling a neighbour
    /// and renaming it over the target. The rename replaces the file in one step, and needs
    /// overwrite because the target already exists.
    /// </summary>
    void Save(string text, bool byRename)
    {
        if (!byRename) { File.WriteAllText(CatalogPath, text); return; }
        var temporary = CatalogPath + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, CatalogPath, overwrite: true);
    }

    [Theory]
    [InlineData("{\n  \"Sprites\": [\n    \"a.png\",,\n  ]\n}", "catalog.json: invalid JSON at line 3")]
    [InlineData(null, "catalog.json: file not found")]
    public void ABrokenFileIsAnErrorUntilAGoodSave(string? content, string message)
    {
        if (content != null) File.WriteAllText(CatalogPath, content);
        var sprites = Subscribe("file:catalog.json", "Sprites");

        Assert.True(Frames.Until(engine, () => sprites.Count > 0));
        Assert.Null(sprites.Last.Snapshot);
        Assert.StartsWith(message, sprites.Last.DatabaseError!.Message);
        // Keeps frames running with the file still bad, to show that the same error is not
        // reported again.
        Frames.For(engine, TimeSpan.FromMilliseconds(700));
        Assert.Equal(1, sprites.Count);

        File.WriteAllText(CatalogPath, Catalog);
        Assert.True(Frames.Until(engine, () => sprites.Count == 2));
        Assert.True(sprites.LastIs("""["a.png","b.png"]"""));
    }

    [Fact]
    public void AGoodFileBrokenLaterReportsTheErrorAndKeepsTheValueForNewSubscribers()
    {
        File.WriteAllText(CatalogPath, Catalog);
        var first = Subscribe("file:catalog.json", "Sprites");
        Assert.True(Frames.Until(engine, () => first.Count == 1));

        // The array and object are left open, so the parse fails; the error arrives as the second
        // notification, after the good value.
        File.WriteAllText(CatalogPath, "{ \"Sprites\": [");
        Assert.True(Frames.Until(engine, () => first.Count == 2));
        Assert.Contains("invalid JSON", first.Last.DatabaseError!.Message);

        var later = Subscribe("file:catalog.json", "Sprites");
        // One frame is enough for the late subscriber: the file on disk is still broken, so its
        // value can only be the one kept from the last good read.
        engine.Step(1f / 60);
        Assert.True(later.LastIs("""["a.png","b.png"]"""));
    }

    sealed class Listener : MonoBehaviour
    {
        public IDatabaseReference? Reference;
        public int Heard;
        /// <summary>
        /// Start runs after the test has set Reference, which is still null when AddComponent
        /// returns. The component never unsubscribes, so its silence after Destroy is not its own
        /// doing.
        /// </summary>
        protected override void Start() => Reference!.ValueChanged += OnValue;
        void OnValue(object? sender, ValueChangedEventArgs e) => Heard++;
    }

    [Fact]
    public void ADestroyedComponentStopsHearingAndARemovedHandlerToo()
    {
        File.WriteAllText(CatalogPath, Catalog);
        var reference = factory.GetInstance("file:catalog.json").Child("Sprites");
        var listener = new SceneObject("catalog").AddComponent<Listener>();
        listener.Reference = reference;
        var removed = new Heard(engine);
        var staying = new Heard(engine);
        reference.ValueChanged += removed.Handler;
        reference.ValueChanged += staying.Handler;
        Assert.True(Frames.Until(engine, () => listener.Heard == 1 && staying.Count == 1 && removed.Count == 1));

        SceneObject.Destroy(listener.gameObject);
        reference.ValueChanged -= removed.Handler;
        engine.Step(1f / 60);
        File.WriteAllText(CatalogPath, Catalog.Replace("a.png", "z.png"));

        // The staying handler is the control: its second notification proves that the save was
        // delivered, which gives meaning to the other two counts remaining at 1.
        Assert.True(Frames.Until(engine, () => staying.Count == 2));
        Assert.Equal(1, listener.Heard);
        Assert.Equal(1, removed.Count);
    }

    /// <summary>
    /// Each kind breaks one limit. "large" is 9 MiB of blanks plus two brackets, 9437186 bytes
    /// against 8388608; "deep" nests 5000 arrays against 32 levels; "many" counts 100000 zeros,
    /// their array and the root object, giving 100002 values.
    /// </summary>
    [Theory]
    [InlineData("pipe", "not a regular file")]
    [InlineData("device", "larger than 8388608 bytes")]
    [InlineData("large", "larger than 8388608 bytes")]
    [InlineData("deep", "JSON nested deeper than 32 levels")]
    [InlineData("many", "100002 values (at most 100000)")]
    public void AFileCatalogThatIsNotAPlainFileOrIsBeyondTheLimitsIsRefusedAtOnce(string kind, string problem)
    {
        string address = "file:catalog.json";
        switch (kind)
        {
            case "pipe":
                // Opening a named pipe for reading would wait for a writer that never comes.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", CatalogPath)) mkfifo.WaitForExit();
                break;
            case "device":
                // This device yields zero bytes without end, so the read has to stop at the size
                // limit by itself.
                address = "file:///dev/zero";
                break;
            case "large":
                File.WriteAllText(CatalogPath, "[" + new string(' ', 9 * 1024 * 1024) + "]");
                break;
            case "deep":
                File.WriteAllText(CatalogPath, """{"Sprites":""" + new string('[', 5000) + new string(']', 5000) + "}");
                break;
            case "many":
                File.WriteAllText(CatalogPath, """{"Sprites":[""" + string.Join(",", Enumerable.Repeat("0", 100_000)) + "]}");
                break;
        }

        var sprites = Subscribe(address, "Sprites");

        // A reader stuck on the pipe or device would send no notification, and the wait would run
        // out and fail here.
        Assert.True(Frames.Until(engine, () => sprites.Count > 0));
        Assert.Contains(problem, sprites.Last.DatabaseError!.Message);
    }
}
