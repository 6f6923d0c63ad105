using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>
/// The physics world reuses the Jitter2 bodies and the shapes of destroyed colliders. None of it may show:
/// a scene must run the same with reuse as with every body and shape new, and a destroyed collider is gone
/// for good even when its body or shape already serves another one.
/// </summary>
public sealed class RecyclingTests
{
    /// <summary>
    /// A stream of shots of every kind, made and destroyed while the scene runs: fast trigger bullets that die
    /// in a gate, solid boxes that fall, land and pile up, a compound body with an offset child collider,
    /// kinematic triggers and static triggers. The log holds every pose, bit for bit, and every contact.
    /// </summary>
    [Fact]
    public void ShotStream_RunsTheSame_WithReuseAsWithNewBodies()
    {
        var reused = Play(recycling: true, out int bodiesServedTwice, out int shapesServedTwice);
        var fresh = Play(recycling: false, out int freshBodiesTwice, out int freshShapesTwice);

        Assert.True(bodiesServedTwice > 20 && shapesServedTwice > 20,
            $"the stream should reuse bodies and shapes (bodies {bodiesServedTwice}, shapes {shapesServedTwice})");
        Assert.Equal(0, freshBodiesTwice + freshShapesTwice);
        Assert.True(fresh.Count(l => l.Contains("CollisionEnter")) > 10 && fresh.Count(l => l.Contains("TriggerEnter")) > 10,
            "the stream should make solid and trigger contacts");
        for (int i = 0; i < Math.Min(reused.Count, fresh.Count); i++)
            Assert.True(reused[i] == fresh[i], $"line {i} differs:\n  reuse: {reused[i]}\n  new:   {fresh[i]}");
        Assert.Equal(fresh.Count, reused.Count);
    }

    /// <summary>
    /// A body with one unusual setting is destroyed; two frames later a plain falling box gets its Jitter2 body.
    /// The box must fall, turn, land and report exactly as a box on a body of its own does.
    /// </summary>
    [Theory]
    [InlineData("asleep")]
    [InlineData("kinematic")]
    [InlineData("no gravity, fast")]
    [InlineData("rotation frozen")]
    [InlineData("continuous, fast")]
    [InlineData("heavy trigger on its own layer")]
    public void ParkedBody_PassesNoStateOn_ToItsNextUser(string previous)
    {
        var (reused, servedBoth) = Follow(previous, recycling: true);
        var (fresh, _) = Follow(previous, recycling: false);
        Assert.True(servedBoth, "the plain box should have been given the destroyed body's Jitter2 body");
        Assert.Equal(fresh, reused);
    }

