using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Bench;

/// <summary>
/// The fixed step of a busy road: 300 kinematic cars driving (trigger colliders, their body colliders off),
/// 200 bullets in flight (dynamic, no gravity, swept against the triggers) and 50 dynamic plates falling,
/// over a static road. The same scene is stepped with Jitter2 alone as the baseline, doing the same work the
/// engine does and no more: the same plain box shapes, kinematic motion as velocity, the trigger pairs found
/// in the broad-phase filter, every body that moves more than half its smallest extent in a step swept
/// against the triggers (the bullets, and the plates once they fall fast), and enters found by comparing
/// the step's overlaps with the last step's. Only the physics step is timed; the scripted motion is not.
/// Both warm up for at least 2 s first, so the runtime has optimised both.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    const int Cars = 300, Bullets = 200, Plates = 50;
    const float Dt = 0.02f, CarSpeed = 10f, BulletSpeed = 150f;
    const int Rounds = 6, StepsPerRound = 250;
    const double WarmupSeconds = 2.0;

    public string Name => "physics";

    /// <summary>The version of the bare baseline, named in the figures: v2 tells triggers by shape type (v1 looked them up in a set).</summary>
    const string Baseline = "bare-jitter2-v2";

    /// <summary>Copies of the scene side by side to measure (physics --scale K[,K...]); a chart of cost per body goes to <see cref="Plot"/> when set.</summary>
    public static int[] Scales { get; set; } = [1];

    public static string? Plot { get; set; }

    public void Run(bool json)
    {
        var points = new List<(double, double, double)>();
        foreach (int k in Scales)
        {
            var (stepMs, baseMs) = Measure(json, k);
            int bodies = k * (Cars + Bullets + Plates);
            points.Add((k, stepMs * 1e6 / bodies, baseMs * 1e6 / bodies));
        }
        if (Plot is { } plot && points.Count > 1) ScalingChart.Write("PHYSICS STEP: NS PER BODY", "COPIES OF THE SCENE", points, "ENGINE", "BARE JITTER2", plot);
    }

    static (double StepMs, double BaseMs) Measure(bool json, int scale)
    {
        using var engine = new EngineScene(scale);
        using var bare = new BareScene(scale);
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < WarmupSeconds) { engine.Run(50); bare.Run(50); }

        double engineMs = 0, bareMs = 0;
        long allocated = 0, bareAllocated = 0;
        for (int r = 0; r < Rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engineMs += engine.Run(StepsPerRound);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            bareMs += bare.Run(StepsPerRound);
            bareAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        int steps = Rounds * StepsPerRound;
        double stepMs = engineMs / steps, baseMs = bareMs / steps;
        double ratio = stepMs / baseMs;
        double alloc = (double)allocated / steps;
        var ci = CultureInfo.InvariantCulture;
        if (json)
        {
            Console.WriteLine(string.Format(ci, "{{\"bench\":\"physics\",\"baseline\":\"" + Baseline + "\",\"scale\":" + scale + ",\"step_ms\":{0:F4},\"baseline_step_ms\":{1:F4},\"ratio\":{2:F3},\"alloc_bytes_per_step\":{3:F1}}}",
                stepMs, baseMs, ratio, alloc));
            return (stepMs, baseMs);
        }
        Console.WriteLine(string.Format(ci, "physics: {0} kinematic cars, {1} bullets, {2} falling plates ({5} x the scene), dt {3} s, {4} steps", Cars * scale, Bullets * scale, Plates * scale, Dt, steps, scale));
        Console.WriteLine(string.Format(ci, "engine step      {0:F4} ms", stepMs));
        Console.WriteLine(string.Format(ci, "bare Jitter2     {0:F4} ms (baseline {1})", baseMs, Baseline));
        Console.WriteLine(string.Format(ci, "ratio            {0:F3} (target <= 1.05)", ratio));
        Console.WriteLine(string.Format(ci, "alloc per step   {0:F1} bytes (target 0); bare Jitter2 {1:F1} bytes", alloc, (double)bareAllocated / steps));
        Console.WriteLine(string.Format(ci, "trigger enters   engine {0}, bare {1}", engine.Hits, bare.Hits));
        return (stepMs, baseMs);
    }

    // the copies of the scene stand side by side along x, each on its own stretch of road
    const float CopySpacing = 450f;

    static Vector3 Copy(int i, int per) => new(i / per * CopySpacing, 0f, 0f);
    static Vector3 CarStart(int i) => Copy(i, Cars) + CarAt(i % Cars);
    static Vector3 BulletStart(int i) => Copy(i, Bullets) + BulletAt(i % Bullets);
    static Vector3 PlateStart(int i) => Copy(i, Plates) + PlateAt(i % Plates);
    static Vector3 RoadAt(int copy) => new(copy * CopySpacing, -0.5f, 0f);
    static Vector3 CarAt(int i) => new((i % 30) * 6f - 87f, 0.75f, (i / 30) * 25f - 125f);
    static Vector3 BulletAt(int i) => new((i % 30) * 6f - 87f + (i / 30 % 2) * 0.5f, 0.75f, -150f + i * 1.3f);
    static Vector3 PlateAt(int i) => new((i % 10) * 3f - 15f, 5f + i * 0.6f, (i / 10) * 3f + 140f);

    /// <summary>Counts trigger enters so both scenes can be seen doing the same work.</summary>
    sealed class HitCounter : Behaviour
    {
        public static int Count;
        protected override void OnTriggerEnter(Collider other) => Count++;
    }

    sealed class EngineScene : IDisposable
    {
        readonly HeadlessHost host = new(Dt);
        readonly Transform[] cars;
        readonly Transform[] bullets;
        readonly Rigidbody[] plates;
        readonly PhysicsWorld physics;

        public EngineScene(int scale)
        {
            HitCounter.Count = 0;
            cars = new Transform[Cars * scale];
            bullets = new Transform[Bullets * scale];
            plates = new Rigidbody[Plates * scale];
            for (int c = 0; c < scale; c++)
            {
                var road = new SceneObject("Road");
                road.Transform.Position = RoadAt(c);
                road.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            }
            for (int i = 0; i < cars.Length; i++)
            {
                var car = new SceneObject("Car");
                car.Transform.Position = CarStart(i);
                var rb = car.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                var body = car.AddComponent<BoxCollider>();
                body.Size = new Vector3(2f, 1.5f, 4f);
                body.Enabled = false;
                var trigger = car.AddComponent<BoxCollider>();
                trigger.Size = new Vector3(2.2f, 1.7f, 4.2f);
                trigger.IsTrigger = true;
                car.AddComponent<HitCounter>();
                cars[i] = car.Transform;
            }
            for (int i = 0; i < bullets.Length; i++)
            {
                var bullet = new SceneObject("Bullet") { Tag = "Bullet" };
                bullet.Transform.Position = BulletStart(i);
                bullet.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
                var rb = bullet.AddComponent<Rigidbody>();
                rb.UseGravity = false;
                rb.Velocity = new Vector3(0f, 0f, BulletSpeed);
                bullets[i] = bullet.Transform;
            }
            for (int i = 0; i < plates.Length; i++)
            {
                var plate = new SceneObject("Plate");
                plate.Transform.Position = PlateStart(i);
                plate.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.1f, 1f);
                plates[i] = plate.AddComponent<Rigidbody>();
            }
            physics = host.Loop.GetModule<PhysicsWorld>()!;
        }

        public int Hits => HitCounter.Count;

        /// <summary>The scripted motion of one frame, then the timed physics step.</summary>
        public void Step() => Run(1);

        public double Run(int steps)
        {
            long ticks = 0;
            for (int s = 0; s < steps; s++)
            {
                for (int i = 0; i < cars.Length; i++)
                {
                    var t = cars[i];
                    var p = t.Position;
                    p.Z += CarSpeed * Dt;
                    if (p.Z > 150f) p.Z -= 300f;
                    t.Position = p;
                }
                for (int i = 0; i < bullets.Length; i++)
                {
                    var t = bullets[i];
                    var p = t.Position;
                    if (p.Z > 150f) { p.Z -= 300f; t.Position = p; }
                }
                for (int i = 0; i < plates.Length; i++)
                {
                    var t = plates[i].Transform;
                    var p = t.Position;
                    if (p.Y < 0.2f) { p.Y += 30f; t.Position = p; plates[i].Velocity = Vector3.Zero; }
                }
                long start = Stopwatch.GetTimestamp();
                physics.FixedStep(Dt);
                ticks += Stopwatch.GetTimestamp() - start;
            }
            return ticks * 1000.0 / Stopwatch.Frequency;
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>A box that only reports overlaps: the bare scene tells triggers by their type.</summary>
    sealed class TriggerShape(JVector size) : BoxShape(size);

    /// <summary>The same scene on a bare Jitter2 world, with the trigger filter and sweeps a game would need anyway.</summary>
    sealed class BareScene : IDisposable, IBroadPhaseFilter
    {
        readonly JWorld world = new();
        readonly RigidBody[] cars;
        readonly JVector[] carTargets;
        readonly RigidBody[] bullets;
        readonly RigidBody[] plates;
        HashSet<(RigidBodyShape, RigidBodyShape)> found = new(), current = new(), previous = new();
        readonly List<IDynamicTreeProxy> candidates = new();
        readonly List<(RigidBody Body, float MinExtent)> moving = new();
        JVector sweepReach;

        public BareScene(int scale)
        {
            cars = new RigidBody[Cars * scale];
            carTargets = new JVector[Cars * scale];
            bullets = new RigidBody[Bullets * scale];
            plates = new RigidBody[Plates * scale];
            world.SolveMode = SolveMode.Deterministic;
            world.BroadPhaseFilter = this;
            // gravity as an impulse before the step, as the engine gives it
            world.Gravity = JVector.Zero;
            for (int c = 0; c < scale; c++)
            {
                var road = world.CreateRigidBody();
                road.AddShape(new BoxShape(new JVector(400f, 1f, 400f)));
                road.Position = RoadAt(c);
                road.MotionType = MotionType.Static;
            }
            for (int i = 0; i < cars.Length; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(new TriggerShape(new JVector(2.2f, 1.7f, 4.2f)));
                b.Position = CarStart(i);
                b.MotionType = MotionType.Kinematic;
                moving.Add((b, 1.7f));
                carTargets[i] = b.Position;
                cars[i] = b;
            }
            for (int i = 0; i < bullets.Length; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(new BoxShape(0.2f));
                b.Position = BulletStart(i);
                b.SetMassInertia(1f);
                b.AffectedByGravity = false;
                b.Damping = (0f, 0f);
                b.Velocity = new JVector(0f, 0f, BulletSpeed);
                bullets[i] = b;
                moving.Add((b, 0.2f));
            }
            for (int i = 0; i < plates.Length; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(new BoxShape(new JVector(1f, 0.1f, 1f)));
                b.Position = PlateStart(i);
                b.SetMassInertia(1f);
                b.Damping = (0f, 0f);
                plates[i] = b;
                moving.Add((b, 0.1f));
            }
        }

        public int Hits { get; private set; }

        public void Step() => Run(1);

        public double Run(int steps)
        {
            long ticks = 0;
            for (int s = 0; s < steps; s++)
            {
                for (int i = 0; i < cars.Length; i++)
                {
                    var p = carTargets[i];
                    p.Z += CarSpeed * Dt;
                    if (p.Z > 150f) p.Z -= 300f;
                    carTargets[i] = p;
                }
                for (int i = 0; i < bullets.Length; i++)
                {
                    var p = bullets[i].Position;
                    if (p.Z > 150f) { p.Z -= 300f; bullets[i].Position = p; }
                }
                for (int i = 0; i < plates.Length; i++)
                {
                    var p = plates[i].Position;
                    if (p.Y < 0.2f) { p.Y += 30f; plates[i].Position = p; plates[i].Velocity = JVector.Zero; }
                }
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < cars.Length; i++)
                {
                    var delta = carTargets[i] - cars[i].Position;
                    if (delta.LengthSquared() > 100f) { cars[i].Position = carTargets[i]; cars[i].Velocity = JVector.Zero; }
                    else cars[i].Velocity = delta * (1f / Dt);
                }
                for (int i = 0; i < plates.Length; i++)
                    if (plates[i].IsActive) plates[i].Velocity += new JVector(0f, -9.81f * Dt, 0f);
                SweepFast();
                world.Step(Dt, false);
                Diff();
                ticks += Stopwatch.GetTimestamp() - start;
            }
            return ticks * 1000.0 / Stopwatch.Frequency;
        }

        // what a game must do so a fast body cannot jump over a trigger: sweep what moves over half its size
        void SweepFast()
        {
            sweepReach = JVector.Zero;
            for (int i = 0; i < moving.Count; i++)
            {
                var mb = moving[i].Body;
                if (!mb.IsActive) continue;
                JVector m = mb.Velocity * Dt;
                sweepReach = new JVector(MathF.Max(sweepReach.X, MathF.Abs(m.X)), MathF.Max(sweepReach.Y, MathF.Abs(m.Y)), MathF.Max(sweepReach.Z, MathF.Abs(m.Z)));
            }
            for (int i = 0; i < moving.Count; i++)
            {
                var (b, minExtent) = moving[i];
                if (!b.IsActive) continue;
                float half = 0.5f * minExtent;
                if ((b.Velocity * Dt).LengthSquared() > half * half) Sweep(b);
            }
        }

        void Sweep(RigidBody b)
        {
            var shape = b.Shapes[0];
            JVector motion = b.Velocity * Dt;
            var box = shape.WorldBoundingBox;
            var moved = new JBoundingBox(box.Min + motion, box.Max + motion);
            JBoundingBox.CreateMerged(box, moved, out var swept);
            swept = new JBoundingBox(swept.Min - sweepReach, swept.Max + sweepReach);
            candidates.Clear();
            world.DynamicTree.Query(candidates, swept);
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not TriggerShape o) continue;
                var ob = o.RigidBody;
                if (ReferenceEquals(ob, b)) continue;
                JVector otherMotion = ob.MotionType == MotionType.Static ? JVector.Zero : ob.Velocity * Dt;
                if (NarrowPhase.Sweep(shape, o, b.Orientation, ob.Orientation, b.Position, ob.Position, motion, otherMotion,
                        out _, out _, out _, out float lambda) && lambda <= 1f)
                    found.Add(Key(shape, o));
            }
        }

        static (RigidBodyShape, RigidBodyShape) Key(RigidBodyShape a, RigidBodyShape b) => a.ShapeId < b.ShapeId ? (a, b) : (b, a);

        public bool Filter(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
        {
            // a trigger is its own shape type: one type test per pair, the leanest test a user would write
            if (pa is not TriggerShape && pb is not TriggerShape) return true;
            var a = (RigidBodyShape)pa;
            var b = (RigidBodyShape)pb;
            var ra = a.RigidBody;
            var rb = b.RigidBody;
            if (NarrowPhase.Overlap(a, b, ra.Orientation, rb.Orientation, ra.Position, rb.Position)) found.Add(Key(a, b));
            return false;
        }

        void Diff()
        {
            // last step's current becomes previous, this step's found becomes current: no copying
            (previous, current, found) = (current, found, previous);
            found.Clear();
            foreach (var p in previous)
            {
                if (current.Contains(p)) continue;
                var ra = p.Item1.RigidBody;
                var rb = p.Item2.RigidBody;
                if (NarrowPhase.Overlap(p.Item1, p.Item2, ra.Orientation, rb.Orientation, ra.Position, rb.Position)) current.Add(p);
            }
            foreach (var p in current)
                if (!previous.Contains(p)) Hits++;
        }

        public void Dispose() => world.Dispose();
    }
}
