using Engine;

namespace TurretRoad;

/// <summary>
/// Checks the save folder before anything is written to it, and holds an exclusive lock on it for the run,
/// so a second copy of the game on the same folder cannot push progress backwards or truncate the log.
/// </summary>
public sealed class SaveFolder : IDisposable
{
    /// <summary>Environment variable that overrides the default save folder.</summary>
    public const string Variable = "TURRET_ROAD_SAVE_DIR";

    /// <summary>The save folder's name under the user's local data directory, when neither option nor variable names one.</summary>
    public const string DefaultName = "TurretRoad";

    /// <summary>The lock file in the save folder; it is left in place, only its lock matters.</summary>
    public const string LockFileName = "turret-road.lock";

    readonly FileStream lockFile;

    SaveFolder(string path, FileStream lockFile)
    {
        Path = path;
        this.lockFile = lockFile;
    }

    public string Path { get; }

    /// <summary>
    /// The folder the options, else <see cref="Variable"/>, else the default name; null
    /// with the reason in <paramref name="why"/> when the value given is empty.
    /// </summary>
    public static string? Resolve(string? commandLine, out string why)
    {
        why = "";
        if (commandLine is not null)
        {
            if (string.IsNullOrWhiteSpace(commandLine)) why = "--save-dir was given an empty folder name";
            return why.Length > 0 ? null : commandLine;
        }
        var env = Environment.GetEnvironmentVariable(Variable);
        if (env is not null)
        {
            if (string.IsNullOrWhiteSpace(env)) why = Variable + " is set but empty";
            return why.Length > 0 ? null : env;
        }
        // named without creating it: Open makes it
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), DefaultName);
    }

    /// <summary>
    /// Creates the folder if needed and takes its lock. On failure returns null, the exit code
    /// (<see cref="ExitCodes.SaveFolderUnusable"/> or <see cref="ExitCodes.SaveFolderInUse"/>) and a one-line reason.
    /// </summary>
    public static SaveFolder? Open(string folder, out int exitCode, out string why)
    {
        exitCode = ExitCodes.SaveFolderUnusable;
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = "The save folder '" + GameOptions.Printable(folder) + "' is not a valid path (" + e.Message + ").";
            return null;
        }
        string shown = "The save folder '" + GameOptions.Printable(full) + "'";
        if (File.Exists(full))
        {
            why = shown + (new FileInfo(full).LinkTarget is not null ? " is a link that leads to no folder." : " is a file, not a folder.");
            return null;
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = shown + " cannot be created (" + e.Message + ").";
            return null;
        }
        var lockPath = System.IO.Path.Combine(full, LockFileName);
        try
        {
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            why = "";
            exitCode = ExitCodes.Ok;
            return new SaveFolder(full, stream);
        }
        catch (UnauthorizedAccessException e)
        {
            why = shown + " cannot be written (" + e.Message + ").";
        }
        catch (IOException e) when (IsLockedByOther(e))
        {
            exitCode = ExitCodes.SaveFolderInUse;
            why = shown + " is in use by another copy of the game; close it first, or give this one another --save-dir.";
        }
        catch (IOException e)
        {
            why = shown + " cannot be written (" + e.Message + ").";
        }
        return null;
    }

    // EWOULDBLOCK from the advisory lock on Unix; ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION on Windows
    static bool IsLockedByOther(IOException e) =>
        e.HResult is 11 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => lockFile.Dispose();
}
