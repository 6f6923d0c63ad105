using System.Globalization;
using System.Text;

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
    public string? Level { get; init; }
    public string? ExportLevels { get; init; }

    /// <summary>Set by --help or -h: print <see cref="Usage"/> and exit 0.</summary>
    public bool Help { get; init; }

    /// <summary>Set by --version: print <see cref="VersionText"/> and exit 0.</summary>
    public bool Version { get; init; }

    /// <summary>One command-line option: its names, the value it takes (null for a switch), its help line and what it sets.</summary>
    public sealed record Option(string[] Names, string? Value, string Help, Func<GameOptions, string, GameOptions> Apply);

    /// <summary>
    /// Every option, in the order <c>--help</c> lists them. Parsing and the help text both come from this
    /// table, so a new option is one line here.
    /// </summary>
    public static readonly Option[] Options =
    {
        new(["--headless"], null, "run without a window (fixed frame time, no drawing)", static (o, _) => o with { Headless = true }),
        new(["--frames"], "N", "run N frames, then quit (headless default 600)", static (o, v) => o with { Frames = WholeNumber("--frames", v, min: 0) }),
        new(["--seed"], "N", "seed of the global random generator (default 12345)", static (o, v) => o with { Seed = WholeNumber("--seed", v) }),
        new(["--bot"], null, "let a simple bot play", static (o, _) => o with { Bot = true }),
        new(["--save-dir"], "DIR", "where saves, preferences, logs and screenshots go", static (o, v) => o with { SaveDir = v }),
        new(["--analytics-url"], "URL", "base address of the session analytics endpoint (http or https)", static (o, v) => o with { AnalyticsUrl = v }),
        new(["--screenshot"], "PATH", "write the last frame to PATH as a PNG and quit (window only)", static (o, v) => o with { Screenshot = v }),
        new(["--replay"], "FILE", "play a recorded run back to the same outcome", static (o, v) => o with { Replay = v }),
        new(["--level"], "FILE", "play one level file in place of the campaign (window or headless)", static (o, v) => o with { Level = v }),
        new(["--export-levels"], "DIR", "write the campaign's level files into DIR and quit", static (o, v) => o with { ExportLevels = v }),
        new(["--export-sounds"], "DIR", "write every sound and music loop as a WAV file into DIR and quit", static (o, v) => o with { ExportSounds = v }),
        new(["--help", "-h"], null, "print this help and exit", static (o, _) => o with { Help = true }),
        new(["--version"], null, "print the version and exit", static (o, _) => o with { Version = true }),
    };

    /// <summary>The usage line and one line per option; laid out when first asked for, never on an ordinary start.</summary>
    public static string Usage => usage ??= BuildUsage();

    static string? usage;

    /// <summary>"Turret Road" and the assembly's version.</summary>
    public static string VersionText =>
        "Turret Road " + (typeof(GameOptions).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");

    /// <summary>Parses the arguments; unknown or malformed ones throw <see cref="ArgumentException"/> with a one-line message.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        // asking for help is answered whatever else the line holds
        foreach (var a in args)
            if (a is "--help" or "-h") return new GameOptions { Help = true };
        var o = new GameOptions();
        var given = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? joined = null;
            // "--frames=5" is the same as "--frames 5"
            int eq = a.IndexOf('=');
            if (eq > 2 && a.StartsWith("--", StringComparison.Ordinal) && Find(a[..eq]) is { Value: not null })
            {
                joined = a[(eq + 1)..];
                a = a[..eq];
            }
            var option = Find(a) ?? throw new ArgumentException("unknown option '" + Printable(a) + "' (see --help)");
            string value = "";
            if (joined is not null) value = joined;
            else if (option.Value is not null)
            {
                // "--frames --bot" lacks the number; it does not take "--bot" as one
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException(a + " needs a value " + option.Value);
                value = args[++i];
            }
            // a file or folder given as an empty value would fail far from the command line; the save
            // folder has its own check and exit code
            if (option.Value is "DIR" or "FILE" && a != "--save-dir" && string.IsNullOrWhiteSpace(value))
                throw new ArgumentException(a + " needs " + option.Value + ", got an empty value");
            o = option.Apply(o, value);
            given.Add(option.Names[0]);
        }
        if (o.Help || o.Version) return o;
        // a replay plays its own frames, seed and input: an option that would change them cannot hold
        if (o.Replay is not null)
            foreach (var name in new[] { "--frames", "--seed", "--bot" })
                if (given.Contains(name)) throw new ArgumentException(name + " cannot be used with --replay: a replay plays its recorded frames, seed and input");
        if (o.Headless && o.Screenshot is not null)
            throw new ArgumentException("--screenshot needs the window: the headless host draws nothing (drop --headless)");
        if (o.AnalyticsUrl is not null && string.IsNullOrWhiteSpace(o.AnalyticsUrl))
            throw new ArgumentException("--analytics-url needs an address, got an empty value");
        if (o.Screenshot is not null && o.Frames is 0)
            throw new ArgumentException("--screenshot needs at least one frame to draw (--frames 0 runs none)");
        if (o.Level is not null && o.Replay is not null)
            throw new ArgumentException("--level and --replay do not go together: a replay plays the level it was recorded on");
        if (o.Screenshot is not null && string.IsNullOrWhiteSpace(o.Screenshot))
            throw new ArgumentException("--screenshot needs a file path, got an empty value");
        return o;
    }

    static Option? Find(string name)
    {
        foreach (var option in Options)
            foreach (var n in option.Names)
                if (string.Equals(n, name, StringComparison.Ordinal)) return option;
        return null;
    }

    static int WholeNumber(string name, string v, int min = int.MinValue)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new ArgumentException(name + " needs a whole number, got '" + Printable(v) + "'");
        if (n < min) throw new ArgumentException(name + " must be at least " + min.ToString(CultureInfo.InvariantCulture) + ", got " + v);
        return n;
    }

    /// <summary>Text from the command line as it may be echoed in one line: control characters shown as '?', cut short.</summary>
    internal static string Printable(string s)
    {
        const int Max = 200;
        var b = new StringBuilder(Math.Min(s.Length, Max));
        foreach (char c in s)
        {
            if (b.Length == Max)
            {
                b.Append('…');
                break;
            }
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return b.ToString();
    }

    static string BuildUsage()
    {
        var b = new StringBuilder("usage: TurretRoad [options]\n");
        int width = 0;
        foreach (var o in Options) width = Math.Max(width, Left(o).Length);
        foreach (var o in Options) b.Append("  ").Append(Left(o).PadRight(width + 2)).Append(o.Help).Append('\n');
        return b.ToString().TrimEnd('\n');

        static string Left(Option o) => string.Join(", ", o.Names) + (o.Value is null ? "" : " " + o.Value);
    }
}
