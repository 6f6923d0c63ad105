using Engine;

namespace TurretRoad;

/// <summary>
/// Where a replay plays. A replay puts the recorded run's state (the player record, settings, device id) into
/// the folder it plays in and adds the run's stats and events, so it never plays in a folder that holds
/// anything: a folder named with --save-dir that is new or empty takes the replay and keeps what it wrote;
/// any other folder, or none, gives a scratch folder of its own under the system's temporary folder, with a
/// copy of that folder's preferences so the player's sound and window settings hold. A scratch folder is
/// removed when the run ends, whatever the outcome, even when the display goes away; one that a killed replay
/// left behind is removed by the next replay (see <see cref="ScratchOwner"/>).
/// </summary>
public sealed class ReplayFolder : IDisposable
{
    public const string ScratchPrefix = "turret-road-replay-";

    readonly bool scratch;
    int removed;

    ReplayFolder(string path, bool scratch)
    {
        Path = path;
        this.scratch = scratch;
        // the display going away ends the process from inside the window library, past every finally
        if (scratch) AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The folder the replay plays in.</summary>
    public string Path { get; }

    /// <summary>The folder given with --save-dir, or null; it is left as it is unless it is new or empty.</summary>
    public static ReplayFolder For(string? saveDir)
    {
        var temp = System.IO.Path.GetTempPath();
        ScratchOwner.RemoveStale(temp, ScratchPrefix);
        if (saveDir is not null && !HoldsAnything(saveDir)) return new ReplayFolder(saveDir, scratch: false);
        var path = System.IO.Path.Combine(temp, ScratchPrefix + Guid.NewGuid().ToString("N"));
        var folder = new ReplayFolder(path, scratch: true);
        ScratchOwner.Mark(path);
        if (saveDir is not null) folder.CopySettingsFrom(saveDir);
        return folder;
    }

    /// <summary>
    /// The player's levels folder a replay reads the level files its run changed to from, only reading: that
    /// of the folder given with --save-dir, else of the default save folder; null when neither can be named.
    /// </summary>
    public static string? LevelsOf(string? saveDir) =>
        SaveFolder.Resolve(saveDir, out _) is { } folder ? System.IO.Path.Combine(folder, Content.PlayerLevels.FolderName) : null;

    /// <summary>A note for the log when the replay does not play where --save-dir said; null otherwise.</summary>
    public string? Note(string? saveDir) => scratch && saveDir is not null
        ? "The replay plays in a scratch folder: '" + GameOptions.Printable(saveDir) + "' holds saves and is left as it is."
        : null;

    // a name that is a file or cannot be read counts as holding something: the save folder check then speaks for it
    static bool HoldsAnything(string dir)
    {
        try
        {
            if (File.Exists(dir)) return false;
            return Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    void CopySettingsFrom(string saveDir)
    {
        var from = System.IO.Path.Combine(saveDir, Preferences.FileName);
        if (PlainFile.Read(from, Preferences.MaxFileBytes, out var bytes, out _) != PlainFile.Outcome.Read) return;
        try
        {
            Directory.CreateDirectory(Path);
            File.WriteAllBytes(System.IO.Path.Combine(Path, Preferences.FileName), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a scratch folder that cannot be made is said by the save folder check that follows
        }
    }

    void OnProcessExit(object? sender, EventArgs e) => Remove();

    void Remove()
    {
        if (!scratch || Interlocked.Exchange(ref removed, 1) == 1) return;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        if (!FolderRemoval.TryRemove(Path, out var why))
            Log.Warning("The replay's scratch folder '" + Path + "' could not be removed: " + why);
    }

    /// <summary>Removes a scratch folder; the lock on it and the log in it must be closed first.</summary>
    public void Dispose() => Remove();
}
