using System.Runtime.CompilerServices;

namespace Engine.Audio;

/// <summary>
/// A small deterministic random source for synthesis and play variation (xorshift32). It is separate from
/// the game's <see cref="Rng"/>: drawing sounds must never shift the game's random sequence.
/// </summary>
public struct SynthRandom
{
    uint state;

    public SynthRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return state = x;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16_777_216f);

    /// <summary>A float in [−1, 1).</summary>
    public float Bipolar() => Next() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Next();
}

/// <summary>A phase accumulator for the basic waveforms; frequency in hertz may change every sample.</summary>
public struct Oscillator
{
    public float Phase;

    /// <summary>Advances by one sample and returns the phase in [0, 1) before the step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Step(float hertz)
    {
        float p = Phase;
        Phase += hertz / Synth.SampleRate;
        Phase -= MathF.Floor(Phase);
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Sine(float hertz) => MathF.Sin(Step(hertz) * MathF.Tau);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Triangle(float hertz)
    {
        float p = Step(hertz);
        return p < 0.5f ? p * 4f - 1f : 3f - p * 4f;
    }

    /// <summary>A sawtooth with its jump smoothed (polyBLEP), so high notes do not alias into a hiss.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Saw(float hertz)
    {
        float dt = hertz / Synth.SampleRate;
        float p = Step(hertz);
        return 2f * p - 1f - Blep(p, dt);
    }

    /// <summary>A pulse of the given duty (0.5 square), both edges smoothed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Pulse(float hertz, float duty = 0.5f)
    {
        float dt = hertz / Synth.SampleRate;
        float p = Step(hertz);
        float v = p < duty ? 1f : -1f;
        v += Blep(p, dt);
        float q = p - duty;
        q -= MathF.Floor(q);
        v -= Blep(q, dt);
        return v;
    }

    static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

/// <summary>A one-pole filter: low-pass output, with the high-pass as the rest of the signal.</summary>
public struct OnePole
{
    float z;
    float cutoff, a;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float LowPass(float x, float cutoffHz)
    {
        // most calls keep one cutoff: the coefficient is worked out again only when it changes
        if (cutoffHz != cutoff || a == 0f)
        {
            cutoff = cutoffHz;
            a = 1f - MathF.Exp(-MathF.Tau * Math.Clamp(cutoffHz, 1f, Synth.SampleRate * 0.45f) / Synth.SampleRate);
        }
        z += a * (x - z);
        return z;
    }

    public float HighPass(float x, float cutoffHz) => x - LowPass(x, cutoffHz);
}

/// <summary>
/// A state-variable filter (Chamberlin, run twice per sample for stability up to high cutoffs): low-pass,
/// band-pass and high-pass from one state. Resonance q from 0.5 (soft) to about 10 (ringing).
/// </summary>
public struct StateVariableFilter
{
    float low, band;
    float cutoff, f;

    public float Low;
    public float Band;
    public float High;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(float x, float cutoffHz, float q)
    {
        if (cutoffHz != cutoff || f == 0f)
        {
            cutoff = cutoffHz;
            // 2·sin(x) with x at most π/10: the series to x⁵ is exact to a millionth, and far cheaper per sample
            float w = MathF.PI * Math.Clamp(cutoffHz, 10f, Synth.SampleRate * 0.2f) / (2f * Synth.SampleRate), w2 = w * w;
            f = 2f * w * (1f - w2 / 6f * (1f - w2 / 20f));
        }
        float damp = 1f / Math.Max(0.5f, q);
        for (int i = 0; i < 2; i++)
        {
            low += f * band;
            float high = x - low - damp * band;
            band += f * high;
            High = high;
        }
        Low = low;
        Band = band;
    }

    public float LowPass(float x, float cutoffHz, float q = 0.7f)
    {
        Process(x, cutoffHz, q);
        return Low;
    }

    public float BandPass(float x, float cutoffHz, float q = 2f)
    {
        Process(x, cutoffHz, q);
        return Band;
    }

    public float HighPass(float x, float cutoffHz, float q = 0.7f)
    {
        Process(x, cutoffHz, q);
        return High;
    }
}

/// <summary>
/// Building blocks of the synthesiser: buffers of float samples in −1..1 at <see cref="SampleRate"/>,
/// envelopes, and the finishing pass that turns a buffer into a clip (DC removed, edges faded so nothing
/// clicks, normalised to a peak below full scale).
/// </summary>
public static class Synth
{
    public const int SampleRate = 44_100;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)MathF.Round(seconds * SampleRate))];

    public static float Time(int sample) => (float)sample / SampleRate;

    public static float Decibels(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Exponential decay: 1 at t = 0, 1/e after tau seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>Attack-decay: rises linearly over attack seconds, then decays exponentially with tau.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float AttackDecay(float t, float attack, float tau) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>Attack, decay to the sustain level, hold until release begins, release; all in seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Adsr(float t, float attack, float decay, float sustain, float releaseAt, float release)
    {
        if (t < 0f) return 0f;
        float level = t < attack ? t / attack : sustain + (1f - sustain) * MathF.Exp(-(t - attack) / Math.Max(1e-4f, decay));
        if (t >= releaseAt)
        {
            float atRelease = releaseAt < attack ? releaseAt / attack : sustain + (1f - sustain) * MathF.Exp(-(releaseAt - attack) / Math.Max(1e-4f, decay));
            level = atRelease * Math.Max(0f, 1f - (t - releaseAt) / Math.Max(1e-4f, release));
        }
        return level;
    }

    /// <summary>A smooth glide from a to b as t goes 0..1 (exponential, for pitches).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Glide(float a, float b, float t) => a * MathF.Pow(b / a, Math.Clamp(t, 0f, 1f));

    /// <summary>Hertz of a MIDI note number (69 = A 440).</summary>
    public static float NoteHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>A gentle saturator: linear near 0, rounding off towards ±1 instead of clipping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SoftClip(float x) => MathF.Tanh(x);

    /// <summary>Rounds off the top of a buffer with two one-pole low-passes (12 dB an octave above the cutoff).</summary>
    public static void Soften(Span<float> b, float cutoffHz)
    {
        OnePole a = default, c = default;
        for (int i = 0; i < b.Length; i++) b[i] = c.LowPass(a.LowPass(b[i], cutoffHz), cutoffHz);
    }

    /// <summary>Adds src into dst from the given sample on, scaled.</summary>
    public static void Mix(Span<float> dst, ReadOnlySpan<float> src, int at = 0, float gain = 1f)
    {
        for (int i = 0; i < src.Length && at + i < dst.Length; i++)
            if (at + i >= 0) dst[at + i] += src[i] * gain;
    }

    /// <summary>
    /// Finishes a mono buffer into a clip: DC removed, 2 ms faded in and 10 ms faded out at the edges,
    /// scaled so the peak sits at peakDb (below 0 dBFS).
    /// </summary>
    public static AudioClip ToClip(string name, float[] samples, float peakDb = -1f) => ToClip(name, samples, 1, peakDb);

    /// <summary>The same for interleaved samples of one or two channels.</summary>
    public static AudioClip ToClip(string name, float[] samples, int channels, float peakDb)
    {
        if (peakDb >= 0f) throw new ArgumentOutOfRangeException(nameof(peakDb), "the peak must stay below full scale");
        Shape(samples, channels);
        float peak = 0f;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        float scale = peak > 1e-9f ? Decibels(peakDb) / peak : 0f;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * scale * 32767f), -32767, 32767);
        return new AudioClip(name, pcm, channels);
    }

    /// <summary>Takes out the DC and fades the edges (2 ms in, 10 ms out), so a clip neither thumps nor clicks.</summary>
    static void Shape(float[] samples, int channels)
    {
        int frames = samples.Length / channels;
        for (int c = 0; c < channels; c++)
        {
            // DC blocker: a slow offset would eat headroom and thump at the start and end
            float prevX = 0f, prevY = 0f;
            for (int f = 0; f < frames; f++)
            {
                int i = f * channels + c;
                float y = samples[i] - prevX + 0.9995f * prevY;
                prevX = samples[i];
                prevY = y;
                samples[i] = y;
            }
        }
        int fadeIn = Math.Min(frames / 4, SampleRate * 2 / 1000), fadeOut = Math.Min(frames / 4, SampleRate / 100);
        for (int f = 0; f < frames; f++)
        {
            float g = 1f;
            if (f < fadeIn) g = (float)f / fadeIn;
            int fromEnd = frames - 1 - f;
            if (fromEnd < fadeOut) g = Math.Min(g, (float)fromEnd / fadeOut);
            if (g < 1f) for (int c = 0; c < channels; c++) samples[f * channels + c] *= g;
        }
    }

    /// <summary>Where every finished clip's peaks stop: a little under −1 dBFS, so rounding cannot reach it.</summary>
    public const float ClipCeilingDb = -1.2f;

    /// <summary>The loudness effects are finished to (their loudest 400 ms, LUFS); the mixer's levels balance them from there.</summary>
    public const float EffectLoudness = -12f;

    /// <summary>The integrated loudness every music loop is finished to, LUFS.</summary>
    public const float LoopLoudness = -11.5f;

    /// <summary>How far past its peak-normalised level a very short sound may be pushed towards the loudness it is asked for.</summary>
    public const float MaxLimiting = 9f;

    /// <summary>
    /// Finishes a mono buffer by loudness: DC removed, edges faded as <see cref="ToClip(string, float[], float)"/>
    /// does, then brought to the loudness asked for (its loudest 400 ms, LUFS) with the peaks that would pass
    /// <see cref="ClipCeilingDb"/> taken down by a look-ahead limiter. A sound so short and sharp that it
    /// would need more than <see cref="MaxLimiting"/> dB of limiting stays quieter instead.
    /// </summary>
    public static AudioClip Finish(string name, float[] samples, float loudness = EffectLoudness)
    {
        Shape(samples, 1);
        float peak = 0f;
        foreach (float x in samples) peak = Math.Max(peak, Math.Abs(x));
        float ceiling = Decibels(ClipCeilingDb);
        if (peak < 1e-9f) return ToClip(name, samples, ClipCeilingDb);
        // from the peak at the ceiling, the level a limiter-free finish would give
        var raw = samples;
        for (int i = 0; i < raw.Length; i++) raw[i] *= ceiling / peak;
        double measured = LoudnessMeter.MaxMomentaryOf(raw, 1);
        float gainDb = Math.Min((float)(loudness - measured), MaxLimiting);
        var limited = new float[raw.Length];
        // the limiter takes a little loudness off the peaks: a second round makes it up
        // a sound that only needs turning down (or up without reaching the ceiling) is exactly as loud as worked out
        if (Limit(raw, limited, Decibels(gainDb), ceiling) && gainDb < MaxLimiting)
        {
            float miss = (float)(loudness - LoudnessMeter.MaxMomentaryOf(limited, 1));
            if (Math.Abs(miss) >= 0.2f) Limit(raw, limited, Decibels(Math.Min(gainDb + miss, MaxLimiting)), ceiling);
        }
        var pcm = new short[limited.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(limited[i] * 32767f), -32767, 32767);
        return new AudioClip(name, pcm, 1);
    }

    /// <summary>Scales src into dst through a limiter, the limiter's delay taken out; whether the limiter had to act.</summary>
    static bool Limit(float[] src, float[] dst, float gain, float ceiling)
    {
        // src peaks at the ceiling: turned down, nothing can pass it
        if (gain <= 1f)
        {
            for (int i = 0; i < src.Length; i++) dst[i] = src[i] * gain;
            return false;
        }
        var limiter = new Limiter(1, SampleRate, ceiling);
        int lag = limiter.Latency;
        var padded = new float[src.Length + lag];
        for (int i = 0; i < src.Length; i++) padded[i] = src[i] * gain;
        limiter.Process(padded);
        Array.Copy(padded, lag, dst, 0, dst.Length);
        return limiter.MinGain < 1f;
    }

    /// <summary>
    /// Finishes a stereo loop by loudness: the DC taken out seamlessly (a high-pass run round the loop
    /// twice, so its end leads into its start), brought to <see cref="LoopLoudness"/> integrated, the
    /// peaks that would pass <see cref="ClipCeilingDb"/> rounded off by a soft knee (sample by sample, so
    /// nothing smears across the join).
    /// </summary>
    public static AudioClip FinishLoop(string name, float[] interleavedStereo, float loudness = LoopLoudness)
    {
        int frames = interleavedStereo.Length / 2;
        for (int c = 0; c < 2; c++)
        {
            OnePole dc = default;
            for (int f = 0; f < frames; f++) dc.LowPass(interleavedStereo[f * 2 + c], 12f);
            for (int f = 0; f < frames; f++)
            {
                int i = f * 2 + c;
                interleavedStereo[i] = dc.HighPass(interleavedStereo[i], 12f);
            }
            double mean = 0;
            for (int f = 0; f < frames; f++) mean += interleavedStereo[f * 2 + c];
            mean /= Math.Max(1, frames);
            for (int f = 0; f < frames; f++) interleavedStereo[f * 2 + c] -= (float)mean;
        }
        float ceiling = Decibels(ClipCeilingDb);
        var shaped = new float[interleavedStereo.Length];
        double measured = LoudnessMeter.IntegratedOf(interleavedStereo, 2);
        float gain = measured <= LoudnessMeter.Silence ? 1f : Decibels((float)(loudness - measured));
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < shaped.Length; i++) shaped[i] = Knee(interleavedStereo[i] * gain, ceiling);
            double now = LoudnessMeter.IntegratedOf(shaped, 2);
            if (now <= LoudnessMeter.Silence || Math.Abs(loudness - now) < 0.05) break;
            gain *= Decibels((float)(loudness - now));
        }
        var pcm = new short[shaped.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(shaped[i] * 32767f), -32767, 32767);
        return new AudioClip(name, pcm, 2);
    }

    /// <summary>Linear up to half the ceiling, then bending smoothly towards the ceiling, never past it.</summary>
    static float Knee(float x, float ceiling)
    {
        float knee = ceiling * 0.5f, a = MathF.Abs(x);
        if (a <= knee) return x;
        return MathF.CopySign(knee + (ceiling - knee) * MathF.Tanh((a - knee) / (ceiling - knee)), x);
    }

    /// <summary>
    /// Finishes a stereo loop: like <see cref="ToClip(string, float[], int, float)"/> but without edge fades,
    /// which would click at every turn of the loop; the music is written to join seamlessly.
    /// </summary>
    public static AudioClip ToLoopClip(string name, float[] interleavedStereo, float peakDb)
    {
        if (peakDb >= 0f) throw new ArgumentOutOfRangeException(nameof(peakDb), "the peak must stay below full scale");
        float peak = 0f;
        foreach (float s in interleavedStereo) peak = Math.Max(peak, Math.Abs(s));
        float scale = peak > 1e-9f ? Decibels(peakDb) / peak : 0f;
        var pcm = new short[interleavedStereo.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(interleavedStereo[i] * scale * 32767f), -32767, 32767);
        return new AudioClip(name, pcm, 2);
    }
}
