using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Engine;
using Engine.Hosting;
using Quelmo;
using TurretRoad;
using TurretRoad.Bots;
using TurretRoad.Content;

namespace Bench;

/// <summary>
/// The real game scene, headless, played by the bot, at the first level (a first run, tutorial included)
/// and at the third, the first with a boss: over one whole level, from its first frame of play until the
/// play ends (or ten minutes of game time), the mean frame cost, the peak (the costliest second, as a
/// mean of its 60 frames), bytes allocated per frame and the collections of each generation.
/// Cold is the level's first play in the process, as a player meets it (after the game's compile-ahead,
/// which runs while its start screen stands): its median, 99.9th percentile and costliest frame, and the
/// methods the main thread still compiled. Warm is the play after two more plays of it, each in a host of
/// its own, when the runtime has compiled what it runs in its final form and the figures have settled.
/// Published (dotnet publish bench -c Release -r linux-x64 --self-contained -o DIR), the bench runs the
/// game as a player's build does, ahead-of-time compiled.
/// </summary>
public sealed class GameBench : IBenchmark
{
    const int MaxFrames = 36000, PeakWindow = 60, WarmupPlays = 3;

    public string Name => "game";

    // per frame of the last play: its cost and the methods the main thread compiled in it
    static readonly double[] Times = new double[MaxFrames];
    static readonly int[] Compiled = new int[MaxFrames];
    static readonly double[] CpuTimes = new double[MaxFrames];

    public void Run(bool json)
    {
        Measure(json, "level 1", null);
        Measure(json, "boss level 3", 2);
    }

    static void Measure(bool json, string what, int? level)
    {
        // the game compiles ahead while its start screen stands; a player's first level begins after that
        long a0 = Stopwatch.GetTimestamp();
        GameRunner.CompileAhead();
        CompileAhead.Wait();
        double aheadMs = Stopwatch.GetElapsedTime(a0).TotalMilliseconds;

        int coldFrames = PlayLevel(level).Frames;
        var cold = Times.AsSpan(0, coldFrames).ToArray();
        int worstAt = Array.IndexOf(cold, cold.Max());
        double coldCpuMax = CpuTimes.AsSpan(0, coldFrames).ToArray().Max();
        int cpuWorstAt = Array.IndexOf(CpuTimes, coldCpuMax, 0, coldFrames);
        int worstCompiled = Compiled[worstAt], coldCompiled = 0;
        for (int i = 0; i < coldFrames; i++) coldCompiled += Compiled[i];
        Array.Sort(cold);
        double coldMax = cold[^1], coldP999 = Percentiles.Of(cold, 0.999), coldMedian = Percentiles.Of(cold, 0.5);

        for (int i = 1; i < WarmupPlays; i++) PlayLevel(level);
        var (frames, allocated, gen0, gen1, gen2) = PlayLevel(level);
        var warm = Times.AsSpan(0, frames).ToArray();
        double frameMs = warm.Sum() / frames;
        double peakMs = 0, window = 0;
        for (int i = 0; i < frames; i++)
        {
            window += Times[i];
            if (i >= PeakWindow) window -= Times[i - PeakWindow];
            if (i >= PeakWindow - 1) peakMs = Math.Max(peakMs, window / PeakWindow);
        }
        Array.Sort(warm);
        double warmMax = warm[^1], warmP999 = Percentiles.Of(warm, 0.999);
        double warmCpuMax = CpuTimes.AsSpan(0, frames).ToArray().Max();
        double allocPerFrame = (double)allocated / frames;
        string code = CodeKind();
        var inv = CultureInfo.InvariantCulture;
        if (json)
        {
            Console.WriteLine(string.Format(inv,
                "{{\"bench\":\"game\",\"scene\":\"{0}\",\"code\":\"{1}\",\"frames\":{2},\"frame_ms\":{3:0.0000},\"peak_ms\":{4:0.0000},\"p999_ms\":{5:0.000},\"max_frame_ms\":{6:0.000},"
                + "\"cold_median_ms\":{7:0.0000},\"cold_p999_ms\":{8:0.000},\"cold_max_frame_ms\":{9:0.000},\"cold_methods_compiled\":{10},\"cold_max_frame_cpu_ms\":{16:0.000},\"cold_max_frame_cpu_at\":{18},\"max_frame_cpu_ms\":{17:0.000},\"compile_ahead_ms\":{11:0},"
                + "\"alloc_bytes_per_frame\":{12:0.#},\"gen0_collections\":{13},\"gen1_collections\":{14},\"gen2_collections\":{15}}}",
                what, code, frames, frameMs, peakMs, warmP999, warmMax, coldMedian, coldP999, coldMax, coldCompiled, aheadMs, allocPerFrame, gen0, gen1, gen2, coldCpuMax, warmCpuMax, cpuWorstAt));
            return;
        }
        Console.WriteLine(string.Format(inv, "game, {0}: the real scene played by the bot, headless, one level of {1} frames ({2} code; compiled ahead in {3:0} ms)", what, frames, code, aheadMs));
        Console.WriteLine(string.Format(inv, "  cold: the level's first play in the process, as a player's first"));
        Console.WriteLine(string.Format(inv, "  frame median / p99.9 {0:0.0000} / {1:0.000} ms", coldMedian, coldP999));
        Console.WriteLine(string.Format(inv, "  costliest frame     {0:0.000} ms, frame {1}, {2} methods compiled in it ({3} in the play) (target <= 2)", coldMax, worstAt, worstCompiled, coldCompiled));
        Console.WriteLine(string.Format(inv, "  costliest on the CPU {0:0.000} ms, frame {1} (the main thread's own time: a frame costlier on the clock waited for the machine)", coldCpuMax, cpuWorstAt));
        Console.WriteLine(string.Format(inv, "  warm: the play after {0} more", WarmupPlays - 1));
        Console.WriteLine(string.Format(inv, "  mean frame cost     {0:0.0000} ms", frameMs));
        Console.WriteLine(string.Format(inv, "  peak frame cost     {0:0.0000} ms (the costliest {1} frames; target at the boss level <= 0.25)", peakMs, PeakWindow));
        Console.WriteLine(string.Format(inv, "  p99.9 / costliest   {0:0.000} / {1:0.000} ms (on the CPU {2:0.000} ms)", warmP999, warmMax, warmCpuMax));
        Console.WriteLine(string.Format(inv, "  allocated per frame {0:0.#} B (target <= 64)", allocPerFrame));
        Console.WriteLine(string.Format(inv, "  collections         gen0 {0}, gen1 {1}, gen2 {2} (target: no gen1 or gen2)", gen0, gen1, gen2));
    }

