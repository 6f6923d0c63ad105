/*
 * Checks that recordings come back unchanged through ReplayWriter and Replay.Load, and that files
 * of an older layout still load. Frame builds each frame from its index alone, so a test can make
 * the expected frame again instead of storing it. Write appends all the frames and hands back an
 * open writer, and whether Complete is then called decides if Load accepts the file.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Engine.Tests.Robustness;

/// <summary>A replay written as it plays reads back whole once completed, and is refused as cut short until then.</summary>
public sealed class ReplayWriterTests : IDisposable
{
    readonly string dir = TempFolder.NewPath("replay-writer");

    // more frames than one block of the writer's buffer, and not a whole number of blocks
    const int Frames = 2500;

    /// <summary>
    /// The fields change at different rhythms, so a swapped or shifted frame does not compare
    /// equal. Frame 35, for example, is paused, has a height of 1278, Primary off and KeysHigh 1.
    /// </summary>
    static ReplayFrame Frame(int i) => new()
    {
        FrameTime = 1f / 60f + i * 1e-6f,
        Paused = i % 7 == 0,
        ScreenWidth = 720,
        ScreenHeight = 1280 - i % 3,
        Pointer = new Vector2(i, -i),
        Primary = i % 2 == 0,
        KeysLow = (ulong)i,
        KeysHigh = i % 5 == 0 ? 1UL : 0UL,
    };

    /// <summary>
    /// Returns the writer still open: the caller either completes it or disposes it unfinished.
    /// </summary>
    ReplayWriter Write(string name)
    {
        var writer = new ReplayWriter(Path.Combine(dir, name), new Dictionary<string, string> { ["seed"] = "42", ["note"] = "ünïcode" });
        for (int i = 0; i < Frames; i++) writer.Append(Frame(i));
        return writer;
    }

    [Fact]
    public void ACompletedRecording_ReadsBackFrameForFrame()
    {
        var writer = Write("whole.replay");
        // The writer is not disposed in this test, so Complete alone has to leave a file that Load
        // can open.
        writer.Complete();

        var replay = Replay.Load(writer.Path);
        Assert.Equal("42", replay.Get("seed"));
        Assert.Equal("ünïcode", replay.Get("note"));
        Assert.Equal(Frames, replay.Frames.Count);
        for (int i = 0; i < Frames; i++) Assert.True(Frame(i).Equals(replay.Frames[i]), "frame " + i + " came back changed");
    }

    [Fact]
    public void ARecordingNeverCompleted_IsRefusedAsCutShort()
    {
        string path;
        // Leaving the using block disposes the writer without Complete. Dispose must therefore not
        // finish the file, or the cut recording would pass as whole.
        using (var writer = Write("unfinished.replay")) path = writer.Path;

        var e = Assert.Throws<InvalidDataException>(() => Replay.Load(path));
        Assert.Contains("cut short", e.Message);
    }

    [Fact]
    public void EventsNotedWhileRecording_ReadBackAtTheirFrames_AndSurviveASave()
    {
        var writer = new ReplayWriter(Path.Combine(dir, "events.replay"), new Dictionary<string, string>());
        for (int i = 0; i < Frames; i++)
        {
            writer.Append(Frame(i));
            // Note takes no frame number: the event belongs to the frame appended last, which is
            // why it comes after Append.
            if (i is 0 or 1100 or 2499) writer.Note("level", "at " + i);
        }
        // No frame was added since the note at 2499, so this one lands on 2499 too, and the two
        // must keep the order they were made in.
        writer.Note("level", "ünïcode, same frame");
        writer.Complete();

        var expected = new[] { new ReplayEvent(0, "level", "at 0"), new(1100, "level", "at 1100"), new(2499, "level", "at 2499"), new(2499, "level", "ünïcode, same frame") };
        var replay = Replay.Load(writer.Path);
        Assert.Equal(expected, replay.Events);
        Assert.Equal(Frames, replay.Frames.Count);

        var copy = Path.Combine(dir, "copy.replay");
        replay.Save(copy);
        Assert.Equal(expected, Replay.Load(copy).Events);
    }

    [Fact]
    public void AFileOfTheFirstFormat_ReadsAsOneWithoutEvents()
    {
        // Builds the old layout by hand: the mark, a format number and a pair count (both 1), the
        // pair itself, then the frame count and the frames. BinaryWriter puts a length before each
        // string but not before the mark, which is written as raw bytes.
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("TRREPLAY"u8);
            w.Write(1);
            w.Write(1);
            w.Write("seed");
            w.Write("7");
            w.Write(3);
            // 45 bytes a frame: 4 for the frame time, 1 flag byte, 4 each for width and height,
            // then 16 and 16. Width thus starts at 4 + 1 = 5 and height at 9; what is not set
            // stays zero.
            var frame = new byte[4 + 1 + 4 + 4 + 4 * 4 + 16];
            for (int i = 0; i < 3; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(frame, 1f / 60f);
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(5), 720);
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(9), 1280);
                w.Write(frame);
            }
        }
        var bytes = body.ToArray();
        // FNV-1a in 32 bits: xor the byte in, then multiply, letting the product wrap. It covers
        // the body only, so it has to be taken before the end mark, frame count and sum are added.
        uint sum = 2166136261;
        foreach (var b in bytes) sum = (sum ^ b) * 16777619;
        var file = new MemoryStream();
        file.Write(bytes);
        file.Write("TREND"u8);
        file.Write(BitConverter.GetBytes(3));
        file.Write(BitConverter.GetBytes(sum));
        // No ReplayWriter runs in this test, so it sees to the folder itself.
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "first.replay");
        File.WriteAllBytes(path, file.ToArray());

        var replay = Replay.Load(path);
        Assert.Equal("7", replay.Get("seed"));
        Assert.Equal(3, replay.Frames.Count);
        Assert.Equal(720, replay.Frames[2].ScreenWidth);
        Assert.Empty(replay.Events);
    }

    public void Dispose()
    {
        TempFolder.Remove(dir);
    }
}
