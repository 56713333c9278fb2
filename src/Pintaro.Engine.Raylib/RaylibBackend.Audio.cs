using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pintaro.Engine.RaylibBackend;

/// <summary>A clip's sound on the device and the extra voices that let it overlap itself.</summary>
sealed class SoundSet
{
    public required RaylibBackend Owner;
    public required WeakReference<AudioClip> Source;
    public bool Bad;
    public Sound Sound;
    public readonly List<Sound> Aliases = new();
    public int Next;
}

public sealed partial class RaylibBackend
{
    /// <summary>How many copies of one clip can sound at once; the oldest is cut when more start.</summary>
    public const int VoicesPerClip = 6;

    readonly HashSet<SoundSet> liveSounds = new();

    public void PlaySound(AudioClip clip, float volume)
    {
        if (!audioReady || disposed || clip == null) return;
        var set = clip.BackendHandle as SoundSet;
        if (set == null || set.Owner != this) set = LoadSound(clip);
        if (set.Bad) return;

        var voice = PickVoice(set);
        RL.SetSoundVolume(voice, Math.Clamp(float.IsNaN(volume) ? 0 : volume, 0f, 1f));
        RL.PlaySound(voice);
    }

    static Sound PickVoice(SoundSet set)
    {
        if (!RL.IsSoundPlaying(set.Sound)) return set.Sound;
        foreach (var a in set.Aliases) if (!RL.IsSoundPlaying(a)) return a;
        if (set.Aliases.Count < VoicesPerClip - 1)
        {
            var alias = RL.LoadSoundAlias(set.Sound);
            set.Aliases.Add(alias);
            return alias;
        }
        // Every voice is busy: restart them in turn, so the one started longest ago gives way.
        int n = set.Aliases.Count + 1;
        var voice = set.Next == 0 ? set.Sound : set.Aliases[set.Next - 1];
        set.Next = (set.Next + 1) % n;
        RL.StopSound(voice);
        return voice;
    }

    SoundSet LoadSound(AudioClip clip)
    {
        var set = new SoundSet { Owner = this, Source = new WeakReference<AudioClip>(clip) };
        clip.BackendHandle = set;
        if (clip.Wav == null || clip.Wav.Length < 12)
        {
            set.Bad = true;
            Log.Warning($"sound '{clip.name}' has no data; it stays silent");
            return set;
        }
        var wave = RL.LoadWaveFromMemory(".wav", clip.Wav);
        if (!RL.IsWaveValid(wave))
        {
            set.Bad = true;
            Log.Warning($"sound '{clip.name}' is not a readable WAV file; it stays silent");
            return set;
        }
        set.Sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(set.Sound))
        {
            set.Bad = true;
            Log.Warning($"sound '{clip.name}' could not be prepared for playing; it stays silent");
            return set;
        }
        liveSounds.Add(set);
        return set;
    }

    public void SetMasterVolume(float volume)
    {
        masterVolume = Math.Clamp(float.IsNaN(volume) ? 0 : volume, 0f, 1f);
        if (audioReady && !disposed) RL.SetMasterVolume(masterVolume);
    }

    /// <summary>How many sounds are on the device now (tests).</summary>
    public int LiveSoundCount => liveSounds.Count;

    /// <summary>Frees the sounds of the screen that has gone; the ones kept across scenes stay (a click may still be sounding).</summary>
    void ReleaseSceneSounds()
    {
        List<SoundSet>? gone = null;
        foreach (var set in liveSounds)
            if (!set.Source.TryGetTarget(out var clip) || !clip.keepAcrossScenes) (gone ??= new()).Add(set);
        if (gone == null) return;
        foreach (var set in gone)
        {
            liveSounds.Remove(set);
            if (audioReady)
            {
                foreach (var a in set.Aliases) RL.UnloadSoundAlias(a);
                RL.UnloadSound(set.Sound);
            }
            if (set.Source.TryGetTarget(out var clip) && ReferenceEquals(clip.BackendHandle, set)) clip.BackendHandle = null;
        }
    }

    void UnloadSounds()
    {
        if (!audioReady) { liveSounds.Clear(); return; }
        foreach (var set in liveSounds)
        {
            foreach (var a in set.Aliases) RL.UnloadSoundAlias(a);
            RL.UnloadSound(set.Sound);
        }
        liveSounds.Clear();
    }
}
