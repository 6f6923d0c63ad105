/*
 * Runs one 2D physics step in fixed phases: Integrate moves the bodies, Detect finds contacts and
 * pushes solids apart, WriteBack puts the result in the transforms, and Report turns changes in
 * contact into callbacks. Bodies and colliders join and leave through Register and Unregister,
 * which only mark owners as stale when a body changes. During a step a dynamic body's Position is
 * the working value and its transform lags behind the pushes. SyncedVersion remembers the
 * transform version last seen, which tells a placement by other code from the simulation's own
 * writes. Enters and exits come from comparing this step's pair sets with the previous step's.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A small 2D simulation for the XY plane: explicit integration of dynamic bodies, exact overlap tests of
/// axis-aligned boxes and circles, and a separating solver (push apart by inverse mass, no bounce, no
/// friction, no joints). Contacts are reported like the 3D ones: enters and exits once per overlap, to both
/// sides, sorted by kind and collider ids; pairs need a rigid body on at least one side. Main thread only.
/// </summary>
internal sealed class PhysicsWorld2D : IEngineModule
{
    /// <summary>Solid contacts count while the gap is below this (units), so resting bodies do not flicker.</summary>
    const float ContactSlop = 0.01f;

    /// <summary>
    /// The numeric order is the delivery order, because Order sorts by it first: enters before
    /// exits, triggers before solid contacts.
    /// </summary>
    enum Kind : byte { TriggerEnter, CollisionEnter, TriggerExit, CollisionExit }

    readonly record struct Pair(Collider2D A, Collider2D B)
    {
        /// <summary>
        /// Puts the lower id first, so both argument orders give one key: ids 7 and 3 become A = 3,
        /// B = 7.
        /// </summary>
        public static Pair Of(Collider2D x, Collider2D y) => x.Id < y.Id ? new Pair(x, y) : new Pair(y, x);
        public bool Equals(Pair o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
    }

    readonly record struct Event(Kind Kind, Collider2D A, Collider2D B, Vector2 Normal);

    struct Geometry
    {
        public Vector2 Center;
        public Vector2 Half;
        public float Radius;
        public bool Circle;
    }

    readonly List<Rigidbody2D> bodies = new();
    readonly List<Collider2D> colliders = new();
    /// <summary>
    /// Parallel to colliders: entry i describes colliders[i], and ComputeGeometry rebuilds it on
    /// each pass.
    /// </summary>
    readonly List<Geometry> geometry = new();
    /// <summary>
    /// Normal from the pair's A to its B, refreshed on each step of solid contact, so an exit can
    /// still report the last one.
    /// </summary>
    readonly Dictionary<Pair, Vector2> normals = new();
    HashSet<Pair> triggers = new(), lastTriggers = new(), solids = new(), lastSolids = new();
    readonly List<Event> events = new();
    int nextId;
    bool ownersDirty;

    /// <summary>
    /// A pair occurs at most once per kind in a step, so no two events tie and the order doesn't
    /// depend on how the hash sets enumerate.
    /// </summary>
    static readonly Comparison<Event> Order = static (x, y) =>
    {
        int c = ((int)x.Kind).CompareTo((int)y.Kind);
        if (c != 0) return c;
        c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    };

    /// <summary>The 2D simulation of the current loop, made and attached on first use; null without a loop.</summary>
    internal static PhysicsWorld2D? Acquire() => EngineLoop.Current?.GetOrAddModule(static () => new PhysicsWorld2D());

    internal void Register(Rigidbody2D rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        rb.Sim = this;
        // Marks the transform as not read yet: Integrate then takes a dynamic body's placement
        // from it and gives a kinematic body zero velocity for its first step.
        rb.SyncedVersion = int.MinValue;
        bodies.Add(rb);
        // Colliders may now belong to another body; the search waits for the next step, so many
        // changes cost one pass.
        ownersDirty = true;
    }

    internal void Unregister(Rigidbody2D rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        bodies.Remove(rb);
        ownersDirty = true;
    }

    internal void Register(Collider2D c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Sim = this;
        // A collider that registers again gets a new, higher id.
        c.Id = ++nextId;
        c.Owner = FindOwner(c);
        colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.Registered) return;
        // Clearing the flag also makes Live false, so contacts of a collider that has left end
        // without an exit event.
        c.Registered = false;
        colliders.Remove(c);
    }

    internal static Rigidbody2D? FindOwner(Collider2D c) => BodyOwner.Find<Rigidbody2D>(c.Transform, c.Registered);

    public void FixedStep(float dt)
    {
        if (bodies.Count == 0 && colliders.Count == 0) return;
        if (ownersDirty)
        {
            ownersDirty = false;
            for (int i = 0; i < colliders.Count; i++) colliders[i].Owner = FindOwner(colliders[i]);
        }
        Integrate(dt);
        Detect();
        // Must come before Report, so that callbacks read the separated positions from the
        // transforms.
        WriteBack();
        Report();
    }

    void Integrate(float dt)
    {
        var g = Physics2D.Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            var p = t.Position;
            var pos = new Vector2(p.X, p.Y);
            if (rb.IsKinematic)
            {
                // Velocity follows from the distance covered since the last step: 0.1 units in
                // 0.02 s gives 5 units/s.
                rb.VelocityRef = rb.SyncedVersion == int.MinValue ? Vector2.Zero : (pos - rb.Position) / dt;
                rb.Position = pos;
                rb.SyncedVersion = t.Version;
                continue;
            }
            // A changed version means the transform was written since the last step; the body goes
            // on from there and keeps its velocity.
            if (t.Version != rb.SyncedVersion) rb.Position = pos;
            ref var v = ref rb.VelocityRef;
            // Velocity is updated before position, which then uses the new value. From rest with
            // gravity -9.81, scale 1 and dt 0.02, v becomes -0.1962 and the body drops 0.003924.
            // Only the force is divided by mass.
            v += (g * rb.GravityScale + rb.PendingForce / rb.Mass) * dt;
            rb.PendingForce = Vector2.Zero;
            rb.Position += v * dt;
            // Written before Detect because ComputeGeometry places colliders on child objects from
            // their transforms. Z is left as it was.
            t.Position = new Vector3(rb.Position, p.Z);
            rb.SyncedVersion = t.Version;
        }
    }

    void Detect()
    {
        (lastTriggers, triggers) = (triggers, lastTriggers);
        (lastSolids, solids) = (solids, lastSolids);
        // After the swap these two hold contacts from two steps ago; clearing them reuses their
        // storage while the last sets keep the previous step.
        triggers.Clear();
        solids.Clear();
        // a few separating passes settle stacks well enough for a simple game
        for (int pass = 0; pass < 4; pass++)
        {
            // Taken once per pass, so pushes within a pass don't see each other; the next pass
            // works from their combined result.
            ComputeGeometry();
            bool moved = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                for (int j = i + 1; j < colliders.Count; j++)
                {
                    var a = colliders[i];
                    var b = colliders[j];
                    var ba = a.Owner;
                    var bb = b.Owner;
                    // Skips pairs without a body on either side and pairs within the same body.
                    if (ba is null && bb is null || ReferenceEquals(ba, bb)) continue;
                    if (!Overlap(geometry[i], geometry[j], out var normal, out float depth)) continue;
                    var pair = Pair.Of(a, b);
                    if (a.IsTrigger || b.IsTrigger)
                    {
                        // Triggers need real penetration, without the slop. They are handled
                        // before the dynamic check, so two kinematic bodies can still raise them.
                        if (depth > 0f) triggers.Add(pair);
                        continue;
                    }
                    bool da = ba is { IsKinematic: false }, db = bb is { IsKinematic: false };
                    // Past this point at least one side is dynamic, which keeps w above zero in
                    // the split below.
                    if (!da && !db) continue;
                    // Add succeeds only the first time in a step, so the normal comes from the
                    // first pass that saw the contact, before later pushes alter it.
                    if (depth > -ContactSlop && solids.Add(pair)) normals[pair] = ReferenceEquals(pair.A, a) ? normal : -normal;
                    // Within the slop but not penetrating: the contact counts, yet nothing is
                    // pushed.
                    if (depth <= 0f) continue;
                    // The lighter body moves further. Masses 1 and 3 at depth 0.4 give weights 1
                    // and 1/3, so they move 0.3 and 0.1. A static or kinematic side weighs 0 and
                    // leaves the whole depth to the other.
                    float wa = da ? 1f / ba!.Mass : 0f, wb = db ? 1f / bb!.Mass : 0f;
                    float w = wa + wb;
                    if (da) Push(ba!, -normal, depth * wa / w);
                    if (db) Push(bb!, normal, depth * wb / w);
                    moved = true;
                }
            }
            if (!moved) break;
        }
    }

    /// <summary>
    /// Expects a unit dir. Removes only the velocity going against it: dir (0, 1) turns (3, -2)
    /// into (3, 0), while a body already moving away keeps its speed.
    /// </summary>
    static void Push(Rigidbody2D rb, Vector2 dir, float distance)
    {
        rb.Position += dir * distance;
        ref var v = ref rb.VelocityRef;
        float into = Vector2.Dot(v, -dir);
        if (into > 0f) v += dir * into;
    }

    void ComputeGeometry()
    {
        geometry.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var t = c.Transform;
            var s = t.LossyScale;
            Vector2 center;
            var o = c.Offset * new Vector2(s.X, s.Y);
            // Uses the body's Position, since the transform doesn't show this step's pushes until
            // WriteBack.
            if (c.Owner is { IsKinematic: false } rb && ReferenceEquals(rb.SceneObject, c.SceneObject)) center = rb.Position + o;
            else
            {
                var p = t.Position;
                center = new Vector2(p.X, p.Y) + o;
                if (c.Owner is { IsKinematic: false } owner)
                {
                    var op = owner.Transform.Position;
                    // Carries a child collider along with its body's pushes: with the body's
                    // transform at x = 5 and Position at 5.2, a child at 6 is tested at 6.2.
                    center += owner.Position - new Vector2(op.X, op.Y);
                }
            }
            var g = new Geometry { Center = center };
            if (c is CircleCollider2D circle)
            {
                g.Circle = true;
                // Absolute values keep the radius positive under mirrored scales: radius 0.5 at
                // scale (-2, 1) gives 1.
                g.Radius = circle.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            }
            else if (c is BoxCollider2D box) g.Half = box.Size * 0.5f * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            geometry.Add(g);
        }
    }

    /// <summary>Normal points from a to b; depth is the penetration (negative: the gap).</summary>
    static bool Overlap(in Geometry a, in Geometry b, out Vector2 normal, out float depth)
    {
        var d = b.Center - a.Center;
        if (a.Circle && b.Circle)
        {
            float len = d.Length();
            // Centres that nearly coincide give no usable direction, so up is chosen instead of
            // dividing by about zero.
            normal = len > 1e-6f ? d / len : Vector2.UnitY;
            depth = a.Radius + b.Radius - len;
            return depth > -ContactSlop;
        }
        if (!a.Circle && !b.Circle)
        {
            float ox = a.Half.X + b.Half.X - MathF.Abs(d.X);
            float oy = a.Half.Y + b.Half.Y - MathF.Abs(d.Y);
            // Separates along the axis with the smaller overlap; a tie goes to Y. Two unit boxes
            // with d = (0.9, 0.2) overlap by 0.1 and 0.8, giving normal (1, 0) and depth 0.1.
            if (ox < oy) { normal = new Vector2(d.X < 0f ? -1f : 1f, 0f); depth = ox; }
            else { normal = new Vector2(0f, d.Y < 0f ? -1f : 1f); depth = oy; }
            return ox > -ContactSlop && oy > -ContactSlop;
        }
        // box against circle: closest point of the box to the circle's centre
        bool flip = a.Circle;
        var box = flip ? b : a;
        var circle = flip ? a : b;
        var rel = circle.Center - box.Center;
        var closest = Vector2.Clamp(rel, -box.Half, box.Half);
        // Clamp leaves rel unchanged exactly when the circle's centre lies in the box or on its
        // edge.
        bool inside = closest == rel;
        Vector2 n;
        float dep;
        if (inside)
        {
            float ox = box.Half.X - MathF.Abs(rel.X), oy = box.Half.Y - MathF.Abs(rel.Y);
            // The circle leaves through the nearest side, so depth is the distance to that side
            // plus the radius: half extents (1, 1), rel (0.7, 0) and radius 0.5 give 0.3 + 0.5 =
            // 0.8.
            if (ox < oy) { n = new Vector2(rel.X < 0f ? -1f : 1f, 0f); dep = ox + circle.Radius; }
            else { n = new Vector2(0f, rel.Y < 0f ? -1f : 1f); dep = oy + circle.Radius; }
        }
        else
        {
            var off = rel - closest;
            float len = off.Length();
            n = off / len;
            dep = circle.Radius - len;
        }
        // n points from box to circle, so it is reversed when a is the circle.
        normal = flip ? -n : n;
        depth = dep;
        return dep > -ContactSlop;
    }

    void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsKinematic) continue;
            var t = rb.Transform;
            var p = t.Position;
            // Integrate already wrote the position, so only bodies pushed since then need another
            // write.
            if (p.X != rb.Position.X || p.Y != rb.Position.Y) t.Position = new Vector3(rb.Position, p.Z);
            rb.SyncedVersion = t.Version;
        }
    }

    void Report()
    {
        // Events are gathered in full before the first callback runs, so callbacks can't disturb
        // these loops over the sets.
        foreach (var p in triggers) if (!lastTriggers.Contains(p)) events.Add(new Event(Kind.TriggerEnter, p.A, p.B, default));
        foreach (var p in solids) if (!lastSolids.Contains(p)) events.Add(new Event(Kind.CollisionEnter, p.A, p.B, normals[p]));
        foreach (var p in lastTriggers) if (!triggers.Contains(p) && Live(p)) events.Add(new Event(Kind.TriggerExit, p.A, p.B, default));
        foreach (var p in lastSolids)
            if (!solids.Contains(p))
            {
                if (Live(p)) events.Add(new Event(Kind.CollisionExit, p.A, p.B, normals[p]));
                normals.Remove(p);
            }
        if (events.Count > 1) events.Sort(Order);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // The other side hears of the event only if both colliders are still registered after
            // the first side's callbacks; its normal is reversed.
            if (Deliver(e, e.A, e.B, e.Normal)) Deliver(e, e.B, e.A, -e.Normal);
        }
        events.Clear();
    }

    static bool Live(Pair p) => p.A.Registered && p.B.Registered;

    static bool Deliver(in Event e, Collider2D self, Collider2D other, Vector2 normal)
    {
        // Callbacks of an earlier event may have disabled either collider.
        if (!self.Registered || !other.Registered) return false;
        if (!DeliverTo(self.SceneObject, e.Kind, self, other, normal)) return false;
        var bo = self.Owner?.SceneObject;
        // The body's object is told too, but not twice when the collider sits on it.
        return bo is null || ReferenceEquals(bo, self.SceneObject) || DeliverTo(bo, e.Kind, self, other, normal);
    }

    static bool DeliverTo(SceneObject target, Kind kind, Collider2D self, Collider2D other, Vector2 normal)
    {
        var comps = target.ComponentList;
        Collision2D? collision = null;
        for (int i = 0; i < comps.Count; i++)
        {
            // Count and entries are read afresh each time round, as a callback may change the
            // component list.
            if (comps[i] is not Behaviour b || b is Collider2D || b is Rigidbody2D || !b.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case Kind.TriggerEnter: b.InvokeTriggerEnter2D(other); break;
                case Kind.TriggerExit: b.InvokeTriggerExit2D(other); break;
                // Built for the first listener and shared by the rest on this object; trigger
                // events never create one.
                case Kind.CollisionEnter: b.InvokeCollisionEnter2D(collision ??= Make(self, other, normal)); break;
                case Kind.CollisionExit: b.InvokeCollisionExit2D(collision ??= Make(self, other, normal)); break;
            }
            if (!self.Registered || !other.Registered) return false;
        }
        return true;
    }

    static Collision2D Make(Collider2D self, Collider2D other, Vector2 normal) =>
        new(other, other.Owner, normal, (other.Owner?.Velocity ?? Vector2.Zero) - (self.Owner?.Velocity ?? Vector2.Zero));

    public void OnSceneUnloaded()
    {
        // Surviving pairs stay, so they don't enter again on the next step. The last sets need no
        // purge, as the next Detect clears them.
        triggers.RemoveWhere(static p => !Live(p));
        solids.RemoveWhere(static p => !Live(p));
    }

    public void Shutdown()
    {
        // Once the flags are cleared, a later Unregister call returns at once.
        for (int i = 0; i < colliders.Count; i++) colliders[i].Registered = false;
        for (int i = 0; i < bodies.Count; i++) bodies[i].Registered = false;
        colliders.Clear();
        bodies.Clear();
    }
}
