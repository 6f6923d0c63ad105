using System.Globalization;
using Engine;

namespace TurretRoad.Presentation;

/// <summary>
/// The kept replays of a save folder: "last.replay", then "previous-1.replay" … one fewer than
/// <see cref="Replays.Kept"/>, newest first. A finished recording moves the line one place down and takes the
/// top; the oldest falls off the end. Nothing is destroyed that the move did not mean to drop: every place is
/// looked at before anything moves, and the moves go from the bottom up, each into a place just freed or over
/// the one that falls off. A place that cannot give way (a folder stands there, or a file the system protects
/// or another program holds open) ends the line above it: the replay that would have moved into it, or a
/// recording that cannot take the top, is kept under a free name "kept-N.replay" (at most
/// <see cref="Replays.Kept"/> of them, the oldest replaced), and the log says so.
/// </summary>
static class ReplayShelf
{
    const string KeptPrefix = "kept-", ThisRun = "The replay of this run";

    static string Place(string dir, int n) => Path.Combine(dir, n == 0 ? Replays.LastName : "previous-" + n.ToString(CultureInfo.InvariantCulture) + ".replay");

    static string KeptName(string dir, int n) => Path.Combine(dir, KeptPrefix + n.ToString(CultureInfo.InvariantCulture) + ".replay");

    /// <summary>Puts the completed recording at the top of the line; returns where it is now, or null when it could not be kept.</summary>
    public static string? Store(string dir, string recording)
    {
        int places = Replays.Kept;
        int end = places - 1;
        bool dropsOldest = true;
        string? stuck = null;
        for (int n = 0; n < places; n++)
        {
            var at = Place(dir, n);
            if (!Taken(at))
            {
                end = n;
                dropsOldest = false;
                break;
            }
            if (!CanGiveWay(at, out var why))
            {
                stuck = Path.GetFileName(at) + " cannot be moved (" + why + ")";
                end = n;
                dropsOldest = false;
                break;
            }
        }

        // the place at 'end' is free, falls off, or is stuck; the ones above it move down by one
        int from = end - 1;
        if (stuck is not null && from >= 0)
        {
            // the replay just above the stuck place cannot go down: it keeps a name of its own
            if (KeepAside(dir, Place(dir, from), stuck) is null) return Unplaced(dir, recording, stuck);
            from--;
        }
        for (int n = from; n >= 0; n--)
        {
            if (!TryMove(Place(dir, n), Place(dir, n + 1), overwrite: dropsOldest && n + 1 == places - 1, out var why))
                return KeepAside(dir, recording, Path.GetFileName(Place(dir, n)) + " could not be moved (" + why + ")", ThisRun) ?? Unplaced(dir, recording, why);
        }
        if (stuck is not null && end == 0) return KeepAside(dir, recording, stuck, ThisRun) ?? Unplaced(dir, recording, stuck);
        var last = Place(dir, 0);
        if (TryMove(recording, last, overwrite: false, out var failed)) return last;
        return KeepAside(dir, recording, Replays.LastName + " could not be written (" + failed + ")", ThisRun) ?? Unplaced(dir, recording, failed);
    }

    /// <summary>Removes the oldest kept replay (a "kept-N" one first, then the oldest "previous-N"); false when there is none it could remove.</summary>
    public static bool DropOldest(string dir)
    {
        var candidates = new List<string>();
        try
        {
            if (Directory.Exists(dir))
                candidates.AddRange(Directory.GetFiles(dir, KeptPrefix + "*.replay").OrderBy(File.GetLastWriteTimeUtc));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        for (int n = Replays.Kept - 1; n >= 1; n--) candidates.Add(Place(dir, n));
        foreach (var c in candidates)
        {
            if (!File.Exists(c)) continue;
            try
            {
                File.Delete(c);
                Log.Warning("The disk is full: the old replay " + Path.GetFileName(c) + " was removed so that the progress could be saved.");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return false;
    }

    static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>True when the file at the path may be moved or replaced: a plain file nobody else holds and the system lets us write.</summary>
    static bool CanGiveWay(string path, out string why)
    {
        if (Directory.Exists(path))
        {
            why = "a folder stands there";
            return false;
        }
        if (!File.Exists(path))
        {
            why = "it is a link that leads nowhere";
            return false;
        }
        if (!PlainFile.CanWrite(path, out why)) return false;
        try
        {
            // on Windows this fails while another program has the file open; on Linux for a file made immutable
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    static bool TryMove(string from, string to, bool overwrite, out string why)
    {
        why = "";
        try
        {
            if (overwrite) AtomicFile.Replace(from, to);
            else File.Move(from, to, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Moves the replay to a free "kept-N" name (or over the oldest of them); returns the new path, or null.</summary>
    static string? KeepAside(string dir, string replay, string because, string? label = null)
    {
        var names = Enumerable.Range(1, Replays.Kept).Select(n => KeptName(dir, n)).ToList();
        var order = names.Where(n => !Taken(n)).Concat(names.Where(n => File.Exists(n)).OrderBy(File.GetLastWriteTimeUtc));
        foreach (var name in order)
        {
            if (Taken(name) && !CanGiveWay(name, out _)) continue;
            if (!TryMove(replay, name, overwrite: Taken(name), out _)) continue;
            Log.Warning((label ?? "The replay " + Path.GetFileName(replay)) + " is kept as " + Path.GetFileName(name) + ": " + because + ".");
            return name;
        }
        return null;
    }

    static string? Unplaced(string dir, string recording, string because)
    {
        AtomicFile.TryDelete(recording);
        Log.Warning("The replay of this run could not be kept in " + dir + ": " + because + ".");
        return null;
    }
}
