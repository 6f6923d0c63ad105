namespace Engine.Audio;

/// <summary>
/// Sample data: signed 16-bit PCM, channels interleaved (1 mono, 2 stereo left/right), at
/// <see cref="SampleRate"/> frames per second. Made once (synthesised at start-up) and only read after.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int channels = 1, int sampleRate = Synth.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(samples));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Interleaved samples; never written after construction.</summary>
    public short[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Duration => (float)FrameCount / SampleRate;

    /// <summary>Largest absolute sample over full scale (1 = 0 dBFS).</summary>
    public float Peak
    {
        get
        {
            int max = 0;
            foreach (short s in Samples) max = Math.Max(max, Math.Abs((int)s));
            return max / 32768f;
        }
    }
}
