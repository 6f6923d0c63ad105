using System.Globalization;

namespace TurretRoad;

/// <summary>The game's command line.</summary>
public sealed record GameOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public int Seed { get; init; } = 12345;
    public bool Bot { get; init; }
    public string? SaveDir { get; init; }
    public string? AnalyticsUrl { get; init; }
    public string? Screenshot { get; init; }
    public string? Replay { get; init; }
    public string? ExportSounds { get; init; }

    public const string Usage =
        "usage: TurretRoad [--headless] [--frames N] [--seed N] [--bot] [--save-dir DIR] [--analytics-url URL] [--screenshot PATH] [--replay FILE] [--export-sounds DIR]";

    /// <summary>Parses the arguments; unknown or malformed ones throw <see cref="ArgumentException"/>.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(a + " needs a value");
            int NextInt()
            {
                var v = Next();
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException(a + " needs a whole number, got '" + v + "'");
            }
            o = a switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = NextInt() },
                "--seed" => o with { Seed = NextInt() },
                "--bot" => o with { Bot = true },
                "--save-dir" => o with { SaveDir = Next() },
                "--analytics-url" => o with { AnalyticsUrl = Next() },
                "--screenshot" => o with { Screenshot = Next() },
                "--replay" => o with { Replay = Next() },
                "--export-sounds" => o with { ExportSounds = Next() },
                _ => throw new ArgumentException("unknown option '" + a + "'"),
            };
        }
        if (o.Frames is < 0) throw new ArgumentException("--frames must not be negative");
        return o;
    }
}
