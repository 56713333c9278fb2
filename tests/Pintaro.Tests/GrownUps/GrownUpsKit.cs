using System.Numerics;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.Tests.Ads;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.GrownUps;

/// <summary>
/// The real main screen on a headless engine with the preferences in a real SQLite file and the
/// saved canvases in a real folder, a scripted ad service and a recording opener; it can stop and
/// start the game again on the same files.
/// </summary>
public sealed class GrownUpsKit : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "pintaro-grownups-" + Guid.NewGuid().ToString("N"));
    public readonly ScriptedAdService Ads = new();
    public readonly RecordingOpener Opener = new();
    readonly ServiceScope scope = new();
    public HeadlessBackend Backend { get; private set; } = null!;
    public GameEngine Engine { get; private set; } = null!;
    SqlitePreferenceStore store = null!;

    public GrownUpsKit()
    {
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, Path.Combine(Folder, "home"));
        Services.Ads = Ads;
        Services.Database = new SilentDatabase();
        Services.SaveData = new FileSaveData(SavesFolder);
        Application.UrlOpener = Opener;
        QuitGuard.Install();
        Start();
        // A grown-up agreed to ads at an earlier start, so the consent panel does not cover the screen.
        StoredPreferences.SetInt(GDPR.ConsentKey, 1);
    }

    public string SavesFolder => Path.Combine(Folder, "saves");
    public string PreferencesFile => Path.Combine(Folder, "prefs.db");

    void Start()
    {
        store = SqlitePreferenceStore.Open(PreferencesFile);
        StoredPreferences.Store = store;
        Backend = new HeadlessBackend(1920, 1080);
        Engine = new GameEngine(Backend);
        SceneManager.Register(MainScene.Name, MainScene.Build);
        SceneManager.Register(PaintScene.Name, () => new SceneObject("Paint screen stand-in"));
    }

    /// <summary>The game stops (preferences committed and closed) and starts again on the same files.</summary>
    public void Restart()
    {
        Engine.Dispose();
        store.Dispose();
        AudioListener.volume = 1f;
        Ads.Calls.Clear();
        Start();
    }

    public void Dispose()
    {
        Engine.Dispose();
        store.Dispose();
        scope.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    public void Seconds(float seconds) => Engine.Run((int)MathF.Round(seconds * 60f));

    public void OpenMainScreen()
    {
        Engine.LoadSceneNow(MainScene.Name);
        Seconds(1.2f);
    }

    public GrownUpsCorner Corner => Engine.AllObjects().Select(o => o.GetComponent<GrownUpsCorner>()).First(c => c != null)!;

    public RectTransform ShieldButton => Engine.AllObjects().First(o => o.name == GrownUpsCorner.ButtonName).rectTransform;

    public void Tap(Vector2 at)
    {
        Backend.Input.Press(at.X, at.Y);
        Engine.Step(1f / 60);
        Backend.Input.Release();
        Engine.Step(1f / 60);
    }

    public void Tap(RectTransform widget) => Tap(widget.ScreenRect.center);

    public void Press(Key key)
    {
        Backend.Input.Keys.Add(key);
        Engine.Step(1f / 60);
        Backend.Input.Keys.Remove(key);
        Engine.Step(1f / 60);
    }

    /// <summary>The shield button, and the right answer at the gate.</summary>
    public GrownUpsCorner OpenCorner()
    {
        Tap(ShieldButton);
        GrownUp.Answer(Tap);
        Assert.True(Corner.Shown);
        return Corner;
    }
}
