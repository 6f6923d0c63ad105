using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>The frame loop over 2,000 objects with two ticking behaviours each and 500 waiting routines.</summary>
public sealed class CoreBench : IBenchmark
{
    public string Name => "core";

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
        using var host = new HeadlessHost();
        SceneManager.ClearRegistry();
        SceneManager.Register(0, "bench", () =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var so = new SceneObject("o" + i);
                so.AddComponent<Spinner>();
                so.AddComponent<Counter>();
            }
        });
        host.Load(0);
        var counters = SceneManager.FindObjectsOfType<Counter>();
        for (int i = 0; i < 500; i++) counters[i].StartRoutine(counters[i].Sleep());

        host.Run(300); // warm-up: JIT, list growth
        const int frames = 2000;
        var sw = new Stopwatch(); // made before the count starts: the stopwatch is not the loop's allocation
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.Run(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double frameMs = sw.Elapsed.TotalMilliseconds / frames;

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

        double allocPerFrame = (double)allocated / frames;
        var inv = CultureInfo.InvariantCulture;
        if (json)
            Console.WriteLine(string.Format(inv, "{{\"bench\":\"core\",\"frame_ms\":{0:0.0000},\"alloc_bytes_per_frame\":{1:0.##},\"instantiate_us\":{2:0.00}}}", frameMs, allocPerFrame, instantiateUs));
        else
        {
            Console.WriteLine("core: 2000 objects x 2 behaviours, 500 waiting routines, " + frames + " frames");
            Console.WriteLine(string.Format(inv, "  mean frame cost     {0:0.0000} ms", frameMs));
            Console.WriteLine(string.Format(inv, "  allocated per frame {0:0.##} B", allocPerFrame));
            Console.WriteLine(string.Format(inv, "  instantiate 10-object template {0:0.00} us", instantiateUs));
        }
    }
}
