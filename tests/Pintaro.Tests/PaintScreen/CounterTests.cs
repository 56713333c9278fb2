using Pintaro.Engine;

namespace Pintaro.Tests.PaintScreen;

/// <summary>The play-time counter, its countdown and the interstitial at each full minute.</summary>
public sealed class CounterTests
{
    [Theory]
    [InlineData(5, "00:05")]
    [InlineData(65, "01:05")]
    [InlineData(599, "09:59")]
    [InlineData(600, "10:00")]
    [InlineData(3725, "62:05")]
    public void TheCounterShowsMinutesAndSeconds(int seconds, string text)
    {
        Assert.Equal(text, Zoom.CounterText(seconds));
    }

    /// <summary>Runs until the counter has counted <paramref name="second"/>, then returns what the countdown shows.</summary>
    static string? At(PaintScreenKit kit, int second)
    {
        Assert.True(kit.Engine.RunUntil(() => kit.Zoom.Sec >= second, 2000, 0.05f), $"the counter never reached {second}");
        var count = kit.Zoom.CountTxt!;
        return count.gameObject.activeSelf ? count.text : null;
    }

    [Fact]
    public void TheCounterRunsOnGameTimeFromTheScreensFirstFrame()
    {
        using var kit = new PaintScreenKit();
        // Opening a picture stops the game's time; the screen's first frame starts it again.
        Time.timeScale = 0f;
        kit.Open();

        Assert.Equal(1f, Time.timeScale);
        Assert.False(kit.Zoom.CountTxt!.gameObject.activeSelf);
        kit.RunSeconds(5.02f);
        Assert.Equal("00:05", kit.Zoom.CountinerTxt!.text);

        Time.timeScale = 0f;
        kit.RunSeconds(3f);
        Assert.Equal("00:05", kit.Zoom.CountinerTxt.text);
    }

    [Fact]
    public void TheCounterTicksOnTimeWhileTheFramesInBetweenAreLeftOut()
    {
        using var kit = new PaintScreenKit();
        kit.Open();
        var clock = new VirtualFrameClock { Limit = 10.05 };
        long frames = kit.Engine.FrameCount, drawn = kit.Engine.FramesDrawn;
        new FrameLoop(kit.Engine, clock).Run(() => clock.Now >= clock.Limit);

        Assert.Equal("00:10", kit.Zoom.CountinerTxt!.text);
        // Each second one frame shows the new time and one more sees that nothing else changes;
        // the first frames settle the screen.
        Assert.InRange(kit.Engine.FramesDrawn - drawn, 10, 14);
        Assert.InRange(kit.Engine.FrameCount - frames, 20, 40);
    }

    [Fact]
    public void AReadyInterstitialIsCountedDownAndShownAtTheFullMinute()
    {
        using var kit = new PaintScreenKit();
        kit.StartAdFront();
        kit.Ads.Ready = true;
        kit.Open();

        Assert.Null(At(kit, 56));
        Assert.Equal(new[] { "3", "2", "1" }, new[] { At(kit, 57), At(kit, 58), At(kit, 59) });
        Assert.Null(At(kit, 60));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(new[] { 0f }, kit.Ads.TimeScaleAtShow);

        // The counter waits while the ad is up; closing it starts the game again.
        kit.RunSeconds(5f);
        Assert.Equal(60, kit.Zoom.Sec);
        Time.timeScale = 1f;
        At(kit, 61);
        Assert.Equal("01:01", kit.Zoom.CountinerTxt!.text);
    }

    [Fact]
    public void WithoutAReadyInterstitialTheCounterNeverPauses()
    {
        using var kit = new PaintScreenKit();
        kit.StartAdFront();
        kit.Open();
        var shown = new List<string?>();
        for (int s = 50; s <= 62; s++) shown.Add(At(kit, s));

        Assert.All(shown, Assert.Null);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, kit.Ads.Shows);
    }

    [Fact]
    public void AnInterstitialThatStopsBeingReadyLeavesTheGameRunning()
    {
        using var kit = new PaintScreenKit();
        kit.StartAdFront();
        kit.Ads.Ready = true;
        kit.Open();
        Assert.Equal("1", At(kit, 59));
        kit.Ads.Ready = false;

        Assert.Null(At(kit, 60));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, kit.Ads.Shows);
        At(kit, 62);
    }

    [Fact]
    public void BeforeAnAdFrontHasStartedThereIsNoCountdown()
    {
        using var kit = new PaintScreenKit();
        kit.Ads.Ready = true;
        kit.Open();

        Assert.Null(At(kit, 58));
        Assert.Null(At(kit, 60));
        Assert.Equal((1f, 0), (Time.timeScale, kit.Ads.Shows));
    }
}
