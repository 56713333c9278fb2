/*
 * Checks how MusicController ties the stored "MusicSetting" preference to the global
 * AudioListener.volume, and how one player is kept across scene loads. Player() builds a
 * controller in the kit's engine, and each test then reads the outcome from AudioListener,
 * StoredPreferences and the sounds recorded by the kit's backend.
 */
using Pintaro.Engine;
using Pintaro.Tests.MainScreen;

namespace Pintaro.Tests.Shell;

public sealed class MusicControllerTests : IDisposable
{
    readonly ScreenKit kit = new();
    readonly AudioClip click = new("click", new byte[64]);
    readonly AudioClip shutter = new("shutter", new byte[64]);
    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Adds the child with the AudioSource before the controller, and assigns both clips before the
    /// build scope closes.
    /// </summary>
    MusicController Player()
    {
        using (kit.Engine.BeginBuild())
        {
            var o = new SceneObject("MusicController");
            new SceneObject("Source", o.transform).AddComponent<AudioSource>();
            var music = o.AddComponent<MusicController>();
            music.clickSound = click;
            music.cameraSound = shutter;
            return music;
        }
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    public void TheStoredSettingIsAppliedWhenTheFirstPlayerIsMade(int? stored, float volume)
    {
        // A null case leaves the preference unset, so it checks the default, which is full volume.
        if (stored is int s) StoredPreferences.SetInt("MusicSetting", s);
        var music = Player();
        Assert.Same(music, MusicController.USE);
        Assert.Equal(volume, AudioListener.volume);

        music.PlaySound(music.clickSound);
        Assert.Equal((click, volume), kit.Backend.PlayedSounds.Single());
    }

    [Theory]
    [InlineData(1f, 0f, 0)]
    [InlineData(0f, 1f, 1)]
    [InlineData(0.5f, 1f, 1)]
    public void TheSwitchTogglesBetweenSilentAndFullAndRemembersAtOnce(float before, float after, int stored)
    {
        var music = Player();
        AudioListener.volume = before;
        // Counted after the player exists, so only the toggle's own save makes the difference of
        // one. The 0.5 case shows that a partly lowered volume goes up to full, not down to
        // silence.
        int saves = kit.Prefs.Saves;

        music.ChangeMusicSetting();

        Assert.Equal(after, AudioListener.volume);
        Assert.Equal(stored, StoredPreferences.GetInt("MusicSetting", -1));
        Assert.Equal(saves + 1, kit.Prefs.Saves);
        music.PlaySound(music.cameraSound);
        Assert.Equal(after, kit.Backend.PlayedSounds.Single().volume);
    }

    [Fact]
    public void TheFirstPlayerOutlivesScreensAndALaterOneRemovesItself()
    {
        SceneManager.Register("Menu", () => Player());
        kit.Engine.LoadSceneNow("Menu");
        var first = MusicController.USE!;
        first.ChangeMusicSetting();   // silent

        SceneManager.LoadScene("Menu");
        kit.Engine.Step(1f / 60);
        kit.Engine.Step(1f / 60);

        Assert.Same(first, MusicController.USE);
        Assert.False(first.IsDestroyed);
        // USE staying the same would not show that the copy is gone, so the objects left in the
        // engine are searched too.
        Assert.Single(kit.Engine.AllObjects(), o => o.GetComponent<MusicController>() != null);
        // The setting is not read again by the copy.
        Assert.Equal(0f, AudioListener.volume);
        MusicController.USE!.PlaySound(click);
        Assert.Single(kit.Backend.PlayedSounds);
    }
}
