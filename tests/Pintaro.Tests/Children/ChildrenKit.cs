using System.Numerics;
using Pintaro.Children;
using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.Tests.Ads;
using Pintaro.Tests.PaintScreen;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.Children;

/// <summary>
/// The real main screen and the real paint screen on a headless engine, with everything the game
/// keeps in a private data folder (the preferences in a real SQLite file, the canvases, the
/// children's list, the pictures folder); it can stop the game and start it again on the same files.
/// </summary>
public sealed class ChildrenKit : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("pintaro-children-").FullName;
    readonly ServiceScope scope = new();
    SqlitePreferenceStore store = null!;
    public HeadlessBackend Backend { get; private set; } = null!;
    public GameEngine Engine { get; private set; } = null!;

    public static readonly Color32 Red = new(230, 20, 20, 255), Blue = new(20, 40, 230, 255), Green = new(20, 200, 60, 255);

    public ChildrenKit(string? children = null)
    {
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, Root);
        Environment.SetEnvironmentVariable(ChildList.SettingVariable, null);
        ImageDownloads.AssetsRoot = PaintScreenKit.BundledAssets;
        DesktopServices.InstallDefaults();
        Services.Ads = new ScriptedAdService();
        Services.Database = new SilentDatabase();
        Services.Share = new RecordingShare();
        Application.UrlOpener = new RecordingOpener();
        QuitGuard.Install();
        if (children != null) WriteList(children);
        Start();
        // A grown-up agreed to ads at an earlier start, so the consent panel does not cover the screen.
        StoredPreferences.SetInt(GDPR.ConsentKey, 1);
        StoredPreferences.SetInt(GrownUpSettings.AdBreakMinutesKey, 0);
    }

    public string DataFolder => Path.Combine(Root, "data");
    public FileSaveData Saves => (FileSaveData)Services.SaveData!;

    /// <summary>Writes the household's list as the corner would have: "id picture colour" a child, separated by ';'.</summary>
    public void WriteList(string children)
    {
        var list = children.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.Split(' ')).Select(w => new Child(w[0], w[1], w[2]));
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, ChildList.FileName), ChildList.Format(list));
        ChildList.Reset();
    }

    void Start()
    {
        store = SqlitePreferenceStore.Open(Path.Combine(DataFolder, GameSetup.PreferencesFileName));
        StoredPreferences.Store = store;
        Backend = new HeadlessBackend(1920, 1080);
        Engine = new GameEngine(Backend);
        if (Camera.main is { } stale) stale.enabled = false;
        GameSetup.RegisterScenes();
    }

    /// <summary>The game ends in order (the preferences committed) and starts again on the same files.</summary>
    public void Restart()
    {
        Engine.NotifyApplicationQuit();
        Engine.Dispose();
        store.Dispose();
        ChildList.Reset();
        Start();
    }

    public void Dispose()
    {
        Engine.Dispose();
        store.Dispose();
        scope.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    public void Seconds(float seconds) => Engine.Run((int)MathF.Round(seconds * 60f));

    public void OpenMainScreen()
    {
        Engine.LoadSceneNow(MainScene.Name);
        Seconds(1.2f);
    }

    public T Find<T>() where T : Component => Engine.AllObjects().Select(o => o.GetComponent<T>()).First(c => c != null && !c.IsDestroyed)!;

    public ChildrenOnMain Main => Find<ChildrenOnMain>();
    public ScrollListManager PaintingList => Engine.AllObjects().Select(o => o.GetComponent<ScrollListManager>())
        .First(l => l != null && l.saveIndexString.EndsWith(MainScene.PaintingListName, StringComparison.Ordinal))!;
    public PintaroManager Board => Find<PintaroManager>();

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

    /// <summary>The picker's picture of child <paramref name="id"/>, tapped; the main screen is built again for them.</summary>
    public void Pick(string id)
    {
        Assert.True(Main.Picker.Shown);
        Tap(Main.Picker.Discs[id]);
        Seconds(1.2f);
        Assert.Equal(id, ChildList.Current.Id);
    }

    /// <summary>The painting tab, then blank page <paramref name="index"/>: the paint screen opens on it.</summary>
    public PintaroManager OpenBlankPage(int index)
    {
        Tap(Engine.AllObjects().First(o => o.name == "PaintingTab").rectTransform);
        Seconds(1f);
        var list = PaintingList;
        list.LoadGame(index);
        Seconds(0.5f);
        Assert.NotNull(Board.pixels);
        return Board;
    }

    /// <summary>Paints a patch of <paramref name="colour"/> as strokes leave it, and goes home (which saves the canvas and its card).</summary>
    public void PaintAndGoHome(Color32 colour)
    {
        var board = Board;
        Fill(board.pixels!, colour);
        board.OnHomeButtonClicked();
        Seconds(1.2f);
    }

    /// <summary>The patch every painting of these tests has: a square near the page's bottom-left corner, inside the part a card shows.</summary>
    public static void Fill(byte[] pixels, Color32 c)
    {
        for (int y = 200; y < 240; y++)
            for (int x = 100; x < 140; x++)
            {
                int i = 4 * (y * 1024 + x);
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.r, c.g, c.b, c.a);
            }
    }

    public static Color32 PatchOf(byte[] pixels)
    {
        int i = 4 * (220 * 1024 + 120);
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>The shield, the gate's right answer, and the corner's children card.</summary>
    public ChildrenPanel OpenChildrenCard()
    {
        var corner = Find<GrownUpsCorner>();
        Tap(Engine.AllObjects().First(o => o.name == GrownUpsCorner.ButtonName).rectTransform);
        GrownUp.Answer(Tap);
        Assert.True(corner.Shown);
        Tap(corner.Controls[ChildrenPanel.OpenerName]);
        var panel = Find<ChildrenPanel>();
        Assert.True(panel.Shown);
        return panel;
    }
}
