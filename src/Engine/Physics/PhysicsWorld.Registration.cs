using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>Bodies and colliders join and leave the simulation (from the components' enable, disable and destroy).</summary>
internal sealed partial class PhysicsWorld
{
    internal void Register(Rigidbody rb)
    {
        if (disposed || rb.Registered) return;
        rb.Registered = true;
        rb.Sim = this;
        rb.ListIndex = bodies.Count;
        bodies.Add(rb);
        ownersDirty = true;
        GrowAhead();
    }

    /// <summary>
    /// Room grows ahead of need: once the scene fills three quarters of it, every table a step fills (our
    /// lists and pair sets, Jitter2's awake table and spare islands) doubles now, as a body or collider
    /// joins, instead of growing inside a step the first time one needs more.
    /// </summary>
    void GrowAhead()
    {
        if (Math.Max(bodies.Count, colliders.Count) * 4 < room * 3) return;
        room *= 2;
        bodies.EnsureCapacity(room);
        colliders.EnsureCapacity(room);
        pendingBuilds.EnsureCapacity(room);
        trackedColliders.EnsureCapacity(room);
        deferredRemovals.EnsureCapacity(room);
        int pairs = room / BodyRoom * PairRoom;
        found.EnsureCapacity(pairs);
        current.EnsureCapacity(pairs);
        previous.EnsureCapacity(pairs);
        collisionSeen.EnsureCapacity(pairs);
        events.EnsureCapacity(pairs);
        if (eventKeys.Length < events.Capacity)
        {
            eventKeys = new UInt128[events.Capacity];
            eventOrder = new int[events.Capacity];
        }
        candidates.EnsureCapacity(pairs);
        if (roomInJitter) JitterRoom.Make(world, room / BodyRoom * AwakeRoom);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        RemoveAt(bodies, rb.ListIndex, static (b, i) => b.ListIndex = i);
        rb.ListIndex = -1;
        if (rb.Body is { } body)
        {
            rb.Body = null;
            // its colliders lose their shapes with it and are re-homed before the next step
            for (int i = 0; i < body.Shapes.Count; i++)
                if (body.Shapes[i] is ColliderShape cs && ReferenceEquals(cs.Collider.Shape, cs)) cs.Collider.Shape = null;
            RemoveBody(body);
        }
        ownersDirty = true;
    }

    internal void Register(Collider c)
    {
        if (disposed || c.Registered) return;
        c.Registered = true;
        c.Sim = this;
        c.Owner = null;
        c.ListIndex = colliders.Count;
        colliders.Add(c);
        QueueBuild(c);
        GrowAhead();
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        RemoveAt(colliders, c.ListIndex, static (x, i) => x.ListIndex = i);
        c.ListIndex = -1;
        Detach(c);
        c.Owner = null;
        trackedDirty = true;
    }

    /// <summary>Size, centre or trigger flag changed: a new shape before the next step.</summary>
    internal void Rebuild(Collider c)
    {
        Detach(c);
        QueueBuild(c);
    }

    void QueueBuild(Collider c)
    {
        if (c.NeedsBuild) return;
        c.NeedsBuild = true;
        pendingBuilds.Add(c);
    }

    static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < 0 || index > last) return;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    void RemoveBody(RigidBody body)
    {
        if (!body.IsValid) return;
        if (inJitterStep) { deferredRemovals.Add(body); return; }
        ReleaseBody(body);
    }

    readonly List<RigidBody> deferredRemovals = new(BodyRoom);

    /// <summary>Takes the collider's shape out of Jitter2 (its static body, or its owner's shape list).</summary>
    void Detach(Collider c)
    {
        var shape = c.Shape;
        var sb = c.StaticBody;
        c.Shape = null;
        if (sb is not null) RemoveBody(sb);
        else if (shape?.RigidBody is { IsValid: true } body && c.Owner is { } owner && ReferenceEquals(owner.Body, body))
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            owner.MassDirty = true;
            owner.ShapesChanged = true;
            ReleaseShape(shape);
        }
        trackedDirty = true;
    }

    // velocities of rigid bodies out of the simulation (not built yet, or disabled), for their next Jitter2
    // body: kept here rather than in every rigid body, as few bodies are ever out with a velocity
    readonly Dictionary<Rigidbody, (Vector3 Linear, Vector3 Angular)> heldMotion = new(HeldRoom);
    const int HeldRoom = 64;

    /// <summary>Keeps the velocity of a body that has no Jitter2 body; zero keeps nothing.</summary>
    internal void Hold(Rigidbody rb, Vector3 linear, Vector3 angular)
    {
        if (linear == Vector3.Zero && angular == Vector3.Zero) heldMotion.Remove(rb);
        else heldMotion[rb] = (linear, angular);
    }

    internal (Vector3 Linear, Vector3 Angular) Held(Rigidbody rb) => heldMotion.TryGetValue(rb, out var m) ? m : default;

    internal void Drop(Rigidbody rb) => heldMotion.Remove(rb);

    /// <summary>The nearest taking-part rigid body on the collider's object or above it.</summary>
    internal static Rigidbody? FindOwner(Collider c) => BodyOwner.Find<Rigidbody>(c.Transform, c.Registered);
}
