using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The Jitter2 shape of one collider: a box in the owning body's frame. Most colliders sit at their body's
/// origin, and those are a plain box, with nothing between the collision tests and the box's own support
/// function; a collider placed elsewhere in its body (a child object, a centre offset) answers through a
/// moved and turned copy of the box. It carries its collider so the broad-phase filter and the contact
/// reports need no lookups. Made only by <see cref="PhysicsWorld"/>; a fresh shape is made on every
/// rebuild, so a pair recorded for an old shape never matches the new one.
/// </summary>
internal sealed class ColliderShape : BoxShape
{
    // the placed box, when the collider is not at its body's origin; null for a plain box
    readonly TransformedShape? placed;

    public ColliderShape(Collider collider, JVector size, JVector translation, JMatrix rotation) : base(size)
    {
        Collider = collider;
        Trigger = collider.IsTrigger;
        Layer = collider.Layer;
        Body = collider.Owner;
        MinExtent = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        if (!IsOrigin(translation, rotation)) placed = new TransformedShape(new BoxShape(size), translation, rotation);
    }

    public readonly Collider Collider;

    /// <summary>Copied at build time; changing the flag rebuilds the shape.</summary>
    public readonly bool Trigger;

    /// <summary>Copied at build time; changing the layer rebuilds the shape.</summary>
    public readonly int Layer;

    /// <summary>The engine body the shape belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Body;

    /// <summary>Smallest full extent: a body moving further than half of it in one step is swept.</summary>
    public readonly float MinExtent;

    /// <summary>True while this shape is the collider's current one and the collider takes part.</summary>
    public bool Live => Collider.Registered && ReferenceEquals(Collider.Shape, this);

    /// <summary>Where the box's centre sits in the body's frame.</summary>
    public JVector Translation => placed?.Translation ?? JVector.Zero;

    /// <summary>How the box is turned in the body's frame.</summary>
    public JMatrix Transformation => placed?.Transformation ?? JMatrix.Identity;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (placed is null) base.SupportMap(direction, out result);
        else placed.SupportMap(direction, out result);
    }

    public override void GetCenter(out JVector point)
    {
        if (placed is null) base.GetCenter(out point);
        else placed.GetCenter(out point);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (placed is null) base.CalculateBoundingBox(orientation, position, out box);
        else placed.CalculateBoundingBox(orientation, position, out box);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        if (placed is null) base.CalculateMassInertia(out inertia, out com, out mass);
        else placed.CalculateMassInertia(out inertia, out com, out mass);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        placed is null
            ? base.LocalRayCast(origin, direction, out normal, out lambda)
            : placed.LocalRayCast(origin, direction, out normal, out lambda);

    static bool IsOrigin(in JVector t, in JMatrix r) =>
        t.X == 0f && t.Y == 0f && t.Z == 0f
        && r.M11 == 1f && r.M22 == 1f && r.M33 == 1f
        && r.M12 == 0f && r.M13 == 0f && r.M21 == 0f && r.M23 == 0f && r.M31 == 0f && r.M32 == 0f;
}
