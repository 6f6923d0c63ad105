using System.Diagnostics;
using System.Globalization;
using Engine;

namespace TurretRoad;

/// <summary>
/// Who a replay's scratch folder belongs to. Each scratch folder holds <see cref="FileName"/>, one line with
/// its owner's process id and start time; a replay that was killed (or a power cut) leaves its folder behind,
/// and the next replay removes every such folder whose owner is gone. A folder is only removed when its name
/// is one a scratch folder gets, it is a folder and not a link, and its mark names a process that no longer
/// runs (or a process id now used by a later process). Anything else is left where it is: a folder without
/// a readable mark, a mark whose owner still runs, or one whose owner cannot be looked at.
/// </summary>
public static class ScratchOwner
{
    public const string FileName = "replay-owner";

    const int MaxMarkBytes = 64;

    /// <summary>Process start times read twice may differ by their rounding; a later process of the same id started long after.</summary>
    static readonly TimeSpan SameStart = TimeSpan.FromSeconds(2);

    /// <summary>Creates the folder and writes the mark of this process in it; a failure is left to the save folder check that follows.</summary>
    public static void Mark(string folder)
    {
        try
        {
            var line = Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + " "
                + StartTicks().ToString(CultureInfo.InvariantCulture) + "\n";
            AtomicFile.Write(Path.Combine(folder, FileName), s => s.Write(System.Text.Encoding.ASCII.GetBytes(line)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
        }
    }

    /// <summary>Removes the scratch folders under <paramref name="root"/> named with <paramref name="prefix"/> whose owners are gone; returns how many.</summary>
    public static int RemoveStale(string root, string prefix)
    {
        int removed = 0;
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(root, prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
        foreach (var folder in folders)
        {
            if (!IsScratchName(Path.GetFileName(folder), prefix) || !OwnerIsGone(folder)) continue;
            if (FolderRemoval.TryRemove(folder, out _)) removed++;
        }
        return removed;
    }

    // the prefix and a Guid in its "N" form
    static bool IsScratchName(string name, string prefix) =>
        name.Length == prefix.Length + 32 && name.StartsWith(prefix, StringComparison.Ordinal)
        && !name.AsSpan(prefix.Length).ContainsAnyExcept("0123456789abcdef");

    static bool OwnerIsGone(string folder)
    {
        try
        {
            if (new DirectoryInfo(folder).LinkTarget is not null) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (PlainFile.Read(Path.Combine(folder, FileName), MaxMarkBytes, out var bytes, out _) != PlainFile.Outcome.Read) return false;
        var parts = System.Text.Encoding.ASCII.GetString(bytes).Split(' ', '\n');
        if (parts.Length != 3 || parts[2].Length != 0
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
            return false;
        return !Runs(pid, ticks);
    }

    // a process that cannot be looked at counts as running: its folder is kept
    static bool Runs(int pid, long startTicks)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return (process.StartTime.ToUniversalTime() - new DateTime(startTicks, DateTimeKind.Utc)).Duration() <= SameStart;
        }
        // no such process, or it ended while it was looked at
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
        catch (Exception e) when (e is NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return true;
        }
    }

    static long StartTicks()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime().Ticks;
    }
}
