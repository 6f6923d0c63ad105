using System.Diagnostics;
using System.Globalization;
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
/// mean of its 60 frames), bytes allocated per frame and the collections of each generation. The same
/// level is played through once before, in a host of its own, so the runtime has optimised what it runs.
/// </summary>
public sealed class GameBench : IBenchmark
{
    const int MaxFrames = 36000, PeakWindow = 60;

    public string Name => "game";

    public void Run(bool json)
    {
        Measure(json, "level 1", null);
        Measure(json, "boss level 3", 2);
    }

    static void Measure(bool json, string what, int? level)
    {
        PlayLevel(level, null);
        var times = new double[MaxFrames];
        var (frames, allocated, gen0, gen1, gen2) = PlayLevel(level, times);

        double frameMs = times.AsSpan(0, frames).ToArray().Sum() / frames;
        double peakMs = 0, window = 0;
        for (int i = 0; i < frames; i++)
        {
            window += times[i];
            if (i >= PeakWindow) window -= times[i - PeakWindow];
            if (i >= PeakWindow - 1) peakMs = Math.Max(peakMs, window / PeakWindow);
        }
        double allocPerFrame = (double)allocated / frames;
        var inv = CultureInfo.InvariantCulture;
        if (json)
        {
            Console.WriteLine(string.Format(inv,
                "{{\"bench\":\"game\",\"scene\":\"{0}\",\"frames\":{1},\"frame_ms\":{2:0.0000},\"peak_ms\":{3:0.0000},\"alloc_bytes_per_frame\":{4:0.#},\"gen0_collections\":{5},\"gen1_collections\":{6},\"gen2_collections\":{7}}}",
                what, frames, frameMs, peakMs, allocPerFrame, gen0, gen1, gen2));
            return;
        }
        Console.WriteLine(string.Format(inv, "game, {0}: the real scene played by the bot, headless, one level of {1} frames after a warm-up play of it", what, frames));
        Console.WriteLine(string.Format(inv, "  mean frame cost     {0:0.0000} ms", frameMs));
        Console.WriteLine(string.Format(inv, "  peak frame cost     {0:0.0000} ms (the costliest {1} frames; target at the boss level <= 0.25)", peakMs, PeakWindow));
        Console.WriteLine(string.Format(inv, "  allocated per frame {0:0.#} B (target <= 64)", allocPerFrame));
        Console.WriteLine(string.Format(inv, "  collections         gen0 {0}, gen1 {1}, gen2 {2} (target: no gen1 or gen2)", gen0, gen1, gen2));
    }

    /// <summary>Plays the level from a fresh start until its play ends; with times, each frame of play is timed.</summary>
    static (int Frames, long Allocated, int Gen0, int Gen1, int Gen2) PlayLevel(int? level, double[]? times)
    {
        var dir = Path.Combine(Path.GetTempPath(), "turret-road-bench-" + Environment.ProcessId);
        Application.DataPath = dir;
        int frames = 0;
        long allocated;
        int gen0, gen1, gen2;
        using (var host = new HeadlessHost())
        {
            Input.Source = new Bot();
            GameContent.Register(new GameOptions { Headless = true, AnalyticsUrl = "http://127.0.0.1:9/" });
            if (level is int l) SaveExtension.Save(new PlayerData { Level = l, currentLevel = l, isTutor = 1 }, PlayerDataInstaller.saveKey);
            host.Load(0);
            for (int i = 0; i < MaxFrames && Bootstrap.GetCurrentGamestate() != EGamestate.Game; i++) host.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
            while (frames < MaxFrames && Bootstrap.GetCurrentGamestate() == EGamestate.Game)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                if (times is not null) times[frames] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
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
