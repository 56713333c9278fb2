using System.Numerics;

namespace Pintaro.Engine;

/// <summary>
/// Scripted pointer, touches and keys for tests: set what is held, then step a frame. Positions are
/// view pixels, origin bottom-left.
/// </summary>
public sealed class ScriptedInput
{
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    public readonly List<TouchPoint> Touches = new();
    public readonly HashSet<Key> Keys = new();
    public bool Paused;
    public bool MouseAsTouch = true;
    public float Scroll;
    /// <summary>The window lost its picture (uncovered); read once.</summary>
    public bool Exposed;

    public void MoveTo(float x, float y) => MousePosition = new Vector2(x, y);
    public void Press(float x, float y) { MoveTo(x, y); MouseButtons[0] = true; }
    public void Release() => MouseButtons[0] = false;

    internal InputFrame Snapshot()
    {
        var f = new InputFrame
        {
            MousePosition = MousePosition,
            MouseButtons = (bool[])MouseButtons.Clone(),
            Touches = new List<TouchPoint>(Touches),
            KeysDown = new HashSet<Key>(Keys),
            Paused = Paused,
            MouseAsTouch = MouseAsTouch,
            Scroll = Scroll,
            Redraw = Exposed,
        };
        Scroll = 0;
        Exposed = false;
        return f;
    }
}

/// <summary>No window: frames are stepped by the caller; drawing is recorded, sound is recorded.</summary>
public sealed class HeadlessBackend : IBackend
{
    public readonly ScriptedInput Input = new();
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    public RenderList? LastFrame { get; private set; }
    public readonly List<(AudioClip clip, float volume)> PlayedSounds = new();
    public float MasterVolume { get; private set; } = 1f;
    public int Uploads { get; private set; }
    /// <summary>Pixel bytes sent to the device so far: a texture new to the device goes whole, a changed one only where it changed.</summary>
    public long UploadedBytes { get; private set; }
    public bool HasAudioDevice => false;

    /// <summary>Supplies captured frames (RGB, bottom-up); by default the frame is the background colour.</summary>
    public Func<int, int, int, int, byte[]>? CaptureSource;

    public HeadlessBackend(int width = 1920, int height = 1080) { WindowWidth = width; WindowHeight = height; }

    /// <summary>Frames drawn (Render calls) and wake requests (posted work, finished tasks) so far.</summary>
    public int Renders { get; private set; }
    public int Wakes => wakes;
    int wakes;

    public void Attach(GameEngine engine) { }
    public InputFrame PollInput() => Input.Snapshot();
    public void Wake() => Interlocked.Increment(ref wakes);
    public void Render(RenderList list) { LastFrame = list; Renders++; }
    public void Present() { }

    public byte[] CaptureRgb(int x, int y, int width, int height)
    {
        if (CaptureSource != null) return CaptureSource(x, y, width, height);
        var bg = LastFrame?.Background ?? Color.black;
        var rgb = new byte[width * height * 3];
        byte r = (byte)(bg.r * 255), g = (byte)(bg.g * 255), b = (byte)(bg.b * 255);
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b; }
        return rgb;
    }

    // What a device would hold: every texture sent and not freed since, and every sound played.
    readonly HashSet<Texture2D> liveTextures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AudioClip> liveSounds = new(ReferenceEqualityComparer.Instance);

    /// <summary>The textures that would be held on a graphics device now.</summary>
    public IReadOnlyCollection<Texture2D> LiveTextures => liveTextures;

    /// <summary>The sounds that would be held on a sound device now.</summary>
    public IReadOnlyCollection<AudioClip> LiveSounds => liveSounds;

    public void Upload(Texture2D texture)
    {
        if (texture.Released) return;
        // A texture freed with its screen is sent again whole when it is drawn again.
        bool fresh = !liveTextures.Contains(texture);
        if (fresh) texture.UploadedVersion = 0;
        if (texture.UploadedVersion == texture.Version && !fresh) return;
        // Pixels let go after their upload cannot be sent again.
        if (!texture.IsReadable) return;
        liveTextures.Add(texture);
        UploadedBytes += texture.ChangedSince(texture.UploadedVersion).Area * texture.BytesPerPixel;
        texture.Uploaded();
        Uploads++;
    }

    public void ReleaseTexture(Texture2D texture)
    {
        liveTextures.Remove(texture);
        texture.UploadedVersion = 0;
    }

    public void ReleaseSceneResources()
    {
        liveTextures.RemoveWhere(t =>
        {
            if (t.keepAcrossScenes) return false;
            t.UploadedVersion = 0;
            return true;
        });
        liveSounds.RemoveWhere(c => !c.keepAcrossScenes);
    }
    public void PlaySound(AudioClip clip, float volume)
    {
        liveSounds.Add(clip);
        PlayedSounds.Add((clip, volume * MasterVolume));
    }
    public void SetMasterVolume(float volume) => MasterVolume = volume;

    /// <summary>A fixed-advance estimate: about half the size per character.</summary>
    public Vector2 MeasureText(Font? font, string text, float sizePixels) => new(text.Length * sizePixels * 0.5f, sizePixels);
}
