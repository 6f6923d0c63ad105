using Engine.Audio;
using static Engine.Audio.Synth;

namespace TurretRoad.Presentation;

/// <summary>
/// The shape of one music loop: tempo, key and scale, the chord of each two-bar step, the bass and drum
/// patterns (16 steps a bar, 'x' strong, 'o' soft, '.' rest), how busy the melody is and its timbre.
/// </summary>
internal sealed record MusicStyle(float Bpm, int Root, int[] Scale, int[] Chords, string Bass, string Kick, string Snare, string Hat, float MelodyDensity, float LeadBrightness, float LeadPulse, float DrumLevel);

/// <summary>
/// A pattern sequencer over the synthesiser: eight bars of 4/4 in a style, rendered in stereo so the end
/// joins the start (notes and echoes that run past the end wrap round to the beginning). The melody walks
/// the chord's notes with a seeded random, so a style and a seed always give the same loop.
/// </summary>
internal static class MusicDesigns
{
    public const int Bars = 8;
    const int StepsPerBar = 16;
    const float EchoGain = 0.3f;

    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    static readonly int[] Phrygian = { 0, 1, 4, 5, 7, 8, 10 };

    /// <summary>The styles of the known level themes and of the result screen, by key.</summary>
    public static readonly Dictionary<string, MusicStyle> Styles = new(StringComparer.Ordinal)
    {
        ["Meadow"] = new(118f, 57, Major, new[] { 0, 4, 5, 3 }, "x.o.x.o.x.o.x.oo", "x...x...x...x...", "....x.......x...", "..o...o...o...o.", 0.55f, 2600f, 0.5f, 1f),
        ["Desert"] = new(104f, 52, Phrygian, new[] { 0, 1, 0, 6 }, "x..ox..ox..ox.o.", "x.....x...x.....", "....x.......x..o", "o.o.o.o.o.o.o.o.", 0.5f, 2200f, 0.25f, 0.9f),
        ["Snow"] = new(96f, 50, Minor, new[] { 0, 5, 2, 6 }, "x.......x...o...", "x.......x.......", "....o.......o...", "....o.......o...", 0.4f, 1800f, 0.15f, 0.7f),
        ["Harbour"] = new(126f, 50, Dorian, new[] { 0, 3, 6, 4 }, "x.xox.xox.xox.xo", "x...x...x...x.x.", "....x.......x...", "o.o.o.o.o.o.o.oo", 0.6f, 2400f, 0.4f, 1f),
        ["Autumn Forest"] = new(108f, 55, Dorian, new[] { 0, 6, 3, 4 }, "x...o.x.x...o...", "x.......x.......", "....x.......x...", "..o...o...o.o.o.", 0.5f, 2000f, 0.2f, 0.8f),
        ["Canyon"] = new(112f, 52, Phrygian, new[] { 0, 6, 5, 1 }, "x.ox..x.x.ox..x.", "x.....x.x.......", "....x.......x...", "o...o...o...o.o.", 0.45f, 2300f, 0.45f, 0.9f),
        ["Night City"] = new(124f, 53, Minor, new[] { 0, 5, 6, 4 }, "xoxoxoxoxoxoxoxo", "x...x...x...x...", "....x.......x...", ".o.o.o.o.o.o.o.o", 0.5f, 2500f, 0.6f, 0.95f),
        ["Volcano"] = new(132f, 49, Phrygian, new[] { 0, 1, 5, 4 }, "x.x.xx.xx.x.xx.x", "x.x...x.x.x...x.", "....x.......x...", "o.o.o.o.o.o.o.o.", 0.45f, 2100f, 0.5f, 1f),
        [ResultKey] = new(88f, 55, Major, new[] { 0, 5, 3, 4 }, "x.......o.......", "x...............", "........o.......", "................", 0.35f, 1900f, 0.1f, 0.6f),
    };

    /// <summary>The key of the result screen's loop.</summary>
    public const string ResultKey = "Result";

    /// <summary>
    /// The style for a theme key: its own when known, else one derived from the key (a stable hash picks the
    /// scale, tempo and patterns), so a theme added later still gets music of its own.
    /// </summary>
    public static MusicStyle StyleFor(string key)
    {
        if (Styles.TryGetValue(key, out var s)) return s;
        uint h = StableHash(key);
        var bases = new[] { Styles["Meadow"], Styles["Desert"], Styles["Snow"], Styles["Harbour"] };
        var pick = bases[h % 4];
        var scales = new[] { Major, Minor, Dorian, Phrygian };
        var progressions = new[] { new[] { 0, 4, 5, 3 }, new[] { 0, 5, 2, 6 }, new[] { 0, 3, 6, 4 }, new[] { 0, 6, 5, 4 } };
        return pick with
        {
            Bpm = 96f + (h >> 4) % 32,
            Root = 48 + (int)((h >> 9) % 10),
            Scale = scales[(h >> 13) % 4],
            Chords = progressions[(h >> 16) % 4],
            MelodyDensity = 0.35f + ((h >> 20) % 30) / 100f,
        };
    }

