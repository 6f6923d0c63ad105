using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// The Jitter2 shape of one collider: a box in the owning body's frame. Most colliders sit at their body's
/// origin, and those are a plain box, with nothing between the collision tests and the box's own support
/// function; a collider placed elsewhere in its body (a child object, a centre offset) answers through a
/// moved and turned copy of the box. It carries its collider so the broad-phase filter and the contact
/// reports need no lookups. Made and reused only by <see cref="PhysicsWorld"/>: every build, fresh or from
/// the world's spares, gives the shape a new <see cref="Shape.ShapeId"/>, so a pair or a report recorded
/// under an earlier id never matches it again (see <see cref="IsCurrent"/>), and it sorts after every shape
/// built before it, in Jitter2's contact keys as in our reports, exactly as a new object would.
/// </summary>
internal sealed class ColliderShape : BoxShape
{
    // the placed box, made the first time this shape is used off its body's origin and kept for later uses
    TransformedShape? placed;
    BoxShape? placedBox;
    bool offset;

    ColliderShape(JVector size) : base(size) { }

    /// <summary>A shape for the collider: a spare one when the world has it, else a new one.</summary>
    internal static ColliderShape For(Collider collider, JVector size, JVector translation, in JMatrix rotation, ColliderShape? spare)
    {
        ColliderShape shape;
        if (spare is null) shape = new ColliderShape(size);
        else
        {
            shape = spare;
            // the id is Jitter2's key for the shape's contacts and its order in the solver; the spare is out of
            // the world (no proxy, no contact), so taking the next id makes it indistinguishable from a new shape
            Unsafe.AsRef(in shape.ShapeId) = JWorld.RequestId();
            shape.Size = size;
        }
        shape.Collider = collider;
        shape.Trigger = collider.IsTrigger;
        shape.Layer = collider.Layer;
        shape.Body = collider.Owner;
        shape.MinExtent = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        shape.offset = !IsOrigin(translation, rotation);
        if (shape.offset)
        {
            if (shape.placed is null)
            {
                shape.placedBox = new BoxShape(size);
                shape.placed = new TransformedShape(shape.placedBox, translation, rotation);
            }
            else
            {
                shape.placedBox!.Size = size;
                shape.placed.Translation = translation;
                shape.placed.Transformation = rotation;
            }
        }
        return shape;
    }

    /// <summary>Drops what ties a spare to its last collider, so nothing is kept alive through it.</summary>
    internal void Release()
    {
        Collider = null!;
        Body = null;
    }

    public Collider Collider { get; private set; } = null!;

    /// <summary>Copied at build time; changing the flag rebuilds the shape.</summary>
    public bool Trigger { get; private set; }

    /// <summary>Copied at build time; changing the layer rebuilds the shape.</summary>
    public int Layer { get; private set; }

    /// <summary>The engine body the shape belongs to, or null for a static collider.</summary>
    public Rigidbody? Body { get; private set; }

    /// <summary>Smallest full extent: a body moving further than half of it in one step is swept.</summary>
    public float MinExtent { get; private set; }

    /// <summary>True while this shape is the collider's current one and the collider takes part.</summary>
    public bool Live => Collider is { Registered: true } c && ReferenceEquals(c.Shape, this);

    /// <summary>True while the shape is still live in the use that handed out <paramref name="id"/>.</summary>
    public bool IsCurrent(ulong id) => ShapeId == id && Live;

    /// <summary>Where the box's centre sits in the body's frame.</summary>
    public JVector Translation => offset ? placed!.Translation : JVector.Zero;

    /// <summary>How the box is turned in the body's frame.</summary>
    public JMatrix Transformation => offset ? placed!.Transformation : JMatrix.Identity;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (!offset) base.SupportMap(direction, out result);
        else placed!.SupportMap(direction, out result);
    }

    public override void GetCenter(out JVector point)
    {
        if (!offset) base.GetCenter(out point);
        else placed!.GetCenter(out point);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (!offset) base.CalculateBoundingBox(orientation, position, out box);
        else placed!.CalculateBoundingBox(orientation, position, out box);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        if (!offset) base.CalculateMassInertia(out inertia, out com, out mass);
        else placed!.CalculateMassInertia(out inertia, out com, out mass);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        !offset
            ? base.LocalRayCast(origin, direction, out normal, out lambda)
            : placed!.LocalRayCast(origin, direction, out normal, out lambda);

    static bool IsOrigin(in JVector t, in JMatrix r) =>
        t.X == 0f && t.Y == 0f && t.Z == 0f
        && r.M11 == 1f && r.M22 == 1f && r.M33 == 1f
        && r.M12 == 0f && r.M13 == 0f && r.M21 == 0f && r.M23 == 0f && r.M31 == 0f && r.M32 == 0f;
}
