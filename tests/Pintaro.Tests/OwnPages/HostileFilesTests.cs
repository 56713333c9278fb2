/*
 * Drives the SVG cleaner, the page maker and the pages folder with files that are malicious,
 * oversized, odd or unfinished. Tests about the cleaned text or the reason for a refusal call
 * SafeSvg.Clean directly; those about the finished page go through PageMaker.Make. The folder
 * tests lay out a temporary directory, mostly with Put, then either call ScanOnce by hand, which
 * keeps the steps in order, or Start the folder and poll for its result. Canaries and Heard record
 * only what happens while they exist, so each is created before the work it is to witness.
 */
using System.Net.Sockets;
using System.Text;
using Pintaro.Engine;
using Pintaro.OwnPages;
using Pintaro.Tests.Device;

namespace Pintaro.Tests.OwnPages;

/// <summary>
/// What a hostile file in the pages folder can do to the game: nothing beyond costing itself its
/// page. SVG references that would read this computer or reach the network are left out, bounds
/// refuse what would exhaust the drawing, pipes and devices are never opened, a file still being
/// written waits, and a file that once ended the game is left alone.
/// </summary>
public class HostileFilesTests
{
    /// <summary>
    /// Encoded once and shared by the tests. Where a test needs the content of a file to change, it
    /// makes a second drawing of another size, so that the bytes differ as well as the time.
    /// </summary>
    static readonly byte[] Drawing = PageFixtures.DrawingWithGaps(600, 450).Bytes;

    static void Put(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        // Dated a minute back so that the file looks long finished. With the present time it could
        // count as still being written, and the tests that scan by hand would find no page after
        // their one or two scans.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-1));
    }

    /// <summary>
    /// The log's lines from now on, heard as they are written: the log's own memory keeps only
    /// the last few thousand, which tests running beside these can fill in a second.
    /// </summary>
    internal sealed class Heard : IDisposable
    {
        /// <summary>
        /// Also the lock for itself: entries arrive on whichever thread writes to the log, while
        /// the test reads from its own.
        /// </summary>
        readonly List<string> lines = new();
        public Heard() => Log.Written += Add;
        void Add(LogEntry e) { lock (lines) lines.Add(e.Message); }
        /// <summary>
        /// Gives a copy, so a caller can go on counting while more lines arrive. Lines of tests
        /// running alongside are heard too, which is why callers filter by a file name or a phrase;
        /// the match is case-sensitive.
        /// </summary>
        public List<string> With(string text) { lock (lines) return lines.Where(l => l.Contains(text)).ToList(); }
        public void Dispose() => Log.Written -= Add;
    }

