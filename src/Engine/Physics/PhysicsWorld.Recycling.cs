using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Jitter2 bodies and our shapes outlive the components they served. Every shot makes a body and a shape
/// and every hit destroys them, so a body given back is parked instead of removed: its shapes come off
/// (which takes it out of the broad phase, so no query, contact or trigger test can reach it) and it turns
/// kinematic at rest. Only an awake body is handed out, and only one that has been ready through a step:
/// Jitter2 wakes a body only inside its step, after the broad phase, so a body built asleep would miss its
/// first step's tests and sweeps, and it decides in one step which bodies sleep in the next, which waking
/// an awake body does not undo. An awake body with no shape still costs a few tens of nanoseconds a step,
/// so only a few parked bodies are kept awake, ready (the latest given back first), and the others sleep,
/// at no cost, until a ready one is taken: then one of them is woken, to be ready from the next step on.
/// The world starts with a level's worth of parked bodies and spare shapes, made with it, so a level
/// that plays spawns from them. A body taken from the park is put back to the state Jitter2 gives a new
/// one, field by field, so nothing of its last use carries over. Shapes given back wait among the spares;
/// they take a new id on reuse (see <see cref="ColliderShape"/>). Nothing here is reachable by game code.
/// </summary>
internal sealed partial class PhysicsWorld
{
    // parked bodies kept awake, to be handed out at once
    const int ReadyRoom = 8;
    // parked bodies in all; beyond it a body given back is removed from the world
    const int ParkRoom = 160;
    const int SpareShapeRoom = 256;
    // made with the world: about the bodies and shapes a busy level makes while it plays
    const int PreparedBodies = 128, PreparedShapes = 128;

    // Jitter2's defaults for a new body, for the fields a reused one gets back
    static readonly (float Linear, float Angular) DefaultDamping = (0.002f, 0.005f);
    static readonly TimeSpan DefaultDeactivationTime = TimeSpan.FromSeconds(1);
    // long enough that a ready body never falls asleep
    static readonly TimeSpan ReadyDeactivationTime = TimeSpan.FromDays(1e5);

    // with the number of steps made when each became ready
    readonly List<(RigidBody Body, int Since)> ready = new(ReadyRoom + 1);
    int stepsMade;
    readonly List<RigidBody> sleeping = new(ParkRoom);
    // plain boxes and placed ones wait apart: a shape keeps its kind for life
    readonly List<ColliderShape> spareShapes = new(SpareShapeRoom);
    readonly List<PlacedColliderShape> sparePlaced = new(SpareShapeRoom);
    readonly List<MovedColliderShape> spareMoved = new(SpareShapeRoom);

    /// <summary>False makes every body and shape new, as without the park (for tests that compare both).</summary>
    internal bool Recycling { get; set; } = true;

    void Prepare()
    {
        for (int i = 0; i < PreparedBodies; i++) Park(NewBody());
        for (int i = 0; i < PreparedShapes; i++) spareShapes.Add(ColliderShape.Spare());
        for (int i = 0; i < PreparedShapes; i++) sparePlaced.Add(PlacedColliderShape.Spare());
        for (int i = 0; i < PreparedShapes; i++) spareMoved.Add(MovedColliderShape.Spare());
    }

    RigidBody NewBody()
    {
        var body = world.CreateRigidBody();
        if (roomInJitter) JitterRoom.Make(body);
        body.BeginCollide += beginCollide;
        body.EndCollide += endCollide;
        return body;
    }

    /// <summary>A body in the state of a newly created one: dynamic, awake, at the origin, at rest, unit mass.</summary>
    RigidBody TakeBody()
    {
        if (!Recycling) return NewBody();
        for (int i = ready.Count - 1; i >= 0; i--)
        {
            var (b, since) = ready[i];
            // awake, and through a step since it was made ready: Jitter2 decides in a step whether a body falls
            // asleep in the next one, and waking an awake body does not undo that decision
            if (!b.IsActive || since >= stepsMade) continue;
            ready.RemoveAt(i);
            if (sleeping.Count > 0)
            {
                var next = sleeping[^1];
                sleeping.RemoveAt(sleeping.Count - 1);
                MakeReady(next);
            }
            ResetToNew(b);
            return b;
        }
        return NewBody();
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
        if (!Recycling || ready.Count + sleeping.Count >= ParkRoom) world.Remove(body);
        else Park(body);
    }

    /// <summary>
    /// Counts the step and wakes ready bodies that Jitter2 put to sleep after all: a body that was about to
    /// fall asleep when it was parked still does, in the next step. Woken here, it is awake after the next.
    /// </summary>
    void AfterJitterStep()
    {
        stepsMade++;
        for (int i = 0; i < ready.Count; i++)
            if (!ready[i].Body.IsActive) ready[i].Body.SetActivationState(true);
    }

    void Park(RigidBody body)
    {
        body.Tag = null;
        body.EnableCcd = false;
        body.AllowedMotion = MotionAxes.All;
        body.MotionType = MotionType.Kinematic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        // the latest comes first: it is the one most likely awake; the longest ready one goes to sleep for it
        MakeReady(body);
        if (ready.Count > ReadyRoom)
        {
            var oldest = ready[0].Body;
            ready.RemoveAt(0);
            oldest.SetActivationState(false);
            sleeping.Add(oldest);
        }
    }

    /// <summary>Wakes a parked body (awake from the next step on) and keeps it from falling asleep again.</summary>
    void MakeReady(RigidBody body)
    {
        body.DeactivationTime = ReadyDeactivationTime;
        body.SetActivationState(true);
        // until the world's first step every body's island still counts as moving (creating the body marked
        // it), so a body made ready then may be handed out at once
        ready.Add((body, stepsMade == 0 ? -1 : stepsMade));
    }

    /// <summary>A shape out of Jitter2 (no body, no proxy, no contact) joins the spares.</summary>
    void ReleaseShape(ColliderShape shape)
    {
        shape.Release();
        if (!Recycling) return;
        if (shape is PlacedColliderShape placed)
        {
            if (sparePlaced.Count < SpareShapeRoom) sparePlaced.Add(placed);
        }
        else if (shape is MovedColliderShape moved)
        {
            if (spareMoved.Count < SpareShapeRoom) spareMoved.Add(moved);
        }
        else if (spareShapes.Count < SpareShapeRoom) spareShapes.Add(shape);
    }

    ColliderShape TakeShape(Collider c, JVector size, JVector translation, in JMatrix rotation)
    {
        if (!ColliderShape.IsPlaced(translation, rotation)) return ColliderShape.For(c, size, TakeSpare(spareShapes));
        if (ColliderShape.IsMovedOnly(rotation)) return MovedColliderShape.For(c, size, translation, TakeSpare(spareMoved));
        return PlacedColliderShape.For(c, size, translation, rotation, TakeSpare(sparePlaced));
    }

    T? TakeSpare<T>(List<T> spares) where T : ColliderShape
    {
        if (!Recycling || spares.Count == 0) return null;
        var spare = spares[^1];
        spares.RemoveAt(spares.Count - 1);
        return spare;
    }
}
