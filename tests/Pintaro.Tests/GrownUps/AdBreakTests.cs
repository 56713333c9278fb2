using Pintaro.Engine;
using Pintaro.GrownUps;
using Pintaro.Tests.Ads;
using Pintaro.Tests.PaintScreen;

namespace Pintaro.Tests.GrownUps;

/// <summary>How often ads may interrupt, as the grown-ups' corner sets it: the paint screen's counter and opening a picture.</summary>
public sealed class AdBreakTests
{
    /// <summary>The seconds of the counter (from 50 of the first minute to the fifth full minute) at which the countdown showed.</summary>
    static List<int> CountdownSeconds(PaintScreenKit kit, int until)
    {
        var shown = new List<int>();
        for (int s = 1; s <= until; s++)
        {
            Assert.True(kit.Engine.RunUntil(() => kit.Zoom.Sec >= s, 400, 0.25f), $"the counter never reached {s}");
            if (kit.Zoom.CountTxt!.gameObject.activeSelf) shown.Add(s);
            // The ad closes at once, as a child closing it would, and the next one loads.
            if (Time.timeScale == 0f)
            {
                Time.timeScale = 1f;
                kit.Ads.Ready = true;
            }
        }
        return shown;
    }

    [Theory]
    [InlineData(1, new[] { 57, 58, 59, 117, 118, 119, 177, 178, 179, 237, 238, 239, 297, 298, 299 }, 5)]
    [InlineData(5, new[] { 297, 298, 299 }, 1)]
    [InlineData(0, new int[0], 0)]
    public void TheCounterCountsDownOnlyBeforeTheBreaksTheGrownUpAllows(int minutes, int[] countdown, int shows)
    {
        using var kit = new PaintScreenKit();
        GrownUpSettings.AdBreakMinutes = minutes;
        kit.StartAdFront();
        kit.Ads.Ready = true;
        kit.Open();

        Assert.Equal(countdown, CountdownSeconds(kit, 301));
        Assert.Equal(shows, kit.Ads.Shows);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 1)]
    [InlineData(0, 0)]
    public void OpeningPicturesShowsInterstitialsOnlyAsOftenAsTheGrownUpAllows(int minutes, int shows)
    {
        using var kit = new AdsKit();
        GrownUpSettings.AdBreakMinutes = minutes;
        kit.Ads.Ready = true;
        StoredPreferences.SetInt(GDPR.ConsentKey, 1);
        kit.OpenMainScreen();
        kit.Seconds(1.2f);

        // Two pictures opened a minute apart.
        kit.OpenPicture();
        Time.timeScale = 1f;
        kit.Ads.Ready = true;
        kit.Seconds(61f);
        kit.OpenMainScreen();
        kit.Seconds(1.2f);
        kit.OpenPicture();

        Assert.Equal(shows, kit.Ads.Shows);
    }
}
