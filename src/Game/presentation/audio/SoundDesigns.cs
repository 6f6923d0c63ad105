/*
 * Synthesises one-shot mono effects sample by sample. A public recipe allocates a buffer, fills it
 * from oscillators, filters and envelopes, and passes it to ToClip with a name and a finishing
 * level. Blast creates its own buffer, while Ping, Bell, Lead and Pad add into the caller's, so
 * voices may overlap and any saturation has to wait until they are summed. Oscillators, filters
 * and the random source are value types that carry state from sample to sample: they live outside
 * the sample loop, and a new voice needs new ones. The random draws form one sequence, so adding
 * or reordering a draw changes the sounds that follow it.
 */
using Engine.Audio;
using static Engine.Audio.Synth;

namespace TurretRoad.Presentation;

/// <summary>
/// The recipes of the game's sounds, all from oscillators, noise, envelopes and filters. Each takes a seed
/// and makes the same samples for the same seed. Levels are set by the peak each one is finished to and by
/// its volume in <see cref="GameSounds"/>: weapons short and dry, explosions low rather than loud, nothing
/// bright above a few kilohertz, so an hour of firing stays easy on the ears.
/// </summary>
internal static class SoundDesigns
{
    /// <summary>Lengths in seconds, as designed (the exported files have exactly these).</summary>
    public const float ShotLength = 0.14f, LaunchLength = 0.6f, RocketBlastLength = 1.1f, MetalHitLength = 0.3f,
        PlateOffLength = 0.5f, CarExplosionLength = 1.6f, SoldierHitLength = 0.22f, BoxOpenLength = 0.35f,
        BoxRewardLength = 0.7f, BoxEmptyLength = 0.4f, LineHitLength = 0.65f, RageStartLength = 1f, RageEndLength = 0.7f,
        BossLength = 2f, VictoryLength = 2.2f, DefeatLength = 2.2f, ClickLength = 0.06f;

