/*
 * Checks file writes that meet a full disk, in two forms: the replace-a-whole-file write of
 * AtomicFile, and the frame-by-frame recording of ReplayWriter. Each test works in its own folder
 * and afterwards looks at what is left there, since a stray or partial file is the failure to
 * catch. Givers registered with DiskSpace are shared by the whole process, so each is unregistered
 * in a finally block. Console output and log capture are process-wide too, which is why the class
 * belongs to the ProcessWide collection.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Storage;

/// <summary>
/// Every write is whole or not at all and leaves no temporary file; one that finds the disk full lets what
/// can give up space do so first (here the failure is injected by the writing code itself, the way a full
/// disk shows in a write), and a recording that cannot write removes its partial file.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class AtomicFileTests : IDisposable
{
    readonly string dir = TempFolder.NewPath("atomic");
    /// <summary>
    /// Filled while the tests run, as capture starts in the constructor and stops in Dispose.
    /// </summary>
    readonly List<LogEntry> log;

    public AtomicFileTests()
    {
        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
        log = Log.StartCapture();
    }

    public void Dispose()
    {
        Log.StopCapture();
        TempFolder.Remove(dir);
    }

    /// <summary>
    /// The second argument becomes the exception's HResult, so both the code and the text are there
    /// to recognise the failure by.
    /// </summary>
    static IOException DiskFull() => new("No space left on device", 28);

    /// <summary>
    /// A failed try asks the giver for space, and only a true answer leads to another try. With 2
    /// failures and 1 giving, try 1 fails and space is freed, try 2 fails and the giver says no, so
    /// the exception comes out and "old" stays.
    /// </summary>
    [Theory]
    // failures before the write goes through → givers that free something → whether it is written at last
    [InlineData(1, 1, true)]
    [InlineData(2, 2, true)]
    [InlineData(2, 1, false)]
    [InlineData(1, 0, false)]
    public void AWriteThatFindsTheDiskFull_IsTriedAgainWhileSpaceIsFreed(int failures, int freed, bool written)
    {
        var path = Path.Combine(dir, "record.json");
        File.WriteAllText(path, "old");
        int asked = 0, tries = 0;
        // Counts its calls and claims to have freed space for the first few only.
        Func<bool> giver = () => ++asked <= freed;
        DiskSpace.Register(giver);
        try
        {
            void Write() => AtomicFile.Write(path, s =>
            {
                // Writes before it throws, so each failed try has already put content somewhere
                // that must not reach record.json.
                s.Write("new"u8);
                if (++tries <= failures) throw DiskFull();
            });
            if (written) Write();
            else Assert.Throws<IOException>(Write);
        }
        finally
        {
            DiskSpace.Unregister(giver);
        }
        Assert.Equal(written ? "new" : "old", File.ReadAllText(path));
        // One request per failure, up to and including the first refusal: (2, 2) gives min(2, 3) =
        // 2 and (1, 0) gives min(1, 1) = 1.
        Assert.Equal(Math.Min(failures, freed + 1), asked);
        Assert.Equal(["record.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void AWriteThatFailsForAnotherReason_AsksForNoSpace_AndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(dir, "record.json");
        bool asked = false;
        // The assignment also yields true, so if it were asked, this giver would claim success and
        // invite another try.
        Func<bool> giver = () => asked = true;
        DiskSpace.Register(giver);
        try
        {
            Assert.Throws<UnauthorizedAccessException>(() => AtomicFile.Write(path, _ => throw new UnauthorizedAccessException("denied")));
        }
        finally
        {
            DiskSpace.Unregister(giver);
        }
        Assert.False(asked, "space was freed for a failure that was not a full disk");
        Assert.Empty(Directory.GetFiles(dir));
    }

    static ReplayFrame Frame(int i) => new() { FrameTime = 1f / 60f, ScreenWidth = 720, ScreenHeight = 1280, Pointer = new Vector2(i, 0) };

    [Fact]
    public void ARecordingOnAFullDevice_RemovesItsFile_AndSaysWhyWhenCompleted()
    {
        if (!File.Exists("/dev/full")) Assert.Fail("this test needs /dev/full, which every Linux has");
        var path = Path.Combine(dir, "recording.tmp");
        // Opening /dev/full works but each write to it fails for lack of space, so through the
        // link the recording meets a real full device.
        File.CreateSymbolicLink(path, "/dev/full");
        var writer = new ReplayWriter(path, new Dictionary<string, string> { ["seed"] = "1" });
        // Append must not throw when its write fails, as nothing here catches it; the failure
        // shows in Recording and comes out of Complete.
        for (int i = 0; i < 3000; i++) writer.Append(Frame(i));
        Assert.False(writer.Recording, "the recording went on after its writes failed");
        Assert.Contains("No space", Assert.Throws<IOException>(writer.Complete).Message);
        // File.Exists follows the link to the device, so LinkTarget is read too, to see whether
        // the link itself is still there.
        Assert.False(File.Exists(path) || new FileInfo(path).LinkTarget is not null, "the failed recording left its file");
    }

    /// <summary>
    /// GiveWay reports true only when it gave something up. After that, Append is quietly ignored
    /// and Complete throws, so a caller cannot take the dropped recording for a finished one.
    /// </summary>
    [Fact]
    public void ARecordingThatGivesWay_RemovesItsFile_AndRecordsNoMore()
    {
        var writer = new ReplayWriter(Path.Combine(dir, "recording.tmp"), new Dictionary<string, string>());
        writer.Append(Frame(0));
        Assert.True(writer.GiveWay());
        Assert.False(writer.GiveWay(), "a second call claimed to free space again");
        writer.Append(Frame(1));
        Assert.Empty(Directory.GetFiles(dir));
        Assert.Throws<IOException>(writer.Complete);
    }

    [Fact]
    public void ARecordingAtItsSizeLimit_StopsTakingFrames_AndStillReadsBack()
    {
        var writer = new ReplayWriter(Path.Combine(dir, "long.replay"), new Dictionary<string, string> { ["seed"] = "1" });
        // At least ten frames more than the limit can hold, even before anything else in the file
        // is counted.
        long frames = Replay.MaxFileBytes / Replay.FrameBytes + 10;
        for (long i = 0; i < frames; i++) writer.Append(Frame((int)(i % 1000)));
        writer.Complete();
        Assert.True(writer.Full);
        // The file must end within one frame of the limit: recording stops neither early nor after
        // going over.
        Assert.InRange(new FileInfo(writer.Path).Length, Replay.MaxFileBytes - Replay.FrameBytes, Replay.MaxFileBytes);
        Assert.Equal(writer.FrameCount, Replay.Load(writer.Path).Frames.Count);
        // At least ten frames are refused, yet the limit is logged once.
        Assert.Single(log, e => e.Message.Contains("size limit"));
    }
}
