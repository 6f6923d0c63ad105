using Engine.Audio;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

/// <summary>
/// What comes out of the sum: the master limiter under a pile of full-scale voices (the real mixer's
/// decisions rendered by the offline backend), the loudness meter against its reference tone, and the
/// finishing passes that bring effects and loops to a loudness.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class MasterBusTests : IDisposable
{
    const float Frame = 1f / 60f;

    public MasterBusTests() => SoundBank.Clear();

    public void Dispose() => SoundBank.Clear();

    static float[] Sine(float hz, float amplitude, float seconds, int channels)
    {
        var b = new float[(int)(seconds * Synth.SampleRate) * channels];
        for (int f = 0; f < b.Length / channels; f++)
            for (int c = 0; c < channels; c++) b[f * channels + c] = amplitude * MathF.Sin(MathF.Tau * hz * f / Synth.SampleRate);
        return b;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLimiter_HoldsASumOfManyFullScaleVoices_UnderFullScale(bool limit)
    {
        using var scene = new TestScene(() => { });
        var backend = new RenderingAudioBackend(Frame, limit);
        Mixer.UseBackend(backend);
        var sounds = new List<Sound>();
        for (int k = 0; k < 3; k++)
        {
            // full scale: a low square, the kind of sum that piles up fastest
            var samples = new short[Synth.SampleRate];
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)((i / (60 + 17 * k)) % 2 == 0 ? 32767 : -32767);
            sounds.Add(SoundBank.Add(new AudioClip("loud" + k, samples), new SoundOptions(1f, 8, PitchJitter: 0f, VolumeJitter: 0f)));
        }
        float peak = 0f;
        for (int f = 0; f < 40; f++)
        {
            if (f < 8) foreach (var s in sounds) Mixer.Play(s, pan: f % 2 == 0 ? -0.5f : 0.5f);
            scene.Run(1);
            foreach (float x in backend.Block) peak = MathF.Max(peak, MathF.Abs(x));
        }

        Assert.True(backend.SumPeak > 4f, "24 voices sum far past full scale: " + backend.SumPeak);
        if (limit) Assert.True(peak is <= Limiter.Ceiling and > 0.8f, "the limited mix peaks at the ceiling, never past it: " + peak);
        else Assert.True(peak > 1f, "without the limiter the sum clips: " + peak);
    }

    [Fact]
    public void TheLimiter_LeavesAMixUnderItsCeilingAsItIs_BarItsLookAhead()
    {
        var limiter = new Limiter(2);
        var tone = Sine(440f, 0.5f, 0.2f, 2);
        var through = (float[])tone.Clone();
        limiter.Process(through);
        int lag = limiter.Latency * 2;
        for (int i = lag; i < tone.Length; i++) Assert.Equal(tone[i - lag], through[i], 5);
        Assert.Equal(1f, limiter.MinGain);
    }

    [Fact]
    public void TheLimiter_RidesAPeakDownBeforeItArrives_WithoutAStep()
    {
        var limiter = new Limiter(1);
        var b = Sine(200f, 0.3f, 0.3f, 1);
        // a sudden peak four times over the ceiling in the middle
        for (int i = 6000; i < 6010; i++) b[i] = 3.5f;
        limiter.Process(b);
        Assert.All(b, x => Assert.True(MathF.Abs(x) <= Limiter.Ceiling));
        // the largest change from one sample to the next stays that of a smooth gain, not a jump to the floor
        float worst = 0f;
        for (int i = 6000 - 200; i < 6000; i++) worst = MathF.Max(worst, MathF.Abs(b[i + limiter.Latency] - b[i + limiter.Latency - 1]));
        Assert.True(worst < 0.1f, "the gain eases in ahead of the peak: step " + worst);
    }

    [Theory]
    // a 997 Hz tone: amplitude, channels, LUFS it reads
    [InlineData(1f, 1, -3.01)]
    [InlineData(0.1f, 2, -20.0)]
    [InlineData(0.5f, 2, -6.02)]
    public void TheLoudnessMeter_ReadsTheReferenceTone(float amplitude, int channels, double lufs)
    {
        var tone = Sine(997f, amplitude, 3f, channels);
        Assert.Equal(lufs, LoudnessMeter.IntegratedOf(tone, channels), 1);
        Assert.Equal(lufs, LoudnessMeter.MaxMomentaryOf(tone, channels), 1);
    }

    [Fact]
    public void TheLoudnessMeter_WeighsTheLowEndDown_AndGatesSilence()
    {
        Assert.True(LoudnessMeter.IntegratedOf(Sine(30f, 0.5f, 2f, 1), 1) < LoudnessMeter.IntegratedOf(Sine(1000f, 0.5f, 2f, 1), 1) - 3, "30 Hz counts for less than 1 kHz");
        // a second of tone then nine of silence: the gate leaves the silence out (ungated it would read 10 LU lower;
        // the blocks over the tone's end still pass and pull it a little under the tone's −9.03)
        var tone = Sine(997f, 0.5f, 10f, 1);
        Array.Clear(tone, Synth.SampleRate, tone.Length - Synth.SampleRate);
        Assert.InRange(LoudnessMeter.IntegratedOf(tone, 1), -10.5, -9.0);
    }

    [Fact]
    public void Effects_AreFinishedToTheLoudnessAskedFor_WhateverTheirRawLevel_AndPeakBelowTheCeiling()
    {
        var quiet = Sine(300f, 0.02f, 0.8f, 1);
        var loud = Sine(300f, 0.9f, 0.8f, 1);
        for (int i = 0; i < loud.Length; i += 4000) loud[i] = 1f; // sharp peaks the limiter takes
        foreach (var raw in new[] { quiet, loud })
        {
            var clip = Synth.Finish("fx", raw, -14f);
            var floats = clip.Samples.Select(s => s / 32768f).ToArray();
            Assert.Equal(-14.0, LoudnessMeter.MaxMomentaryOf(floats, 1), 0);
            Assert.True(clip.Peak <= Synth.Decibels(Synth.ClipCeilingDb) + 1e-4f, "peak " + clip.Peak);
        }
    }

    [Fact]
    public void Loops_AreFinishedToOneLoudness_WithoutDC()
    {
        foreach (float level in new[] { 0.05f, 0.7f })
        {
            var raw = Sine(220f, level, 2f, 2);
            for (int i = 0; i < raw.Length; i++) raw[i] += 0.02f; // an offset the voices left
            var clip = Synth.FinishLoop("loop", raw);
            Assert.Equal(Synth.LoopLoudness, LoudnessMeter.IntegratedOf(clip), 0);
            double mean = clip.Samples.Average(s => (double)s) / 32768.0;
            Assert.True(Math.Abs(mean) < 1e-3, "DC left: " + mean);
            Assert.True(clip.Peak <= Synth.Decibels(Synth.ClipCeilingDb) + 1e-4f);
        }
    }
}
