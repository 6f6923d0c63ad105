using System.Runtime.CompilerServices;

namespace Engine.Audio;

/// <summary>
/// Programme loudness as broadcast meters measure it: K-weighting (a high shelf of about +4 dB above
/// 1.5 kHz and a high-pass near 38 Hz, worked out for the sample rate), mean square per channel summed
/// over the channels, in LUFS (−0.691 + 10·log10 of the sum). Momentary loudness is over the last
/// 400 ms; integrated loudness is over 400 ms blocks overlapping by 75 %, gated at −70 LUFS and then
/// 10 LU under the mean of what passed. A 997 Hz sine at full scale in one channel reads −3.01 LUFS.
/// Fed samples as floats (1 = full scale), interleaved. Feeding allocates only as the block list grows
/// (one entry per 100 ms).
/// </summary>
public sealed class LoudnessMeter
{
    /// <summary>What silence reads.</summary>
    public const double Silence = -120.0;

    const double AbsoluteGate = -70.0, RelativeGate = -10.0;

    readonly int channels;
    readonly int subBlock;
    readonly Biquad[] shelf, highPass;
    readonly double[] quarters = new double[4];
    readonly List<double> blocks = new();
    double sum;
    int inSubBlock, filled;

    public LoudnessMeter(int channels, int sampleRate = Synth.SampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        this.channels = channels;
        subBlock = sampleRate / 10;
        shelf = new Biquad[channels];
        highPass = new Biquad[channels];
        for (int c = 0; c < channels; c++)
        {
            shelf[c] = Biquad.KShelf(sampleRate);
            highPass[c] = Biquad.KHighPass(sampleRate);
        }
    }

    /// <summary>The loudest 400 ms window so far (windows every 100 ms), LUFS.</summary>
    public double MaxMomentary { get; private set; } = Silence;

    /// <summary>The last 400 ms, LUFS.</summary>
    public double Momentary { get; private set; } = Silence;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Feed(ReadOnlySpan<float> interleaved)
    {
        for (int i = 0; i + channels <= interleaved.Length; i += channels)
        {
            for (int c = 0; c < channels; c++)
            {
                double z = highPass[c].Process(shelf[c].Process(interleaved[i + c]));
                sum += z * z;
            }
            if (++inSubBlock < subBlock) continue;
            // every 100 ms a 400 ms block closes: the last four quarters
            quarters[filled % 4] = sum / subBlock;
            filled++;
            sum = 0;
            inSubBlock = 0;
            if (filled < 4) continue;
            double power = (quarters[0] + quarters[1] + quarters[2] + quarters[3]) / 4.0;
            blocks.Add(power);
            Momentary = Lufs(power);
            MaxMomentary = Math.Max(MaxMomentary, Momentary);
        }
    }

    /// <summary>Feeds 16-bit samples.</summary>
    public void Feed(ReadOnlySpan<short> interleaved)
    {
        Span<float> chunk = stackalloc float[512 * channels];
        for (int at = 0; at < interleaved.Length; at += chunk.Length)
        {
            int n = Math.Min(chunk.Length, interleaved.Length - at);
            for (int i = 0; i < n; i++) chunk[i] = interleaved[at + i] / 32768f;
            Feed(chunk[..n]);
        }
    }

    /// <summary>
    /// Pads the feed with 400 ms of silence, so a sound shorter than a window (a shot) is measured over one
    /// whole window as it sounds, and its tail's last windows close.
    /// </summary>
    public void FeedSilence()
    {
        Span<float> zero = stackalloc float[256 * channels];
        zero.Clear();
        for (int n = 0; n < subBlock * 4 * channels; n += zero.Length) Feed(zero);
    }

    /// <summary>Gated integrated loudness of everything fed, LUFS (<see cref="Silence"/> when nothing passes the gate).</summary>
    public double Integrated
    {
        get
        {
            double total = 0;
            int n = 0;
            foreach (double b in blocks)
                if (Lufs(b) > AbsoluteGate) { total += b; n++; }
            if (n == 0) return Silence;
            double gate = Lufs(total / n) + RelativeGate;
            total = 0;
            n = 0;
            foreach (double b in blocks)
                if (Lufs(b) > AbsoluteGate && Lufs(b) > gate) { total += b; n++; }
            return n == 0 ? Silence : Lufs(total / n);
        }
    }

    static double Lufs(double power) => power <= 1e-12 ? Silence : -0.691 + 10.0 * Math.Log10(power);

    /// <summary>Integrated loudness of a whole clip.</summary>
    public static double IntegratedOf(AudioClip clip)
    {
        var m = new LoudnessMeter(clip.Channels, clip.SampleRate);
        m.Feed(clip.Samples);
        return m.Integrated;
    }

    /// <summary>The loudest 400 ms of a clip as it sounds once (the silence after it included).</summary>
    public static double MaxMomentaryOf(ReadOnlySpan<float> interleaved, int channels)
    {
        var m = new LoudnessMeter(channels);
        m.Feed(interleaved);
        m.FeedSilence();
        return m.MaxMomentary;
    }

    /// <summary>Integrated loudness of float samples.</summary>
    public static double IntegratedOf(ReadOnlySpan<float> interleaved, int channels)
    {
        var m = new LoudnessMeter(channels);
        m.Feed(interleaved);
        return m.Integrated;
    }

    /// <summary>A direct-form-I biquad in doubles.</summary>
    struct Biquad
    {
        double b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public double Process(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }

        /// <summary>The first stage: the head's high shelf.</summary>
        public static Biquad KShelf(int rate)
        {
            const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10.0, gainDb / 20.0);
            double vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1.0 + k / q + k * k;
            return new Biquad
            {
                b0 = (vh + vb * k / q + k * k) / a0,
                b1 = 2.0 * (k * k - vh) / a0,
                b2 = (vh - vb * k / q + k * k) / a0,
                a1 = 2.0 * (k * k - 1.0) / a0,
                a2 = (1.0 - k / q + k * k) / a0,
            };
        }

        /// <summary>The second stage: the low-frequency roll-off.</summary>
        public static Biquad KHighPass(int rate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            double k = Math.Tan(Math.PI * f0 / rate);
            double a0 = 1.0 + k / q + k * k;
            return new Biquad { b0 = 1.0, b1 = -2.0, b2 = 1.0, a1 = 2.0 * (k * k - 1.0) / a0, a2 = (1.0 - k / q + k * k) / a0 };
        }
    }
}
