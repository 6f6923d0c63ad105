using System.Numerics;

namespace Engine.Rendering;

public enum PrimitiveMesh : byte { Box, Sphere, Cylinder, Plane }

/// <summary>
/// Draws a primitive mesh with a material at its object's placement (position, rotation, scale), or at a
/// local placement relative to it: drawn as the object's world pose × (<see cref="LocalPosition"/>,
/// <see cref="LocalRotation"/>, <see cref="LocalScale"/>), the same sums a child object at that local
/// placement would give. <see cref="AddPart"/> adds more primitives, each at a placement of its own, in
/// the renderer's material or in one of the part's own, and an object may carry several renderers, so a
/// small shape made of a few parts (a bullet, a rocket) needs no child objects. The primitives are unit sized around the origin: a
/// 1 × 1 × 1 box, a sphere of diameter 1, a cylinder of diameter 1 and height 1 along y, a 1 × 1 plane in
/// x and z facing up (+y). Only renderers on active objects that are enabled and have a material draw.
/// </summary>
public sealed class MeshRenderer : Behaviour, ISlotted
{
    [RuntimeState] int slot = -1;

    // the first part and, linked from it, the others: never changed in place, so copies share their template's
    MeshShape shape = MeshShape.Plain[(int)PrimitiveMesh.Box];

    /// <summary>The first part's mesh.</summary>
    public PrimitiveMesh Mesh
    {
        get => shape.Mesh;
        set => shape = MeshShape.Of(value, shape.Position, shape.Rotation, shape.Scale, null, shape.Next);
    }

    /// <summary>Shared with other renderers unless code gives it a material of its own; every part without a material of its own draws in it.</summary>
    public Material? Material { get; set; }

    /// <summary>The first part's centre in the object's own axes, in the object's (unscaled) units.</summary>
    public Vector3 LocalPosition
    {
        get => shape.Position;
        set => SetLocalPlacement(value, shape.Rotation, shape.Scale);
    }

    public Quaternion LocalRotation
    {
        get => shape.Rotation;
        set => SetLocalPlacement(shape.Position, value, shape.Scale);
    }

    /// <summary>The first part's size relative to the object's scale.</summary>
    public Vector3 LocalScale
    {
        get => shape.Scale;
        set => SetLocalPlacement(shape.Position, shape.Rotation, value);
    }

    /// <summary>Places the first part relative to its object in one step.</summary>
    public void SetLocalPlacement(Vector3 position, Quaternion rotation, Vector3 scale) =>
        shape = MeshShape.Of(shape.Mesh, position, Quaternion.Normalize(rotation), scale, null, shape.Next);

    /// <summary>
    /// Adds a primitive at a local placement of its own, drawn in the given material, or in the renderer's
    /// (<see cref="Material"/>, and whatever replaces it later) when that is null.
    /// </summary>
    public void AddPart(PrimitiveMesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Material? material = null)
    {
        var added = MeshShape.Of(mesh, position, Quaternion.Normalize(rotation), scale, material, null);
        shape = shape.Appended(added);
    }

    /// <summary>The primitives this renderer draws: one, and one more for each <see cref="AddPart"/>.</summary>
    public int PartCount
    {
        get
        {
            int n = 0;
            for (var s = shape; s is not null; s = s.Next) n++;
            return n;
        }
    }

    /// <summary>The world pose the first part is drawn at: its object's pose with the local placement applied.</summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) DrawnPose => PoseOf(shape);

    /// <summary>A part's mesh, the material it draws in and the world pose it is drawn at (part 0 is the first).</summary>
    public (PrimitiveMesh Mesh, Material? Material, Vector3 Position, Quaternion Rotation, Vector3 Scale) DrawnPart(int part)
    {
        var s = shape;
        for (int i = 0; i < part; i++) s = s.Next ?? throw new ArgumentOutOfRangeException(nameof(part));
        var (p, q, k) = PoseOf(s);
        return (s.Mesh, s.Material ?? Material, p, q, k);
    }

    internal MeshShape Shape => shape;

    internal (Vector3 Position, Quaternion Rotation, Vector3 Scale) PoseOf(MeshShape s)
    {
        var t = Transform;
        if (!s.Placed) return (t.Position, t.Rotation, t.LossyScale);
        var ws = t.LossyScale;
        var wr = t.Rotation;
        return (t.Position + Vector3.Transform(ws * s.Position, wr), Quaternion.Normalize(wr * s.Rotation), ws * s.Scale);
    }

    /// <summary>Adds the renderers on an object (not its children) to a list, in component order, making nothing.</summary>
    public static void AddAllOn(SceneObject so, List<MeshRenderer> into)
    {
        for (int i = 0; i < so.ComponentCount; i++)
            if (so.ComponentAt(i) is MeshRenderer { IsDestroyed: false } r) into.Add(r);
    }

    int ISlotted.Slot { get => slot; set => slot = value; }

    protected override void OnEnable() => RenderRegistry.AddMesh(this);

    protected override void OnDisable() => RenderRegistry.RemoveMesh(this);

    /// <summary>
    /// One part: a mesh, its local placement, its own material if it has one, and the part after it. Immutable: a change makes a new
    /// one (what the GPU slot was written from is compared by reference), and copies share the old.
    /// </summary>
    internal sealed class MeshShape
    {
        public readonly PrimitiveMesh Mesh;
        public readonly Vector3 Position;
        public readonly Quaternion Rotation;
        public readonly Vector3 Scale;
        public readonly bool Placed;
        public readonly Material? Material;
        public readonly MeshShape? Next;

        MeshShape(PrimitiveMesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Material? material, MeshShape? next)
        {
            Material = material;
            Mesh = mesh;
            Position = position;
            Rotation = rotation;
            Scale = scale;
            Placed = position != Vector3.Zero || rotation != Quaternion.Identity || scale != Vector3.One;
            Next = next;
        }

        /// <summary>Each mesh alone at its object's own placement, shared by every renderer that draws it so.</summary>
        public static readonly MeshShape[] Plain = PlainShapes();

        // a plain loop: a query over the enum's values is compiled at its first call, the first renderer of a run
        static MeshShape[] PlainShapes()
        {
            var meshes = Enum.GetValues<PrimitiveMesh>();
            var shapes = new MeshShape[meshes.Length];
            for (int i = 0; i < meshes.Length; i++) shapes[i] = new MeshShape(meshes[i], Vector3.Zero, Quaternion.Identity, Vector3.One, null, null);
            return shapes;
        }

        public static MeshShape Of(PrimitiveMesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Material? material, MeshShape? next)
        {
            if (next is null && material is null && position == Vector3.Zero && rotation == Quaternion.Identity && scale == Vector3.One && (int)mesh < Plain.Length)
                return Plain[(int)mesh];
            return new MeshShape(mesh, position, rotation, scale, material, next);
        }

        public MeshShape Appended(MeshShape last) => new(Mesh, Position, Rotation, Scale, Material, Next is null ? last : Next.Appended(last));
    }
}
