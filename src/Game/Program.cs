using Engine;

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

        // a replay puts its recorded save in place: without a folder named for it, it plays in a fresh one
        var named = options.SaveDir ?? (options.Replay is null ? null : Path.Combine(Path.GetTempPath(), "turret-road-replay-" + Guid.NewGuid().ToString("N")));
        var folder = SaveFolder.Resolve(named, out var why);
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
            return GameRunner.Run(options);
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
