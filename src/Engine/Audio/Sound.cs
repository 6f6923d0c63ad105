namespace Engine.Audio;

/// <summary>
/// A one-shot sound the game plays: its clip, its level, how many copies may sound at once (past that the
/// quietest copy fades out for the new one) and the small random spread of pitch and volume each play gets,
/// so repeats do not sound mechanical. Sounds are made by <see cref="SoundBank.Add"/> and live for the process.
/// </summary>
public sealed class Sound
{
    internal Sound(int index, AudioClip clip, SoundOptions options)
    {
        Index = index;
        Clip = clip;
        Options = options;
        MaxVoices = Math.Max(1, options.MaxVoices);
        envelope = Envelope(clip);
        foreach (float e in envelope) PeakLevel = Math.Max(PeakLevel, e);
    }

    /// <summary>Seconds of clip per step of the level envelope.</summary>
    const float EnvelopeStep = 0.01f;

    readonly float[] envelope;

    /// <summary>Voices a backend keeps for the sound: the cap, plus one for a stolen copy fading out.</summary>
    public int VoiceSlots => MaxVoices + 1;

    /// <summary>The loudest the clip gets (RMS over 10 ms, 1 = full scale).</summary>
    public float PeakLevel { get; }

    /// <summary>The clip's level (RMS over 10 ms) at a time into it, in seconds of the clip; 0 past its end.</summary>
    public float LevelAt(float seconds)
    {
        int i = (int)(seconds / EnvelopeStep);
        return i < 0 ? envelope[0] : i < envelope.Length ? envelope[i] : 0f;
    }

    static float[] Envelope(AudioClip clip)
    {
        int step = Math.Max(1, (int)(EnvelopeStep * clip.SampleRate)) * clip.Channels;
        var samples = clip.Samples;
        var env = new float[Math.Max(1, (samples.Length + step - 1) / step)];
        for (int b = 0; b < env.Length; b++)
        {
            double sum = 0;
            int from = b * step, to = Math.Min(samples.Length, from + step);
            for (int i = from; i < to; i++) sum += (double)samples[i] * samples[i];
            env[b] = to > from ? (float)(Math.Sqrt(sum / (to - from)) / 32768.0) : 0f;
        }
        return env;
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

/// <summary>
/// One voice of a sound: how long it still sounds (seconds of real time), its order of start, its level, its
/// rate, and how long a stolen voice still has to fade out (0 while it plays on).
/// </summary>
internal struct Voice
{
    public float Remaining;
    public long Sequence;
    public float BaseVolume;
    public float Pitch;
    public float Fading;
    public bool Paused;

    public readonly bool Active => Remaining > 0f;
}

/// <summary>
/// Every sound and music track of the process, registered once at start-up (they are data, like the data
/// assets, and survive loops and scene loads). The mixer prepares each one on its backend. Safe from any
/// thread: runs side by side may register at once, and a reader walks a list that is never changed under it
/// (each registration publishes a new one).
/// </summary>
public static class SoundBank
{
    static readonly object gate = new();
    static volatile Sound[] sounds = [];
    static volatile MusicTrack[] tracks = [];

    public static IReadOnlyList<Sound> Sounds => sounds;

    public static IReadOnlyList<MusicTrack> Tracks => tracks;

    /// <summary>Adds a sound; a second sound of the same name is an error.</summary>
    public static Sound Add(AudioClip clip, SoundOptions options)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Sound s;
        lock (gate)
        {
            if (Find(clip.Name) is not null) throw new ArgumentException("a sound named '" + clip.Name + "' is already in the bank");
            var all = sounds;
            s = new Sound(all.Length, clip, options);
            sounds = [.. all, s];
        }
        Mixer.Prepare(s);
        return s;
    }

    /// <summary>Adds a music track, rendered when a backend first needs its samples.</summary>
    public static MusicTrack Add(MusicTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        lock (gate)
        {
            if (FindTrack(track.Key) is not null) throw new ArgumentException("a track with the key '" + track.Key + "' is already in the bank");
            tracks = [.. tracks, track];
        }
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
        lock (gate)
        {
            sounds = [];
            tracks = [];
        }
    }
}
