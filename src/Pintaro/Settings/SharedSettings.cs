using Pintaro.Engine;

namespace Pintaro.Settings;

/// <summary>
/// The two settings a child changes on the paint screen and a grown-up in the corner: the sound
/// switch and the colour theme. Both screens go through here, so each is written, kept and read
/// back by one piece of code (the sound button and the corner once each had their own).
/// </summary>
public static class SharedSettings
{
    /// <summary>The sounds are on: the switch is the global listener volume, 1 or 0.</summary>
    public static bool SoundOn => AudioListener.volume == 1f;

    /// <summary>Switches the sounds on or off and remembers the choice at once.</summary>
    public static void SetSound(bool on)
    {
        AudioListener.volume = on ? 1f : 0f;
        StoredPreferences.SetInt(StoredKeys.Sound, on ? 1 : 0);
        StoredPreferences.Save();
    }

    /// <summary>Sets the volume from the stored switch (on when nothing was kept).</summary>
    public static void LoadSound() => AudioListener.volume = StoredPreferences.GetInt(StoredKeys.Sound, 1);

    /// <summary>The theme kept last, as stored (the paint screen checks it against its themes).</summary>
    public static int StoredTheme => StoredPreferences.GetInt(StoredKeys.Theme, 0);

    /// <summary>Remembers the theme at once.</summary>
    public static void KeepTheme(int index)
    {
        StoredPreferences.SetInt(StoredKeys.Theme, index);
        StoredPreferences.Save();
    }
}
