using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Quelmo;
using TurretRoad;
using TurretRoad.Bots;
using TurretRoad.Content;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace Bench;

/// <summary>
/// The balance report: every level played by every bot profile over a set of seeds, each run a fresh scene
/// in the headless host at 60 frames per second, as a player who has won the levels before it would meet it
/// (the tutorial done, the enemy types of that point unlocked). The runs are shared out over separate worker
/// processes of this same command, so that no run's statics leak into another and every core works.
/// <code>
/// bench balance [--seeds N] [--jobs N] [--levels A-B | --levels DIR | --level FILE] [--profiles A,B] [--difficulty easy|normal|hard] [--json] [--plot FILE]
/// bench balance --worker --level L [--file FILE] --profile NAME --difficulty D --seed-list S,S,…   (one JSON line per run)
/// </code>
/// A level file (<c>--level FILE</c>, or every file of <c>--levels DIR</c>) is checked first, and played as the
/// game plays it with <c>--level</c>: the rows then name the file.
/// </summary>
public static class BalanceBench
{
    public const int DefaultSeeds = 32;

    /// <summary>A run that has not ended after this much game time counts as lost.</summary>
    const float MaxSeconds = 150f;

    /// <summary>Seeds per worker process: enough to pay back its start-up, few enough to keep every core busy to the end.</summary>
    const int SeedsPerJob = 6;

