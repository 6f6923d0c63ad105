using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>Bodies put to sleep and woken, and kinematic bodies turned by code.</summary>
public sealed class SleepAndTurnTests
{
    /// <summary>A falling body put to sleep, before its first step or while it falls, stops there until woken.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void ABodyPutToSleep_StaysWhereItIs_UntilWoken(int stepsBefore)
    {
        Rigidbody rb = null!;
        using var scene = new PhysicsScene(() =>
        {
            rb = Box("Box", new Vector3(0f, 5f, 0f), Vector3.One, Motion.Dynamic, gravity: true).GetComponent<Rigidbody>()!;
            if (stepsBefore == 0) rb.Sleep();
        });
        scene.Run(stepsBefore);
        if (stepsBefore > 0) rb.Sleep();
        float y = rb.Transform.Position.Y;
        scene.Run(10);
        Assert.True(rb.IsSleeping, "the body should sleep; y = " + rb.Transform.Position.Y);
        Assert.Equal(y, rb.Transform.Position.Y);

        rb.WakeUp();
        scene.Run(10);
        Assert.True(rb.Transform.Position.Y < y - 0.1f, "the woken body should fall: y = " + rb.Transform.Position.Y);
    }

    /// <summary>
    /// A 2 kg body that has fallen asleep after one second at rest gets a slight push of 0.02 along x in each
    /// mode, far below the speed under which a body falls asleep: it wakes and moves by what the mode documents,
    /// Δv = 0.02 · 0.02 / 2, 0.02 · 0.02, 0.02 / 2 and 0.02.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.0002f)]
    [InlineData(ForceMode.Acceleration, 0.0004f)]
    [InlineData(ForceMode.Impulse, 0.01f)]
    [InlineData(ForceMode.VelocityChange, 0.02f)]
    public void AForceOnASleepingBody_WakesIt(ForceMode mode, float expectedSpeed)
    {
        Rigidbody rb = null!;
        using var scene = new PhysicsScene(() =>
        {
            rb = Box("Box", Vector3.Zero, Vector3.One, Motion.Dynamic).GetComponent<Rigidbody>()!;
            rb.Mass = 2f;
        });
        scene.Run(100);
        Assert.True(rb.IsSleeping, "the body at rest should have fallen asleep");

        rb.AddForce(new Vector3(0.02f, 0f, 0f), mode);
        scene.Run(1);
        Assert.False(rb.IsSleeping, mode + ": the body still sleeps");
        Assert.Equal(expectedSpeed, rb.Velocity.X, 6);
        Assert.Equal(expectedSpeed * 0.02f, rb.Transform.Position.X, 6);
    }

    /// <summary>
    /// A 4-unit kinematic paddle turned about y by code at 90°/s sweeps into a box standing 1.5 units from its
    /// axis: the paddle turns in the simulation as its transform does, and the box is struck along the turn.
    /// </summary>
    [Fact]
    public void AKinematicBodyTurnedByItsTransform_PushesWhatItTurnsInto()
    {
        SceneObject paddle = null!, box = null!;
        using var scene = new PhysicsScene(() =>
        {
            paddle = Box("Paddle", Vector3.Zero, new Vector3(4f, 1f, 0.2f), Motion.Kinematic);
            paddle.AddComponent<Spinner>().DegreesPerSecond = 90f;
            // 45° round the axis from the paddle's right arm, which turns towards −z: reached in about half a second
            box = Box("Box", new Vector3(1.06f, 0f, -1.06f), new Vector3(0.4f), Motion.Dynamic);
        });
        scene.Run(40);
        var rb = paddle.GetComponent<Rigidbody>()!;
        float turned = Rotations.ToEuler(rb.Transform.Rotation).Y;
        Assert.Equal(72f, turned, 1);   // 40 steps of 0.02 s at 90°/s
        Assert.True(Quaternion.Dot(paddle.Transform.Rotation, PoseOf(rb)) > 0.9999f, "the body did not turn with its transform");
        Assert.Equal(MathF.PI / 2f, rb.AngularVelocity.Y, 3);

        var v = box.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(v.Length() > 0.5f, "the box was not struck: v = " + v);
    }

    static Quaternion PoseOf(Rigidbody rb) => rb.Body!.Orientation;
}

/// <summary>Turns its transform about the world y axis by a constant rate in every fixed tick.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond;

    protected override void FixedUpdate() => Transform.Rotate(0f, DegreesPerSecond * Time.DeltaTime, 0f, Space.World);
}
