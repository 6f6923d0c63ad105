using Engine;
using Engine.Hosting;

namespace TurretRoad;

public static class Program
{
    public const string LogFileName = "turret-road.log";

    /// <summary>
    /// Every way out ends here with one of <see cref="ExitCodes"/>: a bad option or save folder is one line
    /// on stderr, never a stack trace; an unexpected error is logged in full and ends with
    /// <see cref="ExitCodes.Unexpected"/>.
    /// </summary>
    public static int Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Fail("turret-road: " + e.Message);
            return ExitCodes.BadOption;
        }
        if (options.Help)
        {
            Say(GameOptions.Usage);
            return ExitCodes.Ok;
        }
        if (options.Version)
        {
            Say(GameOptions.VersionText);
            return ExitCodes.Ok;
        }
        if (!Http.IsValidBaseAddress(Analytics.AnalyticsContent.ResolveUrl(options.AnalyticsUrl), out var badUrl))
        {
            Fail("turret-road: " + badUrl);
            return ExitCodes.BadOption;
        }

        // the campaign's files are read on a worker from here on, beside the save folder's checks and the start-up
        Content.Levels.LoadAhead();
        // a level file with problems is refused before anything starts, each problem on a line of its own
        if (options.Level is { } levelFile && !Content.PlayerLevels.Choose(levelFile, out var problems))
        {
            foreach (var problem in problems) Fail("turret-road: " + problem);
            return ExitCodes.BadOption;
        }

        // before any file is read: a signal during the start ends the run the same way as one during play
        using var signals = QuitSignals.Install();
        Replay? playback = null;
        if (options.Replay is { } file)
        {
            // the whole replay is checked before a folder is made or written
            playback = Presentation.Replays.Open(file, ReplayFolder.LevelsOf(options.SaveDir), out var bad);
            if (playback is null)
            {
                Fail("turret-road: Cannot play the replay: " + bad);
                return ExitCodes.BadReplay;
            }
        }
        using var replayFolder = playback is null ? null : ReplayFolder.For(options.SaveDir);
        var folder = SaveFolder.Resolve(replayFolder?.Path ?? options.SaveDir, out var why);
        if (folder is null)
        {
            Fail("turret-road: " + why);
            return ExitCodes.SaveFolderUnusable;
        }
        using var saveFolder = SaveFolder.Open(folder, out int code, out why);
        if (saveFolder is null)
        {
            Fail("turret-road: " + why);
            return code;
        }
        Application.DataPath = saveFolder.Path;
        // the last run's log stays in the save folder for a player's bug report
        Log.ToFile(Path.Combine(saveFolder.Path, LogFileName), append: false);
        try
        {
            if (replayFolder?.Note(options.SaveDir) is { } note) Log.Info(note);
            return GameRunner.Run(options, playback, signals);
        }
        catch (Exception e)
        {
            Log.Exception(e, "The game stopped on an unexpected error");
            return ExitCodes.Unexpected;
        }
        finally
        {
            Log.ToFile(null);
        }
    }

    // the console may be a closed pipe or a full device: a message that cannot be shown is dropped
    static void Say(string line)
    {
        try { Console.Out.WriteLine(line); Console.Out.Flush(); } catch (Exception) { }
    }

    static void Fail(string line)
    {
        try { Console.Error.WriteLine(line); Console.Error.Flush(); } catch (Exception) { }
    }
}
