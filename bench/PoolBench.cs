using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Quelmo;

namespace Bench;

/// <summary>
/// Cost of one borrow + give-back pair from a warm pool, and the bytes it allocates, in steady state. The
/// template is bullet-like: a renderer and a ticking behaviour, so activation runs the enable path.
/// </summary>
public sealed class PoolBench : IBenchmark
{
    const int Warmup = 20_000;
    const int Pairs = 1_000_000;
    const int Rounds = 5;

    public string Name => "pool";

    public void Run(bool json)
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "PoolBench", static () =>
        {
            for (int i = 0; i < 32; i++) new SceneObject("Scenery " + i);
        });
        host.Load(0);

        var template = SceneObject.CreateTemplate("Bullet");
        template.AddComponent<MeshRenderer>();
        template.AddComponent<Spin>();
        PoolingSystem.InitPool(template, 16, false, 0f);

        // lend a few out so the lent copies start and the pool is in its playing shape
        var held = new SceneObject[4];
        for (int i = 0; i < held.Length; i++) held[i] = PoolingSystem.GetObject(template);
        host.Run(2);

        RunPairs(template, Warmup);
        double best = double.MaxValue;
        long bytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            RunPairs(template, Pairs);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            best = Math.Min(best, seconds);
        }
        double pairUs = best * 1e6 / Pairs;
        double bytesPerPair = (double)bytes / Pairs;
        for (int i = 0; i < held.Length; i++) PoolingSystem.Pool(held[i]);

        var inv = CultureInfo.InvariantCulture;
        if (json)
        {
            Console.WriteLine(string.Format(inv, "{{\"bench\":\"pool\",\"pair_us\":{0:0.####},\"alloc_bytes_per_pair\":{1:0.####}}}", pairUs, bytesPerPair));
            return;
        }
        Console.WriteLine(string.Format(inv, "pool: borrow + give-back pair {0:0.###} us (best of {1} x {2} pairs)", pairUs, Rounds, Pairs));
        Console.WriteLine(string.Format(inv, "pool: allocated {0:0.####} B per pair", bytesPerPair));
    }

    static void RunPairs(SceneObject template, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var copy = PoolingSystem.GetObject(template);
            PoolingSystem.Pool(copy);
        }
    }

    sealed class Spin : Behaviour
    {
        protected override void Update() => Transform.Rotate(0f, 90f * Time.DeltaTime, 0f);
    }
}
