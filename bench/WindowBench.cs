using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Quelmo;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using Raylib_cs;
using Transform = Engine.Transform;
using TurretRoad;
using TurretRoad.Bots;
using TurretRoad.Content;

namespace Bench;

/// <summary>
/// The real game in the window at the start of the fourth level, the bot playing, seed 12345: frame time
/// (median and 99th percentile of BeginDrawing to after EndDrawing, the game's frame included), vertex
/// bytes sent and draw calls per frame, bytes allocated on the frame thread per frame of play, the worst
/// frame after the warm-up and in the first second, and a histogram of frame times against the median. The baseline (<see cref="BareWindowFrame"/>), in the same
/// window and run, issues the same GPU work with bare raylib from a snapshot of the game taken at the start
/// of each of its rounds: the same instance data in persistent buffers with as many slots of each stream sent as the
/// engine sent, the same shaders, shadow pass, particles, sky and HUD. Each round runs both with shadows on
/// and with them off (the quality setting). Rounds alternate so that drift of the machine hits both alike.
/// Needs a display as tall as the window: xvfb-run -a -s "-screen 0 1280x1400x24".
/// </summary>
public sealed class WindowBench : IBenchmark
{
    const int Level = 3; // the fourth level (0-based)
    /// <summary>
    /// Real seconds on a stopwatch, so the number of frames stepped in the warm-up depends on the
    /// machine.
    /// </summary>
    const double WarmupSeconds = 2.5;
    const int Rounds = 6;
    /// <summary>
    /// Six rounds of 100 give 600 samples a side, which leaves six samples above the 99th
    /// percentile.
    /// </summary>
    const int FramesPerRound = 100;

    public string Name => "window";

    /// <summary>How many times the level's wave of enemy cars is packed into its road (window --wave K): its gap divided by K.</summary>
    public static int Wave { get; set; } = 1;

    static void PackWave(int k)
    {
        if (k == 1) return;
        var d = Levels.All[Level];
        Levels.All[Level] = new LevelDesign(d.Name, d.Length, d.Theme, d.Seed, d.Road, d.Wave with { Gap = d.Wave.Gap / k }, d.Boss)
        {
            Mix = d.Mix,
            ScenerySets = d.ScenerySets,
            SceneryDensity = d.SceneryDensity,
            Unlocked = d.Unlocked,
        };
    }

