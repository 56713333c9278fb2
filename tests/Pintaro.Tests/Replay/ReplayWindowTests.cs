using Pintaro.Device;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;
using Pintaro.Replay;
using Pintaro.Tests.PaintScreen;

namespace Pintaro.Tests.ReplayTests;

/// <summary>
/// The play button in a real window, pressed with the desktop's pointer (xdotool): the board
/// shows the picture being painted again from the empty page, and ends on the saved picture.
/// </summary>
public sealed class ReplayWindowTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("pintaro-replaywin-").FullName;
    readonly ServiceScope scope = new();

    public void Dispose()
    {
        scope.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_play_button_replays_the_picture_and_ends_on_the_saved_picture()
    {
        VirtualDisplay.Ensure();
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, folder);
        GameSetup.ConfigureServices();
        ImageDownloads.AssetsRoot = PaintScreenKit.BundledAssets;
        RaylibBackend.DefaultFontPath = Path.Combine(PaintScreenKit.BundledAssets, "fonts", "Fredoka-Bold.ttf");
        Services.Share = new RecordingShare();
        Services.Ads = new ScriptedAdService();
        try
        {
            using var backend = new RaylibBackend(1280, 720, "Pintaro", audio: false);
            using var engine = new GameEngine(backend);
            var window = new RealWindow(engine, "replay");
            GameSetup.RegisterScenes();
            PaintScreenParts? built = null;
            SceneManager.Register(PaintScene.Name, () => built = PaintScene.Build());
            PintaroManager.maskTexIndex = -1;
            PintaroManager.ID = "replay-window";
            engine.LoadSceneNow(PaintScene.Name);
            window.Run(0.3f);
            var parts = built!;
            var m = parts.Manager;
            var controls = parts.Canvas.GetComponentInChildren<ReplayControls>()!;
            Assert.False(controls.play.raycastTarget);

            window.Drag(Screen.FromWindow(200, 200), Screen.FromWindow(700, 260));
            Assert.True(window.RunUntil(() => m.undoPixels!.Count == 2, 5), "the first stroke did not become a history step");
            window.Drag(Screen.FromWindow(300, 420), Screen.FromWindow(500, 120));
            Assert.True(window.RunUntil(() => m.undoPixels!.Count == 3, 5), "the second stroke did not become a history step");
            m.SaveImage(PintaroManager.ID);
            var saved = Services.SaveData!.Read(PintaroManager.ID)!;
            Assert.Equal(m.pixels, saved);
            Assert.True(window.RunUntil(() => controls.play.raycastTarget, 2), "the play button stayed greyed");
            window.Run(0.2f);
            var before = Picture(window.Capture());

            window.ClickAt(PaintScreenKit.Centre(controls.play));
            Assert.True(window.RunUntil(() => controls.Playing, 3), "the replay did not start");
            // Early in the replay the board shows less of the picture than the canvas holds.
            int shownEarly = Painted(controls.Shown!.Pixels!);
            Assert.True(shownEarly < Painted(saved), $"the replay started with {shownEarly} of {Painted(saved)} painted pixels");
            window.Screenshot("playing");
            Assert.True(window.RunUntil(() => !controls.Playing, ReplayScript.MaxMs / 1000f + 5), "the replay did not end");
            // Its last frame is the picture the replay painted by itself: the saved canvas, pixel for pixel.
            Assert.True(controls.EndedOnTheCanvas);
            Assert.Equal(saved, controls.Shown!.Pixels);
            window.Run(0.2f);
            Assert.Equal(before, Picture(window.Capture()));
            Assert.Equal(saved, m.pixels);

            // Played again and skipped with a tap: straight back to the picture, which takes strokes again.
            window.ClickAt(PaintScreenKit.Centre(controls.play));
            Assert.True(window.RunUntil(() => controls.Playing, 3), "the second replay did not start");
            window.ClickAt(Screen.FromWindow(640, 300));
            Assert.True(window.RunUntil(() => !controls.Playing, 3), "a tap did not skip the replay");
            window.Run(0.2f);
            Assert.Equal(before, Picture(window.Capture()));
            Assert.Equal(saved, m.pixels);
            Assert.True(m.enabled);
        }
        finally
        {
            GameSetup.Shutdown();
        }
    }

    /// <summary>The part of the view that shows the picture (what a save keeps): the side bar's clock goes on ticking.</summary>
    static byte[] Picture(Texture2D view)
    {
        var r = ScreenshotManager.CaptureRect(view.width, view.height);
        int x0 = (int)r.x, y0 = (int)r.y, w = (int)r.width, h = (int)r.height;
        var part = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(view.RawData, ((y0 + y) * view.width + x0) * 3, part, y * w * 3, w * 3);
        return part;
    }

    static int Painted(byte[] page)
    {
        int n = 0;
        for (int i = 0; i < page.Length; i += 4) if (page[i] != 255 || page[i + 1] != 255 || page[i + 2] != 255) n++;
        return n;
    }
}
