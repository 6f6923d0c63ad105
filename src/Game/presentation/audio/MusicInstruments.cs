/*
 * Turns the notes and drum hits scheduled by MusicDesigns.Render into samples, summed in the two
 * channel buffers of one MusicSong. An instrument method starts its own oscillators and filters,
 * computes a mono sample at a time and hands it to Add, which wraps and pans it. Finish comes
 * last, since it reads those buffers into the clip. Render's random generator arrives by ref and
 * also picks the melody, so an instrument that draws more or fewer numbers changes the choices
 * after it. StyleFor casts hash values to LeadSound (nine) and BassSound (five), so their order
 * matters too.
 */
using Engine.Audio;
using static Engine.Audio.Synth;

namespace TurretRoad.Presentation;

/// <summary>The lead's timbre.</summary>
internal enum LeadSound { Flute, Reed, Bell, Pluck, Accordion, Slide, Supersaw, Drive, Piano }

/// <summary>The bass's timbre.</summary>
internal enum BassSound { Sub, Pluck, Acid, Drive, Round }

/// <summary>The pad under the chords, or none.</summary>
internal enum PadSound { None, Strings, Glass, Organ, Drone }

/// <summary>The drum kit's snare and hat voices.</summary>
internal enum SnareSound { Noise, Clap, Rim, Wood, Tek }

/// <summary>
/// Only Closed has a separate open length. With the other voices a pattern's 'O' sounds the same as
/// an 'x', because Render gives both the same gain.
/// </summary>
internal enum HatSound { Closed, Shaker, Jingle, Ride }

/// <summary>A drum kit: the kick's fall and length and drive, the snare and hat voices, and how loud the kit plays.</summary>
internal sealed record Kit(float KickFrom, float KickTo, float KickDecay, float KickDrive, SnareSound Snare, HatSound Hat, float Level, float HatLevel);

/// <summary>
/// A stereo buffer that wraps: what runs past the end sounds at the start, so the loop is seamless. Its
/// instruments add notes and hits into it; <see cref="Finish"/> makes the loop.
/// </summary>
internal sealed class MusicSong(int frames)
{
    readonly float[] left = new float[frames], right = new float[frames];

    /// <summary>
    /// Sums one sample into the loop, so overlapping notes mix. With 1000 frames, frame 1010 lands
    /// on 10, and a tail longer than the loop laps it again. The frame must not be negative, since
    /// % keeps the sign and the index would fall outside the arrays.
    /// </summary>
    void Add(int frame, float value, float pan)
    {
        int i = frame % frames;
        // constant-power pan
        float a = (pan + 1f) * MathF.PI * 0.25f;
        // A pan of 0 gives an angle of a quarter pi and about 0.707 on each side; -1 gives 1 and
        // 0. The squares of the two gains add up to 1, so moving a sound across the field keeps
        // its power.
        left[i] += value * MathF.Cos(a);
        right[i] += value * MathF.Sin(a);
    }

    public void Bass(BassSound sound, float at, float length, int midi, float gain)
    {
        // These hold phase and filter memory from sample to sample, so they live outside the loop;
        // being local to the call, they keep overlapping notes from disturbing each other.
        Oscillator saw = default, sub = default, sq = default;
        StateVariableFilter f = default;
        OnePole lp = default;
        float hz = NoteHz(midi);
        // The voices and drums all cut their start time to a whole sample in this same way, so
        // hits on one step begin on the same frame.
        int start = (int)(at * SampleRate), len = (int)((length + 0.1f) * SampleRate);
        for (int i = 0; i < len; i++)
        {
            float t = Time(i);
            float s = sound switch
            {
                BassSound.Sub => sub.Sine(hz) * 0.8f + lp.LowPass(saw.Saw(hz), 500f) * 0.3f,
                BassSound.Pluck => lp.LowPass(saw.Saw(hz), 300f + 2500f * Decay(t, 0.04f)) * 0.7f + sub.Sine(hz) * 0.5f,
                BassSound.Acid => f.LowPass(saw.Saw(hz), 250f + 2200f * Decay(t, 0.09f), 4f) * 0.6f + sub.Sine(hz) * 0.4f,
                BassSound.Drive => SoftClip((saw.Saw(hz) + sq.Pulse(hz * 0.5f, 0.5f) * 0.6f) * 2.2f) * 0.45f + sub.Sine(hz * 0.5f) * 0.3f,
                _ => sub.Triangle(hz) * 0.8f + sq.Sine(hz * 2f) * 0.15f,
            };
            // Pluck dies away by itself, so a straight fade is multiplied in after the note's
            // length to stop it. That fade takes 0.06 s and the loop renders 0.1 s past the
            // length, so the note reaches silence before its last sample.
            float env = sound == BassSound.Pluck ? AttackDecay(t, 0.003f, 0.25f) * (t < length ? 1f : Math.Max(0f, 1f - (t - length) / 0.06f)) : Adsr(t, 0.004f, 0.12f, 0.65f, length, 0.06f);
            Add(start + i, s * env * gain, 0f);
        }
    }

