using System.Runtime.CompilerServices;
using Engine.Audio;
using static Engine.Audio.Synth;

namespace TurretRoad.Presentation;

/// <summary>
/// The recipes of the game's sounds, all from oscillators, noise, envelopes and filters. Each takes a seed
/// and makes the same samples for the same seed, and is finished by loudness to the level it plays at
/// (its loudest 400 ms, in LUFS): the gun and the hits sit within a few LU of the blasts and cut through
/// them with a bright transient and a body in the middle of the range; the blasts keep weight above
/// 100 Hz for small speakers; every tail is long enough to ring out.
/// </summary>
internal static class SoundDesigns
{
    /// <summary>Samples per step of the long sounds' glides and envelopes (their values are interpolated in between).</summary>
    const int ControlBlock = 16;

    /// <summary>Lengths in seconds, as designed (the exported files have exactly these).</summary>
    public const float ShotLength = 0.34f, LaunchLength = 0.7f, RocketBlastLength = 2.2f, MetalHitLength = 0.45f,
        PlateOffLength = 0.9f, CarExplosionLength = 3.2f, SoldierHitLength = 0.3f, SoldierDeathLength = 1.1f, BoxOpenLength = 0.45f,
        BoxRewardLength = 1.7f, BoxEmptyLength = 0.6f, LineHitLength = 1.1f, RageStartLength = 1.1f, RageEndLength = 0.9f,
        BossLength = 2f, VictoryLength = 2.2f, DefeatLength = 2.2f, ClickLength = 0.08f,
        DryFireLength = 0.12f;