    /// <summary>Runs <paramref name="work"/> where a blocked open cannot hold the test for ever.</summary>
    static T Within<T>(Func<T> work, string what)
    {
        // The work gets a thread of its own because an open on a pipe without a writer blocks and
        // cannot be cancelled. On a timeout that thread is left behind and only the test fails; an
        // exception in the work comes out of Wait as an AggregateException.
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), $"{what} never ended (something opened a pipe and waited)");
        return task.Result;
    }

    [Fact]
    public void AnSvgThatReachesOutBecomesAPageWithoutOpeningAFileOrConnectingAnywhere()
    {
        using var canaries = new Canaries();
        foreach (var svg in new[] { HostileFiles.ReachingSvg(canaries), HostileFiles.EntitySvg(canaries) })
        {
            var page = Within(() => PageMaker.Make(svg, out _), "making the page");
            // The length tells the two files apart: the reaching SVG is well over 1000 bytes and
            // must still give a page, while the entity SVG is only a few hundred and may be
            // refused. Both must leave the pipes and the listener untouched.
            if (svg.Length > 1000) Assert.NotNull(page);
        }
        // The pipes are looked at every 10 ms: give a late open the time to show.
        Thread.Sleep(200);
        Assert.Empty(canaries.Opened);
        Assert.Equal(0, canaries.Connections);
    }

    [Fact]
    public void AnSvgWithEntitiesIsRefusedRatherThanExpanded()
    {
        using var canaries = new Canaries();
        Assert.Null(SafeSvg.Clean(HostileFiles.EntitySvg(canaries), out var problem, out _));
        Assert.Contains("entit", problem);
        // The thousand-fold entity that swells a small file into gigabytes, refused the same way.
        var laughs = new StringBuilder("<?xml version=\"1.0\"?><!DOCTYPE svg [<!ENTITY a \"haha\">");
        // Each entity from b to k is ten references to the one before it, so &k; stands for 10^10
        // copies of "haha", some 40 billion characters from a file of under a thousand. The cast
        // to char matters: c - 1 is an int and would be written as a number.
        for (char c = 'b'; c <= 'k'; c++) laughs.Append($"<!ENTITY {c} \"{string.Concat(Enumerable.Repeat($"&{(char)(c - 1)};", 10))}\">");
        laughs.Append("]><svg xmlns=\"http://www.w3.org/2000/svg\"><text>&k;</text></svg>");
        Assert.Null(SafeSvg.Clean(Encoding.UTF8.GetBytes(laughs.ToString()), out problem, out _));
        Assert.Contains("entit", problem);
    }

    /// <summary>
    /// Left open on purpose: users append the body and the closing tag. It declares the xlink
    /// prefix, without which a body using xlink:href would not be well-formed XML and would fail
    /// for the wrong reason.
    /// </summary>
    const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"100\" height=\"100\">";
    const string Png1x1 = "data:image/png;base64,iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";

    /// <summary>What the cleaned document keeps of one element: same-document references and pictures inside the file stay, everything that leaves goes.</summary>
    [Theory]
    [InlineData("<circle id='c' r='5'/><use xlink:href='#c'/>", "xlink:href=\"#c\"", null, 0)]
    [InlineData("<use href='other.svg#c'/>", null, "<use", 1)]
    [InlineData("<use xlink:href='file:///etc/passwd#x'/>", null, "<use", 1)]
    [InlineData("<image width='5' height='5' href='" + Png1x1 + "'/>", "data:image/png", null, 0)]
    [InlineData("<image width='5' height='5' href='data:image/svg+xml;base64,PHN2Zy8+'/>", null, "<image", 1)]
    [InlineData("<image width='5' height='5' href='/home/me/secret.png'/>", null, "<image", 1)]
    [InlineData("<linearGradient id='g'/><rect fill='url(#g)' width='5' height='5'/>", "fill=\"url(#g)\"", null, 0)]
    [InlineData("<rect fill='url(http://example.org/p.svg#g)' width='5' height='5'/>", "<rect", "fill=", 1)]
    [InlineData("<rect style='fill:url(http://example.org/p.svg#g);stroke:black' width='5' height='5'/>", "style=\"stroke:black\"", null, 1)]
    [InlineData("<rect style='fill:u\\72l(http://example.org/)' width='5' height='5'/>", "<rect", "style=", 1)]
    [InlineData("<style>@import url(x.css); .a{fill:red}</style>", ".a{fill:red}", "@import", 1)]
    [InlineData("<style>@font-face{font-family:F;src:url(f.ttf)} .b{stroke:black}</style>", ".b{stroke:black}", "@font-face", 1)]
    [InlineData("<style>.a{fill:red}@media print{.a{fill:url(http://example.org/)}}</style>", ".a{fill:red}", "@media", 1)]
    [InlineData("<style>.a{fill:url(file:///x#p)} .b{stroke:black}</style>", ".b{stroke:black}", null, 1)]
    [InlineData("<style><![CDATA[.a{fill:url(file:///x#p)}]]></style>", ".a{}", null, 1)]
    [InlineData("<g xml:base='http://example.org/'><rect width='5' height='5'/></g>", "<rect", "xml:base", 1)]
    [InlineData("<script>alert(1)</script>", null, "script", 1)]
    [InlineData("<foreignObject><p xmlns='http://www.w3.org/1999/xhtml'>hi</p></foreignObject>", null, "foreignObject", 1)]
    [InlineData("<filter id='f'><feGaussianBlur stdDeviation='2'/><feImage href='x.png'/><feTurbulence/></filter><rect filter='url(#f)' width='5' height='5'/>", "filter=\"url(#f)\"", "feImage", 2)]
    [InlineData("<text><tref xlink:href='http://example.org/t.svg#t'/></text>", "<text", "tref", 1)]
    [InlineData("<rect onclick='alert(1)' width='5' height='5'/>", "<rect", "onclick", 1)]
    [InlineData("<style>rect:not(:not(:not(:not(:not(:not(:not(:not(:not(.a))))))))){fill:red}</style>", "<style", ":not", 1)]
    public void TheCleanDocumentKeepsOnlyWhatStaysInside(string body, string? kept, string? gone, int leftOut)
    {
        // The rows write attributes in single quotes but expect them in double quotes, because the
        // text compared is the document written out again, not the input.
        var clean = SafeSvg.Clean(Encoding.UTF8.GetBytes(Head + body + "</svg>"), out var problem, out var dropped);
        Assert.True(clean != null, problem);
        var text = Encoding.UTF8.GetString(clean!);
        // Counts what was left out, not the elements touched: the filter row loses feImage and
        // feTurbulence and expects 2, while a rect that only loses its fill expects 1 and stays.
        Assert.Equal(leftOut, dropped);
        if (kept != null) Assert.Contains(kept, text);
        if (gone != null) Assert.DoesNotContain(gone, text);
        // These two hold for every row, including those that name nothing in gone, so an address
        // that survives in some other place still fails the row.
        Assert.DoesNotContain("example.org", text);
        Assert.DoesNotContain("file:", text);
    }

    /// <summary>Bounded before drawing: each of these would take the drawing's stack, time or memory.</summary>
    [Theory]
    [InlineData("deep", "nests more than 100 levels")]
    [InlineData("many", "more than 20000 elements")]
    [InlineData("uses", "would draw more than")]
    [InlineData("circle", "refers to #a from inside #a")]
    [InlineData("attribute", "attribute longer than")]
    [InlineData("large", "larger than 16 MiB")]
    [InlineData("marker", "marker of it holds more than")]
    [InlineData("filters", "applies filters to more than 256 elements")]
    [InlineData("styled uses", "would be read again for each of its 2000 uses")]
    [InlineData("html", "first element is not svg")]
    public void WhatWouldExhaustTheDrawingIsRefusedWithItsReason(string kind, string reason)
    {
        // Each input is meant to break its own bound and stay clear of the others, since the test
        // checks the reason too. The attribute row, for example, is a million times five
        // characters, about 5 MB, which is below the 16 MiB for the whole file; the large row puts
        // its 17 MiB in an XML comment, so it has neither many elements nor a long attribute.
        var svg = kind switch
        {
            "deep" => HostileFiles.DeepSvg(10_000),
            "many" => Svg(string.Concat(Enumerable.Repeat("<rect width='1' height='1'/>", 25_000))),
            // Ten groups each using the one before ten times: 10^10 circles from 100 elements.
            "uses" => Svg("<defs><circle id='u0' r='1'/>" + string.Concat(Enumerable.Range(1, 10).Select(i =>
                $"<g id='u{i}'>{string.Concat(Enumerable.Repeat($"<use xlink:href='#u{i - 1}'/>", 10))}</g>")) + "</defs><use xlink:href='#u10'/>"),
            "circle" => Svg("<g id='a'><use xlink:href='#a'/></g>"),
            "attribute" => Svg($"<path d='M0 0{string.Concat(Enumerable.Repeat(" L1 1", 1_000_000))}'/>"),
            "large" => Svg($"<!--{new string('x', 17 * 1024 * 1024)}-->"),
            "styled uses" => Svg("<style>.a{stroke:black}</style><circle id='c' r='1'/>" + string.Concat(Enumerable.Repeat("<path class='a' d='M0 0 L1 1'/>", 2000))
                + string.Concat(Enumerable.Repeat("<use xlink:href='#c'/>", 2000))),
            "filters" => Svg("<filter id='f'><feGaussianBlur stdDeviation='9'/></filter>" + string.Concat(Enumerable.Repeat("<rect filter='url(#f)' width='99' height='99'/>", 300))),
            "marker" => Svg($"<marker id='m'>{string.Concat(Enumerable.Repeat("<circle r='1'/>", 100))}</marker><path d='M0 0 L5 5' marker-mid='url(#m)'/>"),
            _ => "<html><svg/></html>"u8.ToArray(),
        };
        Assert.Null(SafeSvg.Clean(svg, out var problem, out _));
        Assert.Contains(reason, problem);

        static byte[] Svg(string body) => Encoding.UTF8.GetBytes(Head + body + "</svg>");
    }

    [Fact]
    public void AnSvgAtTheNestingBoundIsStillDrawn()
    {
        // The root svg takes one level, hence one group fewer than MaxDepth. Going through
        // PageMaker.Make rather than Clean shows that the drawing itself copes with this depth,
        // not merely that the check lets it by.
        var page = PageMaker.Make(HostileFiles.DeepSvg(SafeSvg.MaxDepth - 1), out var problem);
        Assert.True(page != null, problem);
    }

    [Fact]
    public void PipesDevicesAndSocketsAreSkippedUnopenedAndTheOtherPagesAreStillMade()
    {
        using var temp = new TempFolder();
        using var canaries = new Canaries();
        // The pipe lies in the scanned folder but is watched by the canaries, so an open by the
        // scan is recorded under the name x.png, also when it comes through the link to it below.
        var pipe = canaries.Pipe(temp["x.png"]);
        File.CreateSymbolicLink(temp["zero.png"], "/dev/zero");
        File.CreateSymbolicLink(temp["link to pipe.png"], pipe);
        // A link whose target does not exist. It gets neither a card nor a line in the log, unlike
        // the four entries that exist but are not ordinary files.
        File.CreateSymbolicLink(temp["nowhere.png"], temp["gone.png"]);
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(temp["socket.png"]));
        Put(temp.Path, "a drawing.png", Drawing);
        Put(temp.Path, "z drawing.png", Drawing);
        Put(canaries.Folder, "kept elsewhere.png", Drawing);
        // The counterpart to the refused links: a link to an ordinary file is followed and gets
        // its page, so it is the target that decides, not the link.
        File.CreateSymbolicLink(temp["link to drawing.png"], Path.Combine(canaries.Folder, "kept elsewhere.png"));
        using var heard = new Heard();

        using var folder = new OwnPagesFolder(temp.Path);
        Within(() => { folder.ScanOnce(); folder.ScanOnce(); return 0; }, "looking at the folder");

        Assert.Equal(new[] { "a drawing.png", "link to drawing.png", "z drawing.png" }, folder.Pages.Where(p => p.Refusal == null).Select(p => p.FileName));
        // The others have their cards, which say they were not opened.
        Assert.Equal(new[] { "link to pipe.png", "socket.png", "x.png", "zero.png" },
            folder.Pages.Where(p => p.Refusal == Refusals.NotAFile).Select(p => p.FileName));
        // Three pages and four refusals out of eight entries; the missing one is nowhere.png.
        Assert.Equal(7, folder.Pages.Count);
        var skipped = heard.With(" is skipped: ");
        foreach (var name in new[] { "x.png", "zero.png", "link to pipe.png", "socket.png" })
            Assert.Single(skipped, m => m.Contains($"{name} is skipped: it is not an ordinary file"));
        // Two scans but four lines: a skipped file is reported once, not again at each scan.
        Assert.Equal(4, skipped.Count);
        Thread.Sleep(100);
        Assert.Empty(canaries.Opened);
    }

    [Fact]
    public void ALinkInPlaceOfThePagesCacheIsNeitherWrittenToNorPruned()
    {
        using var temp = new TempFolder();
        using var elsewhere = new TempFolder();
        Put(elsewhere.Path, "holiday.png", Drawing);
        Directory.CreateDirectory(temp["My pages"]);
        // The link must be there before the folder object is, so that it is found where the cache
        // would go. The target holds a .png, as a cache does, so pruning through the link would
        // remove holiday.png and writing through it would add a file; the last assertion catches
        // both.
        Directory.CreateSymbolicLink(temp["My pages/.pages"], elsewhere.Path);
        Put(temp["My pages"], "cat.png", Drawing);

        using var folder = new OwnPagesFolder(temp["My pages"]);
        folder.ScanOnce();
        folder.ScanOnce();

        Assert.Equal("cat.png", Assert.Single(folder.Pages).FileName);
        Assert.Equal(new[] { "holiday.png" }, elsewhere.AllFiles());
    }

    [Fact]
    public void AFileRewrittenEvery50MsIsWaitedForAndTakenOnceWhenItIsStill()
    {
        using var temp = new TempFolder();
        using var folder = new OwnPagesFolder(temp["My pages"], TimeSpan.FromMilliseconds(100));
        // Runs in the background here, since the waiting itself is tested. The test never creates
        // "My pages", so the writes below rely on the folder having done so.
        folder.Start();
        var other = PageFixtures.DrawingWithGaps(500, 375).Bytes;
        // A machine so busy that the writer itself stood still for most of the folder's wait
        // proves nothing either way: such a round is done again under a new name.
        for (int round = 0; ; round++)
        {
            var name = $"busy {round}.png";
            var path = Path.Combine(folder.Folder, name);
            using var heard = new Heard();
            var end = DateTime.UtcNow.AddSeconds(3);
            var longestStill = TimeSpan.Zero;
            var lastChange = DateTime.UtcNow;
            for (int i = 0; DateTime.UtcNow < end; i++)
            {
                // Alternating two drawings makes every rewrite change the content and not only the
                // time of writing.
                var bytes = i % 2 == 0 ? Drawing : other;
                // Each rewrite leaves the file half written for a moment, as a slow copy does.
                using (var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite))
                {
                    // Opening with FileMode.Create has already emptied the file, which is a change
                    // of its own, so it is noted before the first byte is written.
                    Note(ref lastChange, ref longestStill);
                    f.Write(bytes, 0, bytes.Length / 2);
                    f.Flush();
                    Note(ref lastChange, ref longestStill);
                    Thread.Sleep(25);
                    f.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
                }
                Note(ref lastChange, ref longestStill);
                Thread.Sleep(25);
            }
            // Rounds 0 to 2 may be repeated; round 3 is judged however slow the machine was, so
            // the loop ends. The file of an abandoned round stays in the folder and may still
            // become a page, which is why the checks below look only at this round's name.
            if (longestStill > TimeSpan.FromMilliseconds(300) && round < 3) continue;
            Assert.DoesNotContain(folder.Pages, p => p.FileName == name);
            Assert.Empty(heard.With(name));

            var still = DateTime.UtcNow.AddSeconds(30);
            while (!folder.Pages.Any(p => p.FileName == name) && DateTime.UtcNow < still) Thread.Sleep(50);
            Assert.Contains(folder.Pages, p => p.FileName == name);
            // Exactly one such line: a second would mean that an earlier, unfinished state of the
            // file had been taken as well.
            Assert.Single(heard.With(name), m => m.Contains("became a page"));
            Assert.Empty(heard.With(name + " is skipped"));
            return;
        }

        static void Note(ref DateTime last, ref TimeSpan longest)
        {
            // Keeps the longest gap between two changes. With changes at 0, 25 and 400 ms the
            // longest is 375 ms, over the 300 allowed, and the round is repeated.
            var now = DateTime.UtcNow;
            if (now - last > longest) longest = now - last;
            last = now;
        }
    }

    [Fact]
    public void AFileWhoseMakingEndedTheGameIsLeftAloneAtEveryLaterStartUntilItChanges()
    {
        using var temp = new TempFolder();
        Put(temp.Path, "crash.png", Drawing);
        string cache;
        using (var folder = new OwnPagesFolder(temp.Path))
        {
            folder.ScanOnce();
            cache = folder.CacheFolder;
        }
        // What a crash in the middle of making crash.png's page leaves: its mark, and no page.
        var page = Directory.GetFiles(cache, "*.png").Single();
        // The name of a cached page begins with a hash and a dash, so "ab12-rest.png" would give
        // "ab12". The mark is named by that hash and not by crash.png, so the hash has to be read
        // from a page really made.
        var hash = Path.GetFileName(page).Split('-')[0];
        File.Delete(page);
        File.WriteAllBytes(Path.Combine(cache, "making-" + hash), []);
        // Added only now, so its page is still to be made at the next start: the refusal of
        // crash.png must not hold up the files after it.
        Put(temp.Path, "fine.png", PageFixtures.DrawingWithGaps(500, 375).Bytes);

        using var heard = new Heard();
        // Two starts, because the refusal has to outlast the mark: after them no making- file is
        // left, yet both refused the file, and each said so once.
        for (int start = 0; start < 2; start++)
        {
            using var folder = new OwnPagesFolder(temp.Path);
            folder.ScanOnce();
            Assert.Equal(new[] { ("crash.png", (string?)Refusals.StoppedTheGame), ("fine.png", null) }, folder.Pages.Select(p => (p.FileName, p.Refusal)));
        }
        var lines = heard.With("crash.png");
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Contains("crash.png is skipped: the game ended while its page was being made", l));
        Assert.Empty(Directory.GetFiles(cache, "making-*"));

        // Same name, other content: the refusal belongs to the old bytes, so the next start makes
        // the page as for any new file.
        Put(temp.Path, "crash.png", PageFixtures.DrawingWithGaps(640, 480).Bytes);
        using (var folder = new OwnPagesFolder(temp.Path))
        {
            folder.ScanOnce();
            Assert.Equal(new[] { "crash.png", "fine.png" }, folder.Pages.Select(p => p.FileName));
            Assert.All(folder.Pages, p => Assert.Null(p.Refusal));
        }
    }
}
