using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// The Jitter2 shape of one collider: a box in the owning body's frame. Most colliders sit at their body's
/// origin, and those are a <see cref="PlainColliderShape"/>: the box itself, sealed and overriding nothing,
/// so Jitter2's exact tests, inlined into our calls and compiled for that type, run the box's own support
/// function directly. A collider only moved off the origin (a centre offset, a lifted child object) is a
/// <see cref="MovedColliderShape"/>, the box's own answers around the moved centre; one also turned is a
/// <see cref="PlacedColliderShape"/>, which answers through a moved and turned copy of the box. A shape
/// keeps its kind for life. It carries its collider so the broad-phase filter and the contact reports need
/// no lookups. Made and reused only by <see cref="PhysicsWorld"/>: every build, fresh or from the world's
/// spares, gives the shape a new <see cref="Shape.ShapeId"/>, so a pair or a report recorded under an
/// earlier id never matches it again (see <see cref="IsCurrent"/>), and it sorts after every shape built
/// before it, in Jitter2's contact keys as in our reports, exactly as a new object would.
/// </summary>
internal abstract class ColliderShape : BoxShape
{
    private protected ColliderShape(JVector size) : base(size) { }

    /// <summary>True when a shape at this place in its body is a placed one rather than a plain box.</summary>
    internal static bool IsPlaced(in JVector translation, in JMatrix rotation) => !IsOrigin(translation, rotation);

    /// <summary>A plain shape for the collider at its body's origin: a spare one when the world has it, else a new one.</summary>
    internal static ColliderShape For(Collider collider, JVector size, ColliderShape? spare)
    {
        var shape = spare is null ? new PlainColliderShape(size) : Renew(spare, size);
        shape.Take(collider, size);
        return shape;
    }

    /// <summary>A plain spare made ahead of need.</summary>
    internal static ColliderShape Spare() => new PlainColliderShape(JVector.One);

    /// <summary>
    /// The id is Jitter2's key for the shape's contacts and its order in the solver; the spare is out of the
    /// world (no proxy, no contact), so taking the next id makes it indistinguishable from a new shape.
    /// </summary>
    private protected static T Renew<T>(T spare, JVector size) where T : ColliderShape
    {
        Unsafe.AsRef(in spare.ShapeId) = JWorld.RequestId();
        spare.Size = size;
        return spare;
    }

    private protected void Take(Collider collider, JVector size)
    {
        Collider = collider;
        Trigger = collider.IsTrigger;
        Layer = collider.Layer;
        Body = collider.Owner;
        MinExtent = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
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
    public JVector Translation => this is CopiedColliderShape c ? c.Placement.Translation : JVector.Zero;

    /// <summary>How the box is turned in the body's frame.</summary>
    public JMatrix Transformation => this is PlacedColliderShape p ? p.Placement.Transformation : JMatrix.Identity;

    /// <summary>True when a placed shape at this place is only moved, not turned.</summary>
    internal static bool IsMovedOnly(in JMatrix r) =>
        r.M11 == 1f && r.M22 == 1f && r.M33 == 1f
        && r.M12 == 0f && r.M13 == 0f && r.M21 == 0f && r.M23 == 0f && r.M31 == 0f && r.M32 == 0f;

    static bool IsOrigin(in JVector t, in JMatrix r) => t.X == 0f && t.Y == 0f && t.Z == 0f && IsMovedOnly(r);
}

/// <summary>The shape of a collider at its body's origin: the box itself, nothing overridden (see <see cref="ColliderShape"/>).</summary>
internal sealed class PlainColliderShape : ColliderShape
{
    internal PlainColliderShape(JVector size) : base(size) { }
}

/// <summary>
/// The shape of a collider off its body's origin, with the moved (and maybe turned) copy of the box that
/// answers the queries its kind does not answer itself. Until the copy exists (the base box's constructor
/// already asks for the bounding box) the shape answers as the plain box it starts as.
/// </summary>
internal abstract class CopiedColliderShape : ColliderShape
{
    private protected readonly BoxShape placedBox;
    private protected readonly TransformedShape? placed;

