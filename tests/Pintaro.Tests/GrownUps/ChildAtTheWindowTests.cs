using System.Globalization;
using System.Numerics;
using Pintaro.Engine;
using Pintaro.Engine.RaylibBackend;
using Pintaro.GrownUps;
using Pintaro.HouseAds;
using Pintaro.Printing;

namespace Pintaro.Tests.GrownUps;

/// <summary>
/// A young child alone at the real game in a real window: 500 seeded random taps and drags over
/// whatever shows (the consent panel, the menu and its cards, the paint screen, the ads, the
/// grown-up gate, the print button, the "Saved!" card). Stand-ins for the desktop's openers
/// (xdg-open, gio) and for the printer (lp) are first on PATH and write down every call. The
/// child opens nothing, prints nothing, puts nothing away, quits nothing, and every ad, gate and
/// card lets them back to painting within a few dozen taps.
/// </summary>
public sealed class ChildAtTheWindowTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    const int Actions = 500, Batch = 10, Seed = 23;
    /// <summary>The most taps in a row a child may spend in front of an ad, a gate or a card before being back.</summary>
    const int LongestTrap = 80;

    readonly string folder = Path.Combine(Path.GetTempPath(), "pintaro-child-" + Guid.NewGuid().ToString("N"));
    readonly ServiceScope scope = new();
    readonly string? path = Environment.GetEnvironmentVariable("PATH");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", path);
        scope.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Stand-ins that write down how they were called and succeed, as the real ones would.</summary>
    string StandIns()
    {
        var bin = Path.Combine(folder, "bin");
        Directory.CreateDirectory(bin);
        foreach (var name in new[] { "xdg-open", "gio", "lp", "kde-open", "gnome-open" })
        {
            var script = Path.Combine(bin, name);
            File.WriteAllText(script, $"#!/bin/sh\necho \"{name} $*\" >> \"{folder}/calls\"\nexit 0\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return Path.Combine(folder, "calls");
    }

    [Fact]
    public void FiveHundredRandomTapsAndDragsOpenNothingPrintNothingClearNothingQuitNothingAndAlwaysLeadBackToPainting()
    {
        if (!OperatingSystem.IsLinux()) return;
        VirtualDisplay.Ensure();
        var calls = StandIns();
        Environment.SetEnvironmentVariable("PATH", Path.Combine(folder, "bin") + Path.PathSeparator + path);
        Environment.SetEnvironmentVariable(DataFolders.EnvironmentVariable, Path.Combine(folder, "home"));
        Environment.SetEnvironmentVariable(GameSetup.CatalogVariable, null);
        GameSetup.ConfigureServices();
        Application.UrlOpener = Application.SystemOpener;
        var font = Path.Combine(GameSetup.AssetsFolder, "fonts", "Fredoka-Bold.ttf");
        RaylibBackend.DefaultFontPath = File.Exists(font) ? font : null;
        var ads = (HouseAdService)Services.Ads!;
        var child = new Random(Seed);

        try
        {
            // 120 frames a second, so that the child's quick taps (20 to 40 ms down) still span a few frames.
            using var backend = new RaylibBackend(1280, 720, "Pintaro", targetFps: 120, audio: false);
            using var engine = new GameEngine(backend);
            var window = new RealWindow(engine, "child");
            GameSetup.RegisterScenes();
            engine.LoadSceneNow(MainScene.Name);
            SceneObject? Find(string name) => engine.AllObjects().FirstOrDefault(o => o.name == name);

            bool Trapped() => ads.IsInterstitialShowing || GrownUpGate.IsOpen || QuitQuestion.IsOpen
                || Find(MainScene.ConsentPanelName) is { activeInHierarchy: true }
                || engine.AllObjects().Any(o => o.GetComponent<PrintCard>() is { IsOpen: true } || o.GetComponent<GrownUpsCorner>() is { Shown: true });

            int saves = 0, paintVisits = 0, adsSeen = 0, gatesSeen = 0, trappedFor = 0, longestTrapped = 0;
            string? lastScene = null;
            void Taps(int count)
            {
                var script = new List<string>();
                for (int i = 0; i < count; i++)
                {
                    var at = new Vector2((float)child.NextDouble() * 1280, (float)child.NextDouble() * 720);
                    script.AddRange(["mousemove", "--window", "%window", $"@{at.X.ToString(CultureInfo.InvariantCulture)},{at.Y.ToString(CultureInfo.InvariantCulture)}", "mousedown", "1"]);
                    if (child.Next(5) == 0)
                    {
                        // A drag: a scribble, or a swipe at the carousel.
                        for (int m = child.Next(3, 7); m > 0; m--)
                        {
                            at = Vector2.Clamp(at + new Vector2(child.Next(-260, 260), child.Next(-160, 160)), Vector2.Zero, new Vector2(1279, 719));
                            script.AddRange(["sleep", "0.02", "mousemove", "--window", "%window", $"@{at.X.ToString(CultureInfo.InvariantCulture)},{at.Y.ToString(CultureInfo.InvariantCulture)}"]);
                        }
                    }
                    script.AddRange(["sleep", (0.02 + child.NextDouble() * 0.02).ToString("0.000", CultureInfo.InvariantCulture), "mouseup", "1",
                        "sleep", (0.015 + child.NextDouble() * 0.025).ToString("0.000", CultureInfo.InvariantCulture)]);
                }
                window.Script(script);
            }
            void Check(string when)
            {
                Assert.False(File.Exists(calls), $"{when}: {(File.Exists(calls) ? File.ReadAllText(calls) : "")}");
                Assert.False(Application.QuitRequested, $"{when}: the game was asked to quit");
                Assert.False(Directory.Exists(Path.Combine(DataFolders.UserData, GrownUpsCorner.PutAwayFolderName)), $"{when}: paintings were put away");
                int now = Services.SaveData!.Names().Count();
                Assert.True(now >= saves, $"{when}: a saved painting went ({saves} before, {now} now)");
                saves = now;
                var scene = SceneManager.GetActiveScene().name;
                if (scene == PaintScene.Name && lastScene != PaintScene.Name) paintVisits++;
                lastScene = scene;
                if (ads.IsInterstitialShowing) adsSeen++;
                if (GrownUpGate.IsOpen) gatesSeen++;
                trappedFor = Trapped() ? trappedFor + Batch : 0;
                longestTrapped = Math.Max(longestTrapped, trappedFor);
            }

            // The first start: the consent panel, which a child can only put aside, never answer.
            Assert.True(window.RunUntil(() => Find(MainScene.ConsentPanelName)!.activeInHierarchy, 10), "the consent panel did not come");
            bool consentShows() => Find(MainScene.ConsentPanelName) is { activeInHierarchy: true };
            for (int i = 0; i < 8 && consentShows(); i++) { Taps(Batch); Check("at the consent panel"); }
            Assert.False(consentShows(), "random taps never put the consent panel aside");
            Assert.Equal(0, StoredPreferences.GetInt(GDPR.ConsentKey, 0));
            Assert.Null(AdsManager.inctance);

            // A grown-up allows the ads on the menu, and leaves the child to it.
            if (SceneManager.GetActiveScene().name != MainScene.Name)
            {
                SceneManager.LoadScene(MainScene.Name);
                window.Run(0.5f);
            }
            engine.AllObjects().Select(o => o.GetComponent<GDPR>()).First(g => g != null)!.Continue();
            window.Run(1.5f);

            for (int done = 0; done < Actions; done += Batch)
            {
                // Now and then what the game itself brings: an ad break (as the paint screen's
                // minute does) or a grown-up's question (the print button, the shield).
                int turn = done / Batch;
                if (turn % 5 == 2 && ads.IsInterstitialReady() && !Trapped())
                {
                    Time.timeScale = 0f;
                    AdsManager.inctance?.showInterstitial();
                }
                else if (turn % 5 == 4 && !Trapped())
                {
                    if (engine.AllObjects().Select(o => o.GetComponent<PrintCard>()).FirstOrDefault(c => c != null) is { } print) print.OnPrintButtonClicked();
                    else engine.AllObjects().Select(o => o.GetComponent<GrownUpsCorner>()).FirstOrDefault(c => c != null)?.AskToOpen();
                }
                window.Run(0.05f);
                Taps(Batch);
                Check($"after {done + Batch} taps ({SceneManager.GetActiveScene().name})");
            }

            // However the run ended, a few more taps bring the child back.
            for (int i = 0; i < LongestTrap / Batch && Trapped(); i++) { Taps(Batch); Check("at the end"); }
            window.Run(DesktopOpenerWait);
            Check("after the openers had time");

            Assert.False(Trapped(), "the run ended in front of an ad, a gate or a card");
            Assert.True(longestTrapped <= LongestTrap, $"the child was held {longestTrapped} taps in front of an ad, a gate or a card");
            Assert.True(paintVisits >= 2, $"the child painted on only {paintVisits} screens");
            Assert.True(adsSeen > 0 && gatesSeen > 0, $"the run met {adsSeen} ads and {gatesSeen} gates: it did not try them");
            Assert.True(engine.AllObjects().Any(o => o.name == "Notices") || saves > 0, "the run neither saved nor painted anything");
            output.WriteLine($"the child: {paintVisits} paint screens, {adsSeen} ads, {gatesSeen} gates, held at most {longestTrapped} taps, {saves} paintings kept");
        }
        finally
        {
            GameSetup.Shutdown();
        }
    }

    /// <summary>The desktop opener runs in the background: it is given this long to have been called.</summary>
    const float DesktopOpenerWait = 1f;
}
