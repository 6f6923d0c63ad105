/*
 * Writes 2500 generated frames through ReplayWriter and loads them back with Replay: after
 * Complete the frames and header values must match, while a writer that was only disposed must
 * leave a file that Load refuses.
 */
using System.Numerics;

namespace Engine.Tests.Robustness;

/// <summary>A replay written as it plays reads back whole once completed, and is refused as cut short until then.</summary>
public sealed class ReplayWriterTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "replay-writer-" + Guid.NewGuid().ToString("N"));

    // more frames than one block of the writer's buffer, and not a whole number of blocks
    const int Frames = 2500;

    /// <summary>
    /// Depends on i alone, so the reading test can rebuild the expected frame instead of storing
    /// it. Frame 35, for example, is paused, 1278 high (35 % 3 is 2), has Primary false and
    /// KeysHigh 1.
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
        // Disposed without Complete; the path is kept because the writer is out of scope by the
        // time of the load.
        using (var writer = Write("unfinished.replay")) path = writer.Path;

        var e = Assert.Throws<InvalidDataException>(() => Replay.Load(path));
        Assert.Contains("cut short", e.Message);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