    /// <summary>FNV-1a over the key's characters: the same for a key in every process (string hashes are not).</summary>
    public static uint StableHash(string key)
    {
        uint h = 2166136261u;
        foreach (char c in key)
        {
            h ^= c;
            h *= 16777619u;
        }
        return h;
    }

    public static float LoopSeconds(MusicStyle style) => Bars * 4 * 60f / style.Bpm;

    public static AudioClip Render(string key, MusicStyle style, uint seed)
    {
        float stepSeconds = 60f / style.Bpm / 4f;
        int steps = Bars * StepsPerBar;
        int frames = (int)MathF.Round(LoopSeconds(style) * SampleRate);
        var song = new Song(frames);
        var r = new SynthRandom(seed ^ StableHash(key));

        for (int step = 0; step < steps; step++)
        {
            int bar = step / StepsPerBar, inBar = step % StepsPerBar;
            int degree = style.Chords[bar / 2 % style.Chords.Length];
            float at = step * stepSeconds;
            int root = style.Root + Degree(style, degree);

            if (inBar == 0 && bar % 2 == 0)
            {
                // pad: the chord's three notes held for two bars, spread across the field
                for (int n = 0; n < 3; n++) song.Pad(at, stepSeconds * 32f, style.Root + 12 + Degree(style, degree + n * 2), n - 1, 0.07f);
            }
            char bass = style.Bass[inBar];
            if (bass != '.') song.Bass(at, stepSeconds * 1.6f, root - 12, bass == 'x' ? 0.5f : 0.35f);
            if (style.Kick[inBar] == 'x') song.Kick(at, 0.55f * style.DrumLevel);
            char snare = style.Snare[inBar];
            if (snare != '.') song.Snare(at, (snare == 'x' ? 0.3f : 0.18f) * style.DrumLevel, ref r);
            char hat = style.Hat[inBar];
            if (hat != '.') song.Hat(at, (hat == 'x' ? 0.07f : 0.045f) * style.DrumLevel, ref r);

            // melody on eighths and a few sixteenths, from the chord's notes and their neighbours
            bool onEighth = inBar % 2 == 0;
            if (r.Next() < (onEighth ? style.MelodyDensity : style.MelodyDensity * 0.25f))
            {
                int pick = (int)(r.Next() * 5f);
                int d = degree + (pick switch { 0 => 0, 1 => 2, 2 => 4, 3 => 1, _ => 7 });
                float len = stepSeconds * (r.Next() < 0.3f ? 3f : 1.5f);
                float pan = r.Range(-0.35f, 0.35f);
                song.Lead(at, len, style.Root + 24 + Degree(style, d), 0.16f, pan, style.LeadBrightness, style.LeadPulse);
                // a dotted-eighth echo on the other side gives the lead some room
                song.Lead(at + stepSeconds * 3f, len, style.Root + 24 + Degree(style, d), 0.16f * EchoGain, -pan, style.LeadBrightness * 0.7f, style.LeadPulse);
            }
        }
        return song.Finish(key);
    }

    /// <summary>Semitones above the root of a scale degree (degrees past the seventh climb octaves).</summary>
    static int Degree(MusicStyle style, int degree)
    {
        int n = style.Scale.Length;
        int octave = degree >= 0 ? degree / n : (degree - n + 1) / n;
        return style.Scale[((degree % n) + n) % n] + 12 * octave;
    }

    /// <summary>A stereo buffer that wraps: what runs past the end sounds at the start, so the loop is seamless.</summary>
    sealed class Song(int frames)
    {
        readonly float[] left = new float[frames], right = new float[frames];

        void Add(int frame, float value, float pan)
        {
            int i = frame % frames;
            // constant-power pan
            float a = (pan + 1f) * MathF.PI * 0.25f;
            left[i] += value * MathF.Cos(a);
            right[i] += value * MathF.Sin(a);
        }