    /// <summary>
    /// Takes pan before gain, the other way round from Lead. Both are floats, so swapped arguments
    /// still compile.
    /// </summary>
    public void Pad(PadSound sound, float at, float length, int midi, float pan, float gain)
    {
        if (sound == PadSound.None) return;
        Oscillator x = default, y = default, z = default;
        OnePole lp = default;
        StateVariableFilter f = default;
        float hz = NoteHz(midi);
        int start = (int)(at * SampleRate), len = (int)((length + 0.5f) * SampleRate);
        for (int i = 0; i < len; i++)
        {
            float t = Time(i);
            // Strings beat slowly because the saws are slightly apart: at 220 Hz the others run at
            // about 221.3 and 219.1. Glass uses 3.01 and 5.02 in place of whole multiples for the
            // same drift, and Drone adds a fifth (1.5 times).
            float s = sound switch
            {
                PadSound.Strings => lp.LowPass(x.Saw(hz) + y.Saw(hz * 1.006f) + z.Saw(hz * 0.996f), 2400f) * 0.6f,
                PadSound.Glass => x.Sine(hz * 2f) * 0.5f + y.Sine(hz * 3.01f) * 0.25f + z.Sine(hz * 5.02f) * 0.12f,
                PadSound.Organ => x.Sine(hz) * 0.6f + y.Sine(hz * 2f) * 0.4f + z.Sine(hz * 4f) * 0.25f,
                _ => f.BandPass(x.Saw(hz) + y.Saw(hz * 1.5f), 900f, 1.5f),
            };
            Add(start + i, s * Adsr(t, 0.4f, 0.8f, 0.7f, length, 0.5f) * gain, pan * 0.6f);
        }
    }

    /// <summary>
    /// Renders one melody note. Flute draws a random number per sample and Pluck one per sample of
    /// its period, while the other voices draw none. Render's echo is a second call, so its noise
    /// differs from the first note's.
    /// </summary>
    public void Lead(LeadSound sound, float at, float length, int midi, float gain, float pan, ref SynthRandom r)
    {
        float hz = NoteHz(midi);
        int start = (int)(at * SampleRate), len = (int)((length + Release(sound)) * SampleRate);
        if (sound == LeadSound.Pluck)
        {
            Pluck(start, len, hz, gain, pan, ref r);
            return;
        }
        Oscillator a = default, b = default, c = default, vib = default;
        StateVariableFilter f = default, g = default;
        OnePole lp = default;
        for (int i = 0; i < len; i++)
        {
            float t = Time(i);
            // The vibrato waits 0.15 s and reaches full depth at 0.4 s, where (0.4 - 0.15) * 4 =
            // 1, so short notes stay nearly steady. Full depth is 0.7 percent of the pitch, about
            // an eighth of a semitone. Bell, Supersaw and the piano leave it out.
            float v = 1f + 0.007f * vib.Sine(5.5f) * Math.Clamp((t - 0.15f) * 4f, 0f, 1f);
            float s;
            float env;
            switch (sound)
            {
                case LeadSound.Flute:
                    s = a.Sine(hz * v) + b.Sine(hz * 2f * v) * 0.2f + f.BandPass(r.Bipolar(), hz * 2f, 3f) * 0.35f;
                    env = Adsr(t, 0.04f, 0.1f, 0.85f, length, 0.1f);
                    break;
                case LeadSound.Reed:
                    s = f.BandPass(a.Pulse(hz * v, 0.18f), 1400f, 2f) * 1.6f + g.BandPass(b.Saw(hz * 2f * v), 2900f, 4f) * 0.25f;
                    env = Adsr(t, 0.02f, 0.1f, 0.8f, length, 0.08f);
                    break;
                case LeadSound.Bell:
                    // A second sine at 3.5 times the pitch swings the first one's frequency. The
                    // swing fades, so the strike is bright and clangorous and the ring settles
                    // towards a plain sine.
                    s = a.Sine(hz + 2.4f * hz * b.Sine(hz * 3.5f) * Decay(t, 0.25f)) * 0.8f + c.Sine(hz * 4f) * 0.2f * Decay(t, 0.1f);
                    env = AttackDecay(t, 0.002f, 0.5f);
                    break;
                case LeadSound.Accordion:
                    s = f.BandPass(a.Saw(hz * v) + b.Saw(hz * 1.008f), 1800f, 1.2f) * 1.2f + c.Pulse(hz * 2f, 0.3f) * 0.1f;
                    env = Adsr(t, 0.03f, 0.1f, 0.9f, length, 0.06f);
                    break;
                case LeadSound.Slide:
                    // each note slides up into its pitch, a twang of a bright saw through a resonance
                    float slide = Glide(hz * 0.94f, hz, t / 0.06f) * v;
                    s = f.LowPass(a.Saw(slide), 600f + 4200f * Decay(t, 0.12f), 3f) * 0.9f;
                    env = Adsr(t, 0.004f, 0.2f, 0.6f, length, 0.12f);
                    break;
                case LeadSound.Supersaw:
                    s = lp.LowPass(a.Saw(hz) + b.Saw(hz * 1.011f) + c.Saw(hz * 0.989f), 6500f) * 0.5f;
                    env = Adsr(t, 0.01f, 0.15f, 0.7f, length, 0.15f);
                    break;
                case LeadSound.Drive:
                    s = SoftClip((a.Pulse(hz * v, 0.5f) + b.Saw(hz * 1.005f) * 0.6f) * 2.5f) * 0.6f;
                    // The filter follows the clipping because the clipping creates new overtones;
                    // filtering first would leave those untouched.
                    s = lp.LowPass(s, 5000f);
                    env = Adsr(t, 0.005f, 0.1f, 0.8f, length, 0.08f);
                    break;
                default:
                    // an electric piano: a sine with a bell-like tine that fades fast
                    s = a.Sine(hz + 0.9f * hz * b.Sine(hz) * Decay(t, 0.4f)) * 0.8f + c.Sine(hz * 7f) * 0.15f * Decay(t, 0.03f);
                    env = AttackDecay(t, 0.003f, 0.7f) * (t < length ? 1f : Math.Max(0f, 1f - (t - length) / 0.2f));
                    break;
            }
            Add(start + i, s * env * gain, pan);
        }
    }

