/*
 * Advances the simulation by one fixed step and keeps Jitter2's bodies matched to the engine's
 * transforms. FixedStep settles structure first, so PosesIn finds a Jitter2 body behind each
 * listed rigid body; poses and impulses then go in, the solver runs, and awake dynamic bodies are
 * copied back before contacts are dispatched. SyncedVersion joins the two directions: it holds the
 * transform version last exchanged, so a different version means something else moved the object.
 * Structural changes wait as dirty flags and queues, which SyncStructure drains in dependent
 * order: owners, bodies, shapes, mass, sleep, tracked list.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The fixed step, phase by phase: structure, poses in, the Jitter2 step, poses out.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// The step length must be above zero, since PosesIn divides by it to turn distances into
    /// velocities.
    /// </summary>
    public void FixedStep(float dt)
    {
        if (disposed) return;
        SyncStructure();
        PosesIn(dt);
        // Sweeping comes after PosesIn because the velocities then include this step's impulses
        // and kinematic motion.
        SweepFastBodies(dt);
        inJitterStep = true;
        try { world.Step(dt, false); }
        finally { inJitterStep = false; }
        // Queued bodies are released once the flag is down again, which the finally block ensures
        // even if the solver throws.
        for (int i = 0; i < deferredRemovals.Count; i++)
            ReleaseBody(deferredRemovals[i]);
        deferredRemovals.Clear();
        AfterJitterStep();
        // Transforms are written before contacts are dispatched, so callbacks read the placement
        // after the step.
        PosesOut();
        CollectContacts();
        DispatchContacts();
    }

    /// <summary>Makes missing bodies and shapes and re-homes colliders whose body changed.</summary>
    internal void SyncStructure()
    {
        if (ownersDirty)
        {
            ownersDirty = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                var owner = FindOwner(c);
                if (owner != c.Owner || c.Shape is null)
                {
                    // Detach runs while Owner still names the body the shape was built on; the new
                    // owner is stored afterwards.
                    Detach(c);
                    c.Owner = owner;
                    QueueBuild(c);
                }
            }
        }
        // Bodies come before shapes: Build makes a collider static when its owner has no valid
        // Jitter2 body yet.
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Body is null) CreateBody(bodies[i]);
        if (pendingBuilds.Count > 0)
        {
            for (int i = 0; i < pendingBuilds.Count; i++)
            {
                var c = pendingBuilds[i];
                // Cleared for skipped entries too, because the whole queue is emptied below. The
                // Shape test makes a second entry for the same collider harmless.
                c.NeedsBuild = false;
                if (!c.Registered) continue;
                if (c.Shape is null)
                {
                    // The owner is looked up again, as the hierarchy may have changed since the
                    // collider was queued.
                    c.Owner = FindOwner(c);
                    Build(c);
                }
            }
            pendingBuilds.Clear();
        }
        // Mass follows the builds because they set MassDirty and UpdateMass chooses by shape
        // count; a body that gained five shapes is worked out once.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.MassDirty) UpdateMass(rb);
        }
        // a body asked to sleep before it was built sleeps once its shapes are on (adding a shape wakes it)
        for (int i = 0; i < sleepOnceBuilt.Count; i++)
            if (sleepOnceBuilt[i].Body is { IsValid: true } b && sleepOnceBuilt[i].SleepRequested) PutToSleep(b);
        sleepOnceBuilt.Clear();
        // Last, since the builds above set trackedDirty.
        if (trackedDirty) RebuildTracked();
    }

    readonly List<Rigidbody> sleepOnceBuilt = new(HeldRoom);

    /// <summary>
    /// Puts the body's island to sleep now, at rest: Jitter2's own deactivation request is dropped while the
    /// body moves faster than its sleep threshold, so a moving body would never sleep.
    /// </summary>
    internal void PutToSleep(RigidBody b) => world.ForceSleepIsland(b.Island);

    /// <summary>
    /// TakeBody may hand out a recycled body, so the settings are written here rather than assumed
    /// to be defaults.
    /// </summary>
    void CreateBody(Rigidbody rb)
    {
        var b = TakeBody();
        var t = rb.Transform;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        b.Damping = (0f, 0f);
        b.Tag = rb;
        // Gravity arrives as an impulse in PosesIn; letting Jitter2 apply it too would be a second
        // source.
        b.AffectedByGravity = false;
        b.AllowedMotion = AllowedAxes(rb.Constraints);
        rb.Body = b;
        // Recording the version keeps the next PosesIn from taking the starting pose for a move.
        rb.SyncedVersion = t.Version;
        rb.Moving = false;
        ApplyMotion(rb, b);
        // Must follow ApplyMotion, which zeroes both velocities. Remove also takes the entry out,
        // so a held velocity is restored once.
        if (!rb.IsKinematic && heldMotion.Remove(rb, out var held))
        {
            b.Velocity = held.Linear;
            b.AngularVelocity = held.Angular;
        }
        rb.MassDirty = true;
        rb.ShapesChanged = true;
        if (rb.SleepRequested) sleepOnceBuilt.Add(rb);
    }

    /// <summary>
    /// Shared by body creation and the IsKinematic setter: a change of kind starts from rest, and a
    /// dynamic body gets its mass set again at the next SyncStructure.
    /// </summary>
    internal static void ApplyMotion(Rigidbody rb, RigidBody b)
    {
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        rb.Moving = false;
        if (!rb.IsKinematic) rb.MassDirty = true;
    }

    void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        if (rb.Body is not { IsValid: true } b) return;
        // Jitter2 derives the inertia from the shapes and scales it to the given mass.
        if (b.Shapes.Count > 0) b.SetMassInertia(rb.Mass);
        else
        {
            // a body without colliders still falls and takes forces: a unit-box inertia of its mass
            float k = rb.Mass / 6f;
            // A box's inertia about an axis is m(a² + b²)/12, which is m/6 for unit sides: mass 3
            // gives 0.5 on the diagonal.
            var inertia = new JSymmetricMatrix(k, 0f, 0f, k, 0f, k);
            b.SetMassInertia(inertia, rb.Mass, false);
        }
    }

    void Build(Collider c)
    {
        var t = c.Transform;
        var scale = Abs(t.LossyScale);
        // Size takes the absolute scale and at least 0.001 per axis, so a flat or zero-scaled
        // collider still has volume.
        var size = Vector3.Max(c.LocalSize * scale, new Vector3(1e-3f));
        // The signed scale is kept here so that mirroring moves the centre: a local x of 1 under
        // scale -2 lands at -2, while the size uses 2.
        var centre = c.LocalCenter * t.LossyScale;
        var owner = c.Owner;
        c.SyncedVersion = t.Version;
        c.SyncedChain = owner is null ? 0 : LocalChain(c, owner);
        c.SyncedScale = t.LossyScale;
        if (owner?.Body is { IsValid: true } body)
        {
            RelativePose(c, owner, out var translation, out var rotation);
            var shape = TakeShape(c, size, translation + Vector3.Transform(centre, rotation), JMatrix.CreateFromQuaternion(rotation));
            // Preserve leaves the mass alone for each added shape; MassDirty has UpdateMass set it
            // afterwards.
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.MassDirty = true;
            owner.ShapesChanged = true;
            c.Shape = shape;
        }
        else
        {
            // Without a valid body the collider gets its own static one. The shape holds just the
            // centre offset and the body holds the pose, so a later move rewrites the pose without
            // a new shape.
            c.Owner = null;
            var sb = TakeBody();
            var shape = TakeShape(c, size, centre, JMatrix.Identity);
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            sb.Position = t.Position;
            sb.Orientation = t.Rotation;
            sb.MotionType = MotionType.Static;
            c.Shape = shape;
        }
        trackedDirty = true;
    }

    /// <summary>The own-change counters from the collider's object up to its body's (not the body's own): grows when anything between them moves.</summary>
    static int LocalChain(Collider c, Rigidbody owner)
    {
        // Versions 3 and 5 on the way up sum to 8; moving either object makes it 9, while moving
        // the body leaves it at 8.
        int sum = 0;
        var stop = owner.Transform;
        for (var t = c.Transform; t is not null && !ReferenceEquals(t, stop); t = t.Parent) sum += t.LocalVersion;
        return sum;
    }

    /// <summary>The collider's placement in its body's frame (world units, no scale).</summary>
    static void RelativePose(Collider c, Rigidbody owner, out Vector3 translation, out Quaternion rotation)
    {
        // On the same object the answer is exactly identity, free of rounding.
        if (ReferenceEquals(c.SceneObject, owner.SceneObject))
        {
            translation = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var ot = owner.Transform;
        // The inverse turn brings the world offset into the body's axes: with the body turned 90°
        // about Y, an offset of (0, 0, -2) becomes (2, 0, 0).
        var inv = Quaternion.Inverse(ot.Rotation);
        translation = Vector3.Transform(c.Transform.Position - ot.Position, inv);
        rotation = Quaternion.Normalize(inv * c.Transform.Rotation);
    }

    /// <summary>Static colliders and colliders below their body's object: their placement is checked each step.</summary>
    void RebuildTracked()
    {
        trackedDirty = false;
        trackedColliders.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Unbuilt colliders are left out; building them sets trackedDirty again.
            if (c.Shape is null) continue;
            if (c.Owner is null || !ReferenceEquals(c.SceneObject, c.Owner.SceneObject)) trackedColliders.Add(c);
        }
    }

    /// <summary>Transforms to bodies: teleports, kinematic motion by velocity, the step's forces.</summary>
    void PosesIn(float dt)
    {
        float invDt = 1f / dt;
        float teleport = Physics.TeleportDistance;
        var gravity = Physics.Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // Relies on SyncStructure having run earlier in the same step.
            var b = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (t.Version != rb.SyncedVersion)
                {
                    rb.SyncedVersion = t.Version;
                    JVector target = t.Position;
                    JQuaternion rot = t.Rotation;
                    var delta = target - b.Position;
                    // Squared lengths are compared, which spares a square root. Past the limit the
                    // body is placed at rest instead of sweeping through what lies between.
                    if (delta.LengthSquared() > teleport * teleport)
                    {
                        b.Position = target;
                        b.Orientation = rot;
                        b.Velocity = JVector.Zero;
                        b.AngularVelocity = JVector.Zero;
                    }
                    else
                    {
                        // The velocity covers the gap in exactly one step: 0.1 units at dt 0.02
                        // gives 5 units/s.
                        b.Velocity = delta * invDt;
                        var from = b.Orientation;
                        if ((Quaternion)from != (Quaternion)rot) b.AngularVelocity = AngularVelocity(from, rot, invDt);
                        // not turned (most kinematic bodies, most steps): the turn is zero, and a zero it already
                        // holds need not go through Jitter2's setter again
                        else if (!IsZero(b.AngularVelocity)) b.AngularVelocity = JVector.Zero;
                        // A sleeping body would not be carried along by its velocity.
                        if (!b.IsActive) b.SetActivationState(true);
                    }
                    rb.Moving = true;
                }
                else if (rb.Moving)
                {
                    // The transform has stopped, so the last step's velocity must go or the body
                    // would glide on past it. Moving limits this to the first still step.
                    rb.Moving = false;
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
            }
            else
            {
                if (t.Version != rb.SyncedVersion)
                {
                    // A written transform places the body but leaves its velocity as it was.
                    rb.SyncedVersion = t.Version;
                    b.Position = t.Position;
                    b.Orientation = t.Rotation;
                }
                // Jitter2's own force and gravity land one step late; an impulse of F·dt acts in this very step
                var acceleration = rb.PendingAcceleration;
                if (rb.UseGravity && b.IsActive) acceleration += gravity;
                if (rb.PendingForce != Vector3.Zero || acceleration != Vector3.Zero)
                {
                    // Accelerations are multiplied by mass so that it cancels out: mass 2 under
                    // -9.81 at dt 0.02 gets an impulse of -0.3924, a velocity change of -0.1962.
                    JVector impulse = (rb.PendingForce + acceleration * rb.Mass) * dt;
                    // The second argument wakes the body; it is true for requested forces and
                    // accelerations, not for gravity alone.
                    b.ApplyImpulse(impulse, rb.PendingForce != Vector3.Zero || rb.PendingAcceleration != Vector3.Zero);
                    rb.PendingForce = rb.PendingAcceleration = Vector3.Zero;
                }
            }
        }
        for (int i = 0; i < trackedColliders.Count; i++)
        {
            var c = trackedColliders[i];
            var t = c.Transform;
            if (t.Version == c.SyncedVersion || c.Shape is null) continue;
            c.SyncedVersion = t.Version;
            if (c.StaticBody is { } sb)
            {
                sb.Position = t.Position;
                sb.Orientation = t.Rotation;
            }
            else if (c.Owner is { } owner)
            {
                // the body moving bumps every version below it; only a change between collider and body, or
                // of the scale from above, moves the shape
                int chain = LocalChain(c, owner);
                var lossy = t.LossyScale;
                if (chain == c.SyncedChain && lossy == c.SyncedScale) continue;
                c.SyncedChain = chain;
                c.SyncedScale = lossy;
                RelativePose(c, owner, out var tr, out var rot);
                var centre = c.LocalCenter * t.LossyScale;
                JVector translation = tr + Vector3.Transform(centre, rot);
                var matrix = JMatrix.CreateFromQuaternion(rot);
                // The tolerance keeps rounding noise from costing a rebuild when the counters
                // changed but the placement did not.
                if (!Near(translation, c.Shape.Translation) || !Near(matrix, c.Shape.Transformation))
                {
                    // a child collider moved within its body: a new shape at the new place
                    Detach(c);
                    // Build sets trackedDirty instead of editing trackedColliders, so the list
                    // stays stable during this loop.
                    Build(c);
                }
            }
        }
    }

    /// <summary>Dynamic bodies to transforms, after the step.</summary>
    void PosesOut()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // Kinematic bodies take their pose from the transform, and a sleeping body has not
            // moved.
            if (rb.IsKinematic || rb.Body is not { IsActive: true } b) continue;
            var t = rb.Transform;
            t.WritePose(b.Position, b.Orientation);
            // Read after WritePose, so that the next PosesIn does not mistake this write for a
            // teleport.
            rb.SyncedVersion = t.Version;
        }
    }

    static JVector AngularVelocity(JQuaternion from, JQuaternion to, float invDt)
    {
        Quaternion d = Quaternion.Normalize((Quaternion)to * Quaternion.Conjugate(from));
        // q and -q are the same rotation; a non-negative W picks the shorter way, so 270° becomes
        // 90° the other way.
        if (d.W < 0f) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        // Too small a turn has no usable axis, and the division by s below would blow up.
        if (s < 1e-7f) return JVector.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        // The axis has length s, so dividing by s makes it a unit. A quarter turn has s = W =
        // 0.707, an angle of 1.571, and at dt 0.02 about 78.5 rad/s.
        return axis * (angle / s * invDt);
    }

    /// <summary>
    /// Starts from free motion and removes one axis per flag, so combined flags such as
    /// FreezePosition clear three.
    /// </summary>
    internal static MotionAxes AllowedAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>All three components are +0, bit for bit.</summary>
    static bool IsZero(JVector v) =>
        (BitConverter.SingleToInt32Bits(v.X) | BitConverter.SingleToInt32Bits(v.Y) | BitConverter.SingleToInt32Bits(v.Z)) == 0;

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// The limit is on the squared distance, so it means 1e-5 units.
    /// </summary>
    static bool Near(JVector a, JVector b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>
    /// The nine differences share one limit. A NaN entry compares as not near, which leads to a
    /// rebuild.
    /// </summary>
    static bool Near(in JMatrix a, in JMatrix b) =>
        MathF.Abs(a.M11 - b.M11) + MathF.Abs(a.M12 - b.M12) + MathF.Abs(a.M13 - b.M13)
        + MathF.Abs(a.M21 - b.M21) + MathF.Abs(a.M22 - b.M22) + MathF.Abs(a.M23 - b.M23)
        + MathF.Abs(a.M31 - b.M31) + MathF.Abs(a.M32 - b.M32) + MathF.Abs(a.M33 - b.M33) < 1e-5f;
}
