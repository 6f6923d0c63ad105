using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosting;
using TurretRoad;
using TurretRoad.Content;

namespace Bench;

/// <summary>The real game scene, headless, played by the bot: frame cost and bytes allocated per frame.</summary>
public sealed class GameBench : IBenchmark
{
    public string Name => "game";

    public void Run(bool json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "turret-road-bench-" + Environment.ProcessId);
        Application.DataPath = dir;
        using var host = new HeadlessHost();
        Input.Source = new Bot();
        GameContent.Register(new GameOptions { Headless = true, AnalyticsUrl = "http://127.0.0.1:9/" });
        host.Load(0);
        host.Run(600); // warm-up: JIT, the first enemies on the road

        const int frames = 1800;
        var sw = new Stopwatch(); // made before the count starts: the stopwatch is not the game's allocation
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        sw.Start();
        host.Run(frames);
        sw.Stop();
        double allocPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        double frameMs = sw.Elapsed.TotalMilliseconds / frames;
        gcs = GC.CollectionCount(0) - gcs;
        try { Directory.Delete(dir, true); } catch (IOException) { }

        var inv = CultureInfo.InvariantCulture;
        if (json)
            Console.WriteLine(string.Format(inv, "{{\"bench\":\"game\",\"frame_ms\":{0:0.0000},\"alloc_bytes_per_frame\":{1:0.#},\"gen0_collections\":{2}}}", frameMs, allocPerFrame, gcs));
        else
        {
            Console.WriteLine("game: the real scene played by the bot, headless, " + frames + " frames after 600 of warm-up");
            Console.WriteLine(string.Format(inv, "  mean frame cost     {0:0.0000} ms", frameMs));
            Console.WriteLine(string.Format(inv, "  allocated per frame {0:0.#} B (bullets, impacts and cars are copied as the game fires and spawns)", allocPerFrame));
            Console.WriteLine(string.Format(inv, "  gen0 collections    {0}", gcs));
        }
    }
}
