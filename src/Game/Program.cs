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
        return GameRunner.Run(options);
    }
}
