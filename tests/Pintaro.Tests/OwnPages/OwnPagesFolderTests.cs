/*
 * Drives OwnPagesFolder over temporary directories and checks which pages it lists, in what order,
 * under which keys, and what it logs. Three tests call ScanOnce themselves, so each look happens
 * at a known moment; two call Start and wait for Changed, which leaves the timing to the folder.
 * Work done during a look is counted from the shared log, where Marker writes a unique line and
 * LinesSince reads only what follows it.
 */
using Pintaro.Engine;
using Pintaro.OwnPages;
using Pintaro.Tests.Device;

namespace Pintaro.Tests.OwnPages;

public class OwnPagesFolderTests
{
    static readonly byte[] Drawing = PageFixtures.DrawingWithGaps(600, 450).Bytes;
    static readonly byte[] Svg = PageFixtures.FlowerSvg().Bytes;
    static readonly byte[] Photo = PageFixtures.ColourPhoto(400, 300).Bytes;

    /// <summary>Writes a file as if it had been put there a while ago, so the next look takes it.</summary>
    static void Put(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        // The stamp lies 60 to 109 seconds back: 1234 bytes give 34 extra seconds, so 94. Files of
        // different lengths thus mostly get different stamps, even when one replaces the other at
        // once.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-1) - TimeSpan.FromSeconds(bytes.Length % 50));
    }

    /// <summary>The log lines written since <paramref name="marker"/> that contain <paramref name="text"/>.</summary>
    static List<string> LinesSince(string marker, string text)
        => Log.Entries.SkipWhile(e => e.Message != marker).Where(e => e.Message.Contains(text)).Select(e => e.Message).ToList();

    /// <summary>
    /// The log is shared by the whole process, so a unique line marks where a test's own part
    /// begins. Take the marker before the work to be counted; lines logged earlier are left out.
    /// </summary>
    static string Marker()
    {
        var marker = Guid.NewGuid().ToString("N");
        Log.Info(marker);
        return marker;
    }

    [Fact]
    public void PicturesBecomePagesInTheOrderOfTheirNamesKeyedByTheirNames()
    {
        using var temp = new TempFolder();
        using var folder = new OwnPagesFolder(temp["My pages"]);
        // Start would create this directory, but here only ScanOnce is called, so the test makes
        // it before writing.
        Directory.CreateDirectory(folder.Folder);
        Put(folder.Folder, "page 10.png", Drawing);
        Put(folder.Folder, "Page 2.svg", Svg);
        Put(folder.Folder, "holiday.JPG", Photo);
        folder.ScanOnce();

        // Case is ignored and digits count as numbers: "holiday" comes before "Page", and 2 before
        // 10. A plain ordinal sort would put the capital P first.
        Assert.Equal(new[] { "holiday.JPG", "Page 2.svg", "page 10.png" }, folder.Pages.Select(p => p.FileName));
        Assert.Equal(new[] { "MyPages/holiday.JPG", "MyPages/Page 2.svg", "MyPages/page 10.png" }, folder.Pages.Select(p => p.SaveKey));
        Assert.All(folder.Pages, p => Assert.True(OwnPage.IsPagePng(p.Png)));

        // A new picture sorted in front moves the others along; each keeps its own key.
        Put(folder.Folder, "apple.png", Drawing);
        File.Delete(Path.Combine(folder.Folder, "holiday.JPG"));
        folder.ScanOnce();
        Assert.Equal(new[] { "MyPages/apple.png", "MyPages/Page 2.svg", "MyPages/page 10.png" }, folder.Pages.Select(p => p.SaveKey));
    }

