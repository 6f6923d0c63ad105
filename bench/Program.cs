using System.Reflection;

namespace Bench;

/// <summary>One benchmark of the benchmark command: <c>dotnet run -c Release --project bench -- NAME [--json]</c>.</summary>
public interface IBenchmark
{
    string Name { get; }

    /// <summary>Runs and prints the figures: plain lines, or one JSON object per line with --json.</summary>
    void Run(bool json);
}

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.Log.ToConsole = false;
        if (args.Length > 0 && args[0] == "balance") return BalanceBench.Run(args[1..]);
        // loads N: the number of reloads
        if (args.Length > 1 && args[0] == "loads" && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out int loads) && loads > 0)
        {
            LoadsBench.Loads = loads;
            args = [args[0], .. args[2..]];
        }
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        bool json = args.Contains("--json");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (names.Count == 0)
        {
            Console.WriteLine("usage: bench NAME... [--json]   names: " + string.Join(", ", all.Select(b => b.Name)) + ", all");
            return 2;
        }
        var chosen = names.Contains("all") ? all : all.Where(b => names.Contains(b.Name)).ToList();
        var unknown = names.Where(n => n != "all" && all.All(b => b.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine("unknown benchmark: " + string.Join(", ", unknown));
            return 2;
        }
        foreach (var b in chosen) b.Run(json);
        return 0;
    }
}
