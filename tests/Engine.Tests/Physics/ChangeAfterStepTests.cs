using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Settings and structure changed once the world has built and stepped the bodies: each change must reach
/// the simulation on the next step, not only a world that is still to be built.
/// </summary>
public sealed class ChangeAfterStepTests
{
    const int ApartLayer = 9;

    /// <summary>
    /// A static zone and a still kinematic probe whose box sits at x 1.5 to 2.5, set up so they do not meet;
    /// after three steps one setting changes and they must meet on the next step.
    /// </summary>
    [Theory]
    [InlineData("zone grown")]          // at the origin, size 1 → 4: its right face from x 0.5 to x 2
    [InlineData("zone moved")]          // from the origin to x 1.5: its right face at 2
    [InlineData("zone made a trigger")] // at x 1.5 from the start: a solid static box and a kinematic one never touch
    [InlineData("zone's layer")]        // at x 1.5 on a layer set apart from the probe's, then on the default layer
    [InlineData("probe's child moved")] // the probe's collider is a child of its body, moved from x 4 to x 2
    public void ASettingChangedAfterTheFirstStep_TakesEffectOnTheNextStep(string change)
    {
        SceneObject zone = null!, wing = null!;
        ContactLog zoneLog = null!;
        bool child = change == "probe's child moved";
        try
        {
            PhysicsApi.IgnoreLayerCollision(ApartLayer, 0);
            using var scene = new PhysicsScene(() =>
            {
                var at = change is "zone grown" or "zone moved" ? Vector3.Zero : new Vector3(1.5f, 0f, 0f);
                zone = Box("Zone", at, Vector3.One, Motion.Static, trigger: change != "zone made a trigger");
                zoneLog = zone.AddComponent<ContactLog>();
                if (change == "zone's layer") zone.GetComponent<BoxCollider>()!.Layer = ApartLayer;
                var probe = new SceneObject("Probe");
                probe.Transform.Position = new Vector3(child ? 0f : 2f, 0f, 0f);
                probe.AddComponent<Rigidbody>().IsKinematic = true;
                wing = child ? new SceneObject("Wing", probe.Transform) : probe;
                if (child) wing.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
                wing.AddComponent<BoxCollider>();
            });
            scene.Run(3);
            Assert.True(zoneLog.Entries.Count == 0, "they met before the change: " + string.Join(", ", zoneLog.Entries));

            var box = zone.GetComponent<BoxCollider>()!;
            switch (change)
            {
                case "zone grown": box.Size = new Vector3(4f); break;
                case "zone moved": zone.Transform.Position = new Vector3(1.5f, 0f, 0f); break;
                case "zone made a trigger": box.IsTrigger = true; break;
                case "zone's layer": box.Layer = 0; break;
                case "probe's child moved": wing.Transform.LocalPosition = new Vector3(2f, 0f, 0f); break;
            }
            scene.Run(1);
            Assert.True(zoneLog.Count("TriggerEnter") == 1, change + ": " + string.Join(", ", zoneLog.Entries));
            Assert.Contains(":" + wing.Name + "@4", zoneLog.Entries[0]);
            Assert.Equal("", scene.ErrorText);
        }
        finally
        {
            PhysicsApi.ResetLayerCollisions();
        }
    }

    /// <summary>The same force for one step on a body of 1 kg made 4 kg after it stepped: Δv = F·dt/m = 100 · 0.02 / 4.</summary>
    [Fact]
    public void AMassChangedAfterTheFirstStep_ChangesWhatTheNextForceDoes()
    {
        Rigidbody rb = null!;
        using var scene = new PhysicsScene(() => rb = Box("Body", Vector3.Zero, Vector3.One, Motion.Dynamic).GetComponent<Rigidbody>()!);
        scene.Run(2);
        rb.Mass = 4f;
        rb.AddForce(new Vector3(100f, 0f, 0f));
        scene.Run(1);
        Assert.Equal(0.5f, rb.Velocity.X, 4);
    }

