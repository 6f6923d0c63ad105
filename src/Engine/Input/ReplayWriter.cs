using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// Writes a replay file as its frames come, in the format <see cref="Replay.Load"/> reads: the header at
/// once, the frames through one buffer taken at the start, and the events, the frame count and the checksum
/// when the recording is completed. A long recording therefore allocates nothing after it starts and holds no frames in memory. A
/// file that was never completed (the game ended without finishing it) has no trailer, so it is refused as cut
/// short. A write that fails stops the recording and removes its file; <see cref="Complete"/> then throws the
/// failure. The file never grows past <see cref="Replay.MaxFileBytes"/>: frames past that are not recorded.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    /// <summary>Frames held before they go to the file: about 45 KB, some 17 s of play at 60 fps.</summary>
    const int BufferFrames = 1024;

    readonly byte[] buffer = new byte[BufferFrames * Replay.FrameBytes];
    FileStream? file;
    long countPosition;
    int buffered;
    /// <summary>Bytes the frames and the events may take: the limit less the header and the trailer.</summary>
    long room;
    Exception? failure;
    readonly List<ReplayEvent> events = new();
    long eventBytes = 4;

    /// <summary>The file being written.</summary>
    public string Path { get; }

    public IReadOnlyDictionary<string, string> Header { get; }

    public int FrameCount { get; private set; }

    /// <summary>The events noted so far, in order.</summary>
    public IReadOnlyList<ReplayEvent> Events => events;

    /// <summary>True once the recording reached the size limit: later frames are not recorded.</summary>
    public bool Full { get; private set; }

    /// <summary>False once a write failed or the recording gave way: nothing more is recorded, and no file is left.</summary>
    public bool Recording => file is not null;

    /// <summary>Starts the file at <paramref name="path"/> (its folder made if missing) with the header's text values.</summary>
    public ReplayWriter(string path, IReadOnlyDictionary<string, string> header)
    {
        Path = System.IO.Path.GetFullPath(path);
        Header = header;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            // a pipe left at the path would take the frames until its buffer fills, then hold the game
            if (!PlainFile.CanWrite(Path, out _) && File.Exists(Path)) File.Delete(Path);
            // unbuffered: the frames come in blocks of our own buffer, the header is written once
            file = new FileStream(Path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            using var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true);
            w.Write(Replay.Magic);
            w.Write(Replay.FormatVersion);
            w.Write(header.Count);
            foreach (var (k, v) in header)
            {
                w.Write(k);
                w.Write(v);
            }
            w.Flush();
            countPosition = file.Position;
            w.Write(0);
            room = Replay.MaxFileBytes - file.Position - Replay.TrailerMagic.Length - 8;
            if (room < eventBytes) throw new IOException("the replay's header alone is larger than a replay may be");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    public void Append(in ReplayFrame frame)
    {
        if (file is null) return;
        if ((FrameCount + 1L) * Replay.FrameBytes + eventBytes > room)
        {
            BecomeFull();
            return;
        }
        Replay.Encode(frame, buffer.AsSpan(buffered * Replay.FrameBytes, Replay.FrameBytes));
        FrameCount++;
        if (++buffered == BufferFrames) Flush();
    }

    /// <summary>
    /// Notes an event in the frame last appended (the one being played); not noted once the recording stopped
    /// or is full, since a replay then ends before it. Not meant for every frame: the events are held until
    /// <see cref="Complete"/>.
    /// </summary>
    public void Note(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (file is null || Full || events.Count >= Replay.MaxEvents) return;
        if (name.Length > Replay.MaxEventText || value.Length > Replay.MaxEventText)
            throw new ArgumentException("a replay event's text is longer than " + Replay.MaxEventText + " characters");
        long bytes = 4 + 5 + Encoding.UTF8.GetByteCount(name) + 5 + Encoding.UTF8.GetByteCount(value);
        if ((long)FrameCount * Replay.FrameBytes + eventBytes + bytes > room)
        {
            BecomeFull();
            return;
        }
        events.Add(new ReplayEvent(Math.Max(0, FrameCount - 1), name, value));
        eventBytes += bytes;
    }

    void BecomeFull()
    {
        if (!Full) Log.Warning("The replay reached its size limit of " + Replay.MaxFileBytes + " bytes; the rest of the run is not recorded.");
        Full = true;
    }

    /// <summary>
    /// Writes the events, the frame count and the trailer and closes the file, which is then a whole replay; throws the
    /// <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) that stopped the recording, if one did.
    /// </summary>
    public void Complete()
    {
        if (file is not null)
        {
            Flush();
            try
            {
                if (file is not null) WriteTrailer(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }
            Dispose();
        }
        if (failure is IOException io) throw new IOException(io.Message, io);
        if (failure is not null) throw new UnauthorizedAccessException(failure.Message, failure);
    }

    void WriteTrailer(FileStream f)
    {
        using (var w = new BinaryWriter(f, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(events.Count);
            foreach (var e in events)
            {
                w.Write(e.Frame);
                w.Write(e.Name);
                w.Write(e.Value);
            }
        }
        Span<byte> four = stackalloc byte[4];
        long end = f.Position;
        f.Position = countPosition;
        BinaryPrimitives.WriteInt32LittleEndian(four, FrameCount);
        f.Write(four);

        // the count sits before the frames, so the checksum is taken over the finished body, read back
        f.Position = 0;
        uint sum = Replay.ChecksumSeed;
        for (int n; (n = f.Read(buffer, 0, buffer.Length)) > 0;) sum = Replay.Checksum(buffer.AsSpan(0, n), sum);

        f.Position = end;
        f.Write(Replay.TrailerMagic);
        f.Write(four);
        BinaryPrimitives.WriteUInt32LittleEndian(four, sum);
        f.Write(four);
        // a disk that fills only when the data reaches it says so here, while the recording can still give way
        f.Flush(flushToDisk: true);
    }

    void Flush()
    {
        if (file is null || buffered == 0) return;
        try
        {
            file.Write(buffer, 0, buffered * Replay.FrameBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
        buffered = 0;
    }

    void Fail(Exception e)
    {
        failure ??= e;
        Remove();
    }

    /// <summary>
    /// Stops the recording and removes its file to free the space it took (a save that found the disk full
    /// comes first); true when there was a file to remove. <see cref="Complete"/> then throws.
    /// </summary>
    public bool GiveWay()
    {
        if (file is null) return false;
        failure ??= new IOException("the recording gave its space to a save");
        Remove();
        return true;
    }

    void Remove()
    {
        Dispose();
        AtomicFile.TryDelete(Path);
    }

    /// <summary>Closes the file without completing it (it stays a cut-short replay).</summary>
    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
