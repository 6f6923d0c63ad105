using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Canonical 16-bit PCM WAV (RIFF) encoding of a clip: for export and for loading music streams.</summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    public static int SizeOf(AudioClip clip) => HeaderSize + clip.Samples.Length * 2;

    /// <summary>Writes the clip as a WAV file into the span (which must hold <see cref="SizeOf"/> bytes).</summary>
    public static void Encode(AudioClip clip, Span<byte> into)
    {
        // Not multiplied by the channel count, so Samples must already hold all channels,
        // interleaved as WAV expects.
        int dataBytes = clip.Samples.Length * 2;
        // Checked before the first write, so a short buffer is left untouched.
        if (into.Length < HeaderSize + dataBytes) throw new ArgumentException("the buffer is too small", nameof(into));
        "RIFF"u8.CopyTo(into);
        // The RIFF size omits its own tag and size field: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(into[8..]);
        "fmt "u8.CopyTo(into[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], clip.SampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        "data"u8.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], dataBytes);
        // In a larger buffer, bytes past the samples keep their old contents.
        var data = into.Slice(HeaderSize, dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], clip.Samples[i]);
    }

    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[SizeOf(clip)];
        Encode(clip, bytes);
        return bytes;
    }

    /// <summary>Writes the clip as a WAV file whole or not at all: a write that fails (a full disk) leaves no cut file.</summary>
    public static void Write(string path, AudioClip clip)
    {
        var bytes = Encode(clip);
        AtomicFile.Write(path, stream => stream.Write(bytes));
    }
}
