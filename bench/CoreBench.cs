using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// The frame loop over 2,000 objects with two ticking behaviours each and 500 waiting routines, after at
/// least 2 s of warm-up (the runtime optimises hot code in tiers; a short warm-up times the slower tier).
/// Its floor is a bare loop making the same virtual calls on plain objects (the same tick bodies, the same
/// fixed steps from the same frame time, the same enabled test before each call) and checking the same 500
/// timed waits, with nothing of the engine.
/// </summary>
public sealed class CoreBench : IBenchmark
{
    const int DefaultObjects = 2000, Frames = 2000, Rounds = 3;
    const double WarmupSeconds = 2.0;

    /// <summary>Object counts to measure (core --objects N[,N...]); a chart of cost per object goes to <see cref="Plot"/> when set.</summary>
    public static int[] ObjectCounts { get; set; } = [DefaultObjects];

    public static string? Plot { get; set; }

    public string Name => "core";

    /// <summary>
    /// The floor's version, in the JSON: "bare-2" tests an enabled flag before each call as the engine does
    /// (and as any loop over ticks that can be switched off must); "bare-1" called every tick unconditionally.
    /// </summary>
    public const string Baseline = "bare-2";

    /// <summary>One measured size: frame costs of the engine and its floor, bytes per frame.</summary>
    public readonly record struct Size(int Objects, double FrameMs, double BareMs, double AllocPerFrame);

    /// <summary>The floor: what any frame loop over these behaviours has to do at the least.</summary>
    sealed class BareLoop
    {
        readonly int waiting;
        abstract class Tick
        {
            public bool Enabled = true;
            public virtual void Update() { }
            public virtual void FixedUpdate() { }
        }

        // the frame time is a plain field here: the floor calls nothing of the engine
        static float deltaTime;

        sealed class BareSpinner : Tick
        {
            public float Speed = 1f, Angle;
            public override void Update() => Angle += Speed * deltaTime;
        }

        sealed class BareCounter : Tick
        {
            public int Ticks;
            public override void Update() => Ticks++;
            public override void FixedUpdate() => Ticks++;
        }

        readonly Tick[] ticks;
        readonly Tick[] fixedTicks;
        readonly float[] waitStart;
        readonly float[] waitSeconds;
        readonly float frameTime;
        float clock, debt;
        public int Woken;

        public BareLoop(float frameTime, int objects, int waiting)
        {
            this.frameTime = frameTime;
            this.waiting = waiting;
            ticks = new Tick[objects * 2];
            fixedTicks = new Tick[objects];
            waitStart = new float[waiting];
            waitSeconds = new float[waiting];
            for (int i = 0; i < objects; i++)
            {
                ticks[2 * i] = new BareSpinner();
                ticks[2 * i + 1] = fixedTicks[i] = new BareCounter();
            }
            for (int i = 0; i < waiting; i++) waitSeconds[i] = 1e9f;
        }

        public void Run(int frames)
        {
            float step = Time.FixedDeltaTime;
            deltaTime = frameTime;
            for (int f = 0; f < frames; f++)
            {
                clock += frameTime;
                for (debt += frameTime; debt >= step; debt -= step)
                    for (int i = 0; i < fixedTicks.Length; i++)
                    {
                        var t = fixedTicks[i];
                        if (t.Enabled) t.FixedUpdate();
                    }
                for (int i = 0; i < ticks.Length; i++)
                {
                    var t = ticks[i];
                    if (t.Enabled) t.Update();
                }
                for (int i = 0; i < waiting; i++)
                    if (clock - waitStart[i] >= waitSeconds[i]) Woken++;
            }
        }
    }

    // trivial ticks, so the figure is the loop's own cost
    sealed class Spinner : Behaviour
    {
        public float Speed = 1f, Angle;
        protected override void Update() => Angle += Speed * Time.DeltaTime;
    }

    sealed class Counter : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
        protected override void FixedUpdate() => Ticks++;

