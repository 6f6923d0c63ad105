/*
 * Checks contact reports and movement of 2D bodies, with Body2D building every object and a
 * PhysicsScene stepping them. The logs are compared as whole lists, so an extra, missing or
 * misplaced entry fails the test; 2D entries end with the other object's name.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class Physics2DTests
{
    /// <summary>
    /// For a circle, size.X is the radius and size.Y is ignored; for a box, size is the full width
    /// and height. kinematic has three states: null adds no Rigidbody2D and leaves the object
    /// static, false gives a dynamic body, true a kinematic one.
    /// </summary>
    static SceneObject Body2D(string name, Vector2 position, bool circle, Vector2 size, bool? kinematic, bool trigger = false)
    {
        var so = new SceneObject(name);
        so.Transform.Position = new Vector3(position, 0f);
        Collider2D c;
        if (circle) { var cc = so.AddComponent<CircleCollider2D>(); cc.Radius = size.X; c = cc; }
        else { var bc = so.AddComponent<BoxCollider2D>(); bc.Size = size; c = bc; }
        c.IsTrigger = trigger;
        if (kinematic is bool k) so.AddComponent<Rigidbody2D>().IsKinematic = k;
        return so;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FallingBody_LandsOnStaticGround_CollisionEnterOnce_RestsOnTop(bool circle)
    {
        SceneObject ball = null!;
        ContactLog ballLog = null!, groundLog = null!;
        using var scene = new PhysicsScene(() =>
        {
            groundLog = Body2D("Ground", new Vector2(0f, -0.5f), false, new Vector2(20f, 1f), null).AddComponent<ContactLog>();
            // Radius 0.5 and a 1-unit box have the same half height, so both cases rest at y = 0.5
            // on the ground's top face at 0.
            ball = Body2D("Ball", new Vector2(0f, 3f), circle, circle ? new Vector2(0.5f) : Vector2.One, false);
            ballLog = ball.AddComponent<ContactLog>();
        });
        scene.Run(150);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.Equal(new[] { "CollisionEnter2D:Ground" }, ballLog.Entries);
        Assert.Equal(new[] { "CollisionEnter2D:Ball" }, groundLog.Entries);

        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0f, 10f);
        // 0.2 s after the launch the body is still rising, so the exit is logged and no new
        // landing follows.
        scene.Run(10);
        Assert.Equal(new[] { "CollisionEnter2D:Ground", "CollisionExit2D:Ground" }, ballLog.Entries);
    }

    [Fact]
    public void KinematicMovingThroughTrigger_EntersAndExitsOnce_WithoutPush()
    {
        SceneObject mover = null!, zone = null!;
        ContactLog moverLog = null!, zoneLog = null!;
        using var scene = new PhysicsScene(() =>
        {
            // The zone is a dynamic body and would fall out of the mover's path under gravity.
            // Without it, the zone's final position also shows that the crossing did not push it.
            Physics2D.Gravity = Vector2.Zero;
            zone = Body2D("Zone", Vector2.Zero, true, new Vector2(1f), false, trigger: true);
            zoneLog = zone.AddComponent<ContactLog>();
            mover = Body2D("Mover", new Vector2(-4f, 0f), false, Vector2.One, true);
            mover.AddComponent<Mover>().Velocity = new Vector3(5f, 0f, 0f);
            moverLog = mover.AddComponent<ContactLog>();
        });
        scene.Run(100);
        Assert.Equal(new[] { "TriggerEnter2D:Zone", "TriggerExit2D:Zone" }, moverLog.Entries);
        Assert.Equal(new[] { "TriggerEnter2D:Mover", "TriggerExit2D:Mover" }, zoneLog.Entries);
        Assert.Equal(Vector3.Zero, zone.Transform.Position);
    }

    [Fact]
    public void KinematicBox_PushesDynamicBoxAside_DestroyedSideGetsNoExit()
    {
        SceneObject pusher = null!, box = null!;
        ContactLog pusherLog = null!;
        using var scene = new PhysicsScene(() =>
        {
            Physics2D.Gravity = Vector2.Zero;
            pusher = Body2D("Pusher", new Vector2(-2f, 0f), false, Vector2.One, true);
            pusher.AddComponent<Mover>().Velocity = new Vector3(2f, 0f, 0f);
            pusherLog = pusher.AddComponent<ContactLog>();
            box = Body2D("Box", Vector2.Zero, false, Vector2.One, false);
        });
        scene.Run(60);
        // Two half widths of 0.5 keep the centres at least 1 unit apart; 0.01 is allowed for
        // slight overlap. The pusher ends near x = 0.4, so the box must be at about 1.4.
        Assert.True(box.Transform.Position.X >= pusher.Transform.Position.X + 0.99f, "pushed ahead: " + box.Transform.Position);
        Assert.Equal(new[] { "CollisionEnter2D:Box" }, pusherLog.Entries);
        // Destroying one side of a live contact ends it silently: the surviving pusher's log must
        // stay as it was, with no exit.
        EngineObject.DestroyImmediate(box);
        scene.Run(5);
        Assert.Equal(new[] { "CollisionEnter2D:Box" }, pusherLog.Entries);
        Assert.Equal("", scene.ErrorText);
    }
}
