using Pintaro.Engine;
using Pintaro.Replay;
using Pintaro.Tests.Lifecycle;
using Pintaro.Tests.PaintScreen;

namespace Pintaro.Tests.ReplayTests;

/// <summary>One painted game per way of ending it, all started together (each takes seconds to reach the paint screen).</summary>
public sealed class ReplayGames : IDisposable
{
    readonly Dictionary<string, Task<GameProcess>> games = new()
    {
        ["15/0"] = Task.Run(GameProcess.StartAndPaint),
        ["9/3500"] = Task.Run(GameProcess.StartAndPaint),
        // Killed the moment its stroke is seen on disk, while the log's own write may still be waiting or under way.
        ["9/0"] = Task.Run(() =>
        {
            var g = GameProcess.StartAndPaint();
            g.Signal(9);
            g.WaitForExit();
            return g;
        }),
    };

    public GameProcess this[int signal, int waitMs] => games[$"{signal}/{waitMs}"].GetAwaiter().GetResult();

    public void Dispose()
    {
        foreach (var g in games.Values)
            if (g.Wait(TimeSpan.FromSeconds(60)) && g.IsCompletedSuccessfully) g.Result.Dispose();
    }
}

/// <summary>
/// The built game in a process of its own, painting a bundled catalog page: ended in order or
/// killed, its picture's log is whole beside the canvas and replays to that canvas.
/// </summary>
public sealed class ReplayProcessTests(ReplayGames games) : IClassFixture<ReplayGames>
{
    const int SIGKILL = 9, SIGTERM = 15;

    [Theory]
    [InlineData(SIGTERM, 0)]
    [InlineData(SIGKILL, 3500)]
    [InlineData(SIGKILL, 0)]
    public void The_log_beside_the_canvas_is_whole_after_a_quit_or_a_kill_and_replays_to_the_canvas(int signal, int waitMs)
    {
        var game = games[signal, waitMs];
        if (!(signal == SIGKILL && waitMs == 0))
        {
            Thread.Sleep(waitMs);
            game.Signal(signal);
            game.WaitForExit();
        }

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
