/*
 * Checks that the colour theme and the sound switch are applied on opening, change with their
 * buttons and are kept in the preferences. The theme tests compare the manager's index, the stored
 * number and the colours of the themed images, with Expected working out the last from
 * PaintScene.ThemeColours. A restart is played by giving one preference store to two kits in turn,
 * and a mere return to the screen by opening it twice in the same kit.
 */
using Pintaro.Engine;

namespace Pintaro.Tests.PaintScreen;

/// <summary>The colour themes and the sound switch, remembered across openings and restarts.</summary>
public sealed class ThemeAndSoundTests
{
    /// <summary>
    /// Gives -1 when nothing is stored, a value that no valid theme index equals.
    /// </summary>
    static int StoredTheme(PaintScreenKit kit) => kit.Preferences.TryGetInt("Theme", out var v) ? v : -1;

    static List<Color> Colours(PintaroManager m) => m.themes.spList.Select(i => i.color).ToList();

    /// <summary>
    /// Four colours serve six images: the fifth and sixth take the first and second colour again,
    /// in the order of spList.
    /// </summary>
    static List<Color> Expected(int theme)
    {
        var c = PaintScene.ThemeColours[theme].colours.Select(Color.FromHex).ToList();
        return new List<Color> { c[0], c[1], c[2], c[3], c[0], c[1] };
    }

    [Fact]
    public void AFirstOpeningAppliesTheFirstThemeAndStoresIt()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();

        Assert.Equal(0, m.ChangeThemeIndex);
        Assert.Equal(0, StoredTheme(kit));
        Assert.Equal(Expected(0), Colours(m));
        // The six images: two parts of the side bar, two edges, the tool tray, the bottom bar.
        Assert.Equal(6, m.themes.spList.Count);
        // The reopening test presses the button twice and expects index 2; with two themes the
        // second press would wrap round to 0.
        Assert.True(PaintScene.ThemeColours.Length >= 3);
    }

    [Fact]
    public void TheThemeButtonStepsThroughTheThemesAndStoresEachAtOnce()
    {
        using var kit = new PaintScreenKit();
        var m = kit.Open();
        int n = PaintScene.ThemeColours.Length;

        for (int press = 1; press <= n; press++)
        {
            // Counted before each press, so the check proves that this press wrote the preferences
            // and not an earlier one.
            int saves = kit.Preferences.Saves;
            kit.Click("theme");
            // The last press wraps round: with three themes, for example, the presses give 1, 2
            // and 0.
            int expected = press % n;
            Assert.Equal(expected, m.ChangeThemeIndex);
            Assert.Equal(expected, StoredTheme(kit));
            Assert.True(kit.Preferences.Saves > saves, "the theme must be written out at once");
            Assert.Equal(Expected(expected), Colours(m));
        }
    }

    /// <summary>
    /// Covers indexes past the end and below zero. The case 4 also limits the list: a fifth theme
    /// would make it a valid index and fail this test.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(4)]
    [InlineData(-3)]
    public void AStoredIndexThatNamesNoThemeGivesTheFirstTheme(int stored)
    {
        using var kit = new PaintScreenKit();
        kit.Preferences.SetInt("Theme", stored);
        var m = kit.Open();

        Assert.Equal(0, m.ChangeThemeIndex);
        // The bad number is not just ignored but replaced in the store.
        Assert.Equal(0, StoredTheme(kit));
        Assert.Equal(Expected(0), Colours(m));
    }

    [Fact]
    public void TheChosenThemeComesBackWhenTheScreenOpensAgain()
    {
        using var kit = new PaintScreenKit();
        kit.Open();
        kit.Click("theme");
        kit.Click("theme");

        var again = kit.Open();

        Assert.Equal(2, again.ChangeThemeIndex);
        Assert.Equal(Expected(2), Colours(again));
    }

    [Fact]
    public void TheSoundButtonTogglesTheSoundAndARestartRemembersIt()
    {
        // Created outside both kits, because it is the one thing that passes from the first run to
        // the second.
        var prefs = new MemoryPreferenceStore();
        using (var kit = new PaintScreenKit(preferences: prefs))
        {
            var m = kit.Open();
            var sprites = m.musicButtonController.sprites;
            Assert.Same(sprites[1], m.musicButtonController.image.sprite);

            kit.Click("sound");
            Assert.Equal(0f, AudioListener.volume);
            Assert.Same(sprites[0], m.musicButtonController.image.sprite);
            Assert.True(prefs.TryGetInt("MusicSetting", out var off) && off == 0);

            kit.Click("sound");
            Assert.Equal(1f, AudioListener.volume);
            Assert.Same(sprites[1], m.musicButtonController.image.sprite);

            // A third press leaves the sound off, so the restart has to restore something other
            // than the state a first opening gives.
            kit.Click("sound");
        }
        using (var restarted = new PaintScreenKit(preferences: prefs))
        {
            var m = restarted.Open();
            Assert.Equal(0f, AudioListener.volume);
            Assert.Same(m.musicButtonController.sprites[0], m.musicButtonController.image.sprite);
        }
    }

    [Fact]
    public void ReturningFromTheMainScreenKeepsItsSoundPlayer()
    {
        using var kit = new PaintScreenKit();
        kit.Open();
        var first = MusicController.USE;
        kit.Open();
        kit.Step();

        Assert.Same(first, MusicController.USE);
        // The second opening must not add another player beside the kept one, so the objects are
        // counted as well.
        Assert.Single(kit.Engine.AllObjects(), o => o.GetComponent<MusicController>() != null);
    }
}
