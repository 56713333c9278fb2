/*
 * Checks that a data folder has one holder at a time and that a later launch can reach that
 * holder. Claim gives a disposable hold on the folder, or null when it is taken. HandOver, given
 * the same folder, makes the holder's ShowRequested callback run and writes a message for the
 * person. Most tests play both launches inside one process; the last one lets the built program be
 * the second launch.
 */
using Pintaro.Desktop;
using Pintaro.Tests.Device;

namespace Pintaro.Tests.Desktop;

public class SingleInstanceTests
{
    [Fact]
    public void OnlyOneGameHoldsADataFolderUntilItEnds()
    {
        using var folder = new TempFolder();
        var first = SingleInstance.Claim(folder.Path);
        Assert.NotNull(first);
        // The refusal has to work within one process too, since both claims are made from this
        // test.
        Assert.Null(SingleInstance.Claim(folder.Path));
        first!.Dispose();
        using var next = SingleInstance.Claim(folder.Path);
        Assert.NotNull(next);
    }

    [Fact]
    public void TwoDataFoldersAreTwoGames()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        using var first = SingleInstance.Claim(a.Path);
        using var second = SingleInstance.Claim(b.Path);
        Assert.NotNull(first);
        Assert.NotNull(second);
    }

    [Fact]
    public void ASecondLaunchAsksTheFirstToShowItself()
    {
        using var folder = new TempFolder();
        using var first = SingleInstance.Claim(folder.Path)!;
        using var asked = new ManualResetEventSlim();
        first.ShowRequested = asked.Set;
        var said = new StringWriter();
        Assert.True(SingleInstance.HandOver(folder.Path, said));
        // The flag is read without waiting, so HandOver may return true only once the callback has
        // run.
        Assert.True(asked.IsSet);
        Assert.Contains("already open", said.ToString());
    }

    [Fact]
    public void AGameThatCannotBeReachedIsStillReportedOpen()
    {
        using var folder = new TempFolder();
        // Held by a game whose socket is gone (or was never made): nothing answers.
        using var first = SingleInstance.Claim(folder.Path)!;
        // Only the socket file goes; the claim itself is still held by the undisposed first game.
        File.Delete(folder[SingleInstance.SocketFileName]);
        var said = new StringWriter();
        // False tells the caller that no game answered, yet the message is still written, without
        // the part about the window.
        Assert.False(SingleInstance.HandOver(folder.Path, said));
        Assert.Equal("Pintaro is already open." + Environment.NewLine, said.ToString());
    }

    [Fact]
    public void ALeftOverSocketOfAnEndedGameDoesNotStopTheNextOne()
    {
        using var folder = new TempFolder();
        // Both names exist, but no running game holds them, and the socket's place is taken by an
        // ordinary file. Claim must therefore judge by a live hold, not by the files being there,
        // and must replace the old socket to be reachable.
        File.WriteAllText(folder[SingleInstance.SocketFileName], "left by a game that crashed");
        File.WriteAllText(folder[SingleInstance.LockFileName], "12345\n");
        using var game = SingleInstance.Claim(folder.Path);
        Assert.NotNull(game);
        using var asked = new ManualResetEventSlim();
        game!.ShowRequested = asked.Set;
        Assert.True(SingleInstance.HandOver(folder.Path, TextWriter.Null));
        Assert.True(asked.IsSet);
    }

    [Fact]
    public async Task ASecondLaunchOfTheProgramHandsOverAndQuits()
    {
        using var folder = new TempFolder();
        // The game's data folder proper is "data" under the one the flag names.
        using var running = SingleInstance.Claim(folder["data"])!;
        using var asked = new ManualResetEventSlim();
        running.ShowRequested = asked.Set;
        var (status, output, _) = await TheProgram.Run("--data-dir", folder.Path);
        Assert.Equal(0, status);
        Assert.Equal("Pintaro is already open; its window was brought to the front.", output.Trim());
        Assert.True(asked.IsSet);
        // No log file in the shared folder shows that the second launch left before it started
        // logging there.
        Assert.False(File.Exists(folder["data/" + Pintaro.GameSetup.LogFileName]));
    }
}