    private protected CopiedColliderShape(JVector size, JVector translation, in JMatrix rotation) : base(size)
    {
        placedBox = new BoxShape(size);
        placed = new TransformedShape(placedBox, translation, rotation);
    }

    internal TransformedShape Placement => placed!;

    /// <summary>Takes a spare of this kind for a new collider and its new place in the body.</summary>
    private protected void Renew(JVector size, JVector translation, in JMatrix rotation)
    {
        Renew(this, size);
        placedBox.Size = size;
        placed!.Translation = translation;
        placed.Transformation = rotation;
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
}

/// <summary>
/// The shape of a collider moved off its body's origin but not turned (a centre offset, a child object lifted
/// above its parent: the common case). The support, centre and bounding-box queries, asked for every point of
/// the exact tests and every step the body moves, are the box's own answers around the moved centre, with no
/// branch and no moved copy in the way: the same sums as the moved copy makes, so the tests compiled for
/// this sealed type run them inline. The copy is kept for the rare queries (mass, rays).
/// </summary>
internal sealed class MovedColliderShape : CopiedColliderShape
{
    // field initialisers run before the base box's constructor asks for the bounding box: the offset is zero
    // and the turn the identity until the shape is placed
    JVector offset;
    JQuaternion offsetTurn = JQuaternion.Identity;

    MovedColliderShape(JVector size, JVector translation) : base(size, translation, JMatrix.Identity) => Place(translation);

    void Place(JVector translation)
    {
        offset = translation;
        offsetTurn = JQuaternion.CreateFromMatrix(JMatrix.Identity);
    }

    /// <summary>A moved shape for the collider: a spare one when the world has it, else a new one.</summary>
    internal static MovedColliderShape For(Collider collider, JVector size, JVector translation, MovedColliderShape? spare)
    {
        MovedColliderShape shape;
        if (spare is null) shape = new MovedColliderShape(size, translation);
        else
        {
            shape = spare;
            shape.Renew(size, translation, JMatrix.Identity);
            shape.Place(translation);
        }
        shape.Take(collider, size);
        return shape;
    }

    /// <summary>A moved spare made ahead of need, with its moved box, so no later use allocates.</summary>
    internal static new MovedColliderShape Spare() => new(JVector.One, JVector.Zero);

    public override void SupportMap(in JVector direction, out JVector result)
    {
        base.SupportMap(direction, out result);
        result += offset;
    }

    public override void GetCenter(out JVector point)
    {
        base.GetCenter(out point);
        point += offset;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var turn = orientation * offsetTurn;
        var centre = JVector.Transform(offset, orientation) + position;
        base.CalculateBoundingBox(turn, centre, out box);
    }
}

/// <summary>
/// The shape of a collider placed off its body's origin and turned: every query goes to the moved and turned
/// copy of the box (a collider only moved is a <see cref="MovedColliderShape"/>).
/// </summary>
internal sealed class PlacedColliderShape : CopiedColliderShape
{
    PlacedColliderShape(JVector size, JVector translation, in JMatrix rotation) : base(size, translation, rotation) { }

    /// <summary>A placed shape for the collider: a spare one when the world has it, else a new one.</summary>
    internal static PlacedColliderShape For(Collider collider, JVector size, JVector translation, in JMatrix rotation, PlacedColliderShape? spare)
    {
        PlacedColliderShape shape;
        if (spare is null) shape = new PlacedColliderShape(size, translation, rotation);
        else
        {
            shape = spare;
            shape.Renew(size, translation, rotation);
        }
        shape.Take(collider, size);
        return shape;
    }

    /// <summary>A placed spare made ahead of need, with its moved box, so no later use allocates.</summary>
    internal static new PlacedColliderShape Spare() => new(JVector.One, JVector.Zero, JMatrix.Identity);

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
}
