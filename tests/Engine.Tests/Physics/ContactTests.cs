/*
 * Checks which contact callbacks a stepped physics world delivers when boxes meet, part, are
 * destroyed, are switched off or sit on layers set apart. A test hands a builder to PhysicsScene,
 * which places boxes and hangs a ContactLog on those to be watched, then calls Run with a number
 * of steps and reads the log entries and positions. Steps are counted so that the expected meeting
 * has surely happened, and usually ended, before the asserts run. Locals declared ahead of the
 * scene are filled by the builder, so they are read only after it. Layer rules are the one state
 * that outlives a scene, and the test that sets them also resets them.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>
/// Distances in these tests follow from a step of 0.02 s: 5 units/s is 0.1 a step, 50 is 1 and 150
/// is 3. A log entry reads like "TriggerEnter:A@2", that is the callback, the other object's name
/// and the step it came in, and the asserts match on that text.
/// </summary>
public sealed class ContactTests
{
    /// <summary>A 1-unit mover crosses a 2-unit target at 5 units/s and back again; the trigger side never pushes.</summary>
    [Theory]
    [InlineData(Motion.Dynamic, false, Motion.Static, true, 1)]
    [InlineData(Motion.Dynamic, true, Motion.Static, false, 1)]
    [InlineData(Motion.Kinematic, false, Motion.Static, true, 1)]
    [InlineData(Motion.Kinematic, true, Motion.Static, false, 1)]
    [InlineData(Motion.Kinematic, true, Motion.Kinematic, true, 1)]
    [InlineData(Motion.Kinematic, false, Motion.Kinematic, true, 1)]
    [InlineData(Motion.Dynamic, false, Motion.Kinematic, true, 1)]
    [InlineData(Motion.Dynamic, true, Motion.Dynamic, false, 1)]
    [InlineData(Motion.Kinematic, true, Motion.Dynamic, false, 1)]
    [InlineData(Motion.Static, true, Motion.Dynamic, false, 1)]
    [InlineData(Motion.Static, true, Motion.Static, false, 0)]
    public void TriggerCrossing_EntersOnceAndExitsOnce_OnBothSides(Motion mover, bool moverTrigger, Motion target, bool targetTrigger, int expected)
    {
        ContactLog moverLog = null!, targetLog = null!;
        SceneObject m = null!, t = null!;
        using var scene = new PhysicsScene(() =>
        {
            // The centres are within reach of each other while |x| is under 0.5 + 1 = 1.5, so a
            // start at -4 leaves a clear gap before the first contact.
            m = Box("Mover", new Vector3(-4f, 0f, 0f), Vector3.One, mover, moverTrigger);
            t = Box("Target", Vector3.Zero, new Vector3(2f), target, targetTrigger);
            moverLog = m.AddComponent<ContactLog>();
            targetLog = t.AddComponent<ContactLog>();
            var v = new Vector3(5f, 0f, 0f);
            // A dynamic mover is driven by its body's velocity, which lets the test see any push
            // as a change of speed. Kinematic and static ones are carried by a Mover component
            // instead.
            if (mover == Motion.Dynamic) m.GetComponent<Rigidbody>()!.Velocity = v;
            else m.AddComponent<Mover>().Velocity = v;
        });

        // 100 steps at 0.1 take the mover from x -4 to about 6: it enters near step 25 and is out
        // again near step 55.
        scene.Run(100);

        Assert.True(m.Transform.Position.X > 3f, "the mover should have crossed, x = " + m.Transform.Position.X);
        foreach (var (log, other) in new[] { (moverLog, "Target"), (targetLog, "Mover") })
        {
            Assert.Equal(expected, log.Count("TriggerEnter"));
            Assert.Equal(expected, log.Count("TriggerExit"));
            // Passes on an empty log, so for the static pair, where nothing is expected, the two
            // counts above do the checking.
            Assert.All(log.Entries, e => Assert.Contains(other, e));
        }
        Assert.Equal(0, moverLog.Count("CollisionEnter"));
        // Still 5 to three decimals after the crossing: a solid contact would have slowed the
        // body.
        if (mover == Motion.Dynamic) Assert.Equal(5f, m.GetComponent<Rigidbody>()!.Velocity.X, 3);
        if (target == Motion.Dynamic) Assert.True(t.Transform.Position.Length() < 1e-3f, "a trigger must not push: " + t.Transform.Position);

        // the way back is a second crossing of the same pair
        if (mover == Motion.Dynamic) m.GetComponent<Rigidbody>()!.Velocity = -m.GetComponent<Rigidbody>()!.Velocity;
        else m.GetComponent<Mover>()!.Velocity = -m.GetComponent<Mover>()!.Velocity;
        // Back from about 6 to -4 through the same span. The logs are not cleared, so the counts
        // below are totals of both crossings: 2 where one was expected, and still 0 for two static
        // boxes.
        scene.Run(100);
        Assert.True(m.Transform.Position.X < -3f, "the mover should have crossed back, x = " + m.Transform.Position.X);
        foreach (var log in new[] { moverLog, targetLog })
        {
            Assert.Equal(2 * expected, log.Count("TriggerEnter"));
            Assert.Equal(2 * expected, log.Count("TriggerExit"));
        }
        Assert.Equal("", scene.ErrorText);
    }

    /// <summary>
    /// The ground's top face is at y 0, so a 1-unit box rests with its centre at 0.5. It is dropped
    /// from 2, lifted by a set velocity and left to land again, and the counts are read after each
    /// stage.
    /// </summary>
    [Fact]
    public void SolidLanding_CollisionEntersOnce_AndExitsWhenLifted()
    {
        ContactLog boxLog = null!, groundLog = null!;
        SceneObject box = null!;
        using var scene = new PhysicsScene(() =>
        {
            var ground = Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Motion.Static);
            groundLog = ground.AddComponent<ContactLog>();
            box = Box("Box", new Vector3(0f, 2f, 0f), Vector3.One, Motion.Dynamic, gravity: true);
            boxLog = box.AddComponent<ContactLog>();
        });

        scene.Run(150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // Still one after 3 s, most of it spent lying on the ground: a contact that lasts is not
        // entered again on later steps.
        Assert.Equal(1, boxLog.Count("CollisionEnter"));
        Assert.Equal(1, groundLog.Count("CollisionEnter"));
        Assert.Equal(0, boxLog.Count("CollisionExit"));

        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 8f, 0f);
        // 20 steps are 0.4 s, in which the box rises more than 2 units, so the contact has ended
        // while the box is still in the air.
        scene.Run(20);
        Assert.Equal(1, boxLog.Count("CollisionExit"));
        Assert.Equal(1, groundLog.Count("CollisionExit"));

        // up at 8 units/s, down again in about 1.6 s: the same pair touching again is a new contact
        scene.Run(150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(2, boxLog.Count("CollisionEnter"));
        Assert.Equal(2, groundLog.Count("CollisionEnter"));
    }

    /// <summary>A 0.2-unit bullet at 150 units/s moves 3 units per step past a 2-unit trigger car.</summary>
    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 10)]
    public void FastBullet_AlwaysHitsTheCar(bool kinematicBullet, int offsets)
    {
        // Shifting the start by 0.3 over a 3-unit step varies where the steps end relative to the
        // car. The bullet overlaps it only with its centre between z 18.9 and 21.1. From 0.3 the
        // steps end at 18.3 and 21.3, one on each side, so a test of end positions alone would
        // miss the car; the path between them has to count.
        for (int k = 0; k < offsets; k++)
        {
            ContactLog carLog = null!;
            using var scene = new PhysicsScene(() =>
            {
                var car = Box("Car", new Vector3(0f, 0f, 20f), new Vector3(2f), Motion.Kinematic, trigger: true);
                carLog = car.AddComponent<ContactLog>();
                var bullet = Box("Bullet", new Vector3(0f, 0f, k * 0.3f), new Vector3(0.2f), kinematicBullet ? Motion.Kinematic : Motion.Dynamic);
                var v = new Vector3(0f, 0f, 150f);
                if (kinematicBullet) bullet.AddComponent<Mover>().Velocity = v;
                else bullet.GetComponent<Rigidbody>()!.Velocity = v;
            });
            // 20 steps carry the bullet 60 units, far beyond the car at 20, so the exit is due as
            // well as the enter.
            scene.Run(20);
            Assert.True(carLog.Count("TriggerEnter") == 1, "offset " + k + ": " + string.Join(", ", carLog.Entries));
            Assert.Equal(1, carLog.Count("TriggerExit"));
        }
    }

    [Fact]
    public void BulletShrunkAfterSteps_IsSweptByItsNewSize_AndNeverJumpsAThinCar()
    {
        // a box of 8 moving 3 a step is not swept (it cannot jump anything); shrunk to 0.2 it must be
        for (int k = 0; k < 10; k++)
        {
            ContactLog carLog = null!;
            SceneObject bullet = null!;
            using var scene = new PhysicsScene(() =>
            {
                // Only 0.4 thick: the small bullet overlaps it with its centre between z 29.7 and
                // 30.3, a tenth of one step. From 1.5, for example, the steps end at 28.5 and
                // 31.5.
                var car = Box("Car", new Vector3(0f, 0f, 30f), new Vector3(2f, 2f, 0.4f), Motion.Kinematic, trigger: true);
                carLog = car.AddComponent<ContactLog>();
                // At size 8 its front face reaches z 6.7 at most, well short of the car, so no
                // enter can come from the large box.
                bullet = Box("Bullet", new Vector3(0f, 0f, k * 0.3f), new Vector3(8f), Motion.Dynamic);
            });
            // Steps the body at rest with its first size, so that the new size has to reach a body
            // already in the simulation.
            scene.Run(2);
            bullet.GetComponent<BoxCollider>()!.Size = new Vector3(0.2f);
            bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 150f);
            scene.Run(20);
            Assert.True(carLog.Count("TriggerEnter") == 1, "offset " + k + ": " + string.Join(", ", carLog.Entries));
        }
    }

    [Fact]
    public void TwoTriggersInOneStep_BothReported_InCreationOrder()
    {
        ContactLog bulletLog = null!;
        using var scene = new PhysicsScene(() =>
        {
            // A spans z 4 to 6 and B 4.5 to 6.5. The bullet ends its first step at 3 and its
            // second at 6, so it enters both within the second step.
            var a = Box("A", new Vector3(0f, 0f, 5f), new Vector3(2f), Motion.Kinematic, trigger: true);
            var b = Box("B", new Vector3(0f, 0f, 5.5f), new Vector3(2f), Motion.Kinematic, trigger: true);
            var bullet = Box("Bullet", Vector3.Zero, new Vector3(0.2f), Motion.Dynamic);
            bulletLog = bullet.AddComponent<ContactLog>();
            bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 150f);
        });
        scene.Run(6);
        // Six steps carry the bullet 18 units, out of both boxes again, so the log holds exits too
        // and is filtered first.
        var enters = bulletLog.Entries.Where(e => e.StartsWith("TriggerEnter", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, enters.Count);
        Assert.StartsWith("TriggerEnter:A@", enters[0]);
        Assert.StartsWith("TriggerEnter:B@", enters[1]);
        // The text after '@' is the step; equal values show that both enters came in one step and
        // that the order above is the order of reporting within it.
        Assert.Equal(enters[0].Split('@')[1], enters[1].Split('@')[1]);
    }

    [Fact]
    public void CallbackDestroysBothObjects_AndSpawnsABody_NothingBreaks()
    {
        ContactLog carLog = null!, bulletLog = null!;
        SceneObject car = null!, bullet = null!, spawned = null!;
        using var scene = new PhysicsScene(() =>
        {
            // two triggers the bullet enters in the same step (they do not touch each other): the second
            // report must be skipped once the first one's callback destroyed the bullet
            car = Box("Car", new Vector3(0f, -0.475f, 3f), new Vector3(2f, 1.05f, 2f), Motion.Kinematic, trigger: true);
            // The car is made before the bullet, and the shape made first is told first; its
            // callback therefore runs before the bullet's own report is due.
            carLog = car.AddComponent<ContactLog>();
            var other = Box("Other", new Vector3(0f, 0.53f, 3f), new Vector3(2f, 0.94f, 2f), Motion.Kinematic, trigger: true);
            other.AddComponent<ContactLog>();
            bullet = Box("Bullet", Vector3.Zero, new Vector3(0.2f), Motion.Dynamic);
            bulletLog = bullet.AddComponent<ContactLog>();
            bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 50f);
            // Runs while the step's contacts are still being reported. It removes both sides of
            // the current contact, including the object whose callback this is, and adds a new
            // body to the same world.
            carLog.OnEnter = (_, hit) =>
            {
                EngineObject.DestroyImmediate(hit.SceneObject);
                EngineObject.DestroyImmediate(car);
                spawned = Box("Debris", new Vector3(0f, 0f, 3f), Vector3.One, Motion.Dynamic, gravity: true);
            };
        });

        scene.Run(30);
        Assert.True(car.IsDestroyed && bullet.IsDestroyed, string.Join(", ", carLog.Entries) + " / " + string.Join(", ", bulletLog.Entries) + " " + scene.ErrorText);
        Assert.Equal(1, carLog.Count("TriggerEnter"));
        // The bullet was destroyed inside the car's callback, before its turn, so it must have
        // heard nothing.
        Assert.Empty(bulletLog.Entries);
        // Of the three logs, the one on Other is left alive. It may name the debris, which appears
        // inside it, but not the bullet, whose contact with it was still waiting when the bullet
        // went.
        Assert.DoesNotContain(SceneManager.FindObjectsOfType<ContactLog>(), l => l.Entries.Any(e => e.Contains("Bullet") || e.Contains("Car")));
        Assert.True(spawned.Transform.Position.Y < 2.5f, "the spawned body should fall: " + spawned.Transform.Position);
        Assert.Equal("", scene.ErrorText);
    }

    [Fact]
    public void DeactivatedInsideTrigger_NoExit_ReactivatedEntersAgain_DisabledColliderTakesNoPart()
    {
        ContactLog zoneLog = null!;
        SceneObject box = null!;
        using var scene = new PhysicsScene(() =>
        {
            var zone = Box("Zone", Vector3.Zero, new Vector3(4f), Motion.Static, trigger: true);
            zoneLog = zone.AddComponent<ContactLog>();
            box = Box("Box", Vector3.Zero, Vector3.One, Motion.Kinematic);
        });
        scene.Run(3);
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));

        // Taking the box out while it overlaps the zone ends the contact silently: the zone gets
        // no exit, and coming back in the same place counts as a new enter.
        box.SetActive(false);
        scene.Run(3);
        Assert.Equal(0, zoneLog.Count("TriggerExit"));
        // With triggers left out of the query the zone cannot be hit, so any hit would be the
        // inactive box. The message is built even when nothing is hit, hence the null check on the
        // collider.
        Assert.False(global::Engine.Physics.Physics.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, out var hit, 100f, queryTriggers: false), "hit " + hit.Collider?.Name);

        box.SetActive(true);
        scene.Run(3);
        Assert.Equal(2, zoneLog.Count("TriggerEnter"));

        box.GetComponent<BoxCollider>()!.Enabled = false;
        scene.Run(3);
        Assert.Equal(0, zoneLog.Count("TriggerExit"));
        // Moved while still disabled, so the collider comes back outside the zone, which ends at z
        // 2. The earlier overlap must then give neither a new enter nor a late exit.
        box.Transform.Position = new Vector3(0f, 0f, 20f);
        box.GetComponent<BoxCollider>()!.Enabled = true;
        scene.Run(3);
        Assert.Equal(2, zoneLog.Count("TriggerEnter"));
        Assert.Equal(0, zoneLog.Count("TriggerExit"));
    }

    [Fact]
    public void FrozenCar_KinematicWithBodyColliderOff_StillHitsTriggersThroughItsTriggerCollider()
    {
        ContactLog lineLog = null!;
        SceneObject car = null!;
        using var scene = new PhysicsScene(() =>
        {
            Box("Road", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 100f), Motion.Static);
            var line = Box("Line", new Vector3(0f, 1f, 30f), new Vector3(10f, 4f, 1f), Motion.Static, trigger: true);
            lineLog = line.AddComponent<ContactLog>();
            car = Box("Car", new Vector3(0f, 0.75f, 0f), new Vector3(2f, 1.5f, 4f), Motion.Dynamic, gravity: true);
            // A second collider on the same body, 0.1 larger on each side than the solid one. It
            // alone is left to meet the line once the solid one is switched off.
            var trigger = car.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(2.2f, 1.7f, 4.2f);
            trigger.IsTrigger = true;
            car.AddComponent<Mover>().Velocity = new Vector3(0f, 0f, 10f);
        });
        // At 0.2 a step the car is only near z 10 here, and the line starts at 29.5, so both of
        // its reports must come after the freeze.
        scene.Run(50);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        // Relies on GetComponent giving the solid collider made by Box, which was added before the
        // trigger.
        car.GetComponent<BoxCollider>()!.Enabled = false;
        scene.Run(250);
        Assert.True(car.Transform.Position.Z > 32f, "the car drives on: " + car.Transform.Position);
        // With its solid collider off nothing holds the car on the road; it keeps its height of
        // 0.75 because a kinematic body does not fall.
        Assert.InRange(car.Transform.Position.Y, 0.6f, 0.9f);
        Assert.Equal(1, lineLog.Count("TriggerEnter"));
        Assert.Equal(1, lineLog.Count("TriggerExit"));
    }

    /// <summary>
    /// A trigger car crossing a static road block and a fast bullet, and a box falling on a floor: with the
    /// layers set apart nothing meets (no reports, the box falls through), with them together all do.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LayersSetApart_NeverMeet_TogetherTheyDo(bool apart)
    {
        const int EnemyLayer = 8, SceneryLayer = 9;
        ContactLog carLog = null!;
        SceneObject falling = null!;
        try
        {
            // Written with its namespace because Physics alone would here mean the namespace
            // Engine.Tests.Physics.
            if (apart) Engine.Physics.Physics.IgnoreLayerCollision(EnemyLayer, SceneryLayer);
            using var scene = new PhysicsScene(() =>
            {
                var car = Box("Car", new Vector3(0f, 0f, 0f), new Vector3(2f), Motion.Kinematic, trigger: true);
                car.GetComponent<BoxCollider>()!.Layer = EnemyLayer;
                car.AddComponent<Mover>().Velocity = new Vector3(0f, 0f, 10f);
                carLog = car.AddComponent<ContactLog>();
                Box("Block", new Vector3(0f, 0f, 3f), new Vector3(1f), Motion.Static).GetComponent<BoxCollider>()!.Layer = SceneryLayer;
                var bullet = Box("Bullet", new Vector3(0f, 0f, -20f), new Vector3(0.2f), Motion.Dynamic);
                bullet.GetComponent<BoxCollider>()!.Layer = SceneryLayer;
                bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 150f);

                // At x 50 the floor and the falling box are clear of the car and bullet. This pair
                // checks solid contact between the two layers, where the car checks trigger
                // reports.
                Box("Floor", new Vector3(50f, -0.5f, 0f), new Vector3(10f, 1f, 10f), Motion.Static).GetComponent<BoxCollider>()!.Layer = EnemyLayer;
                falling = Box("Falling", new Vector3(50f, 2f, 0f), Vector3.One, Motion.Dynamic, gravity: true);
                falling.GetComponent<BoxCollider>()!.Layer = SceneryLayer;
            });
            scene.Run(60);
            int expected = apart ? 0 : 1;
            // The '@' closes the name, so only an entry for exactly that object counts.
            int Enters(string other) => carLog.Entries.Count(e => e.StartsWith("TriggerEnter:" + other + "@", StringComparison.Ordinal));
            Assert.True(Enters("Block") == expected, "block: " + string.Join(", ", carLog.Entries));
            Assert.True(Enters("Bullet") == expected, "bullet: " + string.Join(", ", carLog.Entries));
            // Free fall for 60 steps, 1.2 s, takes the box from y 2 to around -5; resting on the
            // floor it would stay at 0.5.
            if (apart) Assert.True(falling.Transform.Position.Y < -1f, $"the box fell through the floor of the other layer (y {falling.Transform.Position.Y})");
            else Assert.InRange(falling.Transform.Position.Y, 0.4f, 0.6f);
        }
        finally
        {
            // Layer rules are static and would carry over into later tests, so they are reset even
            // when an assert throws.
            Engine.Physics.Physics.ResetLayerCollisions();
        }
    }
}