    [Fact]
    public void APageIsMadeAgainOnlyWhenItsPictureChanges()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "cat.png");
        Put(temp.Path, "cat.png", Drawing);
        var marker = Marker();
        // Reads the log afresh at each call and counts from the one marker, so the total runs on
        // across both folder instances: 1, 1, 1, then 2.
        int Made() => LinesSince(marker, "cat.png became a page").Count;

        using (var folder = new OwnPagesFolder(temp.Path))
        {
            folder.ScanOnce();
            Assert.Equal(1, Made());
            // Touched, not changed: the page stays.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-2));
            // Two minutes is outside the 60 to 109 seconds Put can give, so the stamp has changed
            // while the bytes have not.
            folder.ScanOnce();
            Assert.Equal(1, Made());
        }
        // The next start finds the page beside the picture.
        using (var folder = new OwnPagesFolder(temp.Path))
        {
            folder.ScanOnce();
            Assert.Single(folder.Pages);
            Assert.Equal(1, Made());
            // Single also checks that the restart left exactly one cached page.
            var oldCache = Directory.GetFiles(folder.CacheFolder).Single();

            Put(temp.Path, "cat.png", PageFixtures.DrawingWithGaps(500, 375).Bytes);
            folder.ScanOnce();
            Assert.Equal(2, Made());
            // The page of the old picture is gone; the new one is there.
            var cache = Directory.GetFiles(folder.CacheFolder).Single();
            // These are paths, not contents: a changed picture gets a cache file of another name.
            Assert.NotEqual(oldCache, cache);
        }
    }

    [Fact]
    public void FilesThatCannotBePagesAreSkippedWithOneLogLineEachAndNothingElseStops()
    {
        using var temp = new TempFolder();
        Put(temp.Path, "broken.png", PageFixtures.BrokenPng());
        Put(temp.Path, "huge.png", PageFixtures.HugeHeaderPng());
        Put(temp.Path, "notes.txt", "take the crayons"u8.ToArray());
        Put(temp.Path, "stamp.png", Cv2Png(10, 10));
        Put(temp.Path, "cat.svg", "<svg xmlns='http://www.w3.org/2000/svg'><path d='M0 0 L"u8.ToArray());
        Put(temp.Path, "good.png", Drawing);
        // What file browsers leave, and a download still arriving: no one's picture, no card, no word.
        Put(temp.Path, "Thumbs.db", "cache"u8.ToArray());
        Put(temp.Path, "desktop.ini", "[.ShellClassInfo]"u8.ToArray());
        Put(temp.Path, "holiday.jpg.crdownload", PageFixtures.BrokenPng());
        // Over 50 MiB: refused by its length, never read.
        using (var big = new FileStream(Path.Combine(temp.Path, "poster.png"), FileMode.CreateNew)) big.SetLength(51L * 1024 * 1024);
        // This file did not go through Put, so it needs its own back-dating to be looked at in the
        // first scan.
        File.SetLastWriteTimeUtc(Path.Combine(temp.Path, "poster.png"), DateTime.UtcNow.AddMinutes(-1));
        var marker = Marker();
        using var folder = new OwnPagesFolder(temp.Path);
        folder.ScanOnce();
        // The second look must add no lines; if refusals were logged at each look, the six below
        // would be twelve.
        folder.ScanOnce();

        var skipped = LinesSince(marker, " is skipped: ");
        Assert.Equal(6, skipped.Count);
        Assert.Contains(skipped, m => m.Contains("broken.png") && m.Contains("damaged"));
        Assert.Contains(skipped, m => m.Contains("huge.png") && m.Contains("9000 x 9000"));
        Assert.Contains(skipped, m => m.Contains("notes.txt") && m.Contains("not a PNG, JPEG or SVG"));
        Assert.Contains(skipped, m => m.Contains("poster.png") && m.Contains("larger than 50 MiB"));
        Assert.Contains(skipped, m => m.Contains("stamp.png"));
        Assert.Contains(skipped, m => m.Contains("cat.svg"));

        // Every refused file still has its card, in the folder's order, saying why over a blank page.
        var expected = new (string Name, string? Refusal)[]
        {
            ("broken.png", Refusals.Damaged), ("cat.svg", Refusals.SvgRefused), ("good.png", null), ("huge.png", Refusals.TooLarge),
            ("notes.txt", Refusals.NotAPicture), ("poster.png", Refusals.TooLarge), ("stamp.png", Refusals.TooSmall),
        };
        // Tuples compare by value, so this checks names, order and reasons at once. TooLarge
        // covers two cases: huge.png for its 9000 x 9000 pixels and poster.png for its 51 MiB.
        Assert.Equal(expected, folder.Pages.Select(p => (p.FileName, p.Refusal)));
        foreach (var refused in folder.Pages.Where(p => p.Refusal != null))
        {
            Assert.True(OwnPage.IsPagePng(refused.Png));
            // The reason is read back from the PNG bytes alone, so it travels with the page.
            Assert.Equal(refused.Refusal, OwnPage.NoticeOf(refused.Png));
            // Unchanged keeps the alpha channel; the default mode decodes to three channels, and
            // there would be no channel 3 to extract.
            using var m = OpenCvSharp.Cv2.ImDecode(refused.Png, OpenCvSharp.ImreadModes.Unchanged);
            using var alpha = m.ExtractChannel(3);
            // Blank means fully transparent: not one pixel has an alpha above zero.
            Assert.Equal(0, OpenCvSharp.Cv2.CountNonZero(alpha));
        }
        Assert.Null(OwnPage.NoticeOf(folder.Pages.Single(p => p.FileName == "good.png").Png));
        Assert.Empty(LinesSince(marker, "Thumbs.db"));
        Assert.Empty(LinesSince(marker, "crdownload"));
    }

    [Fact]
    public void APictureDroppedInWhileTheGameRunsBecomesAPageOnItsOwn()
    {
        using var temp = new TempFolder();
        using var folder = new OwnPagesFolder(temp["My pages"], TimeSpan.FromMilliseconds(100));
        var changed = new ManualResetEventSlim();
        // Subscribed before Start, so that no change can be missed.
        folder.Changed += changed.Set;
        folder.Start();
        Assert.True(Directory.Exists(folder.Folder));
        // Read before the file is written, to compare with afterwards. The check asks only for a
        // higher number, as more than one change may be counted.
        int version = folder.Version;

        // Written the ordinary way, just now: it is taken once it has stopped changing.
        File.WriteAllBytes(Path.Combine(folder.Folder, "dino.svg"), Svg);
        Assert.True(changed.Wait(TimeSpan.FromSeconds(30)), "the page never came");
        Assert.Equal("dino.svg", Assert.Single(folder.Pages).FileName);
        Assert.True(folder.Version > version);
    }

    [Fact]
    public void AWatchedFolderIsLookedAtOnItsChangesAloneAndWatchedAgainWhenItComesBack()
    {
        using var temp = new TempFolder();
        // An hour between looks: only change events can bring a page within the test.
        using var folder = new OwnPagesFolder(temp["My pages"], TimeSpan.FromHours(1));
        // Each WaitOne uses up the signal, so every later wait needs a new change and cannot pass
        // on an old one.
        var changed = new AutoResetEvent(false);
        folder.Changed += () => changed.Set();
        folder.Start();

        // Back-dated by Put, so the look that the change event wakes can take the file at once;
        // the next timed look is an hour away.
        Put(folder.Folder, "cat.png", Drawing);
        Assert.True(changed.WaitOne(TimeSpan.FromSeconds(30)), "the dropped picture woke no look");
        Assert.Equal("cat.png", Assert.Single(folder.Pages).FileName);

        // The folder removed and made again: its old watcher is silent, the new folder is watched.
        Directory.Delete(folder.Folder, recursive: true);
        Assert.True(changed.WaitOne(TimeSpan.FromSeconds(30)), "the removed folder's page stayed");
        Assert.Empty(folder.Pages);
        Directory.CreateDirectory(folder.Folder);
        // Leaves the folder a moment to notice the new directory before a picture is put in it.
        Thread.Sleep(200);
        Put(folder.Folder, "dog.png", Drawing);
        Assert.True(changed.WaitOne(TimeSpan.FromSeconds(30)), "the folder made again is not watched");
        Assert.Equal("dog.png", Assert.Single(folder.Pages).FileName);
    }

    [Fact]
    public void NamesSortAsAPersonSortsThem()
    {
        var names = new[] { "b.png", "page 10.png", "A.png", "page 9.png", "page 010b.png", "page 2.png" };
        // By number the pages run 2, 9, 10, 10. The leading zero does not pull "010b" to the
        // front, and in the tie "page 10.png" goes first.
        Assert.Equal(new[] { "A.png", "b.png", "page 2.png", "page 9.png", "page 10.png", "page 010b.png" }, names.OrderBy(n => n, NaturalOrder.Instance));
    }

    static byte[] Cv2Png(int width, int height)
    {
        // Mat takes rows before columns, hence height first. The picture is plain white with no
        // alpha; at 10 x 10 it is refused as too small.
        using var m = new OpenCvSharp.Mat(height, width, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(255));
        return m.ImEncode(".png");
    }
}
