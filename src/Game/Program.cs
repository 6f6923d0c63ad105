using Engine;

namespace TurretRoad;

public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.SaveDir is not null) Application.DataPath = options.SaveDir;
        // a replay puts its recorded save in place: without a folder named for it, it plays in a fresh one
        else if (options.Replay is not null) Application.DataPath = Path.Combine(Path.GetTempPath(), "turret-road-replay-" + Guid.NewGuid().ToString("N"));
        // the last run's log stays in the save folder for a player's bug report
        Log.ToFile(Path.Combine(Application.DataPath, "turret-road.log"), append: false);
        try
        {
            return GameRunner.Run(options);
        }
        finally
        {
            Log.ToFile(null);
        }
    }
}
