namespace Engine.Audio;

/// <summary>
/// Renders the mixer's decisions into samples, as the device would play them, for measuring the mix
/// offline: every voice of every sound and the two music decks summed in stereo with the device's own pan
/// law and pitch (linear resampling), volume changes ramped over a block, then the master
/// <see cref="Limiter"/>. Each <see cref="Update"/> renders one frame of the given length of real time;
/// <see cref="Block"/> holds what came out. The limiter can be left out to hear what the sum alone does.
/// Rendering allocates nothing once the sounds are prepared.
/// </summary>
public sealed class RenderingAudioBackend : IAudioBackend
{
    readonly Dictionary<Sound, VoiceState[]> voices = new();
    readonly List<(Sound Sound, VoiceState[] Voices)> playing = new();
    readonly Dictionary<Sound, int[]> counts = new();
    readonly Deck[] decks = new Deck[2];
    readonly float frameSeconds;
    readonly Limiter? limiter;
    float[] block = new float[2 * 2048];
    double owed;
    int blockFrames;

    sealed class VoiceState
    {
        public bool Active, Paused;
        public double Position;
        public float Pitch, Volume, Target, Left, Right;
    }

    struct Deck
    {
        public AudioClip? Clip;
        public int Position;
        public float Volume, Target;
    }

    public RenderingAudioBackend(float frameSeconds, bool limit = true)
    {
        if (!(frameSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        this.frameSeconds = frameSeconds;
        limiter = limit ? new Limiter(2) : null;
    }

    /// <summary>The samples of the last frame, stereo interleaved, after the limiter.</summary>
    public ReadOnlySpan<float> Block => block.AsSpan(0, blockFrames * 2);

    /// <summary>The highest absolute sample of the sum before the limiter, since the start.</summary>
    public float SumPeak { get; private set; }

    public Limiter? Limiter => limiter;

    public bool WantsMusicSamples => true;

    public void Prepare(Sound sound)
    {
        if (voices.ContainsKey(sound)) return;
        var v = new VoiceState[sound.VoiceSlots];
        for (int i = 0; i < v.Length; i++) v[i] = new VoiceState();
        voices[sound] = v;
        playing.Add((sound, v));
        counts[sound] = new int[2];
    }

    public void Start(Sound sound, int voice, float volume, float pitch, float pan)
    {
        if (!voices.TryGetValue(sound, out var v)) return;
        var s = v[voice];
        counts[sound][0]++;
        s.Active = true;
        s.Paused = false;
        s.Position = 0;
        s.Pitch = pitch;
        s.Volume = s.Target = volume;
        // the device's pan law: 0.5 is the middle, a fast sine approximation per side
        float left = Math.Clamp(0.5f - 0.5f * pan, 0f, 1f), right = 1f - left;
        s.Left = 0.5f * left * (3f - left * left);
        s.Right = 0.5f * right * (3f - right * right);
    }

    public void Stop(Sound sound, int voice)
    {
        if (!voices.TryGetValue(sound, out var v)) return;
        if (v[voice].Active) counts[sound][1]++;
        v[voice].Active = false;
    }

    /// <summary>How often the sound was started, and how often a voice of it was stopped before its clip had ended.</summary>
    public (int Started, int Cut) CountsOf(Sound sound) => counts.TryGetValue(sound, out var c) ? (c[0], c[1]) : (0, 0);

    public void SetVolume(Sound sound, int voice, float volume)
    {
        if (voices.TryGetValue(sound, out var v)) v[voice].Target = volume;
    }

    public void Pause(Sound sound, int voice, bool paused)
    {
        if (voices.TryGetValue(sound, out var v)) v[voice].Paused = paused;
    }

    public void PlayMusic(int deck, MusicTrack track, float volume) =>
        decks[deck] = new Deck { Clip = track.Render(), Position = 0, Volume = volume, Target = volume };

    public void SetMusicVolume(int deck, float volume) => decks[deck].Target = volume;

    public void StopMusic(int deck) => decks[deck] = default;

    public void Update()
    {
        owed += frameSeconds * Synth.SampleRate;
        int frames = (int)owed;
        owed -= frames;
        if (block.Length < frames * 2) block = new float[frames * 2];
        blockFrames = frames;
        var output = block.AsSpan(0, frames * 2);
        output.Clear();
        foreach (var (sound, vs) in playing)
            foreach (var v in vs)
                if (v.Active && !v.Paused) MixVoice(sound.Clip, v, output, frames);
        for (int d = 0; d < decks.Length; d++) MixDeck(ref decks[d], output, frames);
        foreach (float x in output) SumPeak = MathF.Max(SumPeak, MathF.Abs(x));
        limiter?.Process(output);
    }

    static void MixVoice(AudioClip clip, VoiceState v, Span<float> output, int frames)
    {
        var samples = clip.Samples;
        int ch = clip.Channels, length = clip.FrameCount;
        float step = (v.Target - v.Volume) / frames;
        for (int f = 0; f < frames; f++)
        {
            int i = (int)v.Position;
            if (i >= length)
            {
                v.Active = false;
                break;
            }
            float frac = (float)(v.Position - i);
            int j = Math.Min(i + 1, length - 1);
            float vol = v.Volume + step * f;
            if (ch == 1)
            {
                float x = (samples[i] + (samples[j] - samples[i]) * frac) * (vol / 32768f);
                output[f * 2] += x * v.Left;
                output[f * 2 + 1] += x * v.Right;
            }
            else
            {
                output[f * 2] += (samples[i * 2] + (samples[j * 2] - samples[i * 2]) * frac) * (vol / 32768f) * v.Left;
                output[f * 2 + 1] += (samples[i * 2 + 1] + (samples[j * 2 + 1] - samples[i * 2 + 1]) * frac) * (vol / 32768f) * v.Right;
            }
            v.Position += v.Pitch;
        }
        v.Volume = v.Target;
    }

    static void MixDeck(ref Deck deck, Span<float> output, int frames)
    {
        if (deck.Clip is not { } clip) return;
        var samples = clip.Samples;
        int length = clip.FrameCount;
        float step = (deck.Target - deck.Volume) / frames;
        // a centred stream, as the device pans it
        const float Centre = 0.6875f;
        for (int f = 0; f < frames; f++)
        {
            float vol = (deck.Volume + step * f) * Centre / 32768f;
            int i = deck.Position;
            output[f * 2] += samples[i * clip.Channels] * vol;
            output[f * 2 + 1] += samples[i * clip.Channels + clip.Channels - 1] * vol;
            deck.Position = (i + 1) % length;
        }
        deck.Volume = deck.Target;
    }

    public void Dispose() { }
}