    // a composite ahead-of-time build (the published bench) carries its code in one image beside the assembly
    static string CodeKind() => File.Exists(Path.Combine(AppContext.BaseDirectory, "Bench.r2r.dll")) ? "composite ready-to-run" : "jit";

    /// <summary>Plays the level from a fresh start until its play ends; with times, each frame of play is timed.</summary>
    static (int Frames, long Allocated, int Gen0, int Gen1, int Gen2) PlayLevel(int? level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "turret-road-bench-" + Environment.ProcessId);
        Application.DataPath = dir;
        int frames = 0;
        long allocated;
        int gen0, gen1, gen2;
        using (var host = new HeadlessHost())
        {
            HeadlessGame.Register(new Bot());
            if (level is int l) SaveExtension.Save(new PlayerData { Level = l, currentLevel = l, isTutor = 1 }, PlayerDataInstaller.saveKey);
            host.Load(0);
            host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Game, MaxFrames);
            long before = GC.GetAllocatedBytesForCurrentThread();
            int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
            while (frames < MaxFrames && Bootstrap.GetCurrentGamestate() == EGamestate.Game)
            {
                long j0 = JitInfo.GetCompiledMethodCount(currentThread: true);
                double cpu0 = ThreadCpu.Milliseconds();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                Times[frames] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                CpuTimes[frames] = ThreadCpu.Milliseconds() - cpu0;
                Compiled[frames] = (int)(JitInfo.GetCompiledMethodCount(currentThread: true) - j0);
                frames++;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            gen0 = GC.CollectionCount(0) - c0;
            gen1 = GC.CollectionCount(1) - c1;
            gen2 = GC.CollectionCount(2) - c2;
        }
        Resources.Clear();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return (frames, allocated, gen0, gen1, gen2);
    }
}
