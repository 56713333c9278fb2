using Pintaro.Engine;

namespace Pintaro.Sound;

/// <summary>
/// The sound-effect player of the whole game and the keeper of its sound switch. The first one
/// created lives for the whole process and is reached through <see cref="USE"/>; a later copy
/// (the main screen opened again) removes itself at once.
/// </summary>
public class MusicController : MonoBehaviour
{
    public AudioClip? clickSound;
    public AudioClip? cameraSound;
    public static MusicController? USE;

    /// <summary>The player every sound goes through: the audio source on this object's first child.</summary>
    public AudioSource? soundSource { get; private set; }

    protected override void Awake()
    {
        if (IsLive(USE) && USE != this)
        {
            Destroy(gameObject);
            return;
        }
        USE = this;
        DontDestroyOnLoad(gameObject);
        soundSource = transform.childCount > 0 ? transform.GetChild(0).GetComponent<AudioSource>() : null;
        if (soundSource == null) Log.Warning($"'{name}' has no audio source on its first child: sounds stay silent");
        LoadSetting();
    }

    /// <summary>A player left over from an engine that has gone (tests make one engine after another) is not live.</summary>
    static bool IsLive(MusicController? player)
    {
        if (player == null || player.IsDestroyed) return false;
        var engine = GameEngine.Current;
        return engine != null && engine.AllObjects().Contains(player.gameObject);
    }

    /// <summary>The player, when there is one that has not been destroyed.</summary>
    public static MusicController? Live => USE is { IsDestroyed: false } player ? player : null;

    /// <summary>The click every button, arrow and ad button makes; nothing without a player.</summary>
    public static void PlayClick()
    {
        if (Live is { } player) player.PlaySound(player.clickSound);
    }

    /// <summary>The camera's shutter as a picture is saved; nothing without a player.</summary>
    public static void PlayCameraSound()
    {
        if (Live is { } player) player.PlaySound(player.cameraSound);
    }

    /// <summary>Plays the clip once at full volume scale; one-shots overlap, and the sound switch scales them all.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (clip == null || soundSource == null) return;
        soundSource.PlayOneShot(clip, 1f);
    }

    /// <summary>Switches the sound on or off and remembers the choice at once.</summary>
    public void ChangeMusicSetting() => SharedSettings.SetSound(!SharedSettings.SoundOn);

    void LoadSetting() => SharedSettings.LoadSound();
}
