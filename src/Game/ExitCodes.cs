using Engine.Hosting;

namespace TurretRoad;

/// <summary>The game's exit codes; the README's "Exit codes" table lists the same.</summary>
public static class ExitCodes
{
    public const int Ok = WindowHost.ExitOk;
    /// <summary>A screenshot asked for on the command line could not be written.</summary>
    public const int ScreenshotFailed = WindowHost.ExitScreenshotFailed;
    /// <summary>An output the command line asked for (a screenshot, the exported sounds) could not be written.</summary>
    public const int OutputFailed = ScreenshotFailed;
    /// <summary>An unknown option, a malformed value, or options that do not go together.</summary>
    public const int BadOption = 2;
    /// <summary>No display could show the window.</summary>
    public const int NoDisplay = WindowHost.ExitNoDisplay;
    /// <summary>The replay given with --replay is cut short, altered or not a replay, or cannot be played as it was recorded.</summary>
    public const int BadReplay = 4;
    /// <summary>The save folder is a file, is empty, or cannot be created or written.</summary>
    public const int SaveFolderUnusable = 5;
    /// <summary>Another copy of the game is running on the same save folder.</summary>
    public const int SaveFolderInUse = 6;
    /// <summary>An error the game did not expect; the log has its details.</summary>
    public const int Unexpected = 70;
}