        public IEnumerator Sleep()
        {
            yield return Wait.Seconds(1e9f);
        }
    }

    sealed class Part : Behaviour
    {
        public Transform? Sibling;
        public float Value = 2f;
    }

    public void Run(bool json)
    {
        var sizes = new List<Size>();
        foreach (int n in ObjectCounts) sizes.Add(Measure(json, n, printInstantiate: ObjectCounts.Length == 1));
        if (sizes.Count > 1)
        {
            var inv = CultureInfo.InvariantCulture;
            if (!json) Console.WriteLine("core: cost per object against N (ns a frame per object; the engine's two behaviours and a quarter routine each)");
            foreach (var z in sizes)
            {
                double engineNs = z.FrameMs * 1e6 / z.Objects, bareNs = z.BareMs * 1e6 / z.Objects;
                Console.WriteLine(json
                    ? string.Format(inv, "{{\"bench\":\"core-scaling\",\"baseline\":\"" + Baseline + "\",\"objects\":{0},\"engine_ns_per_object\":{1:0.0},\"bare_ns_per_object\":{2:0.0},\"ratio\":{3:0.00},\"alloc_bytes_per_frame\":{4:0.##}}}", z.Objects, engineNs, bareNs, z.FrameMs / z.BareMs, z.AllocPerFrame)
                    : string.Format(inv, "  {0,6} objects  engine {1,6:0.0} ns  bare {2,6:0.0} ns  ratio {3:0.00}  {4:0.##} B a frame", z.Objects, engineNs, bareNs, z.FrameMs / z.BareMs, z.AllocPerFrame));
            }
        }
        if (Plot is { } plot) ScalingChart.Write("CORE LOOP: NS A FRAME PER OBJECT", "OBJECTS", [.. sizes.Select(z => ((double)z.Objects, z.FrameMs * 1e6 / z.Objects, z.BareMs * 1e6 / z.Objects))], "ENGINE", "BARE LOOP", plot);
    }

    static Size Measure(bool json, int objects, bool printInstantiate)
    {
        int waiting = objects / 4;
        using var host = new HeadlessHost();
        SceneManager.ClearRegistry();
        SceneManager.Register(0, "bench", () =>
        {
            for (int i = 0; i < objects; i++)
            {
                var so = new SceneObject("o" + i);
                so.AddComponent<Spinner>();
                so.AddComponent<Counter>();
            }
        });
        host.Load(0);
        var counters = SceneManager.FindObjectsOfType<Counter>();
        for (int i = 0; i < waiting; i++) counters[i].StartRoutine(counters[i].Sleep());
        var bare = new BareLoop(host.FrameTime, objects, waiting);

        var sw = Stopwatch.StartNew(); // made before the count starts: the stopwatch is not the loop's allocation
        while (sw.Elapsed.TotalSeconds < WarmupSeconds)
        {
            host.Run(100);
            bare.Run(100);
        }
        // alternating rounds, the best of each side: drift of the shared machine hits both alike
        double frameMs = double.MaxValue, bareMs = double.MaxValue;
        long allocated = 0;
        for (int r = 0; r < Rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Run(Frames);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            frameMs = Math.Min(frameMs, sw.Elapsed.TotalMilliseconds / Frames);
            sw.Restart();
            bare.Run(Frames);
            sw.Stop();
            bareMs = Math.Min(bareMs, sw.Elapsed.TotalMilliseconds / Frames);
        }
        double ratio = frameMs / bareMs;
        double allocPerFrame = (double)allocated / (Frames * Rounds);
        if (!printInstantiate)
        {
            if (!json) Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "core: {0} objects, engine {1:0.00000} ms, bare loop {2:0.00000} ms, ratio {3:0.00}, {4:0.##} B a frame", objects, frameMs, bareMs, ratio, allocPerFrame));
            return new Size(objects, frameMs, bareMs, allocPerFrame);
        }

        var template = SceneObject.CreateTemplate("Car");
        Transform? last = null;
        for (int i = 0; i < 9; i++)
        {
            var child = new SceneObject("part" + i, template.Transform);
            var p = child.AddComponent<Part>();
            p.Sibling = last;
            last = child.Transform;
        }
        template.AddComponent<Part>().Sibling = last;
        for (int i = 0; i < 200; i++) EngineObject.DestroyImmediate(EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        const int copies = 2000;
        var copiesMade = new SceneObject[copies];
        sw.Restart();
        for (int i = 0; i < copies; i++) copiesMade[i] = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        sw.Stop();
        double instantiateUs = sw.Elapsed.TotalMilliseconds * 1000.0 / copies;

        var inv = CultureInfo.InvariantCulture;
        if (json)
            Console.WriteLine(string.Format(inv, "{{\"bench\":\"core\",\"baseline\":\"" + Baseline + "\",\"objects\":" + objects + ",\"frame_ms\":{0:0.00000},\"bare_loop_ms\":{1:0.00000},\"ratio\":{2:0.00},\"alloc_bytes_per_frame\":{3:0.##},\"instantiate_us\":{4:0.00}}}",
                frameMs, bareMs, ratio, allocPerFrame, instantiateUs));
        else
        {
            Console.WriteLine(string.Format(inv, "core: {0} objects x 2 behaviours, {1} waiting routines, best of {2} rounds of {3} frames after {4} s of warm-up", objects, waiting, Rounds, Frames, WarmupSeconds));
            Console.WriteLine(string.Format(inv, "  engine frame        {0:0.00000} ms", frameMs));
            Console.WriteLine(string.Format(inv, "  bare loop (floor)   {0:0.00000} ms (" + Baseline + ")", bareMs));
            Console.WriteLine(string.Format(inv, "  ratio               {0:0.00} (target <= 3)", ratio));
            Console.WriteLine(string.Format(inv, "  allocated per frame {0:0.##} B (target 0)", allocPerFrame));
            Console.WriteLine(string.Format(inv, "  instantiate 10-object template {0:0.00} us", instantiateUs));
        }
        return new Size(objects, frameMs, bareMs, allocPerFrame);
    }
}