    /// <summary>
    /// Seconds rendered past the note's length. The default 0.18 covers the longest Adsr release in
    /// Lead, Supersaw's 0.15, and the piano's 0.3 covers its 0.2 fade. A voice given a longer
    /// release needs a longer entry here, or its tail is cut.
    /// </summary>
    static float Release(LeadSound sound) => sound switch
    {
        LeadSound.Bell => 1.2f,
        LeadSound.Pluck => 0.9f,
        LeadSound.Piano => 0.3f,
        _ => 0.18f,
    };

    /// <summary>A plucked string: a burst of noise circulating through a delay line a period long, damped a little each turn.</summary>
    void Pluck(int start, int len, float hz, float gain, float pan, ref SynthRandom r)
    {
        // At least two samples, so that a sample and its neighbour are different cells of the
        // line. At 44100 samples a second, 440 Hz would give a period of 100.
        int period = Math.Max(2, (int)(SampleRate / hz));
        var line = new float[period];
        OnePole bright = default;
        for (int i = 0; i < period; i++) line[i] = bright.LowPass(r.Bipolar(), 6000f);
        for (int i = 0; i < len; i++)
        {
            int k = i % period, n = (k + 1) % period;
            float s = line[k];
            // Averaging neighbours wears the high overtones away first. The two weights add up to
            // 0.996, just under 1, so even the lowest content shrinks each turn; a sum above 1
            // would make the string grow louder. High notes go round more often and so die sooner.
            line[k] = 0.498f * (line[k] + line[n]);
            Add(start + i, s * gain, pan);
        }
    }

    public void Kick(Kit kit, float at, float gain)
    {
        Oscillator o = default;
        // long enough to die out fully: a cut-off tail clicks on every beat
        int start = (int)(at * SampleRate), len = (int)((kit.KickDecay * 7f + 0.02f) * SampleRate);
        for (int i = 0; i < len; i++)
        {
            float t = Time(i);
            float s = o.Sine(Glide(kit.KickFrom, kit.KickTo, t / 0.08f));
            // A drive of 1 leaves the sine unshaped; above that, the saturator adds overtones. The
            // click is added afterwards and so stays out of the saturation.
            if (kit.KickDrive > 1f) s = SoftClip(s * kit.KickDrive);
            // the beater's click gives the kick its place on a small speaker
            float click = t < 0.004f ? (1f - t / 0.004f) * 0.5f : 0f;
            Add(start + i, (s + click) * AttackDecay(t, 0.002f, kit.KickDecay) * gain, 0f);
        }
    }

