using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// A recorded run: a header of text values the game needs to start the same way (seed, saved state, …) and
/// every frame's clock and raw input, and the program's events at the frames they happened. The file is
/// "TRREPLAY", a format version, the header, the frames, the events (from format 2 on) and a trailer with the
/// frame count and a checksum of everything before it; a file whose trailer is missing or does not match (cut
/// short, edited, not a replay) is refused with <see cref="InvalidDataException"/> naming what is wrong. A
/// format 1 file reads as one without events.
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 2;

    /// <summary>The oldest format read: the same file without the events.</summary>
    public const int FirstFormatVersion = 1;

    /// <summary>Most events a replay may hold, and longest text of one: far above what a run notes.</summary>
    public const int MaxEvents = 1 << 16, MaxEventText = 1 << 16;
    internal const int FrameBytes = 4 + 1 + 4 + 4 + 4 * 4 + 16;
    internal static readonly byte[] Magic = "TRREPLAY"u8.ToArray();
    internal static readonly byte[] TrailerMagic = "TREND"u8.ToArray();

    /// <summary>
    /// Largest replay file read, and so written: some six hours of play at 60 frames a second. A recording
    /// stops taking frames at this size, so the game never writes a replay it would refuse.
    /// </summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Longest frame a replay may hold, in seconds: far above what any host lets a frame take.</summary>
    public const float MaxFrameTime = 1f;

    /// <summary>Widest and tallest screen a replay may hold, in pixels.</summary>
    public const int MaxScreenSide = 1 << 15;

    /// <summary>The format the replay was read in; one made in memory has the current one.</summary>
    public int Version { get; private set; } = FormatVersion;

    public Dictionary<string, string> Header { get; } = new(StringComparer.Ordinal);
    public List<ReplayFrame> Frames { get; } = new();

    /// <summary>The program's events in the order they happened, each at a frame of <see cref="Frames"/>.</summary>
    public List<ReplayEvent> Events { get; } = new();

    public string Get(string key, string fallback = "") => Header.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Writes the replay whole to a temporary file that then replaces <paramref name="path"/>.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var temp = full + AtomicFile.TempSuffix;
        try
        {
            using (var writer = new ReplayWriter(temp, Header))
            {
                int e = 0;
                for (int i = 0; i < Frames.Count; i++)
                {
                    writer.Append(Frames[i]);
                    for (; e < Events.Count && Events[e].Frame <= i; e++) writer.Note(Events[e].Name, Events[e].Value);
                }
                for (; e < Events.Count; e++) writer.Note(Events[e].Name, Events[e].Value);
                writer.Complete();
            }
            AtomicFile.Replace(temp, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Reads a replay; a damaged or foreign file throws <see cref="InvalidDataException"/> with the reason.
    /// Only a plain file of at most <see cref="MaxFileBytes"/> is read: a pipe, a device or a folder is refused
    /// at once, never waited on nor read without end.
    /// </summary>
    public static Replay Load(string path)
    {
        string name = Path.GetFileName(path);
        switch (PlainFile.Read(path, MaxFileBytes, out var bytes, out var why))
        {
            case PlainFile.Outcome.Missing: throw new InvalidDataException("there is no replay file " + path);
            case PlainFile.Outcome.NotPlain: throw new InvalidDataException(path + " is not a replay file (" + why + ")");
            case PlainFile.Outcome.Unreadable: throw new InvalidDataException("cannot read the replay " + path + ": " + why);
        }
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException(name + " is not a replay file");
        int trailer = TrailerMagic.Length + 8;
        if (bytes.Length < Magic.Length + 12 + trailer || !bytes.AsSpan(bytes.Length - trailer, TrailerMagic.Length).SequenceEqual(TrailerMagic))
            throw new InvalidDataException("the replay " + name + " is damaged: it ends before its last frame (cut short?)");
        int bodyLength = bytes.Length - trailer;
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(bodyLength + TrailerMagic.Length));
        uint sum = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bodyLength + TrailerMagic.Length + 4));
        if (Checksum(bytes.AsSpan(0, bodyLength)) != sum)
            throw new InvalidDataException("the replay " + name + " is damaged: its checksum does not match");

        var replay = new Replay();
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 0, bodyLength), new UTF8Encoding(false, throwOnInvalidBytes: true));
            r.ReadBytes(Magic.Length);
            int version = r.ReadInt32();
            if (version is < FirstFormatVersion or > FormatVersion)
                throw new InvalidDataException("the replay " + name + " has format " + version + "; this game reads formats " + FirstFormatVersion + " to " + FormatVersion);
            int headers = r.ReadInt32();
            if (headers < 0) throw new InvalidDataException("the replay " + name + " is damaged: its header count is negative");
            replay.Version = version;
            for (int i = 0; i < headers; i++) replay.Header[r.ReadString()] = r.ReadString();
            int frames = r.ReadInt32();
            if (frames != count || frames < 0 || (long)frames * FrameBytes > bodyLength) throw new InvalidDataException("the replay " + name + " is damaged: its frame counts disagree");
            var buf = new byte[FrameBytes];
            replay.Frames.Capacity = frames;
            for (int i = 0; i < frames; i++)
            {
                if (r.Read(buf, 0, FrameBytes) != FrameBytes) throw new InvalidDataException("the replay " + name + " is damaged: frame " + i + " is cut short");
                var f = Decode(buf);
                if (!Playable(f)) throw new InvalidDataException("the replay " + name + " is damaged: frame " + i + " holds values no run records");
                replay.Frames.Add(f);
            }
            if (version >= 2) ReadEvents(r, replay, name);
            if (r.BaseStream.Position != bodyLength) throw new InvalidDataException("the replay " + name + " is damaged: it holds more than its frames and events");
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or DecoderFallbackException)
        {
            throw new InvalidDataException("the replay " + name + " is damaged: it is cut short or its text is not readable", e);
        }
        return replay;
    }

    static void ReadEvents(BinaryReader r, Replay replay, string name)
    {
        int events = r.ReadInt32();
        if (events is < 0 or > MaxEvents) throw new InvalidDataException("the replay " + name + " is damaged: its event count is " + events);
        int last = 0;
        for (int i = 0; i < events; i++)
        {
            int frame = r.ReadInt32();
            string eventName = r.ReadString(), value = r.ReadString();
            // an event happens inside a frame the replay plays, and after the one before it
            if (frame < last || frame >= replay.Frames.Count || eventName.Length is 0 or > MaxEventText || value.Length > MaxEventText)
                throw new InvalidDataException("the replay " + name + " is damaged: event " + i + " holds values no run records");
            replay.Events.Add(new ReplayEvent(frame, eventName, value));
            last = frame;
        }
    }

    /// <summary>A frame time, a screen and input a host can have given.</summary>
    static bool Playable(in ReplayFrame f) =>
        float.IsFinite(f.FrameTime) && f.FrameTime is >= 0f and <= MaxFrameTime
        && f.ScreenWidth is >= 0 and <= MaxScreenSide && f.ScreenHeight is >= 0 and <= MaxScreenSide
        && float.IsFinite(f.Pointer.X) && float.IsFinite(f.Pointer.Y)
        && float.IsFinite(f.Stick.X) && float.IsFinite(f.Stick.Y);

    internal static void Encode(in ReplayFrame f, Span<byte> b)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b, f.FrameTime);
        b[4] = (byte)((f.Paused ? 1 : 0) | (f.Primary ? 2 : 0) | (f.Fire ? 4 : 0));
        BinaryPrimitives.WriteInt32LittleEndian(b[5..], f.ScreenWidth);
        BinaryPrimitives.WriteInt32LittleEndian(b[9..], f.ScreenHeight);
        BinaryPrimitives.WriteSingleLittleEndian(b[13..], f.Pointer.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[17..], f.Pointer.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[21..], f.Stick.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[25..], f.Stick.Y);
        BinaryPrimitives.WriteUInt64LittleEndian(b[29..], f.KeysLow);
        BinaryPrimitives.WriteUInt64LittleEndian(b[37..], f.KeysHigh);
    }

    static ReplayFrame Decode(ReadOnlySpan<byte> b) => new()
    {
        FrameTime = BinaryPrimitives.ReadSingleLittleEndian(b),
        Paused = (b[4] & 1) != 0,
        Primary = (b[4] & 2) != 0,
        Fire = (b[4] & 4) != 0,
        ScreenWidth = BinaryPrimitives.ReadInt32LittleEndian(b[5..]),
        ScreenHeight = BinaryPrimitives.ReadInt32LittleEndian(b[9..]),
        Pointer = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(b[13..]), BinaryPrimitives.ReadSingleLittleEndian(b[17..])),
        Stick = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(b[21..]), BinaryPrimitives.ReadSingleLittleEndian(b[25..])),
        KeysLow = BinaryPrimitives.ReadUInt64LittleEndian(b[29..]),
        KeysHigh = BinaryPrimitives.ReadUInt64LittleEndian(b[37..]),
    };

    internal const uint ChecksumSeed = 2166136261;

    /// <summary>FNV-1a over the bytes: enough to tell a damaged file, not meant to resist tampering.</summary>
    internal static uint Checksum(ReadOnlySpan<byte> data, uint h = ChecksumSeed)
    {
        foreach (var x in data) h = (h ^ x) * 16777619;
        return h;
    }

    internal static void SetKey(ref ReplayFrame f, Key k)
    {
        int i = (int)k;
        if (i < 64) f.KeysLow |= 1UL << i;
        else f.KeysHigh |= 1UL << (i - 64);
    }

    internal static bool HasKey(in ReplayFrame f, Key k)
    {
        int i = (int)k;
        return i < 64 ? (f.KeysLow & (1UL << i)) != 0 : (f.KeysHigh & (1UL << (i - 64))) != 0;
    }
}
