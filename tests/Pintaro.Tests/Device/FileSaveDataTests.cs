/*
 * Checks that saved entries keep their bytes whatever their key looks like and whatever the disk
 * does. FileSaveData maps each key to a file name through FileNameOf and writes into one folder,
 * several levels below a temporary root so that escapes can be seen. Further tests cover
 * leftovers, unreadable entries and a disk that refuses writes. For the last of these a write
 * function is passed in, so that failures can be switched on and off, and unwritten canvases must
 * wait in memory until a write succeeds.
 */
using System.Text;
using Pintaro.Device;
using Pintaro.Engine;

namespace Pintaro.Tests.Device;

public sealed class FileSaveDataTests : IDisposable
{
    readonly TempFolder root = new();
    readonly FileSaveData saves;

    public FileSaveDataTests()
    {
        // The save folder sits a few levels down, so a key that climbs out would land in the temp root.
        saves = new FileSaveData(root["a/b/saves"]);
    }

    public void Dispose() => root.Dispose();

    static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void AnEntryRoundTripsAndIsReplacedWhole()
    {
        Assert.False(saves.Exists("ColoringList3"));
        saves.Write("ColoringList3", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        Assert.True(saves.Exists("ColoringList3"));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, saves.Read("ColoringList3"));

        // Four bytes replace eight, so any part of the older entry left in the file would show.
        // The count of one file also rules out a second copy or a temporary file.
        saves.Write("ColoringList3", new byte[] { 9, 9, 9, 9 });
        Assert.Equal(new byte[] { 9, 9, 9, 9 }, saves.Read("ColoringList3"));
        Assert.Single(Directory.GetFiles(saves.Folder));
    }

