using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>
/// What rigid bodies and colliders guarantee to the code above them, checked in a real scene at 0.02 s per
/// step: who may push whom, where a scaled and offset box really is, which contacts reach whom, and the
/// motion settings (continuous detection, frozen axes, angular velocity).
/// </summary>
public sealed class BodyBehaviourTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"{what}: expected {expected}, got {actual}");

    /// <summary>A body switched off keeps its motion for when it comes back, and goes on from there.</summary>
    [Fact]
    public void ABodySwitchedOff_KeepsItsVelocity_AndGoesOnWhenSwitchedBackOn()
    {
        SceneObject box = null!;
        using var scene = new PhysicsScene(() =>
        {
            box = Box("Box", Vector3.Zero, Vector3.One, Motion.Dynamic);
            var rb = box.GetComponent<Rigidbody>()!;
            rb.Velocity = new Vector3(3f, 0f, 0f);
            rb.AngularVelocity = new Vector3(0f, 1f, 0f);
        });
        scene.Run(10);
        var rb = box.GetComponent<Rigidbody>()!;
        float x = box.Transform.Position.X;
        Assert.Equal(0.6f, x, 3);

        box.SetActive(false);
        scene.Run(10);
        Assert.Equal(new Vector3(3f, 0f, 0f), rb.Velocity);
        Assert.Equal(new Vector3(0f, 1f, 0f), rb.AngularVelocity);
        rb.Velocity = new Vector3(0f, 0f, 2f);
        box.SetActive(true);
        scene.Run(10);

        Assert.Equal(x, box.Transform.Position.X, 4);
        Assert.Equal(0.4f, box.Transform.Position.Z, 3);
        Assert.Equal(new Vector3(0f, 1f, 0f), rb.AngularVelocity);
        Assert.Equal("", scene.ErrorText);
    }

    [Fact]
    public void AKinematicBody_IsNeverPushed_ByAHeavyDynamicBodyHittingIt()
    {
        SceneObject wall = null!, ram = null!;
        using var scene = new PhysicsScene(() =>
        {
            wall = Box("Wall", new Vector3(0f, 0f, 0f), Vector3.One, Motion.Kinematic);
            ram = Box("Ram", new Vector3(-3f, 0f, 0f), Vector3.One, Motion.Dynamic);
            var rb = ram.GetComponent<Rigidbody>()!;
            rb.Mass = 1000f;
            rb.Velocity = new Vector3(10f, 0f, 0f);
        });
        scene.Run(50);
        Assert.Equal(Vector3.Zero, wall.Transform.Position);
        Assert.Equal(Quaternion.Identity, wall.Transform.Rotation);
        Assert.Equal(Vector3.Zero, wall.GetComponent<Rigidbody>()!.Velocity);
        Assert.True(ram.Transform.Position.X < -0.9f, "the ram should be stopped by the kinematic wall, x = " + ram.Transform.Position.X);
    }

    [Fact]
    public void AKinematicBodyMovedByCode_KeepsItsPath_ThroughAHeavyBox_AndKeepsNoVelocityOnceItStops()
    {
        SceneObject pusher = null!, box = null!;
        Mover mover = null!;
        using var scene = new PhysicsScene(() =>
        {
            pusher = Box("Pusher", new Vector3(-2f, 0f, 0f), Vector3.One, Motion.Kinematic);
            mover = pusher.AddComponent<Mover>();
            mover.Velocity = new Vector3(2f, 0f, 0f);
            box = Box("Box", Vector3.Zero, Vector3.One, Motion.Dynamic);
            box.GetComponent<Rigidbody>()!.Mass = 1000f;
        });
        scene.Run(50);
        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        Assert.Equal(0f, pusher.Transform.Position.Y, 5);
        mover.Enabled = false;
        scene.Run(2);
        var rb = pusher.GetComponent<Rigidbody>()!;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        float x = rb.Position.X;
        scene.Run(20);
        Assert.Equal(x, rb.Position.X);
        Assert.Equal(x, pusher.Transform.Position.X);
    }

    [Fact]
    public void AKinematicBodyPutFarAway_JumpsThere_WithoutSweepingThroughWhatLiesBetween()
    {
        SceneObject mover = null!;
        ContactLog between = null!, there = null!;
        using var scene = new PhysicsScene(() =>
        {
            mover = Box("Mover", Vector3.Zero, Vector3.One, Motion.Kinematic, trigger: true);
            between = Box("Between", new Vector3(0f, 0f, 25f), new Vector3(4f), Motion.Static, trigger: true).AddComponent<ContactLog>();
            there = Box("There", new Vector3(0f, 0f, 50f), new Vector3(4f), Motion.Static, trigger: true).AddComponent<ContactLog>();
        });
        scene.Run(2);
        // 50 units is past the teleport distance (10): placed at once, not moved by velocity
        mover.Transform.Position = new Vector3(0f, 0f, 50f);
        scene.Run(1);
        var rb = mover.GetComponent<Rigidbody>()!;
        Assert.Equal(50f, rb.Position.Z);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Empty(between.Entries);
        scene.Run(2);
        Assert.Equal(1, there.Count("TriggerEnter"));
        Assert.Empty(between.Entries);
    }

    [Fact]
    public void AScaledBoxWithAnOffsetCentre_HasTheScaledSizeAtTheScaledPlace()
    {
        BoxCollider box = null!, turned = null!;
        using var scene = new PhysicsScene(() =>
        {
            // size (1,2,1) at centre (0,1,0), scaled (2,1,3): world box 2×2×3 around (5,1,0)
            var so = new SceneObject("Scaled");
            so.Transform.Position = new Vector3(5f, 0f, 0f);
            so.Transform.LocalScale = new Vector3(2f, 1f, 3f);
            box = so.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 2f, 1f);
            box.Center = new Vector3(0f, 1f, 0f);
            // centre (0,0,1) scaled by 2 on an object yawed 90°: two units along world +x
            var t = new SceneObject("Turned");
            t.Transform.Position = new Vector3(-10f, 0f, 0f);
            t.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            t.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            turned = t.AddComponent<BoxCollider>();
            turned.Center = new Vector3(0f, 0f, 1f);
        });
        scene.Run(1);
        var (min, max) = box.Bounds;
        Near(new Vector3(4f, 0f, -1.5f), min, 0.05f, "lower corner");
        Near(new Vector3(6f, 2f, 1.5f), max, 0.05f, "upper corner");
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(5f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Point.Y, 3);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(5f, 1f, -10f), Vector3.UnitZ, out hit));
        Assert.Equal(-1.5f, hit.Point.Z, 3);

        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(-20f, 0f, 0f), Vector3.UnitX, out hit));
        Assert.Same(turned, hit.Collider);
        Assert.Equal(-9f, hit.Point.X, 3);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(-10.5f, 10f, 0f), -Vector3.UnitY, 20f), "the turned box spans x −9 to −7 only");
    }

    [Fact]
    public void AFallingBodyWithAScaledOffsetBox_RestsOnTheBoxsBottom()
    {
        SceneObject body = null!;
        using var scene = new PhysicsScene(() =>
        {
            Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Motion.Static);
            // size y 2 scaled by 0.5 is 1 high; centre −1 scaled is 0.5 below the object: the bottom is 1 below it
            body = new SceneObject("Body");
            body.Transform.Position = new Vector3(0f, 4f, 0f);
            body.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
            var c = body.AddComponent<BoxCollider>();
            c.Size = new Vector3(1f, 2f, 1f);
            c.Center = new Vector3(0f, -1f, 0f);
            body.AddComponent<Rigidbody>();
        });
        scene.Run(150);
        Assert.Equal(1f, body.Transform.Position.Y, 1);
    }

    [Fact]
    public void CollidersBelowAMovedObject_FollowIt_AfterTheNextStep()
    {
        SceneObject holder = null!, body = null!;
        using var scene = new PhysicsScene(() =>
        {
            // a static collider two levels below a plain object, and a child collider of a kinematic body
            holder = new SceneObject("Holder");
            var mid = new SceneObject("Mid", holder.Transform);
            new SceneObject("Gate", mid.Transform).AddComponent<BoxCollider>().Size = new Vector3(2f);
            body = Box("Body", new Vector3(0f, 0f, 50f), Vector3.One, Motion.Kinematic);
            var wing = new SceneObject("Wing", body.Transform);
            wing.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
            wing.AddComponent<BoxCollider>();
        });
        scene.Run(1);
        holder.Transform.Position = new Vector3(20f, 0f, 0f);
        body.Transform.Position = new Vector3(0f, 0f, 55f);
        scene.Run(1);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(20f, 10f, 0f), -Vector3.UnitY, out var hit), "the gate did not follow its grandparent");
        Assert.Equal("Gate", hit.Collider.Name);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f), "the gate is still at its old place");
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(3f, 10f, 55f), -Vector3.UnitY, out hit), "the wing did not follow its body");
        Assert.Equal("Wing", hit.Collider.Name);
    }

    [Fact]
    public void AContactOfAChildCollider_ReachesItsObjectAndItsBodysObject_AndTheOtherSideOnce()
    {
        ContactLog bodyLog = null!, childLog = null!, zoneLog = null!;
        using var scene = new PhysicsScene(() =>
        {
            var car = new SceneObject("Car");
            car.Transform.Position = new Vector3(-5f, 0f, 0f);
            car.AddComponent<Rigidbody>().IsKinematic = true;
            car.AddComponent<Mover>().Velocity = new Vector3(5f, 0f, 0f);
            bodyLog = car.AddComponent<ContactLog>();
            var bumper = new SceneObject("Bumper", car.Transform);
            bumper.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            bumper.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            childLog = bumper.AddComponent<ContactLog>();
            // a second collider of the same body overlapping the first: never a contact with itself
            var hull = new SceneObject("Hull", car.Transform);
            hull.AddComponent<BoxCollider>().Size = new Vector3(2.2f, 0.5f, 0.5f);
            var zone = Box("Zone", Vector3.Zero, new Vector3(1f, 4f, 4f), Motion.Static, trigger: true);
            zoneLog = zone.AddComponent<ContactLog>();
        });
        scene.Run(100);
        Assert.Equal(1, childLog.Count("TriggerEnter"));
        Assert.Equal(1, childLog.Count("TriggerExit"));
        Assert.Equal(2, bodyLog.Count("TriggerEnter"));   // bumper and hull, both in the zone
        Assert.Equal(2, bodyLog.Count("TriggerExit"));
        Assert.All(childLog.Entries.Concat(bodyLog.Entries), e => Assert.Contains(":Zone@", e));
        Assert.Equal(new[] { "Bumper", "Hull" }, zoneLog.Entries.Where(e => e.StartsWith("TriggerEnter", StringComparison.Ordinal)).Select(e => e.Split(':', '@')[1]).Order());
        Assert.Equal(2, zoneLog.Count("TriggerExit"));
        Assert.Equal(0, bodyLog.Count("CollisionEnter"));
    }

    [Theory]
    [InlineData(Motion.Dynamic)]
    [InlineData(Motion.Kinematic)]
    public void TwoBodiesColliding_ReportEnterAndExit_ToBoth(Motion other)
    {
        SceneObject a = null!, b = null!;
        ContactLog logA = null!, logB = null!;
        using var scene = new PhysicsScene(() =>
        {
            a = Box("A", new Vector3(-2f, 0f, 0f), Vector3.One, Motion.Dynamic);
            b = Box("B", new Vector3(2f, 0f, 0f), Vector3.One, other);
            logA = a.AddComponent<ContactLog>();
            logB = b.AddComponent<ContactLog>();
            a.GetComponent<Rigidbody>()!.Velocity = new Vector3(4f, 0f, 0f);
            if (other == Motion.Dynamic) b.GetComponent<Rigidbody>()!.Velocity = new Vector3(-4f, 0f, 0f);
        });
        scene.Run(50);
        Assert.Equal(1, logA.Count("CollisionEnter"));
        Assert.Equal(1, logB.Count("CollisionEnter"));
        Assert.Contains("CollisionEnter:B@", logA.Entries[0]);
        Assert.Contains("CollisionEnter:A@", logB.Entries[0]);

        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(-5f, 0f, 0f);
        if (other == Motion.Dynamic) b.GetComponent<Rigidbody>()!.Velocity = new Vector3(5f, 0f, 0f);
        scene.Run(20);
        Assert.Equal(1, logA.Count("CollisionExit"));
        Assert.Equal(1, logB.Count("CollisionExit"));
        Assert.Equal(0, logA.Count("TriggerEnter") + logB.Count("TriggerEnter"));
    }

    /// <summary>
    /// A 0.2-unit bullet at 150 units/s (3 units a step) along z meets a 2-unit trigger car crossing its line
    /// along x at 50 units/s (1 unit a step): in some steps neither the start nor the end poses overlap and
    /// neither does the bullet's sweep against the car standing still; only a sweep of the motion relative to
    /// the car finds the hit. A slow box drifts sideways too, made last: the bullet's sweep must reach as far
    /// as the widest sideways motion of the step, the car's, not the drifter's.
    /// </summary>
    [Fact]
    public void AFastBullet_HitsATriggerCrossingItsPath()
    {
        // car starts from x −21.9 to −21.1: at the crossing step it is 0.1 to 0.9 units short of the bullet's line
        for (int k = 0; k < 9; k++)
        {
            ContactLog carLog = null!;
            using var scene = new PhysicsScene(() =>
            {
                var car = Box("Car", new Vector3(-21.9f + k * 0.1f, 0f, 20f), new Vector3(2f), Motion.Kinematic, trigger: true);
                car.AddComponent<Mover>().Velocity = new Vector3(50f, 0f, 0f);
                carLog = car.AddComponent<ContactLog>();
                var bullet = Box("Bullet", new Vector3(0f, 0f, -41.5f), new Vector3(0.2f), Motion.Dynamic);
                bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 150f);
                Box("Drifter", new Vector3(50f, 0f, 0f), Vector3.One, Motion.Dynamic).GetComponent<Rigidbody>()!.Velocity = new Vector3(2f, 0f, 0f);
            });
            scene.Run(40);
            Assert.True(carLog.Count("TriggerEnter") == 1, "offset " + k + ": " + string.Join(", ", carLog.Entries));
        }
    }

    [Fact]
    public void ContinuousDetection_WhenAskedFor_StopsAFastBodyAtAThinWall()
    {
        SceneObject bullet = null!;
        ContactLog log = null!;
        using var scene = new PhysicsScene(() =>
        {
            Box("Wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 0.2f), Motion.Static);
            bullet = Box("Bullet", Vector3.Zero, new Vector3(0.2f), Motion.Dynamic);
            var rb = bullet.GetComponent<Rigidbody>()!;
            rb.ContinuousCollision = true;
            rb.Velocity = new Vector3(0f, 0f, 300f);
            log = bullet.AddComponent<ContactLog>();
        });
        scene.Run(10);
        Assert.True(bullet.Transform.Position.Z < 10f, "the bullet went through the wall: z = " + bullet.Transform.Position.Z);
        // 300 units/s is 6 units a step: the first step ends at z 6, the second would end at 12, past the wall
        Assert.True(log.Entries.Count > 0 && log.Entries[0] == "CollisionEnter:Wall@2", "the hit is reported in the step it happens: " + string.Join(", ", log.Entries));
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0)]
    [InlineData(RigidbodyConstraints.FreezePositionY, 1)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, 2)]
    [InlineData(RigidbodyConstraints.FreezeRotationX, 3)]
    [InlineData(RigidbodyConstraints.FreezeRotationY, 4)]
    [InlineData(RigidbodyConstraints.FreezeRotationZ, 5)]
    public void EachFrozenAxis_StaysPut_AndTheOthersMove(RigidbodyConstraints freeze, int frozen)
    {
        Rigidbody rb = null!;
        using var scene = new PhysicsScene(() =>
        {
            rb = Box("Box", Vector3.Zero, Vector3.One, Motion.Dynamic).GetComponent<Rigidbody>()!;
            rb.Constraints = freeze;
            rb.Velocity = new Vector3(1f, 1f, 1f);
            rb.AngularVelocity = new Vector3(1f, 1f, 1f);
        });
        scene.Run(50);
        var p = rb.Transform.Position;
        var w = rb.AngularVelocity;
        float[] motion = { p.X, p.Y, p.Z, w.X, w.Y, w.Z };
        for (int i = 0; i < 6; i++)
        {
            if (i == frozen) Assert.True(MathF.Abs(motion[i]) < 1e-4f, $"axis {i} is frozen but moved to {motion[i]}");
            else Assert.True(motion[i] > 0.5f, $"axis {i} is free but stayed at {motion[i]}");
        }
    }

    [Fact]
    public void AngularVelocitySetOnADynamicBody_TurnsIt_AtThatRate()
    {
        Rigidbody rb = null!, kin = null!;
        using var scene = new PhysicsScene(() =>
        {
            rb = Box("Spinner", Vector3.Zero, Vector3.One, Motion.Dynamic).GetComponent<Rigidbody>()!;
            kin = Box("Kin", new Vector3(5f, 0f, 0f), Vector3.One, Motion.Kinematic).GetComponent<Rigidbody>()!;
        });
        scene.Run(1);
        // π/2 rad/s about y for one second: a quarter turn, forward from +z to +x
        rb.AngularVelocity = new Vector3(0f, MathF.PI / 2f, 0f);
        kin.AngularVelocity = new Vector3(0f, 3f, 0f);
        Near(new Vector3(0f, MathF.PI / 2f, 0f), rb.AngularVelocity, 1e-5f, "read back at once");
        scene.Run(50);
        Near(Vector3.UnitX, rb.Transform.Forward, 1e-2f, "forward after a quarter turn");
        Near(Vector3.Zero, rb.Transform.Position, 1e-5f, "spinning in place");
        Assert.Equal(Vector3.Zero, kin.AngularVelocity);
        Assert.Equal(Quaternion.Identity, kin.Transform.Rotation);
    }

    [Fact]
    public void ACollision_ReportsTheOtherSidesVelocityRelativeToThisOne()
    {
        Vector3 seenByBox = default, seenByWall = default;
        using var scene = new PhysicsScene(() =>
        {
            var wall = Box("Wall", new Vector3(3f, 0f, 0f), new Vector3(1f, 4f, 4f), Motion.Static);
            var box = Box("Box", Vector3.Zero, Vector3.One, Motion.Dynamic);
            box.GetComponent<Rigidbody>()!.Velocity = new Vector3(4f, 0f, 0f);
            box.AddComponent<CollisionProbe>().Seen = v => seenByBox = v;
            wall.AddComponent<CollisionProbe>().Seen = v => seenByWall = v;
        });
        scene.Run(50);
        Near(new Vector3(-4f, 0f, 0f), seenByBox, 0.5f, "the wall as seen from the box");
        Near(new Vector3(4f, 0f, 0f), seenByWall, 0.5f, "the box as seen from the wall");
    }
}

/// <summary>Hands the relative velocity of its first collision to the test.</summary>
public sealed class CollisionProbe : Behaviour
{
    public Action<Vector3>? Seen;
    bool done;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (done) return;
        done = true;
        Seen?.Invoke(collision.RelativeVelocity);
    }
}
