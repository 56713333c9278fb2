/*
 * Claims a data folder whose lock path is a read-only file or a directory, and checks that one
 * holder still keeps out the next. A refused caller reaches the holder through HandOver, which
 * ends in the holder's ShowRequested callback, and disposing the holder frees the folder. The last
 * test goes the same way with the built program as the second launch.
 */
using Pintaro.Desktop;
using Pintaro.Tests.Device;

namespace Pintaro.Tests.Desktop;

/// <summary>One game per data folder also where the lock file cannot be used as it is.</summary>
public class SingleInstanceLockTests
{
    public static TheoryData<string> SpoiltLockFiles => new() { "read-only", "a folder" };

    static void Spoil(TempFolder folder, string how)
    {
        var path = folder[SingleInstance.LockFileName];
        if (how == "a folder") { Directory.CreateDirectory(path); return; }
        File.WriteAllText(path, "12345\n");
        // Leaves read permission only, so an ordinary user cannot open the file for writing.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    [Theory]
    [MemberData(nameof(SpoiltLockFiles))]
    public void ASpoiltLockFileStillLetsOnlyOneGameHoldTheFolder(string how)
    {
        using var folder = new TempFolder();
        Spoil(folder, how);
        var first = SingleInstance.Claim(folder.Path);
        Assert.NotNull(first);
        Assert.Null(SingleInstance.Claim(folder.Path));
        using var asked = new ManualResetEventSlim();
        first!.ShowRequested = asked.Set;
        Assert.True(SingleInstance.HandOver(folder.Path, TextWriter.Null));
        // Nothing here waits for the callback, so it must have run before HandOver returned.
        Assert.True(asked.IsSet);
        first.Dispose();
        using var next = SingleInstance.Claim(folder.Path);
        Assert.NotNull(next);
    }

    [Fact]
    public async Task ASecondLaunchOnAFolderWhoseLockIsAFolderHandsOverAndQuits()
    {
        using var folder = new TempFolder();
        // Creates data as well as the directory standing at the lock's path.
        Directory.CreateDirectory(folder["data/" + SingleInstance.LockFileName]);
        using var running = SingleInstance.Claim(folder["data"])!;
        using var asked = new ManualResetEventSlim();
        running.ShowRequested = asked.Set;
        var (status, output, _) = await TheProgram.Run("--data-dir", folder.Path);
        Assert.Equal(0, status);
        Assert.Equal("Pintaro is already open; its window was brought to the front.", output.Trim());
        Assert.True(asked.IsSet);
    }
}