    [Fact]
    public void TheDefaultFolderIsUnderTheUserDataFolder()
    {
        var before = Environment.GetEnvironmentVariable(DataFolders.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, root.Path);
            Assert.Equal(Path.Combine(root.Path, "data", "saves"), new FileSaveData().Folder);
        }
        finally { Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, before); }
    }

    /// <summary>
    /// Keys are arbitrary text. The set mixes path climbing, absolute paths, device names in both
    /// cases, empty and blank keys, a null character, percent escapes, keys too long for a file
    /// name, and text outside ASCII, including full-width look-alikes.
    /// </summary>
    public static TheoryData<string> HostileKeys => new()
    {
        "../../etc/passwd", "/abs", "a/b", "C:\\x", "..\\..\\x", "CON", "con", "nul.txt", "COM1", "lpt9",
        "", ".", "..", " ", "a\0b", "%2e%2e", "~", new string('k', 1000), new string('é', 300) + "/..",
        "Мальовка 🎨", "ｆｕｌｌ／ｗｉｄｔｈ",
    };

    [Theory, MemberData(nameof(HostileKeys))]
    public void AnyKeyStaysInsideTheFolderAndRoundTrips(string key)
    {
        var bytes = Bytes("canvas of " + key);
        saves.Write(key, bytes);

        Assert.True(saves.Exists(key));
        Assert.Equal(bytes, saves.Read(key));
        // Searching from the temporary root finds a file wherever it landed, and the next line
        // demands that its folder is a/b/saves. The key with 1000 letters must still get a name
        // under 200 characters, so long keys cannot be used in full.
        var file = Assert.Single(root.AllFiles());
        Assert.Equal(Path.Combine("a", "b", "saves"), Path.GetDirectoryName(file));
        Assert.True(Path.GetFileName(file).Length < 200);
    }

    /// <summary>
    /// Each second key resembles a name that escaping or case folding might make from the first.
    /// Hex 20 is a space, 2F a slash and 63 the letter c, so "a b" and "a%20b" would share a file
    /// if the percent sign itself were not escaped.
    /// </summary>
    [Theory]
    [InlineData("ColoringList3", "coloringlist3")]
    [InlineData("A", "_a")]
    [InlineData("a b", "a%20b")]
    [InlineData("a/b", "a%2Fb")]
    [InlineData("con", "%63on")]
    [InlineData("", "%")]
    [InlineData("x~", "x%7E")]
    public void KeysThatLookAlikeKeepSeparateEntries(string first, string second)
    {
        saves.Write(first, Bytes("first"));
        // Both entries are written before either is read, so a shared file would give "second" for
        // the first key.
        saves.Write(second, Bytes("second"));
        Assert.Equal(Bytes("first"), saves.Read(first));
        Assert.Equal(Bytes("second"), saves.Read(second));
    }

    [Fact]
    public void KeysDifferingOnlyInCaseHaveNamesThatDifferWhenCaseIsIgnored()
    {
        // Windows and macOS fold case, so the names must differ beyond it.
        Assert.NotEqual(FileSaveData.FileNameOf("ColoringList3").ToLowerInvariant(), FileSaveData.FileNameOf("coloringlist3").ToLowerInvariant());
    }

    [Fact]
    public void LongKeysWithACommonStartStayDistinct()
    {
        // The keys differ only at character 501, past any allowed name length. Merely cutting them
        // short would give one name for both, so the whole key has to influence the name.
        var stem = new string('p', 500);
        saves.Write(stem + "1", Bytes("one"));
        saves.Write(stem + "2", Bytes("two"));
        Assert.Equal(Bytes("one"), saves.Read(stem + "1"));
        Assert.Equal(Bytes("two"), saves.Read(stem + "2"));
    }

    [Fact]
    public void ALeftoverTemporaryFileNeitherBreaksReadingNorSurvivesTheNextWrite()
    {
        saves.Write("ColoringList1", Bytes("good"));
        var file = Assert.Single(Directory.GetFiles(saves.Folder));
        // What a crash in the middle of a write leaves behind.
        File.WriteAllBytes(file + ".0123456789abcdef0123456789abcdef.tmp", Bytes("ha"));

        Assert.Equal(Bytes("good"), saves.Read("ColoringList1"));
        saves.Write("ColoringList1", Bytes("better"));
        Assert.Equal(Bytes("better"), saves.Read("ColoringList1"));
        // The list must hold just the entry's own file: the next write to the same key clears away
        // the stale temporary file.
        Assert.Equal([file], Directory.GetFiles(saves.Folder));
    }

    [Fact]
    public void AMissingOrUnreadableEntryReadsAsNothingAndIsLogged()
    {
        Log.ClearHistory();
        Assert.Null(saves.Read("never"));
        Assert.True(Log.Contains("save 'never' does not exist", LogLevel.Warning));

        // A folder where the entry's file should be cannot be read, nor replaced.
        Directory.CreateDirectory(Path.Combine(saves.Folder, FileSaveData.FileNameOf("blocked")));
        Assert.Null(saves.Read("blocked"));
        Assert.True(Log.Contains("save 'blocked' cannot be read", LogLevel.Error));
        // Write reports the failure in the log and does not throw, so the caller carries on.
        saves.Write("blocked", Bytes("x"));
        Assert.True(Log.Contains("cannot write", LogLevel.Error));
        // GetFiles lists files and not folders, so the blocking folder does not count. An empty
        // result means the failed write left no temporary file.
        Assert.Empty(Directory.GetFiles(saves.Folder));
    }

    /// <summary>
    /// Each is returned by the replaced write function, not thrown, which is how FileSaveData
    /// learns that a write failed.
    /// </summary>
    public static TheoryData<Exception> DiskFailures => new()
    {
        new IOException("No space left on device", 28),
        new IOException("Read-only file system", 30),
        new UnauthorizedAccessException("Access to the path is denied."),
    };

    [Theory, MemberData(nameof(DiskFailures))]
    public void ACanvasTheDiskDoesNotTakeWaitsInMemoryAndIsWrittenWhenTheDiskTakesItAgain(Exception failure)
    {
        Log.ClearHistory();
        bool full = true;
        // The function reads the local variable at each call, so setting full to false later lets
        // the same object write to the real disk.
        var disk = new FileSaveData(root["full/saves"], (folder, path, bytes) => full ? failure : SafeFiles.TryWriteAtomically(folder, path, bytes));

        disk.Write("ColoringList1", Bytes("first strokes"));
        disk.Write("ColoringList1", Bytes("more strokes"));
        disk.Write("ColoringList2", Bytes("another picture"));

        // The pictures come back from memory, as copies the paint screen may paint on.
        Assert.True(disk.Exists("ColoringList1"));
        var back = disk.Read("ColoringList1")!;
        Assert.Equal(Bytes("more strokes"), back);
        // Spoils the returned array. The next read must still give the stored bytes, or painting
        // would change the waiting canvas.
        back[0] = 0;
        Assert.Equal(Bytes("more strokes"), disk.Read("ColoringList1"));
        // Three writes but two keys: the newer ColoringList1 took the place of the older one in
        // the waiting set.
        Assert.Equal(2, disk.Waiting);
        // Three writes failed, yet one entry is expected, so a lasting failure does not fill the
        // log with repeats.
        Assert.Single(Log.Entries, e => e.Message.Contains("cannot write canvas") && e.Message.Contains(failure.Message));

        full = false;
        // One successful write of a different key is enough to send the waiting canvases to disk
        // as well; nothing else triggers it here.
        disk.Write("ColoringList3", Bytes("after the clean-up"));

        Assert.Equal(0, disk.Waiting);
        // A new object has nothing waiting in memory, so what it reads must have come from the
        // files.
        var reopened = new FileSaveData(root["full/saves"]);
        Assert.Equal(Bytes("more strokes"), reopened.Read("ColoringList1"));
        Assert.Equal(Bytes("another picture"), reopened.Read("ColoringList2"));
        Assert.Equal(Bytes("after the clean-up"), reopened.Read("ColoringList3"));
        Assert.True(Log.Contains("the disk takes canvases again", LogLevel.Info));
    }

    [Fact]
    public void OnlyTheNewestCanvasesWaitAndTheOneGivenUpIsLogged()
    {
        Log.ClearHistory();
        var disk = new FileSaveData(root["full/saves"], (_, _, _) => new IOException("No space left on device", 28));
        // The loop includes its upper bound and so writes one canvas more than may wait. Canvas 0,
        // the oldest, has to make room, while the last one written stays readable.
        for (int i = 0; i <= FileSaveData.MaxWaiting; i++) disk.Write($"ColoringList{i}", Bytes($"picture {i}"));

        Assert.Equal(FileSaveData.MaxWaiting, disk.Waiting);
        Assert.False(disk.Exists("ColoringList0"));
        Assert.Equal(Bytes($"picture {FileSaveData.MaxWaiting}"), disk.Read($"ColoringList{FileSaveData.MaxWaiting}"));
        Assert.True(Log.Contains("canvas 'ColoringList0' has waited", LogLevel.Error));
    }
}
