namespace Pintaro.Engine;

/// <summary>A sound loaded from a WAV file.</summary>
public sealed class AudioClip
{
    public string name;
    public readonly byte[] Wav;
    internal object? BackendHandle;
    /// <summary>Kept on the sound device from one screen to the next (the bundled sounds); other clips are freed with their screen.</summary>
    public bool keepAcrossScenes;

    public AudioClip(string name, byte[] wav) { this.name = name; Wav = wav; }

    public static AudioClip Load(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>Length in seconds read from the WAV header (0 when it cannot be read).</summary>
    public float length
    {
        get
        {
            try
            {
                if (Wav.Length < 44) return 0;
                int byteRate = BitConverter.ToInt32(Wav, 28);
                int pos = 12;
                while (pos + 8 <= Wav.Length)
                {
                    var id = System.Text.Encoding.ASCII.GetString(Wav, pos, 4);
                    int size = BitConverter.ToInt32(Wav, pos + 4);
                    if (id == "data") return byteRate > 0 ? (float)size / byteRate : 0;
                    pos += 8 + size + (size & 1);
                }
            }
            catch (ArgumentException) { }
            return 0;
        }
    }
}

/// <summary>Plays clips. One-shots overlap; the global listener volume scales everything.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null) return;
        GameEngine.Require().Backend.PlaySound(c, volume * volumeScale);
    }

    public void Play() => PlayOneShot(clip);
}

/// <summary>The global output volume of the game.</summary>
public static class AudioListener
{
    static float vol = 1f;

    public static float volume
    {
        get => vol;
        set
        {
            vol = value;
            GameEngine.Current?.Backend.SetMasterVolume(value);
        }
    }

    internal static void ResetVolume() => vol = 1f;
}
