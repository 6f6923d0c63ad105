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
/// The fixed step of a busy road: 300 kinematic cars driving (trigger colliders, their body colliders off;
/// both stand on the car's origin, placed by their centres as the game's cars are),
/// 200 bullets in flight (dynamic, no gravity, swept against the triggers) and 50 dynamic plates falling,
/// over a static road. The same scene is stepped with Jitter2 alone as the baseline, doing the same work the
/// engine does and no more: the same box shapes (sealed, one type for the cars' placed triggers, which folds
/// the placement into the box's support function, and one for solid boxes), kinematic motion as velocity, the trigger pairs found in the
/// broad-phase filter and tested for the shapes' exact types, every body that moves more than half its
/// smallest extent in a step swept against the triggers (the bullets, and the plates once they fall fast),
/// and enters found by comparing the step's overlaps with the last step's. Only the physics step is timed; the scripted motion is not.
/// Both warm up for at least 2 s first, so the runtime has optimised both, then run in alternating rounds.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    const int Cars = 300, Bullets = 200, Plates = 50;
    const float Dt = 0.02f, CarSpeed = 10f, BulletSpeed = 150f;
    const int Rounds = 21, StepsPerRound = 100;
    const double WarmupSeconds = 2.0;

    public string Name => "physics";

    /// <summary>
    /// The version of the bare baseline, named in the figures. v4 places the cars' triggers off their bodies'
    /// origins as the game places them, with a sealed box type that carries its offset. v3 gave its solid boxes a sealed type of their
    /// own as it does its triggers, calls the overlap test with the shapes' exact types (Jitter2 inlines that
    /// test, and for sealed boxes it then calls the box's support function directly) and hashes a pair by its
    /// shape ids: the same choices the engine makes for the same work. v2 told triggers by their shape type
    /// (v1 looked them up in a set).
    /// </summary>
    const string Baseline = "bare-jitter2-v4";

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
        // each side runs in a process of its own, so neither shares the other's compiled code: Jitter2's
        // step is compiled once per process, with the profile of the calls it saw, and a shared process
        // would tune it for whichever side's shapes and filter it happened to see most
        using var engine = new SideProcess("engine", scale);
        using var bare = new SideProcess("bare", scale);
        // both sides warm alike, in alternating short runs, until the runtime has optimised both
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < WarmupSeconds) { engine.Run(50); bare.Run(50); }
        engine.Allocated = bare.Allocated = 0;

        // rounds alternate between the sides, the first side swapped every round, so drifting load falls
        // on both alike; each side's figure is its median round, the ratio the median of the rounds' own
        // ratios (each from two runs made back to back)
        var engineRounds = new double[Rounds];
        var bareRounds = new double[Rounds];
        var ratios = new double[Rounds];
        // the same in CPU time: a round the scheduler kept waiting for a core shows on the clock, not here
        var engineCpu = new double[Rounds];
        var bareCpu = new double[Rounds];
        var cpuRatios = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            if (r % 2 == 0)
            {
                engineRounds[r] = engine.Run(StepsPerRound) / StepsPerRound;
                bareRounds[r] = bare.Run(StepsPerRound) / StepsPerRound;
            }
            else
            {
                bareRounds[r] = bare.Run(StepsPerRound) / StepsPerRound;
                engineRounds[r] = engine.Run(StepsPerRound) / StepsPerRound;
            }
            ratios[r] = engineRounds[r] / bareRounds[r];
            engineCpu[r] = engine.CpuMs / StepsPerRound;
            bareCpu[r] = bare.CpuMs / StepsPerRound;
            cpuRatios[r] = engineCpu[r] / bareCpu[r];
        }
        Array.Sort(engineRounds);
        Array.Sort(bareRounds);
        Array.Sort(ratios);
        Array.Sort(engineCpu);
        Array.Sort(bareCpu);
        Array.Sort(cpuRatios);
        int steps = Rounds * StepsPerRound;
        double stepMs = Median(engineRounds), baseMs = Median(bareRounds);
        double ratio = Median(ratios);
        // the middle half of the rounds' ratios: how far one round's figure can be trusted
        double ratioLow = Percentiles.Of(ratios, 0.25), ratioHigh = Percentiles.Of(ratios, 0.75);
        double alloc = (double)engine.Allocated / steps;
        var ci = CultureInfo.InvariantCulture;
        if (json)
        {
            Console.WriteLine(string.Format(ci, "{{\"bench\":\"physics\",\"baseline\":\"" + Baseline + "\",\"scale\":" + scale + ",\"step_ms\":{0:F4},\"baseline_step_ms\":{1:F4},\"ratio\":{2:F3},\"alloc_bytes_per_step\":{3:F1},\"rounds\":{4},\"steps_per_round\":{5},\"ratio_q1\":{6:F3},\"ratio_q3\":{7:F3},\"cpu_step_ms\":{8:F4},\"cpu_baseline_step_ms\":{9:F4},\"cpu_ratio\":{10:F3}}}",
                stepMs, baseMs, ratio, alloc, Rounds, StepsPerRound, ratioLow, ratioHigh, Median(engineCpu), Median(bareCpu), Median(cpuRatios)));
            return (stepMs, baseMs);
        }
        Console.WriteLine(string.Format(ci, "physics: {0} kinematic cars, {1} bullets, {2} falling plates ({5} x the scene), dt {3} s, {4} steps a side in {6} alternating rounds, one process a side", Cars * scale, Bullets * scale, Plates * scale, Dt, steps, scale, Rounds));
        Console.WriteLine(string.Format(ci, "engine step      {0:F4} ms (median round)", stepMs));
        Console.WriteLine(string.Format(ci, "bare Jitter2     {0:F4} ms (baseline {1})", baseMs, Baseline));
        Console.WriteLine(string.Format(ci, "ratio            {0:F3} (median of the rounds' ratios; middle half {1:F3}-{2:F3}; target <= 1.05)", ratio, ratioLow, ratioHigh));
        Console.WriteLine(string.Format(ci, "in CPU time      engine {0:F4} ms, bare {1:F4} ms, ratio {2:F3}", Median(engineCpu), Median(bareCpu), Median(cpuRatios)));
        Console.WriteLine(string.Format(ci, "alloc per step   {0:F1} bytes (target 0); bare Jitter2 {1:F1} bytes", alloc, (double)bare.Allocated / steps));
        Console.WriteLine(string.Format(ci, "trigger enters   engine {0}, bare {1}", engine.Hits, bare.Hits));
        return (stepMs, baseMs);
    }

    /// <summary>
    /// The worker of one side: <c>bench physics-side engine|bare K</c> builds its scene at K copies, says
    /// "ready", then answers each "run N" line with the N steps' time on the clock and in CPU (ms), the
    /// bytes they allocated and the trigger enters so far.
    /// </summary>
    public static int Side(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("engine" or "bare") || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int scale) || scale <= 0)
        {
            Console.Error.WriteLine("usage: bench physics-side engine|bare COPIES");
            return 2;
        }
        using var engine = args[0] == "engine" ? new EngineScene(scale) : null;
        using var bare = args[0] == "bare" ? new BareScene(scale) : null;
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine("ready");
        string? line;
        while ((line = Console.ReadLine()) is not null && line.StartsWith("run ", StringComparison.Ordinal))
        {
            int steps = int.Parse(line.AsSpan(4), NumberStyles.None, ci);
            long before = GC.GetAllocatedBytesForCurrentThread();
            double ms = engine?.Run(steps) ?? bare!.Run(steps);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(string.Format(ci, "{0:R} {1:R} {2} {3}", ms, engine?.CpuMs ?? bare!.CpuMs, allocated, engine?.Hits ?? bare!.Hits));
        }
        return 0;
    }

    /// <summary>One side's worker process, driven a run at a time.</summary>
    sealed class SideProcess : IDisposable
    {
        readonly Process process;

        public SideProcess(string side, int scale)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // run through the dotnet host, the program is its first argument
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(PhysicsBench).Assembly.Location);
            start.ArgumentList.Add("physics-side");
            start.ArgumentList.Add(side);
            start.ArgumentList.Add(scale.ToString(CultureInfo.InvariantCulture));
            process = Process.Start(start)!;
            if (process.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("the " + side + " physics worker did not start");
        }

        public long Allocated { get; set; }

        public int Hits { get; private set; }

        /// <summary>The CPU time of the last run's steps, in ms.</summary>
        public double CpuMs { get; private set; }

        /// <summary>Runs the steps in the worker: their time on the clock in ms.</summary>
        public double Run(int steps)
        {
            process.StandardInput.WriteLine("run " + steps.ToString(CultureInfo.InvariantCulture));
            process.StandardInput.Flush();
            var reply = (process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the physics worker stopped")).Split(' ');
            var ci = CultureInfo.InvariantCulture;
            CpuMs = double.Parse(reply[1], ci);
            Allocated += long.Parse(reply[2], ci);
            Hits = int.Parse(reply[3], ci);
            return double.Parse(reply[0], ci);
        }

        public void Dispose()
        {
            process.StandardInput.Close();
            process.WaitForExit();
            process.Dispose();
        }
    }

    static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : 0.5 * (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]);

    // the copies of the scene stand side by side along x, each on its own stretch of road
    const float CopySpacing = 450f;

    static Vector3 Copy(int i, int per) => new(i / per * CopySpacing, 0f, 0f);
    static Vector3 CarStart(int i) => Copy(i, Cars) + CarAt(i % Cars);
    static Vector3 BulletStart(int i) => Copy(i, Bullets) + BulletAt(i % Bullets);
    static Vector3 PlateStart(int i) => Copy(i, Plates) + PlateAt(i % Plates);
    static Vector3 RoadAt(int copy) => new(copy * CopySpacing, -0.5f, 0f);
    // a car's boxes stand on its origin: the origin is set so its trigger spans the height it always did
    static Vector3 CarAt(int i) => new((i % 30) * 6f - 87f, 0.75f - CarTriggerLift, (i / 30) * 25f - 125f);

    static readonly Vector3 CarBodySize = new(2f, 1.5f, 4f), CarTriggerSize = new(2.2f, 1.7f, 4.2f);
    const float CarTriggerLift = 0.85f;
    static Vector3 BulletAt(int i) => new((i % 30) * 6f - 87f + (i / 30 % 2) * 0.5f, 0.75f, -150f + i * 1.3f);
    static Vector3 PlateAt(int i) => new((i % 10) * 3f - 15f, 5f + i * 0.6f, (i / 10) * 3f + 140f);

    /// <summary>Counts trigger enters so both scenes can be seen doing the same work.</summary>
    sealed class HitCounter : Behaviour
    {
        /// <summary>
        /// Static because the 300 car components add to one total; the EngineScene constructor sets
        /// it back to zero, so only one engine scene can be counted at a time.
        /// </summary>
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
                body.Size = CarBodySize;
                body.Center = new Vector3(0f, CarBodySize.Y * 0.5f, 0f);
                body.Enabled = false;
                var trigger = car.AddComponent<BoxCollider>();
                trigger.Size = CarTriggerSize;
                trigger.Center = new Vector3(0f, CarTriggerLift, 0f);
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

        public double CpuMs { get; private set; }

        /// <summary>The steps' time on the clock, in ms; <see cref="CpuMs"/> gets the thread's CPU time in them.</summary>
        public double Run(int steps)
        {
            long ticks = 0;
            double cpu = 0;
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
                double cpuStart = ThreadCpu.Milliseconds();
                long start = Stopwatch.GetTimestamp();
                physics.FixedStep(Dt);
                ticks += Stopwatch.GetTimestamp() - start;
                cpu += ThreadCpu.Milliseconds() - cpuStart;
            }
            CpuMs = cpu;
            return ticks * 1000.0 / Stopwatch.Frequency;
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// A car's trigger: a box that only reports overlaps (the bare scene tells triggers by their type), its
    /// centre lifted off the body's origin. Sealed, and the lift folded into the box's own support function,
    /// so a test compiled for it calls no other shape.
    /// </summary>
    sealed class TriggerShape(JVector size, JVector lift) : BoxShape(size)
    {
        readonly JVector lift = lift;

        public override void SupportMap(in JVector direction, out JVector result)
        {
            base.SupportMap(direction, out result);
            result += lift;
        }

        public override void GetCenter(out JVector point) => point = lift;

        public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) =>
            base.CalculateBoundingBox(orientation, position + JVector.Transform(lift, orientation), out box);

        public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
            base.LocalRayCast(origin - lift, direction, out normal, out lambda);
    }

    /// <summary>A box that collides: sealed, so a test compiled for it calls the box's own support function.</summary>
    sealed class SolidShape(JVector size) : BoxShape(size);

    /// <summary>Two shapes in id order; the ids come in sequence and a multiply spreads them over a set's buckets.</summary>
    readonly struct ShapePair(RigidBodyShape a, RigidBodyShape b) : IEquatable<ShapePair>
    {
        public RigidBodyShape A { get; } = a;
        public RigidBodyShape B { get; } = b;

        public bool Equals(ShapePair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is ShapePair p && Equals(p);

        public override int GetHashCode() => unchecked((int)((A.ShapeId * 0x9E3779B97F4A7C15UL) >> 32) ^ (int)B.ShapeId);
    }

    /// <summary>The same scene on a bare Jitter2 world, with the trigger filter and sweeps a game would need anyway.</summary>
    sealed class BareScene : IDisposable, IBroadPhaseFilter
    {
        readonly JWorld world = new();
        readonly RigidBody[] cars;
        readonly JVector[] carTargets;
        readonly RigidBody[] bullets;
        readonly RigidBody[] plates;
        HashSet<ShapePair> found = new(), current = new(), previous = new();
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
                road.AddShape(new SolidShape(new JVector(400f, 1f, 400f)));
                road.Position = RoadAt(c);
                road.MotionType = MotionType.Static;
            }
            for (int i = 0; i < cars.Length; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(new TriggerShape(CarTriggerSize, new JVector(0f, CarTriggerLift, 0f)));
                b.Position = CarStart(i);
                b.MotionType = MotionType.Kinematic;
                moving.Add((b, 1.7f));
                carTargets[i] = b.Position;
                cars[i] = b;
            }
            for (int i = 0; i < bullets.Length; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(new SolidShape(new JVector(0.2f)));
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
                b.AddShape(new SolidShape(new JVector(1f, 0.1f, 1f)));
                b.Position = PlateStart(i);
                b.SetMassInertia(1f);
                b.Damping = (0f, 0f);
                plates[i] = b;
                moving.Add((b, 0.1f));
            }
        }

        public int Hits { get; private set; }

        public void Step() => Run(1);

        public double CpuMs { get; private set; }

        /// <summary>The steps' time on the clock, in ms; <see cref="CpuMs"/> gets the thread's CPU time in them.</summary>
        public double Run(int steps)
        {
            long ticks = 0;
            double cpu = 0;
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
                double cpuStart = ThreadCpu.Milliseconds();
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
                cpu += ThreadCpu.Milliseconds() - cpuStart;
            }
            CpuMs = cpu;
            return ticks * 1000.0 / Stopwatch.Frequency;
        }

        // what a game must do so a fast body cannot jump over a trigger: sweep what moves over half its size
        void SweepFast()
        {
            // The reach must be complete before the first sweep, hence two passes; an active
            // bullet at full speed brings its Z to 150 * 0.02 = 3.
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
                // Squared lengths save a root. A bullet moves 3 against a half of 0.1 and is
                // swept, a car moves 0.2 against 0.85 and is not, and a plate is swept once it
                // falls faster than 0.05 / 0.02 = 2.5 units per second.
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

        static ShapePair Key(RigidBodyShape a, RigidBodyShape b) => a.ShapeId < b.ShapeId ? new(a, b) : new(b, a);

        /// <summary>The exact overlap test, compiled for the pair's shape types (a trigger pair has a trigger on one side at least).</summary>
        static bool Overlap(RigidBodyShape a, RigidBodyShape b)
        {
            var ra = a.RigidBody;
            var rb = b.RigidBody;
            if (a is TriggerShape ta)
            {
                if (b is SolidShape sb) return NarrowPhase.Overlap(ta, sb, ra.Orientation, rb.Orientation, ra.Position, rb.Position);
                if (b is TriggerShape tb) return NarrowPhase.Overlap(ta, tb, ra.Orientation, rb.Orientation, ra.Position, rb.Position);
            }
            else if (a is SolidShape sa && b is TriggerShape tb)
                return NarrowPhase.Overlap(sa, tb, ra.Orientation, rb.Orientation, ra.Position, rb.Position);
            return NarrowPhase.Overlap(a, b, ra.Orientation, rb.Orientation, ra.Position, rb.Position);
        }

        public bool Filter(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
        {
            // a trigger is its own shape type: one type test per pair, the leanest test a user would write
            if (pa is not TriggerShape && pb is not TriggerShape) return true;
            var a = (RigidBodyShape)pa;
            var b = (RigidBodyShape)pb;
            if (Overlap(a, b)) found.Add(Key(a, b));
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
                if (Overlap(p.A, p.B)) current.Add(p);
            }
            foreach (var p in current)
                if (!previous.Contains(p)) Hits++;
        }

        public void Dispose() => world.Dispose();
    }
}
