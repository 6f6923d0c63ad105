namespace Engine;

/// <summary>
/// Removes a folder the game made for itself, with everything in it. On Windows a file in it that another
/// program holds open for a moment (a virus scanner looking at a new file) cannot be deleted, so the removal
/// is tried a few times over half a second before it gives up.
/// </summary>
public static class FolderRemoval
{
    const int Tries = 10, WaitMs = 50;

    /// <summary>True when the folder is gone (or was never there); false with the system's reason.</summary>
    public static bool TryRemove(string path, out string why)
    {
        why = "";
        for (int tries = 1; ; tries++)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!OperatingSystem.IsWindows() || tries == Tries)
                {
                    why = e.Message;
                    return false;
                }
                Thread.Sleep(WaitMs);
            }
        }
    }
}
