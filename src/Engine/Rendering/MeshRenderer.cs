using System.Numerics;

namespace Engine.Rendering;

public enum PrimitiveMesh : byte { Box, Sphere, Cylinder, Plane }

/// <summary>
/// Draws a primitive mesh with a material at its object's placement (position, rotation, scale), or at a
/// local placement relative to it: drawn as the object's world pose × (<see cref="LocalPosition"/>,
/// <see cref="LocalRotation"/>, <see cref="LocalScale"/>), the same sums a child object at that local
/// placement would give. An object may carry several renderers, each with its own placement, so a small
/// shape made of a few parts needs no child objects. The primitives are unit sized around the origin: a
/// 1 × 1 × 1 box, a sphere of diameter 1, a cylinder of diameter 1 and height 1 along y, a 1 × 1 plane in
/// x and z facing up (+y). Only renderers on active objects that are enabled and have a material draw.
/// </summary>
public sealed class MeshRenderer : Behaviour, ISlotted
{
    [RuntimeState] int slot = -1;

    // the mesh and its local placement: never changed in place, so copies share their template's
    MeshShape shape = MeshShape.Plain[(int)PrimitiveMesh.Box];

    public PrimitiveMesh Mesh
    {
        get => shape.Mesh;
        set => shape = MeshShape.Of(value, shape.Position, shape.Rotation, shape.Scale);
    }

    /// <summary>Shared with other renderers unless code gives it a material of its own.</summary>
    public Material? Material { get; set; }

    /// <summary>The mesh's centre in the object's own axes, in the object's (unscaled) units.</summary>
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

    /// <summary>The mesh's size relative to the object's scale.</summary>
    public Vector3 LocalScale
    {
        get => shape.Scale;
        set => SetLocalPlacement(shape.Position, shape.Rotation, value);
    }

    /// <summary>Places the mesh relative to its object in one step.</summary>
    public void SetLocalPlacement(Vector3 position, Quaternion rotation, Vector3 scale) =>
        shape = MeshShape.Of(shape.Mesh, position, Quaternion.Normalize(rotation), scale);

    /// <summary>The world pose the mesh is drawn at: its object's pose with the local placement applied.</summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) DrawnPose
    {
        get
        {
            var t = Transform;
            var s = shape;
            if (!s.Placed) return (t.Position, t.Rotation, t.LossyScale);
            var ws = t.LossyScale;
            var wr = t.Rotation;
            return (t.Position + Vector3.Transform(ws * s.Position, wr), Quaternion.Normalize(wr * s.Rotation), ws * s.Scale);
        }
    }

    /// <summary>What the GPU slot was written from is compared by reference: a new shape means a change.</summary>
    internal object Shape => shape;

    int ISlotted.Slot { get => slot; set => slot = value; }

    protected override void OnEnable() => RenderRegistry.AddMesh(this);

    protected override void OnDisable() => RenderRegistry.RemoveMesh(this);

    /// <summary>A renderer's mesh and local placement. Immutable: a change makes a new one, and copies share the old.</summary>
    sealed class MeshShape
    {
        public readonly PrimitiveMesh Mesh;
        public readonly Vector3 Position;
        public readonly Quaternion Rotation;
        public readonly Vector3 Scale;
        public readonly bool Placed;

        MeshShape(PrimitiveMesh mesh, Vector3 position, Quaternion rotation, Vector3 scale)
        {
            Mesh = mesh;
            Position = position;
            Rotation = rotation;
            Scale = scale;
            Placed = position != Vector3.Zero || rotation != Quaternion.Identity || scale != Vector3.One;
        }

        /// <summary>Each mesh at its object's own placement, shared by every renderer that draws it so.</summary>
        public static readonly MeshShape[] Plain =
            [.. Enum.GetValues<PrimitiveMesh>().Select(m => new MeshShape(m, Vector3.Zero, Quaternion.Identity, Vector3.One))];

        public static MeshShape Of(PrimitiveMesh mesh, Vector3 position, Quaternion rotation, Vector3 scale)
        {
            if (position == Vector3.Zero && rotation == Quaternion.Identity && scale == Vector3.One && (int)mesh < Plain.Length) return Plain[(int)mesh];
            return new MeshShape(mesh, position, rotation, scale);
        }
    }
}
