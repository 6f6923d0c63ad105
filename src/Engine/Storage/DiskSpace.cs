namespace Engine;

/// <summary>
/// What may give up its disk space when a save finds the disk full. The player's progress comes first: a
/// writer whose write failed for lack of space asks <see cref="TryFree"/> and, when something was freed, tries
/// once more. Whatever holds space it can do without (a recording in progress, old replays) registers a
/// giver; givers are asked in the order they registered, each call frees at most one thing.
/// Main thread only.
/// </summary>
public static class DiskSpace
{
    static readonly List<Func<bool>> givers = new();

    /// <summary>Adds a giver: it frees one thing and returns true, or returns false when it has nothing left to give.</summary>
    public static void Register(Func<bool> giver) => givers.Add(giver);

    public static void Unregister(Func<bool> giver) => givers.Remove(giver);

    /// <summary>Asks the givers in turn until one frees something; false when none could.</summary>
    public static bool TryFree()
    {
        foreach (var g in givers.ToArray())
        {
            try
            {
                if (g()) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Freeing disk space failed: " + e.Message);
            }
        }
        return false;
    }

    // ENOSPC and EDQUOT on Linux and macOS; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows
    const int NoSpace = 28, LinuxQuota = 122, MacQuota = 69;
    const int WinHandleDiskFull = unchecked((int)0x80070027), WinDiskFull = unchecked((int)0x80070070);

    /// <summary>True when the failure says the disk (or the user's quota) is full.</summary>
    public static bool IsFull(Exception e) =>
        e is IOException && (e.HResult is NoSpace or WinHandleDiskFull or WinDiskFull
            || (OperatingSystem.IsMacOS() ? e.HResult == MacQuota : e.HResult == LinuxQuota));
}