    /// <summary>
    /// A plain collider that has stepped as a static one gets a falling rigid body, and the body is taken off
    /// again: the collider moves with the body while it has one, and stays where the body left it after.
    /// </summary>
    [Fact]
    public void ARigidbodyAddedAndRemoved_UnderACollidersAlreadyBuilt_TakesAndGivesBackItsShapes()
    {
        SceneObject crate = null!;
        using var scene = new PhysicsScene(() =>
        {
            crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(0f, 10f, 0f);
            crate.AddComponent<BoxCollider>();
            // a child collider two units to the side belongs to the same body once there is one
            var side = new SceneObject("Side", crate.Transform);
            side.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
            side.AddComponent<BoxCollider>();
        });
        scene.Run(3);
        Assert.True(PhysicsApi.Raycast(new Vector3(2f, 20f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(10.5f, hit.Point.Y, 3);

        var rb = crate.AddComponent<Rigidbody>();
        scene.Run(25);
        float y = crate.Transform.Position.Y;
        Assert.True(y < 9f, "the crate should fall with its new body: y = " + y);
        Assert.Same(rb, hit.Collider.AttachedRigidbody);
        foreach (float x in new[] { 0f, 2f })
        {
            Assert.True(PhysicsApi.Raycast(new Vector3(x, 20f, 0f), -Vector3.UnitY, out hit), "nothing at x " + x);
            Assert.Equal(y + 0.5f, hit.Point.Y, 2);
        }

        EngineObject.DestroyImmediate(rb);
        scene.Run(25);
        Assert.Equal(y, crate.Transform.Position.Y, 4);
        foreach (float x in new[] { 0f, 2f })
        {
            Assert.True(PhysicsApi.Raycast(new Vector3(x, 20f, 0f), -Vector3.UnitY, out hit), "the collider at x " + x + " went with the body");
            Assert.Equal(y + 0.5f, hit.Point.Y, 2);
            Assert.Null(hit.Collider.AttachedRigidbody);
        }
        Assert.Equal("", scene.ErrorText);
    }

    /// <summary>
    /// Three falling bodies and three static walls; the middle ones go first, then the last ones. What is
    /// left goes on as before, and what went is gone from the simulation for good.
    /// </summary>
    [Fact]
    public void RemovingBodiesAndCollidersNotLastInTheWorld_LeavesNoGhost_AndRemovesTheRightOne()
    {
        var bodies = new SceneObject[3];
        var walls = new SceneObject[3];
        using var scene = new PhysicsScene(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                bodies[i] = Box("Body" + i, new Vector3(i * 3f, 0f, 0f), Vector3.One, Motion.Dynamic, gravity: true);
                walls[i] = Box("Wall" + i, new Vector3(i * 3f, 0f, 20f), Vector3.One, Motion.Static);
            }
        });
        scene.Run(2);
        // the middle body loses its rigid body (its collider stays, static); the middle wall loses its collider
        EngineObject.DestroyImmediate(bodies[1].GetComponent<Rigidbody>());
        EngineObject.DestroyImmediate(walls[1].GetComponent<BoxCollider>());
        scene.Run(2);
        walls[2].Transform.Position = new Vector3(6f, 0f, 30f);
        // then the last body loses its rigid body too
        EngineObject.DestroyImmediate(bodies[2].GetComponent<Rigidbody>());
        float y1 = bodies[1].Transform.Position.Y, y2 = bodies[2].Transform.Position.Y, y0 = bodies[0].Transform.Position.Y;
        scene.Run(10);

        Assert.True(bodies[0].Transform.Position.Y < y0 - 0.1f, "the first body stopped falling");
        Assert.Equal(y1, bodies[1].Transform.Position.Y);
        Assert.Equal(y2, bodies[2].Transform.Position.Y);
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 0f, 10f), Vector3.UnitZ, out var hit, 20f) && hit.Collider.Name == "Wall0", "the first wall is gone");
        Assert.False(PhysicsApi.Raycast(new Vector3(3f, 0f, 10f), Vector3.UnitZ, out hit, 30f), "the middle wall is still hit: " + hit.Collider?.Name);
        Assert.False(PhysicsApi.Raycast(new Vector3(6f, 0f, 10f), Vector3.UnitZ, out hit, 15f), "the last wall is still at its old place");
        Assert.True(PhysicsApi.Raycast(new Vector3(6f, 0f, 10f), Vector3.UnitZ, out hit, 30f) && hit.Collider.Name == "Wall2", "the last wall did not follow its object");
        Assert.Equal(29.5f, hit.Point.Z, 3);
        Assert.Equal("", scene.ErrorText);
    }
}