    static (List<string> Log, bool ServedBoth) Follow(string previous, bool recycling)
    {
        var log = new List<string>();
        SceneObject first = null!;
        using var scene = new PhysicsScene(() =>
        {
            var world = PhysicsWorld.Acquire()!;
            world.Recycling = recycling;
            Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Motion.Static).AddComponent<ContactJournal>().Log = log;
            first = Box("First", new Vector3(0f, 3f, 0f), Vector3.One, previous == "kinematic" ? Motion.Kinematic : Motion.Dynamic, gravity: true);
            var rb = first.GetComponent<Rigidbody>()!;
            switch (previous)
            {
                case "asleep": rb.Sleep(); break;
                case "no gravity, fast": rb.UseGravity = false; rb.Velocity = new Vector3(30f, 0f, 0f); rb.AngularVelocity = new Vector3(5f, 0f, 0f); break;
                case "rotation frozen": rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX; break;
                case "continuous, fast": rb.ContinuousCollision = true; rb.Velocity = new Vector3(0f, -200f, 0f); break;
                case "heavy trigger on its own layer":
                    rb.Mass = 50f;
                    var c = first.GetComponent<BoxCollider>()!;
                    c.IsTrigger = true;
                    c.Layer = 3;
                    c.Size = new Vector3(3f, 0.2f, 0.5f);
                    break;
            }
        });
        scene.Run(3);
        var body = first.GetComponent<Rigidbody>()!.Body;
        EngineObject.Destroy(first);
        scene.Run(2);
        var box = Box("Box", new Vector3(0.3f, 2f, 0f), new Vector3(0.6f, 0.8f, 1f), Motion.Dynamic, gravity: true);
        box.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(1f, 2f, 0.5f);
        box.AddComponent<ContactJournal>().Log = log;
        for (int i = 0; i < 90; i++)
        {
            scene.Run(1);
            var t = box.Transform;
            log.Add($"{i} {t.Position.X:R} {t.Position.Y:R} {t.Position.Z:R} {t.Rotation.X:R} {t.Rotation.Y:R} {t.Rotation.Z:R} {t.Rotation.W:R} sleeping {box.GetComponent<Rigidbody>()!.IsSleeping}");
        }
        Assert.Equal("", scene.ErrorText);
        return (log, ReferenceEquals(body, box.GetComponent<Rigidbody>()!.Body));
    }

    /// <summary>
    /// A box at rest without gravity falls asleep after a second; it is destroyed on one of the frames around
    /// that moment and a bullet is made on the next. Whatever body the bullet gets, it must fly: a body that
    /// Jitter2 had already decided to put to sleep must not be handed out before it is truly awake again.
    /// </summary>
    [Fact]
    public void BodyDestroyedWhileFallingAsleep_NeverFreezesTheNextOne()
    {
        for (int frame = 44; frame <= 56; frame++)
        {
            SceneObject resting = null!;
            using var scene = new PhysicsScene(() => resting = Box("Resting", Vector3.Zero, Vector3.One, Motion.Dynamic));
            scene.Run(frame);
            EngineObject.Destroy(resting);
            scene.Run(1);
            var bullet = Box("Bullet", new Vector3(0f, 5f, 0f), new Vector3(0.2f), Motion.Dynamic);
            bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(10f, 0f, 0f);
            scene.Run(5);
            Assert.True(bullet.Transform.Position.X > 0.9f, $"destroyed after {frame} frames: the bullet is at {bullet.Transform.Position}");
        }
    }

    /// <summary>
    /// A box starts inside two triggers. The first trigger to hear of it destroys it on the spot and makes a new
    /// box far away, and a ray cast builds that box at once, on the destroyed one's body and shape. The second
    /// trigger's report of the old box is still queued: it must be dropped, not handed on as the new box.
    /// </summary>
    [Fact]
    public void DestroyedCollider_ReportsNothingMore_WhenItsShapeServesANewOneInTheSameStep()
    {
        ContactLog first = null!, second = null!;
        SceneObject doomed = null!;
        ColliderShape? doomedShape = null;
        SceneObject? replacement = null;
        using var scene = new PhysicsScene(() =>
        {
            first = Box("First", Vector3.Zero, new Vector3(2f), Motion.Static, trigger: true).AddComponent<ContactLog>();
            second = Box("Second", Vector3.Zero, new Vector3(2f), Motion.Static, trigger: true).AddComponent<ContactLog>();
            doomed = Box("Doomed", Vector3.Zero, Vector3.One, Motion.Dynamic);
            first.OnEnter = (_, other) =>
            {
                if (other.SceneObject != doomed) return;
                doomedShape = other.Shape;
                EngineObject.DestroyImmediate(doomed);
                replacement = Box("Replacement", new Vector3(10f, 0f, 0f), Vector3.One, Motion.Dynamic);
                replacement.AddComponent<ContactLog>();
                Assert.True(Engine.Physics.Physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var hit));
                Assert.Same(replacement, hit.Collider.SceneObject);
            };
        });

        scene.Run(1);
        Assert.NotNull(replacement);
        Assert.Same(doomedShape, replacement!.GetComponent<BoxCollider>()!.Shape);
        scene.Run(5);
        Assert.Equal(new[] { "TriggerEnter:Doomed@1" }, first.Entries);
        Assert.Empty(second.Entries);
        Assert.Empty(replacement.GetComponent<ContactLog>()!.Entries);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var stale, queryTriggers: false),
            "nothing solid is left where the destroyed box was, hit " + stale.Collider?.SceneObject.Name);

        // the shape now stands for the new box alone, which meets the triggers as any new box would
        replacement.Transform.Position = Vector3.Zero;
        scene.Run(2);
        Assert.Equal(1, second.Count("TriggerEnter"));
        Assert.Contains("Replacement", second.Entries[0]);
        Assert.Equal(2, replacement.GetComponent<ContactLog>()!.Count("TriggerEnter"));
        Assert.Equal("", scene.ErrorText);
    }

    static List<string> Play(bool recycling, out int bodiesServedTwice, out int shapesServedTwice)
    {
        var log = new List<string>();
        Spawner spawner = null!;
        using (var scene = new PhysicsScene(() =>
        {
            PhysicsWorld.Acquire()!.Recycling = recycling;
            Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 20f), Motion.Static);
            Box("Gate", new Vector3(8f, 1f, 0f), new Vector3(1f, 4f, 6f), Motion.Static, trigger: true).AddComponent<ContactJournal>().Log = log;
            var car = Box("Car", new Vector3(2f, 0.75f, -6f), new Vector3(2f, 1.5f, 1.5f), Motion.Kinematic, trigger: true);
            car.AddComponent<Mover>().Velocity = new Vector3(0f, 0f, 4f);
            car.AddComponent<ContactJournal>().Log = log;
            spawner = new SceneObject("Spawner").AddComponent<Spawner>();
            spawner.Log = log;
        }))
        {
            scene.Run(240);
            Assert.Equal("", scene.ErrorText);
        }
        bodiesServedTwice = spawner.Bodies.Values.Count(e => e.Users > 1);
        shapesServedTwice = spawner.Shapes.Values.Count(e => e.Users > 1);
        return log;
    }

    /// <summary>Makes a shot every second fixed step, kinds in turn, and logs every live shot's pose after each step.</summary>
    sealed class Spawner : Behaviour
    {
        public List<string> Log = null!;
        public readonly Dictionary<object, (object? Last, int Users)> Bodies = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<object, (object? Last, int Users)> Shapes = new(ReferenceEqualityComparer.Instance);
        readonly List<SceneObject> live = new();
        int step;

        protected override void FixedUpdate()
        {
            // last step's results first: every pose as the step left it
            for (int i = live.Count - 1; i >= 0; i--)
            {
                var so = live[i];
                if (so == null) { live.RemoveAt(i); continue; }
                var t = so.Transform;
                Log.Add($"{step} {so.Name} {BitsOf(t.Position)} {BitsOf(t.Rotation)}");
                Count(so);
            }
            step++;
            if (step % 2 != 0 || step > 200) return;
            var shot = Make(step / 2 % 5, step);
            shot.AddComponent<ContactJournal>().Log = Log;
            live.Add(shot);
        }

        /// <summary>Counts the components each Jitter2 body and each shape has served, to see that some served several.</summary>
        void Count(SceneObject so)
        {
            foreach (var c in so.GetComponentsInChildren<BoxCollider>())
            {
                Served(Shapes, c.Shape, c);
                Served(Bodies, c.StaticBody, c);
            }
            var rb = so.GetComponent<Rigidbody>();
            Served(Bodies, rb?.Body, rb);
        }

        static void Served(Dictionary<object, (object? Last, int Users)> seen, object? item, object? user)
        {
            if (item is null) return;
            seen.TryGetValue(item, out var e);
            if (!ReferenceEquals(e.Last, user)) seen[item] = (user, e.Users + 1);
        }

        SceneObject Make(int kind, int n)
        {
            SceneObject so;
            switch (kind)
            {
                case 0: // a fast trigger bullet, no gravity, through the car's lane into the gate
                    so = Box("Bullet " + n, new Vector3(-6f, 0.75f, 0f), new Vector3(0.2f), Motion.Dynamic, trigger: true);
                    so.GetComponent<Rigidbody>()!.Velocity = new Vector3(60f, 0f, 0f);
                    so.AddComponent<DieOnEnter>().Target = "Gate";
                    break;
                case 1: // a solid box that falls with gravity and lands on the ground or on other boxes
                    so = Box("Crate " + n, new Vector3(-3f + n % 7 * 0.6f, 2f + n % 3, 1.5f), new Vector3(0.8f), Motion.Dynamic, gravity: true);
                    so.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(0f, 1f, 2f);
                    Destroy(so, 1.2f);
                    break;
                case 2: // a compound: a body with its own box and a child box off its origin
                    so = Box("Dumbbell " + n, new Vector3(-2f, 3f, -2f), new Vector3(0.5f), Motion.Dynamic, gravity: true);
                    var child = new SceneObject("Weight " + n);
                    child.Transform.SetParent(so.Transform, false);
                    child.Transform.LocalPosition = new Vector3(0.8f, 0f, 0f);
                    child.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
                    so.GetComponent<Rigidbody>()!.Mass = 3f;
                    Destroy(so, 1.5f);
                    break;
                case 3: // a kinematic trigger driven by its transform across the bullets' line
                    so = Box("Sweeper " + n, new Vector3(0f, 0.75f, 3f), new Vector3(1f), Motion.Kinematic, trigger: true);
                    so.AddComponent<Mover>().Velocity = new Vector3(0f, 0f, -5f);
                    Destroy(so, 1.4f);
                    break;
                default: // a static trigger in the crates' drop zone
                    // its lifetime ends the frame before a crate is made: the crate must not get the pad's
                    // body, parked but asleep until the next step, or it would miss its first step's gravity
                    so = Box("Pad " + n, new Vector3(-2f + n % 4, 0.2f, 1.5f), new Vector3(1.5f, 0.4f, 1.5f), Motion.Static, trigger: true);
                    Destroy(so, 0.65f);
                    break;
            }
            return so;
        }

        static string BitsOf(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):X8}{BitConverter.SingleToInt32Bits(v.Y):X8}{BitConverter.SingleToInt32Bits(v.Z):X8}";

        static string BitsOf(Quaternion q) =>
            $"{BitConverter.SingleToInt32Bits(q.X):X8}{BitConverter.SingleToInt32Bits(q.Y):X8}{BitConverter.SingleToInt32Bits(q.Z):X8}{BitConverter.SingleToInt32Bits(q.W):X8}";
    }

    /// <summary>Destroys its object at once when it enters the named trigger, inside the contact report.</summary>
    sealed class DieOnEnter : Behaviour
    {
        public string Target = "";

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.Name == Target) DestroyImmediate(SceneObject);
        }
    }

    /// <summary>Writes every contact of its object into a shared log, with the frame.</summary>
    sealed class ContactJournal : Behaviour
    {
        public List<string> Log = null!;

        protected override void OnTriggerEnter(Collider other) => Log.Add($"{Time.FrameCount} {SceneObject.Name} TriggerEnter {other.SceneObject.Name}");
        protected override void OnTriggerExit(Collider other) => Log.Add($"{Time.FrameCount} {SceneObject.Name} TriggerExit {other.SceneObject.Name}");

        protected override void OnCollisionEnter(Collision c) =>
            Log.Add($"{Time.FrameCount} {SceneObject.Name} CollisionEnter {c.SceneObject.Name} {c.RelativeVelocity.X:R} {c.RelativeVelocity.Y:R} {c.RelativeVelocity.Z:R}");

        protected override void OnCollisionExit(Collision c) => Log.Add($"{Time.FrameCount} {SceneObject.Name} CollisionExit {c.SceneObject.Name}");
    }
}
