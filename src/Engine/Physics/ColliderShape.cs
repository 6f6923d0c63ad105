using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The Jitter2 shape of one collider: a box placed in the owning body's frame. It carries its collider so
/// the broad-phase filter and the contact reports need no lookups. Made only by <see cref="PhysicsWorld"/>;
/// a fresh shape is made on every rebuild, so a pair recorded for an old shape never matches the new one.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, JVector size, JVector translation, JMatrix rotation)
        : base(new BoxShape(size), translation, rotation)
    {
        Collider = collider;
        Trigger = collider.IsTrigger;
        Body = collider.Owner;
        MinExtent = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
    }

    public readonly Collider Collider;

    /// <summary>Copied at build time; changing the flag rebuilds the shape.</summary>
    public readonly bool Trigger;

    /// <summary>The engine body the shape belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Body;

    /// <summary>Smallest full extent: a body moving further than half of it in one step is swept.</summary>
    public readonly float MinExtent;

    /// <summary>True while this shape is the collider's current one and the collider takes part.</summary>
    public bool Live => Collider.Registered && ReferenceEquals(Collider.Shape, this);
}