    public static int Run(string[] args)
    {
        if (args.Contains("--worker")) return Worker(args);
        int seeds = IntOption(args, "--seeds") ?? DefaultSeeds;
        int jobs = Math.Max(1, IntOption(args, "--jobs") ?? Environment.ProcessorCount);
        bool json = args.Contains("--json");
        string? plot = Option(args, "--plot");
        var profiles = (Option(args, "--profiles") ?? string.Join(",", BotProfile.All.Select(p => p.Name))).Split(',')
            .Select(n => BotProfile.Find(n.Trim()) ?? throw new ArgumentException("unknown profile '" + n + "'; the profiles are " + string.Join(", ", BotProfile.All.Select(p => p.Name))))
            .ToArray();
        var difficulty = ParseDifficulty(Option(args, "--difficulty") ?? "normal");

        var clock = Stopwatch.StartNew();
        var files = LevelFilesToPlay(args, out int bad);
        if (bad != 0) return bad;
        List<RunResult> results;
        if (files is not null) results = PlayAll(files.Select((f, i) => (i + 1, (string?)f)).ToList(), profiles, difficulty, seeds, jobs);
        else
        {
            var levels = (Option(args, "--levels") ?? "1-" + Levels.All.Length).Split('-').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            results = PlayAll(Enumerable.Range(levels[0], levels[^1] - levels[0] + 1).Select(l => (l, (string?)null)).ToList(), profiles, difficulty, seeds, jobs);
        }
        clock.Stop();
        var rows = Summarise(results);

        if (json) Console.WriteLine(Json(rows, difficulty));
        else
        {
            if (difficulty != DifficultyLevel.Normal) Console.WriteLine("difficulty: " + Difficulty.Text(difficulty));
            Console.WriteLine(Table(rows));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} runs in {1:0.0} s of wall time on {2} worker processes at a time",
                results.Count, clock.Elapsed.TotalSeconds, jobs));
        }
        if (plot is not null)
        {
            BalanceChart.Write(rows, plot, difficulty == DifficultyLevel.Normal ? "" : Difficulty.Caption(difficulty));
            Console.Error.WriteLine("chart written to " + plot);
        }
        return 0;
    }

    /// <summary>
    /// The level files a --level FILE or a --levels DIR names, checked; null for the campaign. A file with
    /// problems prints them, one per line on stderr, and the report ends with exit code 2.
    /// </summary>
    static List<string>? LevelFilesToPlay(string[] args, out int exitCode)
    {
        exitCode = 0;
        var files = new List<string>();
        if (Option(args, "--level") is { } one) files.Add(Path.GetFullPath(one));
        else if (Option(args, "--levels") is { } dir && Directory.Exists(dir))
            files.AddRange(Directory.GetFiles(dir, "*" + LevelFiles.Extension).Select(Path.GetFullPath).Order(StringComparer.Ordinal));
        else return null;
        if (files.Count == 0) Console.Error.WriteLine("balance: no level files (*" + LevelFiles.Extension + ") in " + Option(args, "--levels"));
        foreach (var f in files)
            if (LevelFiles.Load(f, out var errors) is null)
                foreach (var e in errors) Console.Error.WriteLine("balance: " + e);
        bool ok = files.Count > 0 && files.All(f => LevelFiles.Load(f, out _) is not null);
        if (!ok) exitCode = 2;
        return files;
    }

    /// <summary>One played run, as a worker reports it; <paramref name="File"/> is the level file played, null for a campaign level.</summary>
    public sealed record RunResult(int Level, string Profile, int Seed, bool Won, float Seconds, float HpLeft, int Shots, int Hits, string? File = null);

    /// <summary>One line of the report: a level (its number, or its file's name) played by one profile over every seed.</summary>
    public sealed record Row(int Level, string Name, string Theme, string Profile, int Runs, int Wins, float MeanSeconds, float WorstSeconds, float MeanHpLeft, float Accuracy)
    {
        public float WinRate => Runs == 0 ? 0f : (float)Wins / Runs;
    }

    static List<RunResult> PlayAll(List<(int Level, string? File)> levels, BotProfile[] profiles, DifficultyLevel difficulty, int seeds, int jobs)
    {
        var work = new Queue<string[]>();
        foreach (var (level, file) in levels)
            foreach (var profile in profiles)
                for (int first = 1; first <= seeds; first += SeedsPerJob)
                {
                    var list = Enumerable.Range(first, Math.Min(SeedsPerJob, seeds - first + 1));
                    string[] job = ["--level", level.ToString(CultureInfo.InvariantCulture), "--profile", profile.Name, "--difficulty", Difficulty.Text(difficulty), "--seed-list", string.Join(",", list)];
                    work.Enqueue(file is null ? job : [.. job, "--file", file]);
                }
        int total = levels.Count * profiles.Length * seeds;
        var results = new List<RunResult>();
        var gate = new object();
        var clock = Stopwatch.StartNew();
        int shown = -1;

        void Progress()
        {
            int done = results.Count, percent = done * 100 / Math.Max(1, total);
            if (Console.IsErrorRedirected && percent / 10 == shown / 10 && done != total) return;
            shown = percent;
            var line = string.Format(CultureInfo.InvariantCulture, "balance: {0}/{1} runs ({2} %), {3:0} s", done, total, percent, clock.Elapsed.TotalSeconds);
            if (Console.IsErrorRedirected) Console.Error.WriteLine(line);
            else Console.Error.Write("\r" + line + (done == total ? "\n" : ""));
        }

        var threads = new List<Thread>();
        for (int j = 0; j < jobs; j++)
        {
            var thread = new Thread(() =>
            {
                while (true)
                {
                    string[] job;
                    lock (gate)
                    {
                        if (work.Count == 0) return;
                        job = work.Dequeue();
                    }
                    foreach (var result in RunWorker(job))
                        lock (gate)
                        {
                            results.Add(result);
                            Progress();
                        }
                }
            });
            thread.Start();
            threads.Add(thread);
        }
        foreach (var t in threads) t.Join();
        return results;
    }

    /// <summary>Starts one worker process of this same program and reads its runs as they end.</summary>
    static IEnumerable<RunResult> RunWorker(string[] job)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // run through the dotnet host, the program is its first argument
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(BalanceBench).Assembly.Location);
        start.ArgumentList.Add("balance");
        start.ArgumentList.Add("--worker");
        foreach (var a in job) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            if (!line.StartsWith('{')) continue;
            yield return JsonSerializer.Deserialize<RunResult>(line)!;
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("balance worker '" + string.Join(" ", job) + "' failed: " + errors.GetAwaiter().GetResult());
    }

    static int Worker(string[] args)
    {
        int level = IntOption(args, "--level") ?? throw new ArgumentException("--level needs a value");
        var profile = BotProfile.Find(Option(args, "--profile") ?? "expert") ?? throw new ArgumentException("unknown profile");
        var seeds = (Option(args, "--seed-list") ?? "1").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture));
        var file = Option(args, "--file");
        var difficulty = ParseDifficulty(Option(args, "--difficulty") ?? "normal");
        foreach (int seed in seeds)
        {
            var result = Play(level, profile, seed, file, difficulty);
            Console.WriteLine(JsonSerializer.Serialize(result));
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>Plays one run to its result in this process: a campaign level, or the level file given.</summary>
    public static RunResult Play(int level, BotProfile profile, int seed, string? file = null, DifficultyLevel difficulty = DifficultyLevel.Normal)
    {
        var dir = Path.Combine(Path.GetTempPath(), "turret-road-balance-" + Environment.ProcessId);
        Application.DataPath = dir;
        // each run is a new host, so it starts as a new process would: no start screen, nothing of the run before
        Physics.Gravity = Physics.DefaultGravity;
        var counter = new ShotCounter();
        bool won;
        float seconds, hp;
        using (var host = new HeadlessHost(seed: seed))
        {
            HeadlessGame.Register(new Bot(profile));
            if (file is null) SaveExtension.Save(Levels.RecordBefore(level), PlayerDataInstaller.saveKey);
            else if (!PlayerLevels.Choose(file, out var errors)) throw new InvalidDataException(string.Join("; ", errors));
            Preferences.SetString(Difficulty.Key, Difficulty.Text(difficulty));
            host.Load(0);
            host.Step();
            Signals.Get<CollisionEnemyCarSignal>().AddListener(counter.OnEnemyContact);
            host.RunUntil(() =>
            {
                counter.Watch();
                return Bootstrap.GetCurrentGamestate() == EGamestate.Finish;
            }, (int)(MaxSeconds / host.FrameTime));
            won = Bootstrap.GetCurrentGamestate() == EGamestate.Finish && Bootstrap.GetSystem<SpawnLevelsSystem>().game.isVictory;
            seconds = Time.TimeSinceStart;
            hp = Math.Max(0f, Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return new RunResult(level, profile.Name, seed, won, seconds, won ? hp : 0f, counter.Shots, counter.Hits, file);
    }

    /// <summary>
    /// Counts the player's bullets and those that hit: a bullet hits when it enters a car or soldier (the
    /// enemy contact signal) or passes through the boss, whose bullets fly on.
    /// </summary>
    sealed class ShotCounter
    {
        readonly HashSet<SceneObject> seen = new();
        readonly HashSet<SceneObject> hit = new();

        public int Shots => seen.Count;
        public int Hits => hit.Count;

        public void OnEnemyContact(Transform other, Transform target)
        {
            if (other.CompareTag(Tags.Bullet)) hit.Add(other.SceneObject);
        }

        public void Watch()
        {
            var boss = SceneManager.FindWithTag(Tags.Boss);
            foreach (var bullet in SceneManager.FindAllWithTag(Tags.Bullet))
            {
                seen.Add(bullet);
                if (boss is null || !boss.ActiveInHierarchy || boss.GetComponent<BoxCollider>() is not { } box) continue;
                var p = boss.Transform.InverseTransformPoint(bullet.Transform.Position) - box.Center;
                if (MathF.Abs(p.X) < box.Size.X * 0.5f && MathF.Abs(p.Y) < box.Size.Y * 0.5f && MathF.Abs(p.Z) < box.Size.Z * 0.5f) hit.Add(bullet);
            }
        }
    }

    public static List<Row> Summarise(List<RunResult> results)
    {
        var rows = new List<Row>();
        foreach (var group in results.GroupBy(r => (r.Level, r.File, r.Profile)).OrderBy(g => g.Key.Level).ThenBy(g => Array.FindIndex(BotProfile.All, p => p.Name == g.Key.Profile)))
        {
            var wins = group.Where(r => r.Won).ToList();
            int shots = group.Sum(r => r.Shots), hits = group.Sum(r => r.Hits);
            var design = group.Key.File is { } f ? LevelFiles.ToDesign(LevelFiles.Load(f, out _)!) : Levels.All[group.Key.Level - 1];
            var name = group.Key.File is { } path ? Path.GetFileName(path) : group.Key.Level.ToString(CultureInfo.InvariantCulture);
            rows.Add(new Row(group.Key.Level, name, design.Theme.Name, group.Key.Profile, group.Count(), wins.Count,
                wins.Count == 0 ? 0f : wins.Average(r => r.Seconds), wins.Count == 0 ? 0f : wins.Max(r => r.Seconds),
                wins.Count == 0 ? 0f : wins.Average(r => r.HpLeft), shots == 0 ? 0f : (float)hits / shots));
        }
        return rows;
    }

    static string Table(List<Row> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("times and health are over the won runs; accuracy is hits per bullet fired over all runs");
        sb.AppendLine("| level | theme | profile | runs | wins | win % | mean time s | worst time s | mean health left | accuracy |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            sb.AppendLine(string.Format(inv, "| {0} | {1} | {2} | {3} | {4} | {5:0} | {6} | {7} | {8} | {9:0.00} |",
                r.Name, r.Theme, r.Profile, r.Runs, r.Wins, r.WinRate * 100f,
                r.Wins == 0 ? "-" : r.MeanSeconds.ToString("0.0", inv), r.Wins == 0 ? "-" : r.WorstSeconds.ToString("0.0", inv),
                r.Wins == 0 ? "-" : r.MeanHpLeft.ToString("0", inv), r.Accuracy));
        return sb.ToString().TrimEnd();
    }

    static string Json(List<Row> rows, DifficultyLevel difficulty)
    {
        var inv = CultureInfo.InvariantCulture;
        var items = rows.Select(r => string.Format(inv,
            "{{\"level\":{0},\"theme\":{1},\"profile\":{2},\"runs\":{3},\"wins\":{4},\"mean_seconds\":{5:0.0},\"mean_hp_left\":{6:0.0},\"accuracy\":{7:0.000}}}",
            // a campaign level by its number, a level file by its name
            r.Name == r.Level.ToString(inv) ? r.Name : JsonSerializer.Serialize(r.Name), JsonSerializer.Serialize(r.Theme), JsonSerializer.Serialize(r.Profile), r.Runs, r.Wins, r.MeanSeconds, r.MeanHpLeft, r.Accuracy));
        // the difficulty is named only when it is not the game as tuned, so the usual report keeps its shape
        var named = difficulty == DifficultyLevel.Normal ? "" : ",\"difficulty\":" + JsonSerializer.Serialize(Difficulty.Text(difficulty));
        return "{\"bench\":\"balance\"" + named + ",\"levels\":[" + string.Join(",", items) + "]}";
    }

    static DifficultyLevel ParseDifficulty(string text) => text switch
    {
        "easy" => DifficultyLevel.Easy,
        "normal" => DifficultyLevel.Normal,
        "hard" => DifficultyLevel.Hard,
        _ => throw new ArgumentException("unknown difficulty '" + text + "'; it is easy, normal or hard"),
    };

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int? IntOption(string[] args, string name) =>
        Option(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : null;
}
