using System.Diagnostics;
using Pintaro.Device;
using Pintaro.OwnPages;
using Pintaro.Tests.OwnPages;
using Xunit.Abstractions;

namespace Pintaro.Tests.Lifecycle;

/// <summary>
/// The built game, started with hostile files in its pages folder, where a crash would end the
/// process for everyone to see: an SVG nested 10,000 levels deep (which once overflowed the
/// stack at every start), an SVG that reaches for files and a server, and a named pipe called
/// x.png (which once held the folder and the quit), in front of an ordinary drawing.
/// </summary>
public sealed class HostilePagesProcessTests(ITestOutputHelper output)
{
    const int SIGTERM = 15;

    [Fact]
    public void TheGameMakesThePagesBehindHostileFilesTouchesNothingTheyNameAndQuitsAtOnce()
    {
        using var canaries = new Canaries();
        using var game = GameProcess.Launch(root =>
        {
            var pages = Path.Combine(root, "Pictures", DesktopServices.AlbumName, OwnPagesFolder.FolderName);
            Directory.CreateDirectory(pages);
            // Named so that the folder meets them in this order, the drawing last.
            Put(pages, "deep.svg", HostileFiles.DeepSvg(10_000));
            Put(pages, "reaching.svg", HostileFiles.ReachingSvg(canaries));
            canaries.Pipe(Path.Combine(pages, "x.png"));
            Put(pages, "zoo.png", PageFixtures.DrawingWithGaps(600, 450).Bytes);
        });

        game.WaitForLog("My pages: zoo.png became a page");
        var log = game.LogText();
        Assert.Contains("My pages: deep.svg is skipped: it nests more than 100 levels deep", log);
        Assert.Contains("My pages: reaching.svg became a page", log);
        Assert.Contains("My pages: x.png is skipped: it is not an ordinary file", log);
        Thread.Sleep(300);
        Assert.False(game.HasExited);
        Assert.Empty(canaries.Opened);
        Assert.Equal(0, canaries.Connections);

        var clock = Stopwatch.StartNew();
        game.Signal(SIGTERM);
        Assert.Equal(0, game.WaitForExit());
        output.WriteLine($"the game ended {clock.ElapsedMilliseconds} ms after SIGTERM");
    }

    static void Put(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-1));
    }
}
