using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Jitter2 bodies and our shapes outlive the components they served. Every shot makes a body and a shape
/// and every hit destroys them, so a body given back is parked instead of removed: its shapes come off
/// (which takes it out of the broad phase, so no query, contact or trigger test can reach it), it turns
/// kinematic at rest and is kept awake. Awake matters: Jitter2 wakes a body only inside its step, after
/// the broad phase, and a body built asleep would miss its first step's tests and sweeps, so only awake
/// parked bodies are handed out (a static body parked in this step wakes in the next) and they are kept
/// from falling asleep while parked. An awake body with no shape costs a few tens of nanoseconds a step,
/// so the park is bounded. A body taken from it is put back to the state Jitter2 gives a new one, field by
/// field, so nothing of its last use carries over. Shapes given back wait in a list of spares; they take a
/// new id on reuse (see <see cref="ColliderShape"/>). Nothing here is reachable by game code.
/// </summary>
internal sealed partial class PhysicsWorld
{
    // at most this many parked bodies; beyond it a body given back is removed from the world
    const int ParkRoom = 32;
    const int SpareShapeRoom = 256;

    // Jitter2's defaults for a new body, for the fields a reused one gets back
    static readonly (float Linear, float Angular) DefaultDamping = (0.002f, 0.005f);
    static readonly TimeSpan DefaultDeactivationTime = TimeSpan.FromSeconds(1);
    // long enough that a parked body never falls asleep
    static readonly TimeSpan ParkedDeactivationTime = TimeSpan.FromDays(1e5);

    readonly List<RigidBody> parked = new(ParkRoom);
    readonly List<ColliderShape> spareShapes = new(SpareShapeRoom);

    /// <summary>False makes every body and shape new, as without the park (for tests that compare both).</summary>
    internal bool Recycling { get; set; } = true;

    internal int ParkedCount => parked.Count;

    /// <summary>A body in the state of a newly created one: dynamic, awake, at the origin, at rest, unit mass.</summary>
    RigidBody TakeBody()
    {
        for (int i = parked.Count - 1; i >= 0; i--)
        {
            var b = parked[i];
            if (!b.IsActive) continue;
            parked.RemoveAt(i);
            ResetToNew(b);
            return b;
        }
        var body = world.CreateRigidBody();
        body.BeginCollide += beginCollide;
        body.EndCollide += endCollide;
        return body;
    }

    static void ResetToNew(RigidBody b)
    {
        b.MotionType = MotionType.Dynamic;
        b.AllowedMotion = MotionAxes.All;
        b.Orientation = JQuaternion.Identity;
        b.Position = JVector.Zero;
        b.SetMassInertia(JSymmetricMatrix.Identity, 1f, setAsInverse: true);
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.Force = JVector.Zero;
        b.Torque = JVector.Zero;
        ref var data = ref b.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        b.Damping = DefaultDamping;
        b.Friction = 0.2f;
        b.Restitution = 0f;
        b.AffectedByGravity = true;
        b.EnableGyroscopicForces = false;
        b.DeactivationTime = DefaultDeactivationTime;
        b.EnableCcd = false;
        b.Tag = null;
    }

    /// <summary>Takes the body out of the simulation: parked for reuse when there is room, else removed.</summary>
    void ReleaseBody(RigidBody body)
    {
        if (!body.IsValid) return;
        var shapes = body.Shapes;
        while (shapes.Count > 0)
        {
            var s = shapes[0];
            body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (s is ColliderShape cs) ReleaseShape(cs);
        }
        if (!Recycling || parked.Count >= ParkRoom)
        {
            world.Remove(body);
            return;
        }
        body.Tag = null;
        body.EnableCcd = false;
        body.AllowedMotion = MotionAxes.All;
        body.MotionType = MotionType.Kinematic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.DeactivationTime = ParkedDeactivationTime;
        body.SetActivationState(true);
        parked.Add(body);
    }

    /// <summary>A shape out of Jitter2 (no body, no proxy, no contact) joins the spares.</summary>
    void ReleaseShape(ColliderShape shape)
    {
        shape.Release();
        if (Recycling && spareShapes.Count < SpareShapeRoom) spareShapes.Add(shape);
    }

    ColliderShape TakeShape(Collider c, JVector size, JVector translation, in JMatrix rotation)
    {
        ColliderShape? spare = null;
        if (spareShapes.Count > 0)
        {
            spare = spareShapes[^1];
            spareShapes.RemoveAt(spareShapes.Count - 1);
        }
        return ColliderShape.For(c, size, translation, rotation, spare);
    }
}