    public void Snare(Kit kit, float at, float gain, ref SynthRandom r)
    {
        Oscillator body = default;
        StateVariableFilter f = default, g = default;
        OnePole hp = default;
        // The length is fixed at 0.45 s for all voices: 7.5 time constants of the slowest noise
        // decay, 0.06 s. It also means that changing the snare voice draws the same count of
        // random numbers and leaves the melody alone.
        int start = (int)(at * SampleRate), len = (int)(0.45f * SampleRate);
        for (int i = 0; i < len; i++)
        {
            float t = Time(i), n = r.Bipolar();
            float s = kit.Snare switch
            {
                SnareSound.Noise => hp.HighPass(n, 1200f) * Decay(t, 0.06f) + body.Sine(190f) * Decay(t, 0.03f) * 0.6f,
                // three quick bursts and a tail: hands together
                SnareSound.Clap => f.BandPass(n, 1500f, 1.5f) * 1.8f * (Decay(t, 0.006f) + Decay(t - 0.011f, 0.006f) + Decay(t - 0.022f, 0.05f)),
                SnareSound.Rim => g.BandPass(n, 3500f, 4f) * Decay(t, 0.008f) * 1.5f + body.Sine(820f) * Decay(t, 0.02f) * 0.7f,
                SnareSound.Wood => body.Sine(Glide(1100f, 900f, t / 0.02f)) * Decay(t, 0.03f) + g.BandPass(n, 2500f, 3f) * Decay(t, 0.004f),
                _ => body.Sine(Glide(700f, 420f, t / 0.03f)) * Decay(t, 0.05f) + hp.HighPass(n, 4000f) * Decay(t, 0.01f) * 0.7f,
            };
            Add(start + i, s * gain, 0.12f);
        }
    }

    public void Hat(Kit kit, float at, float gain, bool open, ref SynthRandom r)
    {
        StateVariableFilter f = default;
        OnePole hp = default;
        Oscillator m1 = default, m2 = default, m3 = default;
        float decay = kit.Hat switch
        {
            HatSound.Closed => open ? 0.12f : 0.025f,
            HatSound.Shaker => 0.035f,
            HatSound.Jingle => 0.09f,
            _ => 0.4f,
        };
        // The length follows the decay: a closed hit lasts 0.175 s, an open one 0.84 s and a ride
        // 2.8 s. One random number is drawn per sample, so a change of hat voice or decay also
        // changes the melody. For Shaker the decay sets only this length, as its Adsr shapes the
        // sound.
        int start = (int)(at * SampleRate), len = (int)(decay * 7f * SampleRate);
        // each shake of the jingles rings at a slightly different pitch, so no tone stands still across the loop
        float j1 = r.Range(4800f, 5600f), j2 = r.Range(6900f, 7700f), j3 = r.Range(8600f, 9600f);
        for (int i = 0; i < len; i++)
        {
            float t = Time(i), n = r.Bipolar();
            float s = kit.Hat switch
            {
                HatSound.Closed => hp.HighPass(n, 7500f) * AttackDecay(t, 0.0005f, decay),
                HatSound.Shaker => f.HighPass(n, 5500f, 0.8f) * Adsr(t, 0.012f, 0.02f, 0.3f, 0.03f, 0.03f),
                // jingles: a few metal partials over the noise
                HatSound.Jingle => (hp.HighPass(n, 6000f) * 0.7f + (m1.Sine(j1) + m2.Sine(j2) + m3.Sine(j3)) * 0.12f * Decay(t, 0.025f)) * AttackDecay(t, 0.001f, decay),
                _ => (hp.HighPass(n, 5000f) * 0.5f + (m1.Pulse(3120f) + m2.Pulse(4370f) + m3.Pulse(6230f)) * 0.15f) * AttackDecay(t, 0.001f, decay),
            };
            // HatLevel is applied here, whereas the kit's Level is already in the gain that Render
            // passes.
            Add(start + i, s * gain * kit.HatLevel, -0.3f);
        }
    }

    /// <summary>The loop: interleaved, saturated gently, DC taken out and brought to the loops' one loudness.</summary>
    public AudioClip Finish(string name)
    {
        var interleaved = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            // Left goes to even places and right to odd. Saturation acts on the finished sum, so
            // notes that pile up are rounded off together.
            interleaved[i * 2] = SoftClip(left[i] * 1.2f);
            interleaved[i * 2 + 1] = SoftClip(right[i] * 1.2f);
        }
        return FinishLoop(name, interleaved);
    }
}
