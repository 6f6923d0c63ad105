/*
 * Checks how bodies move under forces, gravity, pushes, parenting and constraints, what raycasts
 * hit, and that a seeded simulation repeats itself. The tests build a PhysicsScene from a setup
 * callback, act on a Rigidbody, a Transform or the static PhysicsApi, run 0.02 s steps and compare
 * the result with values worked out by hand. Those values assume that a step updates the velocity
 * first and then moves the body with the new velocity. Gravity is static state shared by the
 * scenes, so its value across their lifetimes is tested as well.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public sealed class DynamicsTests
{
    [Fact]
    public void ForceModes_ChangeVelocityAsDocumented_AndForceLastsOneStep()
    {
        Rigidbody rb = null!, kin = null!;
        using var scene = new PhysicsScene(() =>
        {
            rb = Box("Body", Vector3.Zero, Vector3.One, Motion.Dynamic).GetComponent<Rigidbody>()!;
            rb.Mass = 2f;
            kin = Box("Kin", new Vector3(5f, 0f, 0f), Vector3.One, Motion.Kinematic).GetComponent<Rigidbody>()!;
        });

        // A plain force is spread over one step: 10 / mass 2 · 0.02 s = 0.1. The second step must
        // leave the speed at 0.1; a force that was kept would double it.
        rb.AddForce(new Vector3(10f, 0f, 0f));
        kin.AddForce(new Vector3(10f, 0f, 0f), ForceMode.Impulse);
        scene.Run(1);
        Assert.Equal(0.1f, rb.Velocity.X, 5);
        scene.Run(1);
        Assert.Equal(0.1f, rb.Velocity.X, 5);

        // Impulse and VelocityChange act at once, so they are checked without a step. Impulse
        // divides by the mass (2 / 2 = 1), while VelocityChange ignores it (3 stays 3).
        rb.AddForce(new Vector3(0f, 2f, 0f), ForceMode.Impulse);
        Assert.Equal(1f, rb.Velocity.Y, 5);
        rb.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.Z, 5);
        // Acceleration ignores the mass but waits for the step: 50 · 0.02 = 1 on top of the 3
        // already there.
        rb.AddForce(new Vector3(0f, 0f, 50f), ForceMode.Acceleration);
        scene.Run(1);
        Assert.Equal(4f, rb.Velocity.Z, 4);
        // The kinematic body was given an impulse at the start and must have ignored it.
        Assert.Equal(Vector3.Zero, kin.Velocity);
        Assert.Equal(5f, kin.Transform.Position.X);
    }

    [Fact]
    public void GravityChange_AppliesAtRunTime_AndSurvivesNewHosts()
    {
        SceneObject box = null!;
        using (var scene = new PhysicsScene(() => box = Box("Box", new Vector3(0f, 100f, 0f), Vector3.One, Motion.Dynamic, gravity: true)))
        {
            scene.Run(50);
            Assert.Equal(-9.81f, box.GetComponent<Rigidbody>()!.Velocity.Y, 1);
            PhysicsApi.Gravity = new Vector3(0f, -30f, 0f);
            // A second host is created while the first scene is alive; starting it must not put
            // gravity back to the default. Both are disposed at the end of this block, and only
            // then is the default expected again.
            using var next = new HeadlessHost(PhysicsScene.Step);
            Assert.Equal(new Vector3(0f, -30f, 0f), PhysicsApi.Gravity);
        }
        Assert.Equal(PhysicsApi.DefaultGravity, PhysicsApi.Gravity);

        // the result screen: gravity -30, a weapon gets a collider and a body at run time and falls
        using var result = new PhysicsScene(() => box = new SceneObject("Weapon"));
        box.Transform.Position = new Vector3(0f, 10f, 0f);
        PhysicsApi.Gravity = new Vector3(0f, -30f, 0f);
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<Rigidbody>();
        result.Run(50);
        Assert.Equal(-30f, rb.Velocity.Y, 1);
        // Stepwise integration falls slightly further than the exact curve: the sum over n steps
        // is ½·g·t²·(1 + 1/n), and n = 50 gives the factor 1.02. The drop is 15.3, so y is about
        // -5.3, compared after rounding to whole units.
        Assert.Equal(10f - 0.5f * 30f * 1.02f, box.Transform.Position.Y, 0);
    }

    [Fact]
    public void KinematicMovedByCode_PushesADynamicBox()
    {
        SceneObject pusher = null!, box = null!;
        using var scene = new PhysicsScene(() =>
        {
            pusher = Box("Pusher", new Vector3(-2f, 0f, 0f), Vector3.One, Motion.Kinematic);
            pusher.AddComponent<Mover>().Velocity = new Vector3(2f, 0f, 0f);
            box = Box("Box", Vector3.Zero, Vector3.One, Motion.Dynamic);
        });
        // The gap between the facing sides is 1 unit, closed after 0.5 s at 2 units/s. After 2 s
        // the pusher is at x = 2, so a box still ahead of it must be beyond 2.
        scene.Run(100);
        var v = box.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(v.X > 1.8f, "the pushed box should move with the pusher, v = " + v);
        Assert.True(box.Transform.Position.X > 2f, "x = " + box.Transform.Position.X);
        // The test sets only the Mover's velocity, so the kinematic body has to report the speed
        // at which it is being moved.
        Assert.Equal(2f, pusher.GetComponent<Rigidbody>()!.Velocity.X, 2);
    }

    [Fact]
    public void KinematicChildOfMovingParent_FollowsAndPushes_DetachedPlateFallsAndTakesForce()
    {
        SceneObject car = null!, plate = null!;
        using var scene = new PhysicsScene(() =>
        {
            Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), Motion.Static);
            car = new SceneObject("Car");
            car.Transform.Position = new Vector3(0f, 3f, 0f);
            car.AddComponent<Mover>().Velocity = new Vector3(0f, 0f, 5f);
            plate = Box("Plate", Vector3.Zero, new Vector3(1f, 0.2f, 1f), Motion.Kinematic);
            // The plate takes its place relative to the car, and only the car has a Mover. The
            // position and velocity checked on the plate's body can therefore come only from
            // following its parent.
            plate.Transform.SetParent(car.Transform, false);
            plate.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        });
        scene.Run(50);
        var rb = plate.GetComponent<Rigidbody>()!;
        Assert.Equal(5f, car.Transform.Position.Z, 3);
        Assert.Equal(5f, rb.Position.Z, 1);
        Assert.Equal(5f, rb.Velocity.Z, 2);

        // Detaching with the world placement kept leaves the plate at y = 3; it has to happen
        // before the body turns dynamic, so that it falls from there and no longer follows the
        // car.
        plate.Transform.SetParent(null, true);
        rb.IsKinematic = false;
        rb.UseGravity = true;
        // the game's push: force × frame delta, once, in the default mode: Δv = F·dt·dt/m
        rb.AddForce(new Vector3(-1500f, 0f, 0f) * 0.02f);
        scene.Run(1);
        // The force is -1500 · 0.02 = -30, and one step at mass 1 gives -30 · 0.02 = -0.6.
        Assert.Equal(-0.6f, rb.Velocity.X, 3);
        scene.Run(100);
        // The plate is 0.2 thick, so lying flat on the ground its centre is at y = 0.1.
        Assert.InRange(plate.Transform.Position.Y, 0.05f, 0.2f);
    }

    [Fact]
    public void CodeWritesDynamicTransform_BodyCarriesOnFromThere_CopiesStartAtTheirPlacement()
    {
        SceneObject box = null!;
        var template = SceneObject.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>();
        using var scene = new PhysicsScene(() => box = Box("Box", new Vector3(0f, 50f, 0f), Vector3.One, Motion.Dynamic, gravity: true));
        scene.Run(25);
        var rb = box.GetComponent<Rigidbody>()!;
        // Read before the move, because writing the position must not reset the velocity. After 25
        // steps it is about -4.9, so the next step gives -5.1 and a height of 80 - 0.102 = 79.898.
        float vy = rb.Velocity.Y;
        box.Transform.Position = new Vector3(7f, 80f, 0f);
        scene.Run(1);
        Assert.Equal(7f, box.Transform.Position.X, 4);
        Assert.Equal(80f + (vy - 9.81f * 0.02f) * 0.02f, box.Transform.Position.Y, 3);

        var copy = EngineObject.Instantiate(template, new Vector3(3f, 20f, 0f), Quaternion.Identity);
        scene.Run(1);
        Assert.Equal(3f, copy.Transform.Position.X, 4);
        // One step of gravity from rest lowers the copy by 9.81 · 0.02² ≈ 0.004. The upper bound
        // shows that it started at the given placement, not at the template's.
        Assert.InRange(copy.Transform.Position.Y, 19.99f, 20f);
        Assert.Equal(0f, template.Transform.Position.Y);
    }

    [Fact]
    public void CompoundBody_ChildColliderFallsWithItsBody_AndRestsOnIt()
    {
        SceneObject body = null!;
        using var scene = new PhysicsScene(() =>
        {
            Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Motion.Static);
            body = new SceneObject("Body");
            body.Transform.Position = new Vector3(0f, 5f, 0f);
            // The body has no collider of its own and the child has no Rigidbody, so the landing
            // works only if the child's collider is counted as part of the parent's body.
            body.AddComponent<Rigidbody>();
            var child = new SceneObject("Wheel", body.Transform);
            child.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
            child.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        });
        scene.Run(150);
        // the child's box bottom rests on the ground: body y = 1 (offset) + 0.5 (half height)
        Assert.Equal(1.5f, body.Transform.Position.Y, 1);
        // Either state counts as rest, so the test does not depend on when the body falls asleep.
        Assert.True(body.GetComponent<Rigidbody>()!.IsSleeping || body.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Constraints_FreezeAxes()
    {
        Rigidbody rb = null!;
        using var scene = new PhysicsScene(() =>
        {
            rb = Box("Box", new Vector3(0f, 10f, 0f), Vector3.One, Motion.Dynamic, gravity: true).GetComponent<Rigidbody>()!;
            // Gravity pulls on the frozen Y axis and a spin is set on purpose, so both freezes
            // have something to hold back. X stays free and must cover 1 unit in 1 s.
            rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
            rb.Velocity = new Vector3(1f, 0f, 0f);
            rb.AngularVelocity = new Vector3(0f, 3f, 0f);
        });
        scene.Run(50);
        Assert.Equal(10f, rb.Transform.Position.Y, 3);
        Assert.Equal(1f, rb.Transform.Position.X, 2);
        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);
    }

    [Fact]
    public void Raycast_HitsNearestCollider_SkipsTriggersWhenAsked()
    {
        using var scene = new PhysicsScene(() =>
        {
            Box("Zone", new Vector3(5f, 0f, 0f), new Vector3(2f), Motion.Static, trigger: true);
            Box("Wall", new Vector3(10f, 0f, 0f), new Vector3(2f), Motion.Static);
        });
        // The direction has length 2, yet the distance must come out as 4, the zone's near face in
        // world units; it is not measured in multiples of the direction. No step has run, so
        // colliders must be open to queries as soon as the scene is built.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, new Vector3(2f, 0f, 0f), out var hit));
        Assert.Equal("Zone", hit.Collider.Name);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new Vector3(4f, 0f, 0f), hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 50f, queryTriggers: false));
        Assert.Equal("Wall", hit.Collider.Name);
        // A length of 3 ends before the first face at x = 4.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 3f));
    }

    [Fact]
    public void AFilteredRaycast_PassesThroughWhatItTurnsAway_AndStopsAtTheFirstItTakes_TriggersIncluded()
    {
        using var scene = new PhysicsScene(() =>
        {
            Box("Near", new Vector3(5f, 0f, 0f), new Vector3(2f), Motion.Static);
            Box("Zone", new Vector3(10f, 0f, 0f), new Vector3(2f), Motion.Static, trigger: true);
            Box("Far", new Vector3(15f, 0f, 0f), new Vector3(2f), Motion.Static);
        });
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, c => c.Name != "Near", out var hit, 50f), "the filter let nothing through");
        Assert.Equal("Zone", hit.Collider.Name);
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, c => c.Name == "Far", out hit, 50f));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.Equal(14f, hit.Distance, 3);
        // The near faces are at x = 4, 9 and 14. Far passes the filter but lies beyond the length
        // of 12, so skipping the other boxes must not extend the ray.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, c => c.Name == "Far", out _, 12f), "the cast went past its length");
        // the filter is for this one cast only: a plain cast afterwards sees the nearest again
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("Near", hit.Collider.Name);
    }

    /// <summary>
    /// Drops 30 tilted boxes with random placements and returns their positions after 4 s. The seed
    /// is set inside the setup, before the first draw, so equal seeds give equal starting scenes;
    /// changing the number or order of draws changes the pile.
    /// </summary>
    static List<Vector3> RunSeededPile(int seed)
    {
        var boxes = new List<SceneObject>();
        using var scene = new PhysicsScene(() =>
        {
            Rng.Seed(seed);
            Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), Motion.Static);
            for (int i = 0; i < 30; i++)
            {
                var b = Box("B" + i, new Vector3(Rng.Range(-2f, 2f), 1f + i * 1.1f, Rng.Range(-2f, 2f)), Vector3.One, Motion.Dynamic, gravity: true);
                b.Transform.Rotation = Rotations.Euler(Rng.Range(0f, 90f), Rng.Range(0f, 90f), 0f);
                boxes.Add(b);
            }
        });
        scene.Run(200);
        return boxes.Select(b => b.Transform.Position).ToList();
    }

    [Fact]
    public void SeededScene_RunTwice_GivesTheSameTrajectories()
    {
        var first = RunSeededPile(7);
        var second = RunSeededPile(7);
        // Compared without tolerance: the smallest drift between two runs fails. The other seed
        // below guards against a pile that comes out the same whatever the input.
        Assert.Equal(first, second);
        Assert.NotEqual(first, RunSeededPile(8));
    }
}
