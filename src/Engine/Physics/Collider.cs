using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Base of the 3D colliders. A collider takes part in the simulation while it is active and enabled: it
/// belongs to the nearest <see cref="Rigidbody"/> on its object or above it (several colliders under one
/// body make a compound body), or is static when there is none. Only the engine derives colliders.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;
    int layer;

    [RuntimeState] internal PhysicsWorld? Sim;
    [RuntimeState] internal ColliderShape? Shape;
    [RuntimeState] internal Rigidbody? Owner;
    [RuntimeState] internal RigidBody? StaticBody;
    [RuntimeState] internal bool Registered;
    [RuntimeState] internal bool NeedsBuild;
    [RuntimeState] internal int SyncedVersion;
    [RuntimeState] internal int SyncedChain;
    [RuntimeState] internal Vector3 SyncedScale;
    [RuntimeState] internal int ListIndex = -1;

    private protected Collider() { }

    /// <summary>A trigger reports overlaps (trigger enter/exit) and never pushes or is pushed.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Changed();
        }
    }

    /// <summary>
    /// Collision layer, 0 to 31 (0 by default). Two colliders whose layers are set apart with
    /// <see cref="Physics.IgnoreLayerCollision"/> never touch, report no contact and are never tested.
    /// </summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or >= Physics.LayerCount) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            if (layer == value) return;
            layer = value;
            Changed();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Registered ? Owner : PhysicsWorld.FindOwner(this);

    /// <summary>World-space axis-aligned bounds of the collider as last simulated (empty when it takes no part).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shape is not { RigidBody: not null } s) return (Vector3.Zero, Vector3.Zero);
            var b = s.WorldBoundingBox;
            return (b.Min, b.Max);
        }
    }

    /// <summary>Full extents and centre of the box the shape uses, in the collider's own axes before scaling.</summary>
    internal abstract Vector3 LocalSize { get; }

    internal abstract Vector3 LocalCenter { get; }

    /// <summary>A geometric setting changed: the shape is rebuilt before the next physics step.</summary>
    internal void Changed()
    {
        if (Registered) Sim!.Rebuild(this);
    }

    protected sealed override void OnEnable() => PhysicsWorld.Acquire()?.Register(this);

    protected sealed override void OnDisable() => Sim?.Unregister(this);

    internal override void OnDestroyedInternal() => Sim?.Unregister(this);
}

/// <summary>A solid contact as handed to the collision callbacks of one side.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    internal Collision(Collider collider, Rigidbody? body, Vector3 relativeVelocity)
    {
        Collider = collider;
        Rigidbody = body;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>Velocity of the other side relative to this one as the contact began (or ended), before the contact changed it (units/s).</summary>
    public Vector3 RelativeVelocity { get; }

    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>
/// Base of the 2D colliders (XY plane). Like the 3D ones: it belongs to the nearest <see cref="Rigidbody2D"/>
/// on its object or above it, or is static. Only the engine derives colliders.
/// </summary>
public abstract class Collider2D : Behaviour
{
    bool isTrigger;
    Vector2 offset;

    [RuntimeState] internal PhysicsWorld2D? Sim;
    [RuntimeState] internal Rigidbody2D? Owner;
    [RuntimeState] internal bool Registered;
    [RuntimeState] internal int Id;

    private protected Collider2D() { }

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>Centre of the shape in the object's own axes (before scaling).</summary>
    public Vector2 Offset
    {
        get => offset;
        set => offset = value;
    }

    public Rigidbody2D? AttachedRigidbody => Registered ? Owner : PhysicsWorld2D.FindOwner(this);

    protected sealed override void OnEnable() => PhysicsWorld2D.Acquire()?.Register(this);

    protected sealed override void OnDisable() => Sim?.Unregister(this);

    internal override void OnDestroyedInternal() => Sim?.Unregister(this);
}

public sealed class Collision2D
{
    public Collision2D(Collider2D collider) => Collider = collider;

    internal Collision2D(Collider2D collider, Rigidbody2D? body, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = collider;
        Rigidbody = body;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider2D Collider { get; }

    public Rigidbody2D? Rigidbody { get; }

    /// <summary>Unit direction from this side towards the other at first contact.</summary>
    public Vector2 Normal { get; }

    public Vector2 RelativeVelocity { get; }

    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}
