using System.Globalization;
using Engine;
using Engine.Hosting;
using Quelmo;
using TurretRoad;
using TurretRoad.Bots;
using TurretRoad.Content;

namespace Bench;

/// <summary>
/// The real game scene, headless, played by the bot, reloaded in the middle of a level again and again:
/// each round runs until play has gone on for a while (bullets in the air, cars hit) and then restarts the
/// game there, as a "restart level" would, without the result screen. The live heap (after a full
/// collection) is taken once the first rounds have warmed the runtime and again after the last; a scene
/// that is not let go when the next one loads shows as growth. <c>bench -- loads [N]</c>, N defaulting to 1,000.
/// </summary>
public sealed class LoadsBench : IBenchmark
{
    const int DefaultLoads = 1000;
    // rounds played before the first heap reading: the runtime's caches, the pools and the tables filled once
    const int WarmupLoads = 5;
    // frames of play before each reload: three seconds, with bursts in the air and cars coming
    const int PlayFrames = 180;
    const int MaxFramesToPlay = 3600;

    public string Name => "loads";

    public static int Loads { get; set; } = DefaultLoads;

    public void Run(bool json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "turret-road-bench-loads-" + Environment.ProcessId);
        Application.DataPath = dir;
        long start, end;
        using (var host = new HeadlessHost())
        {
            HeadlessGame.Register(new Bot());
            // past the tutorial, on the first level with a boss: the fullest scene
            SaveExtension.Save(new PlayerData { Level = 2, currentLevel = 2, isTutor = 1 }, PlayerDataInstaller.saveKey);
            host.Load(0);
            for (int i = 0; i < WarmupLoads; i++) Round(host);
            start = LiveHeap();
            for (int i = 0; i < Loads; i++) Round(host);
            end = LiveHeap();
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }

        double growth = 100.0 * (end - start) / start;
        var inv = CultureInfo.InvariantCulture;
        // one line in either form: the figures are read by scripts
        Console.WriteLine(string.Format(inv,
            "{{\"bench\":\"loads\",\"loads\":{0},\"heap_start_bytes\":{1},\"heap_end_bytes\":{2},\"growth_pct\":{3:0.##}}}",
            Loads, start, end, growth));
    }

    /// <summary>Plays into the level for a while, then restarts the game in the middle of it.</summary>
    static void Round(HeadlessHost host)
    {
        if (!host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Game, MaxFramesToPlay))
            throw new InvalidOperationException("The reloaded scene did not come into play.");
        host.RunUntil(() => Bootstrap.GetCurrentGamestate() != EGamestate.Game, PlayFrames);
        Bootstrap.GameRestart(0);
        host.Step();
    }

    static long LiveHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
