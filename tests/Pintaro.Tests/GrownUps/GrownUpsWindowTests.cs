/*
 * Plays one continuous visit to the grown-ups' corner for each window size, so every stage relies
 * on the state left by the one before. Preferences, the URL opener and the scene list are static
 * and must be in place before the engine loads the main scene. After that, input goes through
 * RealWindow, and the result is read straight from the game's own objects. Where a change may take
 * several frames the test waits with RunUntil; where nothing should change it runs a while and
 * then checks.
 */
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;
using Pintaro.GrownUps;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.GrownUps;

/// <summary>
/// The real game in a real window, clicked with the desktop's own pointer: the shield button asks
/// the gate, a wrong answer keeps the corner shut, the right one opens it, and a choice made there
/// is stored. Set PINTARO_SCREENSHOT_DIR to keep pictures of the gate and the corner.
/// </summary>
public sealed class GrownUpsWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row of the theory, so the Guid gives both window sizes
    /// separate data folders and no stored choice passes from one to the other.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "pintaro-grownwin-" + Guid.NewGuid().ToString("N"));
    readonly ServiceScope scope = new();
    readonly RecordingOpener opener = new();

    public void Dispose()
    {
        scope.Dispose();
        // A missing folder also raises an IOException here, so a run that failed before writing
        // anything still disposes quietly.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheRightAnswerAtTheGateOpensTheCornerInARealWindow(int width, int height)
    {
        VirtualDisplay.Ensure();
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, Path.Combine(folder, "home"));
        // Setting null removes the variable from this process, so a catalog chosen in the
        // developer's shell does not reach the test.
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, null);
        GameSetup.ConfigureServices();
        var font = Path.Combine(GameSetup.AssetsFolder, "fonts", "Fredoka-Bold.ttf");
        RaylibBackend.DefaultFontPath = File.Exists(font) ? font : null;
        // A grown-up agreed to ads earlier; nothing may open a browser here.
        StoredPreferences.SetInt(GDPR.ConsentKey, 1);
        // Replaced after ConfigureServices, so nothing assigned there can displace the recorder
        // that the check on Opened relies on.
        Application.UrlOpener = opener;

        try
        {
            // Both objects are declared inside the try block, so the engine and then the backend
            // are disposed before the finally block calls Shutdown, even when an assertion fails.
            using var backend = new RaylibBackend(width, height, "Pintaro", targetFps: 60, audio: false);
            using var engine = new GameEngine(backend);
            var window = new RealWindow(engine, "grownups");
            GameSetup.RegisterScenes();
            engine.LoadSceneNow(MainScene.Name);
            window.Run(1.5f);

            var button = engine.AllObjects().First(o => o.name == GrownUpsCorner.ButtonName).rectTransform;
            var corner = engine.AllObjects().Select(o => o.GetComponent<GrownUpsCorner>()).First(c => c != null)!;
            window.Screenshot($"main-{width}x{height}");

            window.Click(button);
            Assert.True(window.RunUntil(() => GrownUpGate.IsOpen, 5), "the shield button did not ask the gate");
            Assert.Equal(GrownUpsCorner.Purpose, GrownUp.Gate.Purpose);
            window.Run(0.3f);
            window.Screenshot($"gate-{width}x{height}");

            // The click is handed over as a delegate, so the wrong answer is also given with the
            // pointer. It closes the gate, which is why the button has to be clicked again below.
            GrownUp.AnswerWrong(window.ClickAt);
            Assert.False(GrownUpGate.IsOpen);
            Assert.False(corner.Shown);

            window.Click(button);
            Assert.True(window.RunUntil(() => GrownUpGate.IsOpen, 5), "the gate did not come back");
            // The answer is worked out from the gate that has just opened, not carried over from
            // the first one. It needs at least two digits: two are typed before the picture, the
            // rest after it.
            var typed = GrownUp.Read(GrownUp.Gate.Question);
            window.ClickAt(GrownUp.Gate.KeyFor(typed[0]).ScreenRect.center);
            window.ClickAt(GrownUp.Gate.KeyFor(typed[1]).ScreenRect.center);
            window.Run(0.2f);
            window.Screenshot($"gate-typing-{width}x{height}");
            foreach (var d in typed.Skip(2)) window.ClickAt(GrownUp.Gate.KeyFor(d).ScreenRect.center);
            Assert.True(window.RunUntil(() => corner.Shown, 5), "the right answer did not open the corner");
            Assert.False(GrownUpGate.IsOpen);
            window.Run(0.3f);
            window.Screenshot($"corner-{width}x{height}");

            // Controls are found by their whole label, setting and choice together, so rewording a
            // label in the corner means changing it here too.
            window.Click(corner.Controls["Ad breaks while painting: Never"]);
            Assert.Equal(GrownUpSettings.NeverMinutes, GrownUpSettings.AdBreakMinutes);
            window.Click(corner.Controls["Quitting the game: Ask a grown-up"]);
            Assert.False(GrownUpSettings.QuitAllowed);
            window.Run(0.2f);
            window.Screenshot($"corner-chosen-{width}x{height}");

            window.Click(corner.Controls["Close"]);
            Assert.False(corner.Shown);
            Assert.Empty(opener.Opened);

            // Escape asks "Stop colouring?"; a second Escape does not answer it; the cross goes back.
            window.Run(0.2f);
            // The key is held for 0.05 s, about three frames at 60 fps, so that a frame can see it
            // down before it is released.
            window.Script(["keydown", "Escape", "sleep", "0.05", "keyup", "Escape"]);
            Assert.True(window.RunUntil(() => QuitQuestion.IsOpen, 5), "Escape did not ask whether to stop");
            window.Script(["keydown", "Escape", "sleep", "0.05", "keyup", "Escape"]);
            // A question that stays open gives no event to wait for, so the game gets time to
            // react wrongly before the checks.
            window.Run(0.3f);
            Assert.True(QuitQuestion.IsOpen);
            Assert.False(Application.QuitRequested);
            window.Screenshot($"quit-question-{width}x{height}");
            window.Click(QuitQuestion.Current!.GoOnButton);
            Assert.True(window.RunUntil(() => !QuitQuestion.IsOpen, 5), "the cross did not take the child back");
            Assert.False(Application.QuitRequested);
        }
        finally
        {
            GameSetup.Shutdown();
        }
    }
}
