using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Contacts. Jitter2 has no triggers and makes no contact for pairs without a dynamic body, so overlaps of
/// trigger pairs are found in the broad-phase filter (called for every pair whose boxes overlap, whatever
/// the motion types), tested exactly and then rejected so they never push. Fast bodies are also swept
/// along their step's motion, so a bullet cannot jump over a trigger between two steps. Solid contacts
/// come from Jitter2's arbiters. After the step the overlaps are compared with the previous step's to get
/// enters and exits; every report is sorted by kind, then shape ids, and delivered to both sides. Pairs
/// on layers set apart (<see cref="Physics.IgnoreLayerCollision"/>) are dropped in the filter, before any test.
/// </summary>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    enum ContactKind : byte { TriggerEnter, CollisionEnter, TriggerExit, CollisionExit }

    /// <summary>
    /// Two shapes in id order, with the ids they had when the pair was seen: a shape is reused under a new id
    /// once its collider is gone, so a recorded pair stands only for the uses it saw.
    /// </summary>
    readonly record struct Pair(ColliderShape A, ColliderShape B, ulong IdA, ulong IdB)
    {
        public static Pair Of(ColliderShape x, ColliderShape y) =>
            x.ShapeId < y.ShapeId ? new Pair(x, y, x.ShapeId, y.ShapeId) : new Pair(y, x, y.ShapeId, x.ShapeId);

        public Pair Reversed => new(B, A, IdB, IdA);

        /// <summary>Both sides still take part, in the uses the pair was recorded for.</summary>
        public bool Live => A.IsCurrent(IdA) && B.IsCurrent(IdB);

        public bool Equals(Pair other) => IdA == other.IdA && IdB == other.IdB;

        // ids are handed out in sequence: a multiply spreads them over the buckets, at a fraction of the cost
        // of a general-purpose combine (the pair sets are looked up several times a pair every step)
        public override int GetHashCode() => unchecked((int)((IdA * 0x9E3779B97F4A7C15UL) >> 32) ^ (int)IdB);
    }

    /// <summary>A contact to report; for solid contacts, B's velocity relative to A's when the contact began or ended.</summary>
    readonly record struct ContactEvent(ContactKind Kind, Pair P, Vector3 Relative = default);

    HashSet<Pair> found = new(PairRoom);
    HashSet<Pair> current = new(PairRoom);
    HashSet<Pair> previous = new(PairRoom);
    readonly HashSet<Pair> collisionSeen = new(PairRoom);
    readonly List<ContactEvent> events = new(PairRoom);
    // the reports' sort keys and their places in sorted order (see SortEvents)
    UInt128[] eventKeys = new UInt128[PairRoom];
    int[] eventOrder = new int[PairRoom];
    int sortedEvents;
    readonly List<IDynamicTreeProxy> candidates = new(PairRoom);
    // the run's layer table, read in place: a change made during the run applies from the next pair test
    readonly uint[] layerMasks = RunState.Current.Get<Physics.State>().LayerMasks;
    JVector sweepReach;
    readonly Action<Arbiter> beginCollide;
    readonly Action<Arbiter> endCollide;

    static readonly Comparison<ContactEvent> EventOrder = static (x, y) =>
    {
        int c = ((int)x.Kind).CompareTo((int)y.Kind);
        if (c != 0) return c;
        c = x.P.IdA.CompareTo(y.P.IdA);
        return c != 0 ? c : x.P.IdB.CompareTo(y.P.IdB);
    };

    /// <summary>Runs inside Jitter2's step: only records, never changes the world.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (!Physics.LayersMeet(layerMasks, a.Layer, b.Layer)) return false;
        if (!a.Trigger && !b.Trigger) return true;
        // triggers pair with anything as long as one side has a rigid body (kinematic included)
        if (a.Body is null && b.Body is null) return false;
        var ra = a.RigidBody!;
        var rb = b.RigidBody!;
        if (ReferenceEquals(ra, rb)) return false;
        if (Overlaps(a, b, ra, rb)) found.Add(Pair.Of(a, b));
        return false;
    }

    /// <summary>
    /// The exact overlap test of two shapes on their bodies. Jitter2's test is inlined here and compiled for
    /// the pair's sealed shape types, so it calls their own support functions directly (the same sums,
    /// without a virtual call for every point it asks for).
    /// </summary>
    static bool Overlaps(ColliderShape a, ColliderShape b, RigidBody ra, RigidBody rb) => a switch
    {
        PlainColliderShape pa => OverlapsWith(pa, b, ra, rb),
        MovedColliderShape ma => OverlapsWith(ma, b, ra, rb),
        _ => OverlapsWith((PlacedColliderShape)a, b, ra, rb),
    };

    // one method for each kind of the first shape, not a generic one: code shared by reference types would
    // not know the sealed types and would call through the virtual slots again
    static bool OverlapsWith(PlainColliderShape a, ColliderShape b, RigidBody ra, RigidBody rb) => b switch
    {
        PlainColliderShape pb => NarrowPhase.Overlap(a, pb, ra.Orientation, rb.Orientation, ra.Position, rb.Position),
        MovedColliderShape mb => NarrowPhase.Overlap(a, mb, ra.Orientation, rb.Orientation, ra.Position, rb.Position),
        _ => NarrowPhase.Overlap(a, (PlacedColliderShape)b, ra.Orientation, rb.Orientation, ra.Position, rb.Position),
    };

    static bool OverlapsWith(MovedColliderShape a, ColliderShape b, RigidBody ra, RigidBody rb) => b switch
    {
        PlainColliderShape pb => NarrowPhase.Overlap(a, pb, ra.Orientation, rb.Orientation, ra.Position, rb.Position),
        MovedColliderShape mb => NarrowPhase.Overlap(a, mb, ra.Orientation, rb.Orientation, ra.Position, rb.Position),
        _ => NarrowPhase.Overlap(a, (PlacedColliderShape)b, ra.Orientation, rb.Orientation, ra.Position, rb.Position),
    };

    static bool OverlapsWith(PlacedColliderShape a, ColliderShape b, RigidBody ra, RigidBody rb) => b switch
    {
        PlainColliderShape pb => NarrowPhase.Overlap(a, pb, ra.Orientation, rb.Orientation, ra.Position, rb.Position),
        MovedColliderShape mb => NarrowPhase.Overlap(a, mb, ra.Orientation, rb.Orientation, ra.Position, rb.Position),
        _ => NarrowPhase.Overlap(a, (PlacedColliderShape)b, ra.Orientation, rb.Orientation, ra.Position, rb.Position),
    };

    /// <summary>Bodies that move further than half their smallest extent in this step are swept against triggers.</summary>
    void SweepFastBodies(float dt)
    {
        // the furthest any body moves this step, per axis: a sweep must also find shapes that move into its path
        sweepReach = JVector.Zero;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].Body is not { IsActive: true } mb) continue;
            JVector m = mb.Velocity * dt;
            sweepReach = new JVector(MathF.Max(sweepReach.X, MathF.Abs(m.X)), MathF.Max(sweepReach.Y, MathF.Abs(m.Y)), MathF.Max(sweepReach.Z, MathF.Abs(m.Z)));
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.Body!;
            if (!b.IsActive) continue;
            JVector motion = b.Velocity * dt;
            float m2 = motion.LengthSquared();
            bool fast = false;
            if (rb.ShapesChanged) UpdateSweepLimit(rb, b);
            // most bodies move less than any of their shapes' half extents: no shape to look at
            if (m2 > 0f && m2 > rb.SweepLimit)
            {
                var shapes = b.Shapes;
                for (int s = 0; s < shapes.Count; s++)
                {
                    if (shapes[s] is not ColliderShape cs) continue;
                    float half = 0.5f * cs.MinExtent;
                    if (m2 <= half * half) continue;
                    fast = true;
                    Sweep(cs, b, motion, dt);
                }
            }
            // solid contacts of fast dynamic bodies: Jitter2's continuous detection, when asked for (it is costly)
            if (!rb.IsKinematic && b.EnableCcd != (fast && rb.ContinuousCollision)) b.EnableCcd = fast && rb.ContinuousCollision;
        }
    }

    /// <summary>The least of the body's shapes' squared half extents: a step shorter than that sweeps none of them.</summary>
    static void UpdateSweepLimit(Rigidbody rb, RigidBody b)
    {
        rb.ShapesChanged = false;
        float limit = float.PositiveInfinity;
        var shapes = b.Shapes;
        for (int s = 0; s < shapes.Count; s++)
        {
            if (shapes[s] is not ColliderShape cs) continue;
            float half = 0.5f * cs.MinExtent;
            limit = MathF.Min(limit, half * half);
        }
        rb.SweepLimit = limit;
    }

    void Sweep(ColliderShape cs, RigidBody b, JVector motion, float dt)
    {
        var box = cs.WorldBoundingBox;
        var swept = box;
        var moved = new JBoundingBox(box.Min + motion, box.Max + motion);
        JBoundingBox.CreateMerged(box, moved, out swept);
        swept = new JBoundingBox(swept.Min - sweepReach, swept.Max + sweepReach);
        candidates.Clear();
        world.DynamicTree.Query(candidates, swept);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape o || !(o.Trigger || cs.Trigger) || !o.Live || !Physics.LayersMeet(layerMasks, cs.Layer, o.Layer)) continue;
            var ob = o.RigidBody!;
            if (ReferenceEquals(ob, b)) continue;
            JVector otherMotion = ob.MotionType == MotionType.Static ? JVector.Zero : ob.Velocity * dt;
            if (NarrowPhase.Sweep(cs, o, b.Orientation, ob.Orientation, b.Position, ob.Position, motion, otherMotion,
                    out _, out _, out _, out float lambda) && lambda <= 1f)
                found.Add(Pair.Of(cs, o));
        }
        candidates.Clear();
    }

    // ---- solid contacts (raised inside the step on this thread: record only) ----

    void OnBeginCollide(Arbiter arbiter) => RecordCollision(arbiter, ContactKind.CollisionEnter);

    void OnEndCollide(Arbiter arbiter) => RecordCollision(arbiter, ContactKind.CollisionExit);

    void RecordCollision(Arbiter arbiter, ContactKind kind)
    {
        ref var key = ref arbiter.Handle.Data.Key;
        var a = FindShape(arbiter.Body1, key.Key1) ?? FindShape(arbiter.Body2, key.Key1);
        var b = FindShape(arbiter.Body2, key.Key2) ?? FindShape(arbiter.Body1, key.Key2);
        if (a is null || b is null) return;
        var p = Pair.Of(a, b);
        // each body of the pair raises the event: keep one
        if (!collisionSeen.Add(kind == ContactKind.CollisionEnter ? p : p.Reversed)) return;
        // read here, before the solver has stopped the bodies, so it is the velocity of the impact
        events.Add(new ContactEvent(kind, p, VelocityOf(p.B) - VelocityOf(p.A)));
    }

    static Vector3 VelocityOf(ColliderShape s) =>
        s.RigidBody is { IsValid: true, MotionType: not MotionType.Static } b ? b.Velocity : Vector3.Zero;

    static ColliderShape? FindShape(RigidBody? body, ulong id)
    {
        if (body is null) return null;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == id) return shapes[i] as ColliderShape;
        return null;
    }

    // ---- after the step ----

    void CollectContacts()
    {
        collisionSeen.Clear();
        // the sets turn round instead of being copied: this step's finds become the current overlaps
        (previous, current, found) = (current, found, previous);
        found.Clear();
        // last step's pairs not found again: those that stopped being enumerated (both sides asleep or
        // static) but still overlap stay in, the others exit; a side that left the simulation (destroyed,
        // deactivated, disabled) gets no exit. The reports are sorted below, so finding exits first is fine.
        foreach (var p in previous)
        {
            if (current.Contains(p) || !p.Live) continue;
            var ra = p.A.RigidBody!;
            var rb = p.B.RigidBody!;
            if (Overlaps(p.A, p.B, ra, rb)) current.Add(p);
            else events.Add(new ContactEvent(ContactKind.TriggerExit, p));
        }
        foreach (var p in current)
            if (!previous.Contains(p)) events.Add(new ContactEvent(ContactKind.TriggerEnter, p));
        SortEvents();
    }

    // ids below this leave the two top bits of a key's high half free for the kind
    const ulong KeyedIds = 1UL << 62;

    /// <summary>
    /// Puts the reports in order, kind then shape ids, as a list of their places: each report's order is
    /// packed into one 128-bit key, and the keys are sorted with the places beside them, plain numbers that
    /// compare inline and move without the write barriers of the reports' references. No two reports share
    /// a key, so the order is the comparison's. An id too large to pack (never met in play) sorts the
    /// reports themselves by the comparison.
    /// </summary>
    void SortEvents()
    {
        int n = sortedEvents = events.Count;
        if (eventKeys.Length < n)
        {
            eventKeys = new UInt128[events.Capacity];
            eventOrder = new int[events.Capacity];
        }
        var keys = eventKeys.AsSpan(0, n);
        var order = eventOrder.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            var e = events[i];
            if (e.P.IdA >= KeyedIds)
            {
                events.Sort(EventOrder);
                for (int j = 0; j < n; j++) order[j] = j;
                return;
            }
            keys[i] = new UInt128((ulong)e.Kind << 62 | e.P.IdA, e.P.IdB);
            order[i] = i;
        }
        if (n > 1) keys.Sort(order);
    }

    void DispatchContacts()
    {
        for (int i = 0; i < events.Count; i++)
        {
            // (a report added after the sort, which nothing does now, would go out where it stands)
            var e = events[i < sortedEvents ? eventOrder[i] : i];
            if (!Deliver(e.Kind, e.P, e.Relative)) continue;
            Deliver(e.Kind, e.P.Reversed, -e.Relative);
        }
        events.Clear();
    }

    /// <summary>Tells A's object (and its body's object, when that is another one) about B; false once a side is gone.</summary>
    static bool Deliver(ContactKind kind, Pair p, Vector3 relative)
    {
        if (!p.Live) return false;
        var self = p.A;
        var so = self.Collider.SceneObject;
        if (!DeliverTo(so, kind, p, relative)) return false;
        var bodyObject = self.Body?.SceneObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, so)) return DeliverTo(bodyObject, kind, p, relative);
        return true;
    }

    static bool DeliverTo(SceneObject target, ContactKind kind, Pair p, Vector3 relative)
    {
        var other = p.B;
        var comps = target.ComponentList;
        Collision? collision = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b is Collider || b is Rigidbody || !b.IsActiveAndEnabled) continue;
            // a behaviour that does not hear solid contacts gets no report made for it (its callback does nothing)
            if (kind is ContactKind.CollisionEnter or ContactKind.CollisionExit && !b.Class.HasCollisionCallbacks) continue;
            switch (kind)
            {
                case ContactKind.TriggerEnter: b.InvokeTriggerEnter(other.Collider); break;
                case ContactKind.TriggerExit: b.InvokeTriggerExit(other.Collider); break;
                case ContactKind.CollisionEnter: b.InvokeCollisionEnter(collision ??= new Collision(other.Collider, other.Body, relative)); break;
                case ContactKind.CollisionExit: b.InvokeCollisionExit(collision ??= new Collision(other.Collider, other.Body, relative)); break;
            }
            // a callback may have destroyed either side, and a build since may have reused its shape
            if (!p.Live) return false;
        }
        return true;
    }

    void DropDeadPairs()
    {
        current.RemoveWhere(static p => !p.Live);
        previous.Clear();
        found.Clear();
    }
}
