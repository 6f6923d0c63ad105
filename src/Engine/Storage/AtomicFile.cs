namespace Engine;

/// <summary>
/// Writes a file whole or not at all: the text goes to "NAME.tmp", is flushed to the disk and then takes
/// the old file's place in one rename, so a crash mid-write leaves the old file as it was. A write that fails
/// removes its temporary file; one that failed for lack of space first asks <see cref="DiskSpace"/> to free
/// some and is tried again while something was freed. On Windows a file that another program holds open for
/// a moment (a virus scanner, a viewer) cannot be replaced: the rename is tried a few times before it fails.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Tries of a rename refused because the file is held open, and the wait between them.</summary>
    const int ReplaceTries = 10, ReplaceWaitMs = 50;

    /// <summary>
    /// Writes what <paramref name="write"/> puts in the stream to <paramref name="path"/>; throws the
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> that stopped it, the old file intact
    /// and no temporary file left.
    /// </summary>
    public static void Write(string path, Action<FileStream> write)
    {
        var temp = path + TempSuffix;
        while (true)
        {
            try
            {
                // a data folder removed while the game runs is made again by the next save
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                using (var stream = PlainFile.CreateFresh(temp))
                {
                    write(stream);
                    stream.Flush(flushToDisk: true);
                }
                Replace(temp, path);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                if (!DiskSpace.IsFull(e) || !DiskSpace.TryFree()) throw;
            }
        }
    }

    /// <summary>Moves <paramref name="from"/> over <paramref name="to"/> in one rename, waiting out a file held open elsewhere on Windows.</summary>
    public static void Replace(string from, string to)
    {
        for (int tries = 1; ; tries++)
        {
            try
            {
                File.Move(from, to, overwrite: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && tries < ReplaceTries && HeldOpen(e))
            {
                Thread.Sleep(ReplaceWaitMs);
            }
        }
    }

    // a sharing or lock violation, and the access denied that a file pending deletion gives
    static bool HeldOpen(Exception e) => OperatingSystem.IsWindows()
        && (PlainFile.SharingViolation(e) || e is UnauthorizedAccessException);

    /// <summary>Removes the file if it is there; a failure is ignored (the next write replaces it anyway).</summary>
    public static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
