/*
 * Checks the file side of the log: moving a full file aside, appending, keeping each message on
 * one line, and carrying on when the file cannot be written. Log is static, so the constructor
 * empties its history and Dispose closes the file and sets the retry interval to one minute. Tests
 * call OpenFile(null) to close the file before they read what was written.
 */
using Pintaro.Engine;

namespace Pintaro.Tests.Engine;

public sealed class LogFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("pintaro-log-").FullName;
    string LogPath => Path.Combine(folder, "pintaro.log");

    public LogFileTests()
    {
        Log.ToConsole = false;
        Log.ClearHistory();
    }

    /// <summary>
    /// The log is closed before the folder is deleted, as an open file can block the deletion on
    /// some systems. A folder that still cannot be removed does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Log.OpenFile(null);
        Log.FileRetryInterval = TimeSpan.FromMinutes(1);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    string[] FilesInFolder() => Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// The limit itself is allowed: 100 bytes stay in place and 101 are moved to ".1", leaving a
    /// new empty file at once.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, false)]
    [InlineData(101, true)]
    public void AFileOverTheLimitAtOpeningIsMovedAside(int existingBytes, bool movedAside)
    {
        var old = new string('x', existingBytes);
        File.WriteAllText(LogPath, old);

        Log.OpenFile(LogPath, limit: 100);

        Assert.Equal(movedAside ? "" : old, File.ReadAllText(LogPath));
        Assert.Equal(movedAside, File.Exists(LogPath + ".1"));
        if (movedAside) Assert.Equal(old, File.ReadAllText(LogPath + ".1"));
    }

    [Fact]
    public void AGrowingLogKeepsTwoOldFilesUnderTheLimitAndLosesOnlyTheOldestLines()
    {
        Log.OpenFile(LogPath, limit: 200);
        for (int i = 0; i < 60; i++) Log.Info($"line {i:00}");
        Log.OpenFile(null);

        Assert.Equal(new[] { "pintaro.log", "pintaro.log.1", "pintaro.log.2" }, FilesInFolder());
        Assert.All(FilesInFolder(), f => Assert.InRange(new FileInfo(Path.Combine(folder, f)).Length, 1, 200));

        // Oldest to newest, the kept lines are one unbroken run that ends with the last line.
        var kept = new[] { ".2", ".1", "" }.SelectMany(s => File.ReadAllLines(LogPath + s))
            .Select(l => int.Parse(l[^2..])).ToArray();
        // The last two characters of a line are its number, so the run from the oldest file to the
        // current one must end at 59. A line lost or repeated while files are moved would break
        // the sequence.
        Assert.Equal(59, kept[^1]);
        Assert.True(kept[0] > 0, "the oldest lines should have gone");
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
    }

    [Fact]
    public void ALineIsAppendedToAFileThatHasRoomForIt()
    {
        File.WriteAllText(LogPath, "earlier\n");

        Log.OpenFile(LogPath, limit: 1000);
        Log.Info("later");
        Log.OpenFile(null);

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal("earlier", lines[0]);
        Assert.EndsWith("[Info] later", lines[1]);
        Assert.False(File.Exists(LogPath + ".1"));
    }

    [Theory]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("cut\r\nhere", "cut\\r\\nhere")]
    [InlineData("png\0\0end", "png\\0\\0end")]
    [InlineData("bell\u0007 esc\u001b del\u007f", "bell\\u0007 esc\\u001B del\\u007F")]
    [InlineData("tab\tand\u2028sep", "tab\\tand\\u2028sep")]
    [InlineData("plain C:\\path é ✓", "plain C:\\path é ✓")]
    public void EveryMessageIsOneLineWithItsControlCharactersEscaped(string message, string written)
    {
        Log.OpenFile(LogPath);
        Log.Info(message);
        Log.OpenFile(null);

        var line = Assert.Single(File.ReadAllLines(LogPath));
        Assert.EndsWith("[Info] " + written, line);
    }

    [Fact]
    public void AFullDiskIsSaidOnceAndTheGameLogsOnAndClosesTheLog()
    {
        // Every write to /dev/full fails with "No space left on device", as on a full disk.
        Log.OpenFile("/dev/full");
        for (int i = 0; i < 5; i++) Log.Error($"line {i}");
        Log.OpenFile(null);

        var said = Log.Entries.Where(e => e.Message.Contains("cannot be written")).ToList();
        var one = Assert.Single(said);
        Assert.Contains("No space left on device", one.Message);
        Assert.Contains(Log.Entries, e => e.Message == "line 4");
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedIsTriedAgainAndSaysWhatWasMissed()
    {
        // A file where the log's folder should be: the folder cannot be made, as on a read-only disk.
        var blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "");
        var path = Path.Combine(blocked, "pintaro.log");
        // With no interval to wait out, every later message tries the file again at once, so the
        // test needs no delay.
        Log.FileRetryInterval = TimeSpan.Zero;

        Log.OpenFile(path);
        Log.Info("while blocked");
        Log.Info("still blocked");
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        Log.Info("back");
        Log.OpenFile(null);

        Assert.Single(Log.Entries, e => e.Message.Contains("cannot be written"));
        var lines = File.ReadAllLines(path);
        // The two messages sent while blocked are not written later. One line telling of the gap
        // takes their place, followed by the first message that got through.
        Assert.Equal(2, lines.Length);
        Assert.Contains("could not be written from", lines[0]);
        Assert.EndsWith("[Info] back", lines[1]);
    }
}
