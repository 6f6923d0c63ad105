using System.Runtime.CompilerServices;

namespace Engine.Audio;

/// <summary>
/// A look-ahead peak limiter for the summed mix: whatever comes in, nothing leaves above its ceiling
/// (<see cref="Ceiling"/> unless made with another). The gain a sample needs is held over the look-ahead window and smoothed by a box
/// of the same length, so the gain has reached its floor by the time the peak arrives and moves there
/// without a step (no click); it then recovers with <see cref="ReleaseSeconds"/>. The signal is delayed by
/// the look-ahead (1.5 ms). Stereo-linked: both channels take one gain, so the image does not wander.
/// Streams in blocks of any size; processing allocates nothing and takes no lock, so it may run on an
/// audio thread as long as one thread at a time feeds it.
/// </summary>
public sealed class Limiter
{
    /// <summary>The highest peak the limiter lets through, −1 dBFS.</summary>
    public const float Ceiling = 0.891f;

    public const float LookAheadSeconds = 0.0015f, ReleaseSeconds = 0.12f;

    readonly int channels, window;
    readonly float ceiling;
    readonly float release;
    // the delay line of the signal, one frame per slot
    readonly float[] delay;
    // the monotonic queue of the held minimum: frame numbers and their gains
    readonly long[] minAt;
    readonly float[] minGain;
    // the box over the held gains
    readonly float[] box;
    int minHead, minCount, slot;
    double boxSum;
    long frame;
    float gain = 1f;

    /// <summary>A limiter for one or two channels; the ceiling (0..1 of full scale) defaults to <see cref="Ceiling"/>.</summary>
    public Limiter(int channels, int sampleRate = Synth.SampleRate, float ceiling = Ceiling)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (!(ceiling is > 0f and <= 1f)) throw new ArgumentOutOfRangeException(nameof(ceiling));
        this.channels = channels;
        this.ceiling = ceiling;
        window = Math.Max(1, (int)(LookAheadSeconds * sampleRate));
        release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
        delay = new float[(window + 1) * channels];
        minAt = new long[window + 1];
        minGain = new float[window + 1];
        box = new float[window + 1];
        for (int i = 0; i < box.Length; i++) box[i] = 1f;
        boxSum = box.Length;
    }

    /// <summary>Frames the output lags the input.</summary>
    public int Latency => window;

    /// <summary>The lowest gain applied since the last <see cref="ResetReduction"/> (1 = none).</summary>
    public float MinGain { get; private set; } = 1f;

    public void ResetReduction() => MinGain = 1f;

    /// <summary>Limits interleaved samples in place (what comes out is what went in <see cref="Latency"/> frames before).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> interleaved)
    {
        int slots = window + 1;
        for (int i = 0; i + channels <= interleaved.Length; i += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(interleaved[i + c]));
            float need = peak > ceiling ? ceiling / peak : 1f;

            // held minimum over the last window + 1 frames: the gain the oldest of them must not exceed
            while (minCount > 0 && minGain[Wrap(minHead + minCount - 1, slots)] >= need) minCount--;
            int tail = Wrap(minHead + minCount, slots);
            minAt[tail] = frame;
            minGain[tail] = need;
            minCount++;
            if (minAt[minHead] <= frame - slots)
            {
                minHead = Wrap(minHead + 1, slots);
                minCount--;
            }
            float held = minGain[minHead];

            // the box: each of its entries is a minimum that covers the frame leaving the delay now
            boxSum += held - box[slot];
            box[slot] = held;
            float smooth = (float)(boxSum / slots);

            gain = smooth < gain ? smooth : gain + (smooth - gain) * release;
            MinGain = MathF.Min(MinGain, gain);

            // the slot after this frame's holds the frame of window frames ago: the one the box covers
            int next = Wrap(slot + 1, slots);
            int w = slot * channels, r = next * channels;
            for (int c = 0; c < channels; c++)
            {
                float outSample = delay[r + c] * gain;
                delay[w + c] = interleaved[i + c];
                // rounding alone could lift a sample a hair above the ceiling
                interleaved[i + c] = Math.Clamp(outSample, -ceiling, ceiling);
            }
            slot = next;
            frame++;
        }
    }

    static int Wrap(int i, int n) => i >= n ? i - n : i;

    /// <summary>Clears the history (a new stream).</summary>
    public void Reset()
    {
        Array.Clear(delay);
        for (int i = 0; i < box.Length; i++) box[i] = 1f;
        boxSum = box.Length;
        minHead = minCount = slot = 0;
        frame = 0;
        gain = 1f;
    }
}