    public void Run(bool json)
    {
        // Without a usable display only stderr gets a message, so a reader of the JSON on stdout
        // finds nothing there.
        if (!DisplayPreflight.DisplayUsable(out var why))
        {
            Console.Error.WriteLine("window: " + WindowHost.NoDisplayMessage(why));
            return;
        }
        // The process id keeps benches running at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "turret-road-window-bench-" + Environment.ProcessId);
        Application.DataPath = dir;
        try
        {
            Measure(json);
        }
        finally
        {
            // A missing folder raises DirectoryNotFoundException, which is an IOException, so a
            // run that wrote nothing also ends quietly.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Measure(bool json)
    {
        using var host = new WindowHost(new WindowHostOptions { TargetFps = 0, Title = "window bench", Seed = 12345 });
        Input.Source = new Bot();
        GameContent.Register(new GameOptions { AnalyticsUrl = "http://127.0.0.1:9/" });
        PackWave(Wave);
        SaveExtension.Save(new PlayerData { Level = Level, currentLevel = Level, isTutor = 1 }, PlayerDataInstaller.saveKey);
        SceneManager.Load(0);

        host.Step();
        long firstFrameBytes = RenderStats.UploadBytes;
        // the first second of play, as a player sees it, then the rest of the warm-up
        var warm = Stopwatch.StartNew();
        double firstSecondWorst = 0;
        while (warm.Elapsed.TotalSeconds < 1.0) firstSecondWorst = Math.Max(firstSecondWorst, TimedStep(host));
        while (warm.Elapsed.TotalSeconds < WarmupSeconds) host.Step();

        using var baseline = new BareWindowFrame();
        var hud = new List<UIDrawOp>();
        Snapshot(host, baseline, hud);
        warm.Restart();
        while (warm.Elapsed.TotalSeconds < 1.0) baseline.Frame();

        var engine = new List<double>();
        var bare = new List<double>();
        var engineOff = new List<double>();
        var bareOff = new List<double>();
        long bytes = 0, maxBytes = 0, instanceBytes = 0, allocated = 0;
        int playFrames = 0;
        int draws = 0, instances = 0;
        double particles = 0, hudDraws = 0;
        long positionSlots = 0, rotationSlots = 0, lookSlots = 0;
        for (int r = 0; r < Rounds; r++)
        {
            RenderSettings.Shadows = true;
            long positionBytes = 0, rotationBytes = 0, lookBytes = 0;
            for (int i = 0; i < FramesPerRound; i++)
            {
                // frames of play only: a slow machine's series can run past the level's end into its result and the next load
                bool playing = Bootstrap.GetCurrentGamestate() == EGamestate.Game;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                engine.Add(TimedStep(host));
                if (playing && Bootstrap.GetCurrentGamestate() == EGamestate.Game)
                {
                    allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                    playFrames++;
                }
                bytes += RenderStats.UploadBytes;
                maxBytes = Math.Max(maxBytes, RenderStats.UploadBytes);
                instanceBytes += RenderStats.InstanceBytes;
                positionBytes += RenderStats.PositionBytes;
                rotationBytes += RenderStats.RotationBytes;
                lookBytes += RenderStats.LookBytes;
                draws += RenderStats.DrawCalls;
            }
            Snapshot(host, baseline, hud);
            // what moved in the engine's round, stream by stream (the particles are sent whole on both sides)
            var changed = ChangedSlots.From(positionBytes, rotationBytes, lookBytes, FramesPerRound);
            baseline.Changed = changed;
            positionSlots += changed.Positions;
            rotationSlots += changed.Rotations;
            lookSlots += changed.Looks;
            particles += baseline.Particles;
            hudDraws += baseline.HudDraws;
            BareRound(baseline, bare, shadows: true);
            RenderSettings.Shadows = false;
            for (int i = 0; i < FramesPerRound; i++) engineOff.Add(TimedStep(host));
            BareRound(baseline, bareOff, shadows: false);
        }
        RenderSettings.Shadows = true;
        instances = SceneManager.FindObjectsOfType<MeshRenderer>().Count;
        int frames = Rounds * FramesPerRound;
        double median = Percentile(engine, 0.5), p99 = Percentile(engine, 0.99), worst = engine.Max();
        double baseMedian = Percentile(bare, 0.5), baseP99 = Percentile(bare, 0.99);
        double ratio = median / baseMedian;
        double offMedian = Percentile(engineOff, 0.5), offP99 = Percentile(engineOff, 0.99), baseOffMedian = Percentile(bareOff, 0.5);
        double offRatio = offMedian / baseOffMedian;
        double bytesPerFrame = (double)bytes / frames;
        double drawsPerFrame = (double)draws / frames;
        double allocPerFrame = playFrames == 0 ? 0 : (double)allocated / playFrames;
        var histogram = Histogram(engine, median);
        var inv = CultureInfo.InvariantCulture;
        if (json)
        {
            Console.WriteLine(string.Format(inv,
                "{{\"bench\":\"window\",\"wave\":" + Wave + ",\"baseline\":\"{0}\",\"frame_ms\":{1:F3},\"p99_ms\":{2:F3},\"worst_frame_ms\":{3:F3},\"worst_over_median\":{4:F2},\"first_second_worst_ms\":{5:F3},"
                + "\"histogram_median_fractions\":[{6}],\"histogram\":[{7}],\"baseline_frame_ms\":{8:F3},\"ratio\":{9:F3},\"upload_bytes_per_frame\":{10:F0},\"draw_calls\":{11:F1},"
                + "\"no_shadows_frame_ms\":{12:F3},\"no_shadows_baseline_frame_ms\":{13:F3},\"no_shadows_ratio\":{14:F3},\"alloc_bytes_per_frame\":{15:0.#},\"alloc_play_frames\":{16}}}",
                BareWindowFrame.Version, median, p99, worst, worst / median, firstSecondWorst,
                string.Join(",", HistogramEdges.Select(e => e.ToString("0.##", inv))), string.Join(",", histogram),
                baseMedian, ratio, bytesPerFrame, drawsPerFrame, offMedian, baseOffMedian, offRatio, allocPerFrame, playFrames));
            return;
        }
        Console.WriteLine(string.Format(inv, "window: level {0} ({6} x its wave) in a {1}x{2} window, bot, seed 12345, {3} frames a series in {4} alternating rounds after {5} s of warm-up",
            Level + 1, Screen.Width, Screen.Height, frames, Rounds, WarmupSeconds, Wave));
        Console.WriteLine(string.Format(inv, "  shadows on"));
        Console.WriteLine(string.Format(inv, "  game frame         median {0:F3} ms, p99 {1:F3} ms, worst {2:F3} ms = {3:F2} x the median (target <= 1.5) ({4} mesh renderers now)", median, p99, worst, worst / median, instances));
        Console.WriteLine(string.Format(inv, "  first second       worst {0:F3} ms", firstSecondWorst));
        Console.WriteLine("  frame times after the warm-up, as fractions of the median:");
        for (int i = 0; i < histogram.Length; i++)
        {
            string range = i < HistogramEdges.Length ? "< " + HistogramEdges[i].ToString("0.00", inv) : ">= " + HistogramEdges[^1].ToString("0.00", inv);
            Console.WriteLine(string.Format(inv, "    {0,-7} {1,5}  {2}", range, histogram[i], new string('#', (int)Math.Ceiling(histogram[i] * 60.0 / frames))));
        }
        Console.WriteLine(string.Format(inv, "  bare raylib        median {0:F3} ms, p99 {1:F3} ms (baseline {2}: {3} instances, sent a frame {4}, {5:F0} particles, {6:F0} HUD draws)",
            baseMedian, baseP99, BareWindowFrame.Version, baseline.Instances, new ChangedSlots((int)(positionSlots / Rounds), (int)(rotationSlots / Rounds), (int)(lookSlots / Rounds)),
            particles / Rounds, hudDraws / Rounds));
        Console.WriteLine(string.Format(inv, "  ratio              {0:F3} (target <= 1.10)", ratio));
        Console.WriteLine(string.Format(inv, "  shadows off"));
        Console.WriteLine(string.Format(inv, "  game frame         median {0:F3} ms, p99 {1:F3} ms", offMedian, offP99));
        Console.WriteLine(string.Format(inv, "  bare raylib        median {0:F3} ms", baseOffMedian));
        Console.WriteLine(string.Format(inv, "  ratio              {0:F3}", offRatio));
        Console.WriteLine(string.Format(inv, "  vertex bytes sent  {0:F0} per frame ({1:F0} of them instance data: placements and particles), at most {2} (target <= 65536); first frame {3}",
            bytesPerFrame, (double)instanceBytes / frames, maxBytes, firstFrameBytes));
        Console.WriteLine(string.Format(inv, "  draw calls         {0:F1} per frame (shadows on)", drawsPerFrame));
        Console.WriteLine(string.Format(inv, "  allocated          {0:0.#} B per frame of play ({1} of them; the frame thread, game frame and drawing, shadows on; target 0)", allocPerFrame, playFrames));
    }

    static readonly double[] HistogramEdges = [0.8, 0.9, 1.0, 1.1, 1.25, 1.5, 2.0, 3.0];

    // counts of frames below each edge (as a fraction of the median), the last bucket all beyond
    static int[] Histogram(List<double> times, double median)
    {
        var counts = new int[HistogramEdges.Length + 1];
        foreach (var t in times)
        {
            int k = 0;
            while (k < HistogramEdges.Length && t >= HistogramEdges[k] * median) k++;
            counts[k]++;
        }
        return counts;
    }

    static double TimedStep(WindowHost host)
    {
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // one game frame (untimed) whose HUD is recorded as drawn, then the baseline takes the scene as it stands
    internal static void Snapshot(WindowHost host, BareWindowFrame baseline, List<UIDrawOp> hud)
    {
        hud.Clear();
        RaylibRenderer.Capture = hud;
        host.Step();
        RaylibRenderer.Capture = null;
        baseline.Take(hud);
    }

    static void BareRound(BareWindowFrame baseline, List<double> into, bool shadows)
    {
        baseline.Shadows = shadows;
        for (int i = 0; i < FramesPerRound; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            baseline.Frame();
            into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    static double Percentile(List<double> values, double q)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return Percentiles.Of(sorted, q);
    }
}
