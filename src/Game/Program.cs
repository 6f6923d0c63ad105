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
