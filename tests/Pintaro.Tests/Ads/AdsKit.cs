using Pintaro.Engine;

namespace Pintaro.Tests.Ads;

/// <summary>
/// A headless engine with fresh stored preferences, a scripted ad service, a database that never
/// answers, a recording opener and the main and paint screens registered; all put back afterwards.
/// </summary>
public sealed class AdsKit : IDisposable
{
    public readonly HeadlessBackend Backend = new(1920, 1080);
    public readonly GameEngine Engine;
    public readonly MemoryPreferenceStore Prefs = new();
    public readonly ScriptedAdService Ads = new();
    public readonly RecordingOpener Opener = new();
    readonly ServiceScope scope = new();

    public AdsKit(IAdService? ads = null)
    {
        Engine = new GameEngine(Backend);
        StoredPreferences.Store = Prefs;
        Services.Database = new SilentDatabase();
        Services.Ads = ads ?? Ads;
        Application.UrlOpener = Opener;
        SceneManager.Register(MainScene.Name, MainScene.Build);
        SceneManager.Register(PaintScene.Name, () => new SceneObject("Paint screen stand-in"));
    }

    public void Dispose()
    {
        Engine.Dispose();
        scope.Dispose();
    }

    /// <summary>Runs frames of a sixtieth of a second for about <paramref name="seconds"/>.</summary>
    public void Seconds(float seconds) => Engine.Run((int)MathF.Round(seconds * 60f));

    public void OpenMainScreen()
    {
        Engine.LoadSceneNow(MainScene.Name);
        Engine.Step(1f / 60);
    }

    public SceneObject? Named(string name) => Engine.AllObjects().FirstOrDefault(o => o.name == name);
    public SceneObject Panel => Named(MainScene.ConsentPanelName)!;
    public GDPR Consent => Named("GDPR")!.GetComponent<GDPR>()!;
    public int FrontsAlive => Engine.AllObjects().Count(o => o.GetComponent<AdsManager>() is { } a && a.isActiveAndEnabled);

    /// <summary>Opens a blank page from the painting carousel, as a tap does.</summary>
    public void OpenPicture()
    {
        var list = Named(MainScene.PaintingListName)!.GetComponent<ScrollListManager>()!;
        list.LoadGame(0);
        Engine.Step(1f / 60);
    }
}

/// <summary>A database whose references never notify: the screens wait for their catalogs.</summary>
public sealed class SilentDatabase : IRealtimeDatabaseFactory, IRealtimeDatabase
{
    public string DefaultAddress { get; set; } = "";
    public string Address => DefaultAddress;
    public IRealtimeDatabase GetInstance(string address) => this;
    public IDatabaseReference Child(string path) => new Silent(path);
    public void Dispose() { }

    sealed class Silent : IDatabaseReference
    {
        public Silent(string key) { Key = key; }
        public string Key { get; }
        public event EventHandler<ValueChangedEventArgs>? ValueChanged { add { } remove { } }
    }
}
