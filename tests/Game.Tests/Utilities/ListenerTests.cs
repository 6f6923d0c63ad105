/*
 * Drives the 3D and 2D contact listeners with bodies that really move through the physics, and
 * checks which events arrive, in what order and naming which object. Each test builds a scene,
 * subscribes handlers once it is built, steps the host, and compares the strings the handlers
 * appended to the shared list. The listener sits on the stationary object, so the recorded name is
 * that of the moving one.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Quelmo;

namespace Game.Tests.Utilities;

/// <summary>The contact listeners on real contacts of the 3D and 2D physics.</summary>
public class ListenerTests
{
    /// <summary>
    /// Static and shared, so each test clears it before subscribing. xUnit runs the tests of one
    /// class one after another, which keeps their entries apart.
    /// </summary>
    static readonly List<string> events = new();

    [Fact]
    public void CollisionListener_RaisesEachEventWithTheOtherObject_OnReal3DContacts()
    {
        events.Clear();
        CollisionListener? listener = null;
        Rigidbody? mover = null;
        using var s = new UtilityScene(() =>
        {
            // a static trigger and a static wall on the x axis; a kinematic box moves through both
            var zone = new SceneObject("zone");
            zone.Transform.Position = new Vector3(3, 0, 0);
            zone.AddComponent<BoxCollider>().IsTrigger = true;
            listener = zone.AddComponent<CollisionListener>();

            var box = new SceneObject("box");
            box.AddComponent<BoxCollider>();
            mover = box.AddComponent<Rigidbody>();
            // Kinematic, so only the position changes below move it, and gravity does not pull it
            // off the x axis.
            mover.IsKinematic = true;
        });
        listener!.TriggerEnterEvent += t => events.Add("enter " + t.SceneObject.Name);
        listener.TriggetExitEvent += t => events.Add("exit " + t.SceneObject.Name);
        listener.CollisionEnterEvent += t => events.Add("collision " + t.SceneObject.Name);

        // 120 steps of 0.05 carry the box 6 units along x, past the zone centred at 3, so it both
        // enters and leaves.
        for (int i = 0; i < 120; i++)
        {
            mover!.Transform.Position += new Vector3(0.05f, 0, 0);
            s.Host.Step();
        }
        // Comparing the whole list also rules out repeated events and a collision event raised for
        // a trigger.
        Assert.Equal(new[] { "enter box", "exit box" }, events);
    }

    [Fact]
    public void CollisionListener_ReportsASolidLanding()
    {
        events.Clear();
        CollisionListener? floorListener = null;
        using var s = new UtilityScene(() =>
        {
            var floor = new SceneObject("floor");
            floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            floorListener = floor.AddComponent<CollisionListener>();
            var crate = new SceneObject("crate");
            crate.Transform.Position = new Vector3(0, 3, 0);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        });
        floorListener!.CollisionEnterEvent += t => events.Add("landed " + t.SceneObject.Name);
        floorListener.CollisionExitEvent += t => events.Add("left " + t.SceneObject.Name);
        // 120 frames of 1/60 s are 2 s, time to fall and come to rest. A "left" entry would mean
        // that the resting contact had flickered.
        s.Host.Run(120);
        Assert.Equal(new[] { "landed crate" }, events);
    }

    [Fact]
    public void CollisionListener2D_RaisesTriggerAndCollisionEvents_OnReal2DContacts()
    {
        events.Clear();
        CollisionListener2D? zoneListener = null, floorListener = null;
        using var s = new UtilityScene(() =>
        {
            var zone = new SceneObject("zone2d");
            zone.Transform.Position = new Vector3(0, 2, 0);
            var trigger = zone.AddComponent<BoxCollider2D>();
            trigger.IsTrigger = true;
            zoneListener = zone.AddComponent<CollisionListener2D>();

            var floor = new SceneObject("floor2d");
            floor.Transform.Position = new Vector3(0, -2, 0);
            floor.AddComponent<BoxCollider2D>();
            floorListener = floor.AddComponent<CollisionListener2D>();

            var ball = new SceneObject("ball");
            ball.Transform.Position = new Vector3(0, 5, 0);
            ball.AddComponent<CircleCollider2D>();
            ball.AddComponent<Rigidbody2D>();
        });
        zoneListener!.TriggerEnterEvent2D += t => events.Add("enter " + t.SceneObject.Name);
        zoneListener.TriggetExitEvent2D += t => events.Add("exit " + t.SceneObject.Name);
        floorListener!.CollisionEnterEvent2D += t => events.Add("landed " + t.SceneObject.Name);
        // In these 4 s the ball falls from y = 5 through the trigger at 2 to the floor at −2,
        // which fixes the order of the three events.
        s.Host.Run(240);
        Assert.Equal(new[] { "enter ball", "exit ball", "landed ball" }, events);
    }
}
