namespace Engine.Audio;

/// <summary>
/// A one-shot sound the game plays: its clip, its level, how many copies may sound at once (the oldest is
/// stolen when a new one needs a voice) and the small random spread of pitch and volume each play gets, so
/// repeats do not sound mechanical. Sounds are made by <see cref="SoundBank.Add"/> and live for the process.
/// </summary>
public sealed class Sound
{
    internal Sound(int index, AudioClip clip, SoundOptions options)
    {
        Index = index;
        Clip = clip;
        Options = options;
        MaxVoices = Math.Max(1, options.MaxVoices);
    }

    public string Name => Clip.Name;

    public AudioClip Clip { get; }

    public SoundOptions Options { get; }

    public int MaxVoices { get; }

    /// <summary>Position in the bank.</summary>
    public int Index { get; }

    public override string ToString() => Name;
}

/// <summary>
/// How a sound plays. Volume is the sound's own level (0..1) before the buses; the jitters are the spread
/// of each play (0.04 = ±4 % pitch). Interface sounds (clicks) keep playing while the game is paused.
/// </summary>
public readonly record struct SoundOptions(float Volume = 1f, int MaxVoices = 4, float PitchJitter = 0.03f, float VolumeJitter = 0.08f, bool Interface = false);

/// <summary>One voice of a sound: how long it still sounds (seconds of real time) and its order of start.</summary>
internal struct Voice
{
    public float Remaining;
    public long Sequence;
    public float BaseVolume;
    public bool Paused;

    public readonly bool Active => Remaining > 0f;
}

/// <summary>
/// Every sound and music track of the process, registered once at start-up (they are data, like the data
/// assets, and survive loops and scene loads). The mixer prepares each one on its backend.
/// </summary>
public static class SoundBank
{
    static readonly List<Sound> sounds = new();
    static readonly List<MusicTrack> tracks = new();

    public static IReadOnlyList<Sound> Sounds => sounds;

    public static IReadOnlyList<MusicTrack> Tracks => tracks;

    /// <summary>Adds a sound; a second sound of the same name is an error.</summary>
    public static Sound Add(AudioClip clip, SoundOptions options)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Find(clip.Name) is not null) throw new ArgumentException("a sound named '" + clip.Name + "' is already in the bank");
        var s = new Sound(sounds.Count, clip, options);
        sounds.Add(s);
        Mixer.Prepare(s);
        return s;
    }

    /// <summary>Adds a music track, rendered when a backend first needs its samples.</summary>
    public static MusicTrack Add(MusicTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (FindTrack(track.Key) is not null) throw new ArgumentException("a track with the key '" + track.Key + "' is already in the bank");
        tracks.Add(track);
        Mixer.Prepare(track);
        return track;
    }

    public static Sound? Find(string name)
    {
        foreach (var s in sounds) if (s.Name == name) return s;
        return null;
    }

    public static MusicTrack? FindTrack(string key)
    {
        foreach (var t in tracks) if (t.Key == key) return t;
        return null;
    }

    /// <summary>Empties the bank (tests that build their own sounds; runs that exist keep voices of the old indices until they end).</summary>
    public static void Clear()
    {
        sounds.Clear();
        tracks.Clear();
    }
}
