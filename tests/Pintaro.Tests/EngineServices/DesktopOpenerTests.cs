/*
 * Runs DesktopOpener against small shell scripts in a temporary folder, and checks the notice card
 * shown when nothing takes a target. Opener writes a script that records its arguments, Run wraps
 * its path and any extra arguments in a command, and the test reads the record back. The card
 * tests build a GameEngine on a headless backend and step it by hand, because reports and taps are
 * dealt with as frames pass. Application.NothingOpened is static, so handlers are taken off again
 * in finally blocks.
 */
using Pintaro.Engine;
using Pintaro.Tests.Device;
using Pintaro.Tests.Support;

namespace Pintaro.Tests.EngineServices;

/// <summary>
/// The desktop opener with openers of our own making (small scripts): it tries them in turn, hands
/// the target over as one argument, and tells the game on its main thread when none opened it;
/// the game then shows the address or the folder on a card.
/// </summary>
public sealed class DesktopOpenerTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly ServiceScope scope = new();

    public void Dispose()
    {
        scope.Dispose();
        folder.Dispose();
    }

    /// <summary>A program that writes its arguments, one a line, to <paramref name="record"/> and ends with <paramref name="exitCode"/>.</summary>
    string Opener(string name, string record, int exitCode = 0, float sleep = 0f)
    {
        var path = Path.Combine(folder.Path, name);
        // The quoted "$@" keeps arguments apart, so a target split at a space would show as extra
        // lines in the record. The record is written before the sleep and the exit, so a script
        // that refuses leaves one too. The invariant culture keeps a decimal point in the sleep
        // time.
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{record}'\nsleep {sleep.ToString(System.Globalization.CultureInfo.InvariantCulture)}\nexit {exitCode}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    static DesktopOpener.Command Run(params string[] arguments) => new(arguments);

    [Fact]
    public void TheOpenersAreTriedInTurnAndTheTargetIsOneArgument()
    {
        // The scripts need /bin/sh and Unix file modes, so on Windows the test ends here and
        // counts as passed.
        if (OperatingSystem.IsWindows()) return;
        var first = Path.Combine(folder.Path, "first.txt");
        var second = Path.Combine(folder.Path, "second.txt");
        var opener = new DesktopOpener(
        [
            Run(Path.Combine(folder.Path, "not-there")),
            Run(Opener("refuses", first, exitCode: 3)),
            Run(Opener("opens", second), "--new-window"),
        ], TimeSpan.FromSeconds(5));
        // A shell would split or expand the space, quotes, $( ) and &. Finding the text unchanged
        // on one line of each record shows that no shell read it on the way.
        const string target = "https://games.example/a page?x='1';$(rm -rf ~)&y=\"2\"";

        Assert.True(opener.TryEach(target));

        Assert.Equal(new[] { target }, File.ReadAllLines(first));
        Assert.Equal(new[] { "--new-window", target }, File.ReadAllLines(second));
    }

    [Fact]
    public void AnOpenerStillRunningAfterItsPatienceHasOpenedTheTarget()
    {
        if (OperatingSystem.IsWindows()) return;
        var record = Path.Combine(folder.Path, "slow.txt");
        // The script would end with 1, a refusal, after 3 s, but patience runs out after 200 ms.
        // True can therefore come only from its still running, not from its exit code.
        var opener = new DesktopOpener([Run(Opener("slow", record, exitCode: 1, sleep: 3f))], TimeSpan.FromMilliseconds(200));

        Assert.True(opener.TryEach("https://example.org/"));
    }

    [Fact]
    public void WhenNothingOpensTheGameHearsOfItOnItsMainThreadAndShowsACard()
    {
        if (OperatingSystem.IsWindows()) return;
        using var engine = new GameEngine(new HeadlessBackend());
        var heard = new List<(string target, bool mainThread)>();
        void Hear(string t) => heard.Add((t, engine.IsMainThread));
        Application.NothingOpened += Hear;
        Application.NothingOpened += NoticeCard.ShowNothingOpened;
        try
        {
            // Covers two ways to fail: a program that cannot be started, and one that starts but
            // ends with a non-zero code.
            var opener = new DesktopOpener([Run(Path.Combine(folder.Path, "not-there")), Run("/bin/false")], TimeSpan.FromSeconds(5));
            const string page = "https://games.example/zoo";

            // True here does not mean that the page opened: the failure arrives later, through the
            // event.
            Assert.True(opener.Open(page));
            var until = DateTime.UtcNow.AddSeconds(10);
            // The report needs frames to reach the main thread. The deadline turns a lost report
            // into a failed assertion instead of an endless loop.
            while (heard.Count == 0 && DateTime.UtcNow < until)
            {
                engine.Step(1f / 60);
                Thread.Sleep(5);
            }

            Assert.Equal((page, true), Assert.Single(heard));
            var card = NoticeCard.Current!;
            Assert.Equal((true, NoticeCard.PageTitle, page), (card.Shown, card.Title, card.Line));
            Assert.True(Log.Contains("nothing on this desktop opened " + page, LogLevel.Warning));
        }
        finally
        {
            Application.NothingOpened -= Hear;
            Application.NothingOpened -= NoticeCard.ShowNothingOpened;
        }
    }

    [Fact]
    public void APictureNothingOpenedIsShownByItsFolderAndTheSavedCardStays()
    {
        using var engine = new GameEngine(new HeadlessBackend());
        var picture = Path.Combine(folder.Path, "Pictures", "Pintaro", "MyPicture_3_07-03-24.jpg");

        NoticeCard.ShowNothingOpened(picture);
        var card = NoticeCard.Current!;
        Assert.Equal((NoticeCard.PictureTitle, NoticeCard.Where(picture)), (card.Title, card.Line));
        Assert.StartsWith(Path.Combine(folder.Path, "Pictures", "Pintaro"), card.Line);

        // The viewer was handed a copy in the cache: the card that says where the picture was saved stays.
        NoticeCard.Show(SaveFeedback.SavedTitle, NoticeCard.Where(picture), good: true);
        NoticeCard.ShowNothingOpened(Path.Combine(folder.Path, "cache", "MyPicture_3_07-03-24.jpg"));
        // The card variable was taken before Show was called, so this also requires Show to reuse
        // that card object.
        Assert.Equal((SaveFeedback.SavedTitle, NoticeCard.Where(picture)), (card.Title, card.Line));

        // A tap puts it away.
        engine.Step(1f / 60);
        var backend = (HeadlessBackend)engine.Backend;
        var at = card.Card.ScreenRect.center;
        // Press and release get a frame each, so the engine sees the pointer down and then up.
        backend.Input.Press(at.X, at.Y);
        engine.Step(1f / 60);
        backend.Input.Release();
        engine.Step(1f / 60);
        Assert.False(card.Shown);
    }

    [Fact]
    public void TheGameShowsTheCardForWhatNothingOpened()
    {
        using var engine = new GameEngine(new HeadlessBackend());
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, folder.Path);
        GameSetup.ConfigureServices();
        try
        {
            // The test subscribes nothing itself, so the card can appear only if ConfigureServices
            // connected it to the event.
            Application.ReportNothingOpened("https://example.org/privacy");
            Assert.Equal("https://example.org/privacy", NoticeCard.Current!.Line);
        }
        finally
        {
            GameSetup.Shutdown();
            Application.NothingOpened -= NoticeCard.ShowNothingOpened;
        }
    }
}
