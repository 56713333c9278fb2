/*
 * Runs the built game in processes of its own, ends each one a different way and checks what is
 * left on disk. PaintedGames, the class fixture, starts one StartAndPaint task per name in
 * WaysOut, and its indexer blocks until the game of that name has its stroke saved. A test takes a
 * game by name, ends it, waits for the exit and only then reads the canvas, preferences and log.
 * The names tie this together: one listed in OrderlyWaysOut must also be in WaysOut and have a
 * case in the switch.
 */
using Pintaro.Engine;

namespace Pintaro.Tests.Lifecycle;

/// <summary>
/// One painted game per way out, all started together (each takes a few seconds to reach the
/// paint screen) and each ended by its own test.
/// </summary>
public sealed class PaintedGames : IDisposable
{
    public static readonly string[] WaysOut =
        { "close request", "window destroyed", "display gone", "SIGTERM", "SIGINT", "SIGHUP", "SIGKILL after 3.5 s" };

    readonly Dictionary<string, Task<GameProcess>> games;

    public PaintedGames()
    {
        // The constructor does not wait for the games. A start that fails stays inside its task
        // and is thrown again by the indexer, in the test that asks for that game.
        games = WaysOut.ToDictionary(w => w, _ => Task.Run(GameProcess.StartAndPaint));
    }

    /// <summary>The game painted for this way out.</summary>
    public GameProcess this[string wayOut] => games[wayOut].GetAwaiter().GetResult();

    public void Dispose()
    {
        foreach (var g in games.Values)
            if (g.Wait(TimeSpan.FromSeconds(60)) && g.IsCompletedSuccessfully) g.Result.Dispose();
    }
}

/// <summary>The built game in processes of its own: every way it can end keeps the child's picture.</summary>
public sealed class GameProcessTests(PaintedGames games) : IClassFixture<PaintedGames>
{
    const int SIGHUP = 1, SIGINT = 2, SIGKILL = 9, SIGTERM = 15;

    /// <summary>
    /// SIGKILL is left out because a process cannot handle it, so there is no orderly quit to
    /// check.
    /// </summary>
    public static TheoryData<string> OrderlyWaysOut => new() { "close request", "window destroyed", "display gone", "SIGTERM", "SIGINT", "SIGHUP" };

    [Theory]
    [MemberData(nameof(OrderlyWaysOut))]
    public void EveryWayOutKeepsTheCanvasItsThumbnailAndThePreferences(string wayOut)
    {
        var game = games[wayOut];
        switch (wayOut)
        {
            case "close request": game.RequestClose(); break;
            case "window destroyed": game.DestroyWindow(); break;
            case "display gone": game.StopDisplay(); break;
            case "SIGTERM": game.Signal(SIGTERM); break;
            case "SIGINT": game.Signal(SIGINT); break;
            case "SIGHUP": game.Signal(SIGHUP); break;
        }

        // .NET reports a process killed by a signal as 128 plus the signal's number, 143 for
        // SIGTERM, so 0 shows that the game handled the signal and left by itself.
        Assert.Equal(0, game.WaitForExit());
        var canvas = game.SavedCanvas();
        Assert.NotNull(canvas);
        AssertPainted(canvas!);
        game.Preference(p =>
        {
            Assert.True(p.TryGetString("ColoringList0", out var thumbnail), "no thumbnail was stored");
            // The stored thumbnail is the full canvas in Base64, so once decoded it must match the
            // save file byte for byte.
            Assert.Equal(canvas, Convert.FromBase64String(thumbnail));
            Assert.True(p.TryGetInt("GDPR", out var consent) && consent == 1, "the consent was lost");
            Assert.True(p.TryGetString("0", out var address) && address.Length > 0, "the catalog's addresses were lost");
            Assert.True(p.TryGetInt("ColoringList", out var last) && last == 0, "the last picture opened was lost");
            return 0;
        });
        // The sound library's own chatter stays out of the terminal; a missing sound device is said once, in the log.
        Assert.DoesNotContain("ALSA lib", game.Output);
        // Splitting gives one piece more than there are matches, so the length less one counts how
        // often the message was logged.
        Assert.InRange(game.LogText().Split("no sound device").Length - 1, 0, 1);
        Assert.Contains("Pintaro stopped", game.LogText());
    }

    [Fact]
    public void AStrokeLeftForThreeAndAHalfSecondsSurvivesAKill()
    {
        var game = games["SIGKILL after 3.5 s"];
        Thread.Sleep(3500);
        // No quit code runs after this signal, so the canvas read below can only come from an
        // earlier autosave. The exit status is not compared for the same reason.
        game.Signal(SIGKILL);
        game.WaitForExit();

        var canvas = game.SavedCanvas();
        Assert.NotNull(canvas);
        AssertPainted(canvas!);
    }

    static void AssertPainted(byte[] canvas)
    {
        Assert.Equal(1024 * 576 * 4, canvas.Length);
        foreach (var (x, y) in GameProcess.StrokePoints)
        {
            // Four bytes per pixel, row by row: the first stroke point (100, 452) gives 4 * (452 *
            // 1024 + 100) = 1851792.
            int i = 4 * (y * 1024 + x);
            Assert.True(canvas[i] > 200 && canvas[i + 1] < 120, $"the stroke is missing at ({x}, {y}): {canvas[i]},{canvas[i + 1]},{canvas[i + 2]}");
        }
    }

    [Theory]
    [InlineData("none")]
    [InlineData("one that does not answer")]
    public void WithoutADesktopTheGameSaysSoInOneSentenceAndEndsWithStatusOne(string display)
    {
        var (status, stdout, stderr) = GameProcess.RunWithoutDesktop(display == "none" ? null : GameProcess.SilentDisplay());

        Assert.Equal(1, status);
        Assert.Equal("", stdout);
        Assert.Equal(Program.NoDesktopMessage + Environment.NewLine, stderr);
    }
}
