/*
 * Runs the benchmarks named on the command line and returns the process exit code. Main first
 * hands `balance` and `physics-side` to their own entry points, then finds the IBenchmark classes
 * by reflection. Options that carry a value are cut out of the arguments and stored in static
 * properties of the benchmark classes, so this must happen before the remaining words are read as
 * names and before a Run. Bad sizes, no name or an unknown name end with code 2 before a benchmark
 * starts.
 */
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
        // PhysicsBench starts this same program with this word for each of its worker processes,
        // and reads their standard output line by line as replies.
        if (args.Length > 0 && args[0] == "physics-side") return PhysicsBench.Side(args[1..]);
        // loads N: the number of reloads
        if (args.Length > 1 && args[0] == "loads" && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out int loads) && loads > 0)
        {
            LoadsBench.Loads = loads;
            // The count has to go, or it would be taken for a benchmark name: `loads 5 --json`
            // becomes `loads --json`.
            args = [args[0], .. args[2..]];
        }
        // A new benchmark needs no registration, only a public parameterless constructor.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        // sizes for the scaling runs: core --objects N[,N...], physics --scale K[,K...], window --wave K; --plot FILE for the chart
        if (!TakeSizes(ref args, "--objects", out var objects) || !TakeSizes(ref args, "--scale", out var scales) || !TakeSizes(ref args, "--wave", out var waves)) return 2;
        if (objects is not null) CoreBench.ObjectCounts = objects;
        if (scales is not null) PhysicsBench.Scales = scales;
        if (waves is not null) WindowBench.Wave = waves[0];
        int plotAt = Array.IndexOf(args, "--plot");
        if (plotAt >= 0 && plotAt + 1 < args.Length)
        {
            CoreBench.Plot = PhysicsBench.Plot = args[plotAt + 1];
            args = [.. args[..plotAt], .. args[(plotAt + 2)..]];
        }
        bool json = args.Contains("--json");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (names.Count == 0)
        {
            Console.WriteLine("usage: bench NAME... [--json]   names: " + string.Join(", ", all.Select(b => b.Name)) + ", all");
            return 2;
        }
        // Picked from the sorted list, so the order and repeats of names on the command line
        // change nothing.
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

    /// <summary>
    /// False means a bad value, already reported; an absent option gives true with null sizes.
    /// `physics --scale 1,4 --json` yields [1, 4] and leaves `physics --json`.
    /// </summary>
    static bool TakeSizes(ref string[] args, string option, out int[]? sizes)
    {
        sizes = null;
        int at = Array.IndexOf(args, option);
        if (at < 0) return true;
        var parts = at + 1 < args.Length ? args[at + 1].Split(',') : [];
        var parsed = new List<int>();
        foreach (var p in parts)
        {
            // NumberStyles.None refuses signs and spaces, and an empty part as in `1,,2` fails
            // too.
            if (!int.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) || v <= 0)
            {
                Console.Error.WriteLine(option + " takes a positive whole number or a list of them split by commas");
                return false;
            }
            parsed.Add(v);
        }
        if (parsed.Count == 0)
        {
            Console.Error.WriteLine(option + " takes a positive whole number or a list of them split by commas");
            return false;
        }
        sizes = [.. parsed];
        // A parsed size proves the value exists, so at + 2 is at most the array's length.
        args = [.. args[..at], .. args[(at + 2)..]];
        return true;
    }
}