    /// <summary>
    /// The machine gun: a bright crack of high noise, a punch in the low mids (a falling sine through a
    /// saturator), a short burst of mid-band noise for the body, a tick of the bolt and a short room tail.
    /// </summary>
    public static AudioClip MachineGunShot(string name, uint seed)
    {
        var b = Buffer(ShotLength);
        var r = new SynthRandom(seed);
        Oscillator punch = default, low = default;
        StateVariableFilter crack = default, body = default, room = default;
        OnePole air = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i), n = r.Bipolar();
            float c = air.HighPass(n, 2500f) * Decay(t, 0.0025f) * 1.4f + crack.BandPass(n, Glide(4200f, 1800f, t / 0.03f), 1.6f) * Decay(t, 0.009f) * 1.3f;
            float bd = body.BandPass(n, Glide(1400f, 600f, t / 0.06f), 1.1f) * AttackDecay(t, 0.001f, 0.028f) * 1.1f;
            float p = punch.Sine(Glide(260f, 120f, t / 0.05f)) * AttackDecay(t, 0.0015f, 0.03f);
            float l = low.Sine(Glide(110f, 60f, t / 0.06f)) * AttackDecay(t, 0.002f, 0.03f) * 0.35f;
            float tail = room.BandPass(n, 1100f, 0.8f) * AttackDecay(t - 0.012f, 0.01f, 0.06f) * 0.22f;
            b[i] = SoftClip((c * 1.3f + bd * 1.7f + p * 0.55f + l * 0.4f + tail * 1.5f) * 1.7f);
        }
        Ping(b, 0.018f, r.Range(3100f, 3400f), 0.008f, 0.08f, ref r);
        return Finish(name, b, -17f);
    }

    public static AudioClip BazookaLaunch(string name, uint seed)
    {
        var b = Buffer(LaunchLength);
        var r = new SynthRandom(seed);
        Oscillator thump = default;
        StateVariableFilter whoosh = default;
        OnePole hiss = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i), n = r.Bipolar();
            float cutoff = t < 0.12f ? Glide(350f, 2200f, t / 0.12f) : Glide(2200f, 500f, (t - 0.12f) / 0.45f);
            float w = whoosh.BandPass(n, cutoff, 1.5f) * AttackDecay(t, 0.02f, 0.18f);
            float th = thump.Sine(Glide(120f, 40f, t / 0.15f)) * AttackDecay(t, 0.003f, 0.08f);
            float h = hiss.LowPass(n, 3000f) * AttackDecay(t, 0.005f, 0.03f) * 0.5f;
            b[i] = SoftClip((w * 1.6f + th * 1.1f + h) * 1.4f);
        }
        Soften(b, 12000f);
        return Finish(name, b, -16f);
    }

    /// <summary>
    /// A rocket striking the road: a sharp broadband crack, a spray of dirt that darkens, a falling boom
    /// driven into a saturator so its overtones carry it above 100 Hz, a body of low-mid noise, gravel
    /// pattering back and a rumble left to die away.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip RocketExplosion(string name, uint seed)
    {
        var b = Buffer(RocketBlastLength);
        var r = new SynthRandom(seed);
        Oscillator boom = default;
        StateVariableFilter spray = default, body = default, rumble = default;
        StateVariableFilter crackle = default;
        OnePole air = default;
        // the glides and envelopes run at a control rate, interpolated between blocks of 16 samples
        var from = new float[8];
        var to = new float[8];
        static void Rocket(float t, Span<float> c)
        {
            c[0] = Glide(2600f, 500f, t / 0.4f);
            c[1] = AttackDecay(t, 0.002f, 0.12f);
            c[2] = Glide(130f, 48f, t / 0.35f);
            c[3] = AttackDecay(t, 0.003f, 0.2f);
            c[4] = Glide(420f, 160f, t / 0.6f);
            c[5] = AttackDecay(t, 0.004f, 0.18f);
            c[6] = Glide(700f, 120f, t / 1.5f);
            c[7] = AttackDecay(t - 0.03f, 0.05f, 0.35f);
        }
        float crackEnv = 1.6f, crackFall = MathF.Exp(-1f / (0.004f * SampleRate));
        for (int block = 0; block < b.Length; block += ControlBlock)
        {
            Rocket(Time(block), from);
            Rocket(Time(block + ControlBlock), to);
            float t0 = Time(block);
            float grains = t0 < 1.5f ? 0.008f * Decay(t0 - 0.1f, 0.3f) : 0f;
            for (int i = block; i < Math.Min(b.Length, block + ControlBlock); i++)
            {
                float k = (float)(i - block) / ControlBlock, n = r.Bipolar();
                float crack = air.HighPass(n, 1200f) * crackEnv;
                crackEnv *= crackFall;
                float sp = spray.BandPass(n, Lerp(from, to, 0, k), 1.2f) * Lerp(from, to, 1, k) * 1.4f;
                float bm = SoftClip(boom.Sine(Lerp(from, to, 2, k)) * 2.5f) * Lerp(from, to, 3, k) * 0.5f;
                float bd = body.BandPass(n, Lerp(from, to, 4, k), 1.4f) * Lerp(from, to, 5, k) * 1.5f;
                float rm = rumble.LowPass(n, Lerp(from, to, 6, k), 0.9f) * Lerp(from, to, 7, k) * 0.8f;
                // gravel pattering back: sparse grains, thinning out and gone by a second and a half
                float grit = grains > 0f && r.Next() < grains ? r.Bipolar() * 1.5f : 0f;
                b[i] = SoftClip((crack + sp + bm + bd * 1.3f + rm + crackle.BandPass(grit, 2200f, 2f)) * 1.5f);
            }
        }
        Subsonic(b);
        return Finish(name, b, -11f);
    }

    /// <summary>
    /// A car blowing up, the kill: a crunch of torn metal, then the fuel going up, a roar that swells over
    /// 40 ms and opens from the low mids into a wide band, a deep boom under it with its overtones, a long
    /// rolling rumble and debris of metal clattering down for a second and more. Slower to bloom and more
    /// metallic than a rocket's strike, so the two are told apart when both sound at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip CarExplosion(string name, uint seed)
    {
        var b = Buffer(CarExplosionLength);
        var r = new SynthRandom(seed);
        Oscillator boom = default, flutter = default;
        StateVariableFilter roar = default, roar2 = default, rumble = default;
        // the glides and envelopes run at a control rate, interpolated between blocks of 16 samples
        var from = new float[7];
        var to = new float[7];
        static void Car(float t, Span<float> c)
        {
            c[0] = t < 0.12f ? Glide(300f, 1500f, t / 0.12f) : Glide(1500f, 220f, (t - 0.12f) / 1.4f);
            c[1] = Glide(19f, 7f, t / 1.2f);
            // the fire burns on, then dies away exponentially: a tail, never a cut
            c[2] = Adsr(t - 0.02f, 0.04f, 0.5f, 0.35f, 10f, 1f) * (t < 0.9f ? 1f : Decay(t - 0.9f, 0.28f));
            c[3] = Decay(t, 0.35f);
            c[4] = Glide(95f, 38f, t / 0.6f);
            c[5] = AttackDecay(t - 0.03f, 0.01f, 0.4f);
            c[6] = Glide(650f, 110f, t / 2.6f);
        }
        for (int block = 0; block < b.Length; block += ControlBlock)
        {
            Car(Time(block), from);
            Car(Time(block + ControlBlock), to);
            float rumbleEnv = AttackDecay(Time(block) - 0.05f, 0.12f, 0.6f);
            for (int i = block; i < Math.Min(b.Length, block + ControlBlock); i++)
            {
                float k = (float)(i - block) / ControlBlock, n = r.Bipolar();
                float open = Lerp(from, to, 0, k), burn = Lerp(from, to, 2, k);
                float wobble = 0.75f + 0.25f * flutter.Sine(Lerp(from, to, 1, k));
                float fire = roar.BandPass(n, open, 0.9f) * burn * wobble * 2.2f;
                float fire2 = roar2.BandPass(n, open * 2.3f, 1.5f) * burn * Lerp(from, to, 3, k) * 0.9f;
                float bm = SoftClip(boom.Sine(Lerp(from, to, 4, k)) * 3f) * Lerp(from, to, 5, k) * 0.6f;
                float rm = rumble.LowPass(n, Lerp(from, to, 6, k), 0.9f) * rumbleEnv;
                b[i] = fire + fire2 + bm + rm;
            }
        }
        // the crunch: metal giving way, low pings bunched at the start
        for (int k = 0; k < 4; k++) Ping(b, 0.004f * k, r.Range(300f, 700f), 0.05f, 0.35f, ref r);
        // debris falling back, thinning out
        for (int k = 0; k < 16; k++)
        {
            float at = 0.2f + 2f * r.Next() * r.Next();
            Ping(b, at, r.Range(900f, 3200f), r.Range(0.02f, 0.06f), 0.16f * Decay(at, 1.2f), ref r);
        }
        for (int i = 0; i < b.Length; i++) b[i] = SoftClip(b[i] * 1.4f);
        Subsonic(b);
        return Finish(name, b, -10f);
    }

    static float Lerp(float[] from, float[] to, int j, float k) => from[j] + (to[j] - from[j]) * k;

    /// <summary>Takes out what lies under 40 Hz: no speaker plays it, and it would eat the mix's headroom.</summary>
    static void Subsonic(float[] b)
    {
        StateVariableFilter a = default, c = default;
        for (int i = 0; i < b.Length; i++) b[i] = c.HighPass(a.HighPass(b[i], 40f, 0.7f), 40f, 0.7f);
    }

    /// <summary>A short inharmonic ring (metal): partials at fixed ratios, the higher ones dying sooner.</summary>
    static void Ping(float[] b, float at, float hz, float tau, float gain, ref SynthRandom r)
    {
        ReadOnlySpan<float> ratios = [1f, 1.47f, 2.09f, 2.56f];
        int start = (int)(at * SampleRate);
        int len = Math.Min(b.Length - start, (int)(tau * 8f * SampleRate));
        for (int p = 0; p < ratios.Length; p++)
        {
            double phase = r.Next() * Math.Tau;
            float f = hz * ratios[p], pt = tau / (1f + p * 0.7f), g = gain / (1f + p * 0.8f);
            // each partial as far as it is heard: eight of its own time constants
            int n = Math.Min(len, (int)(pt * 8f * SampleRate));
            // a sine by its two-term recurrence: exact, and a multiply and an add a sample
            double w = Math.Tau * f / SampleRate, c = 2 * Math.Cos(w), y1 = Math.Sin(phase - w), y2 = Math.Sin(phase - 2 * w);
            // a millisecond's rise (a partial that sets off at full level from a random phase clicks), then an
            // exponential fall, stepped by one factor per sample
            int rise = SampleRate / 1000;
            float fall = MathF.Exp(-1f / (pt * SampleRate)), env = g;
            for (int i = 0; i < n; i++)
            {
                double y = c * y1 - y2;
                y2 = y1;
                y1 = y;
                float level = i < rise ? g * i / rise : env *= fall;
                b[start + i] += (float)y * level;
            }
        }
    }

    /// <summary>A bullet on steel: a bright tick, a clank in the mids and a ring of inharmonic partials.</summary>
    public static AudioClip MetalHit(string name, uint seed)
    {
        var b = Buffer(MetalHitLength);
        var r = new SynthRandom(seed);
        float hz = r.Range(1150f, 1350f);
        Ping(b, 0f, hz, 0.06f, 0.7f, ref r);
        Ping(b, 0f, hz * 2.76f, 0.03f, 0.25f, ref r);
        StateVariableFilter clank = default;
        OnePole tick = default, top = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i), n = r.Bipolar();
            b[i] += tick.HighPass(n, 3500f) * Decay(t, 0.0015f) * 1.5f + clank.BandPass(n, 650f, 2f) * Decay(t, 0.018f) * 1.6f;
            b[i] = top.LowPass(SoftClip(b[i] * 1.3f), 12000f);
        }
        return Finish(name, b, -17.5f);
    }

    public static AudioClip PlateOff(string name, uint seed)
    {
        var b = Buffer(PlateOffLength);
        var r = new SynthRandom(seed);
        Ping(b, 0f, r.Range(290f, 330f), 0.11f, 0.9f, ref r);
        Ping(b, 0.05f, r.Range(520f, 600f), 0.07f, 0.5f, ref r);
        StateVariableFilter scrape = default;
        Oscillator rattle = default;
        OnePole tame = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            float s = scrape.BandPass(r.Bipolar(), Glide(1900f, 450f, t / 0.4f), 2f) * AttackDecay(t, 0.01f, 0.14f);
            float rat = 0.6f + 0.4f * MathF.Sign(rattle.Sine(27f));
            b[i] = tame.LowPass(b[i] + s * rat * 1.4f, 10000f);
        }
        return Finish(name, b, -15f);
    }

    /// <summary>A soldier struck: a slap of mid noise, a thud in the low mids and a short grunt (a saw through two formants).</summary>
    public static AudioClip SoldierHit(string name, uint seed)
    {
        var b = Buffer(SoldierHitLength);
        var r = new SynthRandom(seed);
        Oscillator thud = default, voice = default;
        StateVariableFilter slap = default, f1 = default, f2 = default;
        float pitch = r.Range(170f, 210f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i), n = r.Bipolar();
            float sl = slap.BandPass(n, 1700f, 1.4f) * Decay(t, 0.01f) * 1.6f;
            float th = thud.Sine(Glide(210f, 120f, t / 0.05f)) * AttackDecay(t, 0.002f, 0.035f);
            float src = voice.Saw(Glide(pitch, pitch * 0.75f, t / 0.2f));
            float v = (f1.BandPass(src, 650f, 4f) + f2.BandPass(src, 1250f, 5f) * 0.7f) * AttackDecay(t - 0.015f, 0.015f, 0.06f);
            b[i] = SoftClip(sl + th + v * 1.5f);
        }
        return Finish(name, b, -17f);
    }

    /// <summary>
    /// A soldier going down: a cry that rises and falls away (a saw with vibrato through vowel formants that
    /// close from "ah" to "oh", breath under it), then the body hitting the ground.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip SoldierDeath(string name, uint seed)
    {
        var b = Buffer(SoldierDeathLength);
        var r = new SynthRandom(seed);
        Oscillator voice = default, vib = default, fall = default;
        StateVariableFilter f1 = default, f2 = default, f3 = default, breath = default, dirt = default;
        float pitch = r.Range(230f, 270f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i), n = r.Bipolar();
            float k = Math.Clamp(t / 0.55f, 0f, 1f);
            float hz = (t < 0.08f ? Glide(pitch * 0.85f, pitch, t / 0.08f) : Glide(pitch, pitch * 0.55f, (t - 0.08f) / 0.5f)) * (1f + 0.02f * vib.Sine(6f));
            float src = voice.Saw(hz) + n * 0.15f;
            float vowel = f1.BandPass(src, Glide(800f, 500f, k), 5f) + f2.BandPass(src, Glide(1250f, 850f, k), 6f) * 0.6f + f3.BandPass(src, 2600f, 8f) * 0.25f;
            float cry = vowel * Adsr(t, 0.02f, 0.2f, 0.7f, 0.45f, 0.2f);
            float air = breath.BandPass(n, 1800f, 1f) * Adsr(t, 0.01f, 0.1f, 0.3f, 0.5f, 0.2f) * 0.2f;
            float tf = t - 0.62f;
            float thump = fall.Sine(Glide(160f, 90f, tf / 0.08f)) * AttackDecay(tf, 0.003f, 0.05f) + dirt.BandPass(n, 900f, 1.2f) * AttackDecay(tf, 0.002f, 0.04f) * 1.2f;
            b[i] = SoftClip((cry * 1.6f + air + thump) * 1.3f);
        }
        return Finish(name, b, -15f);
    }

    public static AudioClip BoxOpen(string name, uint seed)
    {
        var b = Buffer(BoxOpenLength);
        var r = new SynthRandom(seed);
        StateVariableFilter wood = default;
        Oscillator pop = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            float crack = wood.BandPass(r.Bipolar(), 950f, 3f) * (Decay(t, 0.025f) + 0.7f * Decay(t - 0.045f, 0.02f));
            float p = pop.Sine(Glide(320f, 880f, t / 0.09f)) * AttackDecay(t - 0.02f, 0.004f, 0.06f);
            b[i] = crack * 1.6f + p * 0.8f;
        }
        return Finish(name, b, -17f);
    }

    /// <summary>A bell: a triangle, a sine an octave up and a faint shimmer higher still, struck and left to ring out.</summary>
    static void Bell(float[] b, float at, float midi, float tau, float gain)
    {
        var tri = new Oscillator();
        var sine = new Oscillator();
        var shimmer = new Oscillator();
        float hz = NoteHz(midi);
        int start = (int)(at * SampleRate);
        for (int i = start; i < b.Length; i++)
        {
            float t = Time(i - start);
            float tone = tri.Triangle(hz) + sine.Sine(hz * 2f) * 0.35f + shimmer.Sine(hz * 4.2f) * 0.12f * Decay(t, tau * 0.3f);
            b[i] += tone * AttackDecay(t, 0.003f, tau) * gain;
        }
    }

    /// <summary>A rising chime; the last bell rings on well past the others (the clip is long enough for it to fade away).</summary>
    public static AudioClip BoxReward(string name, uint seed)
    {
        var b = Buffer(BoxRewardLength);
        ReadOnlySpan<float> notes = [72f, 76f, 79f, 84f];
        for (int k = 0; k < notes.Length; k++) Bell(b, k * 0.07f, notes[k], k == notes.Length - 1 ? 0.22f : 0.1f, 0.6f);
        return Finish(name, b, -16f);
    }

    /// <summary>"Nothing for this gun": two falling notes, each its own voice, the first dying away under the second.</summary>
    public static AudioClip BoxEmpty(string name, uint seed)
    {
        var b = Buffer(BoxEmptyLength);
        ReadOnlySpan<float> notes = [67f, 62f];
        for (int k = 0; k < notes.Length; k++)
        {
            OnePole soft = default;
            var osc = new Oscillator();
            float hz = NoteHz(notes[k]), at = k * 0.12f;
            for (int i = (int)(at * SampleRate); i < b.Length; i++)
            {
                float t = Time(i) - at;
                b[i] += soft.LowPass(osc.Pulse(hz), 1800f) * AttackDecay(t, 0.004f, k == 0 ? 0.06f : 0.08f);
            }
        }
        return Finish(name, b, -18f);
    }

    public static AudioClip LineHit(string name, uint seed)
    {
        var b = Buffer(LineHitLength);
        var r = new SynthRandom(seed);
        Oscillator boom = default, alarm = default;
        OnePole dust = default, alarmTone = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            float bm = boom.Sine(Glide(95f, 35f, t / 0.25f)) * AttackDecay(t, 0.003f, 0.14f);
            float d = dust.LowPass(r.Bipolar(), 700f) * AttackDecay(t, 0.002f, 0.09f);
            float a = alarmTone.LowPass(alarm.Pulse(Glide(440f, 220f, t / 0.5f), 0.3f), 1300f) * Adsr(t, 0.02f, 0.15f, 0.5f, 0.45f, 0.18f);
            b[i] = SoftClip((bm * 1.3f + d * 1.2f + a * 0.5f) * 1.5f);
        }
        Soften(b, 12000f);
        return Finish(name, b, -12f);
    }

    public static AudioClip RageStart(string name, uint seed)
    {
        var b = Buffer(RageStartLength);
        var r = new SynthRandom(seed);
        Oscillator a = default, c = default;
        StateVariableFilter sweep = default;
        OnePole roar = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i), k = t / 0.8f;
            float hz = Glide(110f, 440f, k);
            float saw = a.Saw(hz) + c.Saw(hz * 1.007f);
            float s = sweep.LowPass(saw, Glide(300f, 2800f, k), 3.5f) * 0.5f;
            float n = roar.LowPass(r.Bipolar(), 900f) * 0.6f;
            b[i] = SoftClip((s + n) * Adsr(t, 0.05f, 0.3f, 0.8f, 0.78f, 0.2f) * 1.5f);
        }
        return Finish(name, b, -14f);
    }

    public static AudioClip RageEnd(string name, uint seed)
    {
        var b = Buffer(RageEndLength);
        Oscillator a = default, c = default;
        StateVariableFilter sweep = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i), k = t / 0.6f;
            float hz = Glide(330f, 90f, k);
            float s = sweep.LowPass(a.Saw(hz) + c.Saw(hz * 0.994f), Glide(2400f, 250f, k), 2.5f) * 0.5f;
            b[i] = SoftClip(s * Adsr(t, 0.01f, 0.2f, 0.7f, 0.5f, 0.2f) * 1.4f);
        }
        return Finish(name, b, -16f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip BossAnnounce(string name, uint seed)
    {
        var b = Buffer(BossLength);
        ReadOnlySpan<float> pitches = [55f, 82.41f, 110f];
        for (int p = 0; p < pitches.Length; p++)
        {
            Oscillator x = default, y = default;
            StateVariableFilter f = default;
            for (int i = 0; i < b.Length; i++)
            {
                float t = Time(i);
                float cutoff = t < 0.6f ? Glide(200f, 1100f, t / 0.6f) : Glide(1100f, 350f, (t - 0.6f) / 1.2f);
                float s = f.LowPass(x.Saw(pitches[p]) + y.Saw(pitches[p] * 1.006f), cutoff, 1.2f);
                b[i] += s * Adsr(t, 0.25f, 0.4f, 0.75f, 1.5f, 0.5f) * 0.35f;
            }
        }
        var r = new SynthRandom(seed);
        for (int hit = 0; hit < 2; hit++)
        {
            Oscillator drum = default;
            OnePole skin = default;
            int start = (int)(hit * 0.9f * SampleRate);
            for (int i = start; i < b.Length; i++)
            {
                float t = Time(i - start);
                b[i] += (drum.Sine(Glide(80f, 38f, t / 0.3f)) + skin.LowPass(r.Bipolar(), 400f) * 0.6f) * AttackDecay(t, 0.003f, 0.22f) * 0.9f;
            }
        }
        for (int i = 0; i < b.Length; i++) b[i] = SoftClip(b[i] * 1.3f);
        return Finish(name, b, -12f);
    }

    /// <summary>A lead note: a soft pulse and a triangle through a low-pass, with a little vibrato on long notes.</summary>
    static void Lead(float[] b, float at, float length, float midi, float gain, float brightness)
    {
        var p = new Oscillator();
        var tri = new Oscillator();
        var vib = new Oscillator();
        OnePole lp = default;
        // The extra 0.25 s leaves room for the 0.2 s release after the note's length; the loop
        // also stops at the buffer's end.
        int start = (int)(at * SampleRate), len = (int)((length + 0.25f) * SampleRate);
        float hz = NoteHz(midi);
        for (int i = 0; i < len && start + i < b.Length; i++)
        {
            float t = Time(i);
            // Vibrato is absent until 0.2 s and reaches its full 0.6 % depth at about 0.53 s, so
            // the short fanfare notes stay almost straight.
            float f = hz * (1f + 0.006f * vib.Sine(5.5f) * Math.Clamp((t - 0.2f) * 3f, 0f, 1f));
            float s = lp.LowPass(p.Pulse(f, 0.3f) * 0.5f + tri.Triangle(f), brightness);
            b[start + i] += s * Adsr(t, 0.01f, 0.15f, 0.7f, length, 0.2f) * gain;
        }
    }

    static void Pad(float[] b, float at, float length, float midi, float gain)
    {
        var x = new Oscillator();
        var y = new Oscillator();
        OnePole lp = default;
        int start = (int)(at * SampleRate), len = (int)((length + 0.4f) * SampleRate);
        float hz = NoteHz(midi);
        for (int i = 0; i < len && start + i < b.Length; i++)
        {
            float t = Time(i);
            b[start + i] += lp.LowPass(x.Saw(hz) + y.Saw(hz * 1.005f), 1100f) * Adsr(t, 0.06f, 0.4f, 0.6f, length, 0.35f) * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Victory(string name, uint seed)
    {
        var b = Buffer(VictoryLength);
        Lead(b, 0f, 0.12f, 72f, 0.5f, 3000f);
        Lead(b, 0.15f, 0.12f, 76f, 0.5f, 3000f);
        Lead(b, 0.3f, 0.12f, 79f, 0.5f, 3000f);
        Lead(b, 0.45f, 1.2f, 84f, 0.55f, 3200f);
        foreach (float n in (ReadOnlySpan<float>)[60f, 64f, 67f]) Pad(b, 0.45f, 1.3f, n, 0.18f);
        Pad(b, 0.45f, 1.3f, 48f, 0.25f);
        var r = new SynthRandom(seed);
        StateVariableFilter snare = default;
        for (int i = 0; i < (int)(0.5f * SampleRate); i++)
        {
            float t = Time(i);
            // a short roll into the last note
            float hit = t % 0.075f;
            b[i] += snare.BandPass(r.Bipolar(), 1800f, 1.2f) * Decay(hit, 0.02f) * 0.35f * (0.5f + t);
        }
        for (int i = 0; i < b.Length; i++) b[i] = SoftClip(b[i] * 1.2f);
        return Finish(name, b, -13f);
    }

    public static AudioClip Defeat(string name, uint seed)
    {
        var b = Buffer(DefeatLength);
        Lead(b, 0f, 0.3f, 67f, 0.45f, 1500f);
        Lead(b, 0.35f, 0.3f, 66f, 0.45f, 1400f);
        Lead(b, 0.7f, 0.3f, 65f, 0.45f, 1300f);
        Lead(b, 1.05f, 0.9f, 64f, 0.5f, 1100f);
        Pad(b, 0f, 1.9f, 48f, 0.25f);
        Pad(b, 1.05f, 0.9f, 55f, 0.12f);
        for (int i = 0; i < b.Length; i++) b[i] = SoftClip(b[i] * 1.2f);
        return Finish(name, b, -14f);
    }

    public static AudioClip Click(string name, uint seed)
    {
        var b = Buffer(ClickLength);
        var r = new SynthRandom(seed);
        Oscillator tick = default;
        StateVariableFilter snap = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            b[i] = tick.Sine(1400f) * Decay(t, 0.008f) + snap.BandPass(r.Bipolar(), 3500f, 1f) * Decay(t, 0.002f) * 0.8f;
        }
        return Finish(name, b, -22f);
    }

    /// <summary>A gun that will not fire yet: the trigger's snap and the catch's knock, dry and short.</summary>
    public static AudioClip DryFire(string name, uint seed)
    {
        var b = Buffer(DryFireLength);
        var r = new SynthRandom(seed);
        StateVariableFilter snap = default, knock = default;
        Oscillator body = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            float late = MathF.Max(0f, t - 0.045f);
            b[i] = snap.BandPass(r.Bipolar(), 2800f, 1.4f) * Decay(t, 0.003f) * 1.2f
                + (knock.BandPass(r.Bipolar(), 1200f, 2f) * 0.8f + body.Sine(420f) * 0.5f) * (t >= 0.045f ? Decay(late, 0.01f) : 0f);
        }
        // as loud as the button's click: a small answer to a press, not a shot
        return Finish(name, b, -22f);
    }
}
