using System.Numerics;

namespace Engine.Physics;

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