    /// <summary>
    /// Layers a noise crack, a duller noise body and a falling sine thump. The time constants of
    /// 16, 40 and 35 ms make the crack go first and leave the low end as the tail.
    /// </summary>
    public static AudioClip MachineGunShot(string name, uint seed)
    {
        var b = Buffer(ShotLength);
        var r = new SynthRandom(seed);
        Oscillator thump = default;
        StateVariableFilter crack = default;
        OnePole body = default;
        for (int i = 0; i < b.Length; i++)
        {
            // One noise sample feeds both the crack and the body, so they move together and the
            // loop takes a single draw per sample.
            float t = Time(i), n = r.Bipolar();
            float c = crack.BandPass(n, Glide(2400f, 800f, t / 0.05f), 1.3f) * Decay(t, 0.016f);
            float bd = body.LowPass(n, 1600f) * Decay(t, 0.04f) * 0.7f;
            float th = thump.Sine(Glide(170f, 55f, t / 0.08f)) * AttackDecay(t, 0.002f, 0.035f);
            b[i] = SoftClip((c * 1.4f + bd + th) * 1.6f);
        }
        // the saturation's overtones stop short of a hiss: the shot repeats all game long
        Soften(b, 5000f);
        return ToClip(name, b, -3f);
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
            // The two sweeps meet at 2200 Hz at 0.12 s, so the filter does not jump where the
            // branch changes. The fall ends at 0.57 s, just inside the 0.6 s buffer; move the peak
            // in both halves together.
            float cutoff = t < 0.12f ? Glide(350f, 2200f, t / 0.12f) : Glide(2200f, 500f, (t - 0.12f) / 0.45f);
            float w = whoosh.BandPass(n, cutoff, 1.5f) * AttackDecay(t, 0.02f, 0.18f);
            float th = thump.Sine(Glide(120f, 40f, t / 0.15f)) * AttackDecay(t, 0.003f, 0.08f);
            float h = hiss.LowPass(n, 3000f) * AttackDecay(t, 0.005f, 0.03f) * 0.5f;
            b[i] = SoftClip((w * 1.6f + th * 1.1f + h) * 1.4f);
        }
        Soften(b, 6000f);
        return ToClip(name, b, -2f);
    }

    /// <summary>A blast: a falling low boom, a noise burst that darkens as it dies, crackle; debris for the big one.</summary>
    static float[] Blast(float length, uint seed, float boomFrom, float boomTo, float boomTau, float noiseTau, int debris)
    {
        var b = Buffer(length);
        var r = new SynthRandom(seed);
        Oscillator boom = default;
        StateVariableFilter rumble = default;
        OnePole crackleTone = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i), n = r.Bipolar();
            // The pitch falls over 1.8 boom time constants: 0.22 gives a sweep of about 0.4 s,
            // 0.35 one of 0.63 s.
            float bm = boom.Sine(Glide(boomFrom, boomTo, t / (boomTau * 1.8f))) * AttackDecay(t, 0.004f, boomTau);
            float ns = rumble.LowPass(n, Glide(4200f, 160f, t / (length * 0.8f)), 0.9f) * AttackDecay(t, 0.002f, noiseTau);
            // A spike's chance shrinks linearly from 0.004 per sample to nothing at the end, for
            // example 0.002 halfway. The second draw happens only when a spike fires, so the count
            // of draws depends on the seed.
            float crackle = r.Next() < 0.004f * (1f - t / length) ? r.Bipolar() * 3f : 0f;
            float ck = crackleTone.LowPass(crackle, 2500f) * Decay(t, length * 0.4f);
            b[i] = bm * 1.2f + ns * 1.5f + ck;
        }
        // debris: a few small metal ticks falling back
        for (int k = 0; k < debris; k++)
        {
            // The upper bound is 0.77 s for a 1.1 s blast and 1.12 s for a 1.6 s one. A length
            // under about 0.36 s would put it below the lower bound.
            float at = r.Range(0.25f, length * 0.7f);
            float hz = r.Range(900f, 1900f);
            // Later ticks are quieter: one at 0.55 s in a 1.1 s blast gets a gain of 0.06.
            Ping(b, at, hz, 0.035f, 0.12f * (1f - at / length), ref r);
        }
        // Saturation needs its own pass because the debris is written across the buffer after the
        // main loop, and the curve must act on the sum.
        for (int i = 0; i < b.Length; i++) b[i] = SoftClip(b[i] * 1.8f);
        Soften(b, 5500f);
        return b;
    }

    /// <summary>A short inharmonic ring (metal): partials at fixed ratios, the higher ones dying sooner.</summary>
    static void Ping(float[] b, float at, float hz, float tau, float gain, ref SynthRandom r)
    {
        ReadOnlySpan<float> ratios = [1f, 1.47f, 2.09f, 2.56f];
        int start = (int)(at * SampleRate);
        // A ring lasts eight time constants or until the buffer ends. A start past the end makes
        // this negative and nothing is written, though the phases are still drawn; a negative
        // start time would index before the buffer.
        int len = Math.Min(b.Length - start, (int)(tau * 8f * SampleRate));
        for (int p = 0; p < ratios.Length; p++)
        {
            // A random starting phase for each partial keeps them from lining up the same way in
            // every ring. The caller's generator advances by four draws per ping, which is why it
            // comes in by reference.
            var osc = new Oscillator { Phase = r.Next() };
            // With hz 800 the partials are 800, 1176, 1672 and 2048 Hz; the last has a time
            // constant of tau / 3.1 and a gain of gain / 3.4.
            float f = hz * ratios[p], pt = tau / (1f + p * 0.7f), g = gain / (1f + p * 0.8f);
            for (int i = 0; i < len; i++) b[start + i] += osc.Sine(f) * Decay(Time(i), pt) * g;
        }
    }

    public static AudioClip RocketExplosion(string name, uint seed) => ToClip(name, Blast(RocketBlastLength, seed, 95f, 32f, 0.22f, 0.25f, 3), -1f);

    /// <summary>
    /// Same recipe as the rocket, but with a deeper boom, longer tails and seven pieces of debris
    /// instead of three.
    /// </summary>
    public static AudioClip CarExplosion(string name, uint seed) => ToClip(name, Blast(CarExplosionLength, seed, 75f, 26f, 0.35f, 0.42f, 7), -1f);

    public static AudioClip MetalHit(string name, uint seed)
    {
        var b = Buffer(MetalHitLength);
        var r = new SynthRandom(seed);
        // The pitch is drawn before the partials' phases, so different seeds give slightly
        // different hits.
        Ping(b, 0f, r.Range(760f, 860f), 0.05f, 0.8f, ref r);
        StateVariableFilter click = default;
        OnePole tame = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            // Added to the ring already in the buffer, so the low-pass that follows tames both in
            // the same pass.
            b[i] += click.BandPass(r.Bipolar(), 2600f, 1.2f) * Decay(t, 0.004f) * 1.5f;
            // nothing above a few kilohertz: a ping, not a squeak
            b[i] = tame.LowPass(b[i], 4500f);
        }
        return ToClip(name, b, -4f);
    }

    public static AudioClip PlateOff(string name, uint seed)
    {
        var b = Buffer(PlateOffLength);
        var r = new SynthRandom(seed);
        Ping(b, 0f, r.Range(290f, 330f), 0.11f, 0.9f, ref r);
        // A second, higher and weaker ring 50 ms later makes the plate seem to bounce.
        Ping(b, 0.05f, r.Range(520f, 600f), 0.07f, 0.5f, ref r);
        StateVariableFilter scrape = default;
        Oscillator rattle = default;
        OnePole tame = default;
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            float s = scrape.BandPass(r.Bipolar(), Glide(1900f, 450f, t / 0.4f), 2f) * AttackDecay(t, 0.01f, 0.14f);
            // The sign of a 27 Hz sine switches the scrape between full level and 0.2, about 18 ms
            // each way. Only the scrape is chopped; the rings stay continuous.
            float rat = 0.6f + 0.4f * MathF.Sign(rattle.Sine(27f));
            b[i] = tame.LowPass(b[i] + s * rat * 1.4f, 5000f);
        }
        return ToClip(name, b, -3f);
    }

    public static AudioClip SoldierHit(string name, uint seed)
    {
        var b = Buffer(SoldierHitLength);
        var r = new SynthRandom(seed);
        Oscillator thud = default, voice = default;
        StateVariableFilter f1 = default, f2 = default;
        // Drawn once, so the seed sets the voice for the whole cry; a pitch of 200 Hz slides down
        // to 130.
        float pitch = r.Range(190f, 230f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            float th = thud.Sine(Glide(160f, 70f, t / 0.06f)) * AttackDecay(t, 0.002f, 0.045f);
            float src = voice.Saw(Glide(pitch, pitch * 0.65f, t / 0.2f));
            // Two resonances on the same sawtooth act like the formants of a vowel, which is what
            // makes it sound like a throat.
            float v = (f1.BandPass(src, 700f, 3f) + f2.BandPass(src, 1150f, 4f) * 0.6f) * AttackDecay(t, 0.012f, 0.06f);
            b[i] = th + v * 1.3f;
        }
        return ToClip(name, b, -5f);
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
            // Two knocks 45 ms apart share one stream of noise; the second is weaker and shorter.
            float crack = wood.BandPass(r.Bipolar(), 950f, 3f) * (Decay(t, 0.025f) + 0.7f * Decay(t - 0.045f, 0.02f));
            // The envelope starts 20 ms late but the pitch runs from zero, so the pop enters
            // already 0.22 of the way through its rise.
            float p = pop.Sine(Glide(320f, 880f, t / 0.09f)) * AttackDecay(t - 0.02f, 0.004f, 0.06f);
            b[i] = crack * 1.6f + p * 0.8f;
        }
        return ToClip(name, b, -4f);
    }

    /// <summary>A bell: a triangle and a sine an octave up, struck and left to ring.</summary>
    static void Bell(float[] b, float at, float midi, float tau, float gain)
    {
        var tri = new Oscillator();
        var sine = new Oscillator();
        float hz = NoteHz(midi);
        int start = (int)(at * SampleRate);
        for (int i = start; i < b.Length; i++)
        {
            float t = Time(i - start);
            b[i] += (tri.Triangle(hz) + sine.Sine(hz * 2f) * 0.35f) * AttackDecay(t, 0.003f, tau) * gain;
        }
    }

    public static AudioClip BoxReward(string name, uint seed)
    {
        var b = Buffer(BoxRewardLength);
        ReadOnlySpan<float> notes = [72f, 76f, 79f, 84f];
        // A rising C major arpeggio, 70 ms between notes. The bells overlap, and only the top one
        // gets the long ring.
        for (int k = 0; k < notes.Length; k++) Bell(b, k * 0.07f, notes[k], k == notes.Length - 1 ? 0.25f : 0.12f, 0.6f);
        return ToClip(name, b, -4f);
    }

    public static AudioClip BoxEmpty(string name, uint seed)
    {
        var b = Buffer(BoxEmptyLength);
        OnePole soft = default;
        var osc = new Oscillator();
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            // One oscillator plays both notes, a drop of five semitones at 0.12 s, so its phase
            // runs on through the change while the envelope restarts.
            float hz = NoteHz(t < 0.12f ? 67f : 62f);
            float env = t < 0.12f ? AttackDecay(t, 0.004f, 0.06f) : AttackDecay(t - 0.12f, 0.004f, 0.09f);
            b[i] = soft.LowPass(osc.Pulse(hz), 1400f) * env;
        }
        return ToClip(name, b, -6f);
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
            // The alarm is held to 0.45 s and released over 0.18 s, ending at 0.63 s within the
            // 0.65 s buffer.
            float a = alarmTone.LowPass(alarm.Pulse(Glide(440f, 220f, t / 0.5f), 0.3f), 1300f) * Adsr(t, 0.02f, 0.15f, 0.5f, 0.45f, 0.18f);
            b[i] = SoftClip((bm * 1.3f + d * 1.2f + a * 0.5f) * 1.5f);
        }
        Soften(b, 6000f);
        return ToClip(name, b, -2f);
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
            // The 0.7 % detuning makes the saws beat faster as they climb: under 1 Hz apart at 110
            // Hz, about 3 Hz at 440.
            float saw = a.Saw(hz) + c.Saw(hz * 1.007f);
            float s = sweep.LowPass(saw, Glide(300f, 2800f, k), 3.5f) * 0.5f;
            float n = roar.LowPass(r.Bipolar(), 900f) * 0.6f;
            // The envelope comes before the saturation, so the roar is roughest at its peak and
            // cleans up as it fades.
            b[i] = SoftClip((s + n) * Adsr(t, 0.05f, 0.3f, 0.8f, 0.78f, 0.2f) * 1.5f);
        }
        return ToClip(name, b, -3f);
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
            // Hold and release add up to 0.7 s, the whole buffer; shortening RageEndLength alone
            // would cut the release.
            b[i] = SoftClip(s * Adsr(t, 0.01f, 0.2f, 0.7f, 0.5f, 0.2f) * 1.4f);
        }
        return ToClip(name, b, -5f);
    }

    public static AudioClip BossAnnounce(string name, uint seed)
    {
        var b = Buffer(BossLength);
        // A root, its fifth and its octave. Each pitch gets fresh oscillators and a fresh filter,
        // and is added to the voices before it.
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
            // Drum hits land at 0 and 0.9 s. Each runs to the end of the buffer, so the first
            // one's tail carries on under the second.
            int start = (int)(hit * 0.9f * SampleRate);
            for (int i = start; i < b.Length; i++)
            {
                float t = Time(i - start);
                b[i] += (drum.Sine(Glide(80f, 38f, t / 0.3f)) + skin.LowPass(r.Bipolar(), 400f) * 0.6f) * AttackDecay(t, 0.003f, 0.22f) * 0.9f;
            }
        }
        for (int i = 0; i < b.Length; i++) b[i] = SoftClip(b[i] * 1.3f);
        return ToClip(name, b, -2f);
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

    public static AudioClip Victory(string name, uint seed)
    {
        var b = Buffer(VictoryLength);
        Lead(b, 0f, 0.12f, 72f, 0.5f, 3000f);
        Lead(b, 0.15f, 0.12f, 76f, 0.5f, 3000f);
        Lead(b, 0.3f, 0.12f, 79f, 0.5f, 3000f);
        // The long top note enters at 0.45 s, together with the chord below and the last stroke of
        // the roll.
        Lead(b, 0.45f, 1.2f, 84f, 0.55f, 3200f);
        foreach (float n in (ReadOnlySpan<float>)[60f, 64f, 67f]) Pad(b, 0.45f, 1.3f, n, 0.18f);
        Pad(b, 0.45f, 1.3f, 48f, 0.25f);
        var r = new SynthRandom(seed);
        StateVariableFilter snare = default;
        // Assumes the buffer holds at least half a second, since this bound does not look at its
        // length.
        for (int i = 0; i < (int)(0.5f * SampleRate); i++)
        {
            float t = Time(i);
            // a short roll into the last note
            float hit = t % 0.075f;
            // The stroke clock restarts every 75 ms, giving seven strokes from 0 to 0.45 s, and
            // the last factor swells them from 0.5 to nearly 1.
            b[i] += snare.BandPass(r.Bipolar(), 1800f, 1.2f) * Decay(hit, 0.02f) * 0.35f * (0.5f + t);
        }
        for (int i = 0; i < b.Length; i++) b[i] = SoftClip(b[i] * 1.2f);
        return ToClip(name, b, -2f);
    }

    public static AudioClip Defeat(string name, uint seed)
    {
        var b = Buffer(DefeatLength);
        // Four notes step down by semitones, 0.35 s apart, each duller than the one before; the
        // last is held.
        Lead(b, 0f, 0.3f, 67f, 0.45f, 1500f);
        Lead(b, 0.35f, 0.3f, 66f, 0.45f, 1400f);
        Lead(b, 0.7f, 0.3f, 65f, 0.45f, 1300f);
        Lead(b, 1.05f, 0.9f, 64f, 0.5f, 1100f);
        Pad(b, 0f, 1.9f, 48f, 0.25f);
        // The fifth joins only with the final note, completing a C major chord with the held bass.
        Pad(b, 1.05f, 0.9f, 55f, 0.12f);
        for (int i = 0; i < b.Length; i++) b[i] = SoftClip(b[i] * 1.2f);
        return ToClip(name, b, -3f);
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
            // A 1400 Hz tick gives the click its pitch and a noise snap of about 2 ms its edge.
            // Both fade far inside the 60 ms buffer.
            b[i] = tick.Sine(1400f) * Decay(t, 0.008f) + snap.BandPass(r.Bipolar(), 3500f, 1f) * Decay(t, 0.002f) * 0.8f;
        }
        return ToClip(name, b, -8f);
    }
}