        public void Bass(float at, float length, int midi, float gain)
        {
            Oscillator saw = default, sub = default;
            OnePole lp = default;
            float hz = NoteHz(midi);
            int start = (int)(at * SampleRate), len = (int)((length + 0.1f) * SampleRate);
            for (int i = 0; i < len; i++)
            {
                float t = Time(i);
                float s = lp.LowPass(saw.Saw(hz), 380f + 900f * Decay(t, 0.05f)) * 0.6f + sub.Sine(hz) * 0.7f;
                Add(start + i, s * Adsr(t, 0.004f, 0.12f, 0.6f, length, 0.06f) * gain, 0f);
            }
        }

        public void Pad(float at, float length, int midi, float pan, float gain)
        {
            Oscillator x = default, y = default;
            OnePole lp = default;
            float hz = NoteHz(midi);
            int start = (int)(at * SampleRate), len = (int)((length + 0.5f) * SampleRate);
            for (int i = 0; i < len; i++)
            {
                float t = Time(i);
                float s = lp.LowPass(x.Saw(hz) + y.Saw(hz * 1.004f), 900f);
                Add(start + i, s * Adsr(t, 0.4f, 0.8f, 0.7f, length, 0.5f) * gain, pan * 0.6f);
            }
        }

        public void Lead(float at, float length, int midi, float gain, float pan, float brightness, float pulse)
        {
            Oscillator p = default, tri = default;
            OnePole lp = default;
            float hz = NoteHz(midi);
            int start = (int)(at * SampleRate), len = (int)((length + 0.15f) * SampleRate);
            for (int i = 0; i < len; i++)
            {
                float t = Time(i);
                float s = lp.LowPass(p.Pulse(hz, 0.35f) * pulse + tri.Triangle(hz), brightness);
                Add(start + i, s * Adsr(t, 0.006f, 0.12f, 0.5f, length, 0.12f) * gain, pan);
            }
        }

        public void Kick(float at, float gain)
        {
            Oscillator o = default;
            // long enough to die out fully: a cut-off tail clicks on every beat
            int start = (int)(at * SampleRate), len = (int)(0.55f * SampleRate);
            for (int i = 0; i < len; i++)
            {
                float t = Time(i);
                Add(start + i, o.Sine(Glide(150f, 45f, t / 0.09f)) * AttackDecay(t, 0.002f, 0.08f) * gain, 0f);
            }
        }

        public void Snare(float at, float gain, ref SynthRandom r)
        {
            Oscillator body = default;
            StateVariableFilter f = default;
            int start = (int)(at * SampleRate), len = (int)(0.4f * SampleRate);
            for (int i = 0; i < len; i++)
            {
                float t = Time(i);
                float s = f.BandPass(r.Bipolar(), 1700f, 0.9f) * Decay(t, 0.05f) + body.Sine(185f) * Decay(t, 0.03f) * 0.5f;
                Add(start + i, s * gain, 0.1f);
            }
        }

        public void Hat(float at, float gain, ref SynthRandom r)
        {
            StateVariableFilter f = default;
            OnePole soft = default;
            int start = (int)(at * SampleRate), len = (int)(0.1f * SampleRate);
            for (int i = 0; i < len; i++)
            {
                float t = Time(i);
                // high-passed noise, then rounded off above 8 kHz: a tick, never a hiss
                float s = soft.LowPass(f.HighPass(r.Bipolar(), 6000f), 8000f) * Decay(t, 0.012f);
                Add(start + i, s * gain, -0.25f);
            }
        }

        /// <summary>Rounds off the top of a channel; the filter runs over the loop's end first, so the start joins it.</summary>
        static void SoftenLoop(float[] channel, float cutoffHz)
        {
            OnePole a = default, c = default;
            int prime = Math.Min(channel.Length, 2048);
            for (int i = channel.Length - prime; i < channel.Length; i++) c.LowPass(a.LowPass(channel[i], cutoffHz), cutoffHz);
            for (int i = 0; i < channel.Length; i++) channel[i] = c.LowPass(a.LowPass(channel[i], cutoffHz), cutoffHz);
        }

        public AudioClip Finish(string name)
        {
            // nothing bright for an hour of listening: the drums' noise stops short of a hiss
            SoftenLoop(left, 9000f);
            SoftenLoop(right, 9000f);
            var interleaved = new float[frames * 2];
            for (int i = 0; i < frames; i++)
            {
                interleaved[i * 2] = SoftClip(left[i] * 1.2f);
                interleaved[i * 2 + 1] = SoftClip(right[i] * 1.2f);
            }
            return ToLoopClip(name, interleaved, -4f);
        }
    }
}
