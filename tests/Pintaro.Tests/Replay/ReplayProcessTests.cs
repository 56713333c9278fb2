using Pintaro.Engine;
using Pintaro.Replay;
using Pintaro.Tests.Lifecycle;
using Pintaro.Tests.PaintScreen;

namespace Pintaro.Tests.ReplayTests;

/// <summary>
/// The built game in a process of its own, painting a bundled catalog page: ended in order or
/// killed, its picture's log is whole beside the canvas and replays to that canvas.
/// </summary>
public sealed class ReplayProcessTests
{
    const int SIGKILL = 9, SIGTERM = 15;

    [Theory]
    [InlineData(SIGTERM, 0)]
    [InlineData(SIGKILL, 3500)]
    [InlineData(SIGKILL, 0)]
    public void The_log_beside_the_canvas_is_whole_after_a_quit_or_a_kill_and_replays_to_the_canvas(int signal, int waitMs)
    {
        using var game = GameProcess.StartAndPaint();
        Thread.Sleep(waitMs);
        game.Signal(signal);
        game.WaitForExit();

        var canvas = game.SavedCanvas();
        Assert.NotNull(canvas);
        var folder = Path.Combine(game.Root, "data", "saves");
        var file = ReplayFiles.Read(folder, "ColoringList0");
        // Whatever moment the kill came, the file the game reads is a whole log (a write cut short
        // can only leave a temporary file beside it, which the next write sweeps away).
        var log = ReplayLog.FromFile(file, 1024, 576, out var why);
        if (signal == SIGKILL && waitMs == 0 && log == null)
        {
            // Killed before the first write: there is no log yet, never a broken one.
            Assert.Null(file);
            return;
        }
        Assert.True(log != null, why);

        var address = game.Preference(p => p.TryGetString("0", out var a) ? a : "");
        var outline = Texture2D.Decode(File.ReadAllBytes(Path.Combine(PaintScreenKit.BundledAssets, address)), out _)!.RawData;
        var replayed = ReplayScript.Of(log!).Paint(outline);
        if (signal == SIGTERM || waitMs > 0) Assert.Equal(canvas, replayed);
        else Assert.True(GameProcess.IsPainted(replayed) || !GameProcess.IsPainted(canvas!), "the log lost a stroke the canvas kept");
    }
}
