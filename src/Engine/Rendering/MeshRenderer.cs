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

    /// <summary>Where the window renderer keeps this renderer on the GPU.</summary>
    [RuntimeState] internal MeshInstanceSlot? GpuSlot;

    // null while the mesh sits at the object's own placement; never changed in place, so copies share it
    MeshPlacement? placement;

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Box;

    /// <summary>Shared with other renderers unless code gives it a material of its own.</summary>
    public Material? Material { get; set; }

    /// <summary>The mesh's centre in the object's own axes, in the object's (unscaled) units.</summary>
    public Vector3 LocalPosition
    {
        get => placement?.Position ?? Vector3.Zero;
        set => SetLocalPlacement(value, LocalRotation, LocalScale);
    }

    public Quaternion LocalRotation
    {
        get => placement?.Rotation ?? Quaternion.Identity;
        set => SetLocalPlacement(LocalPosition, value, LocalScale);
    }

    /// <summary>The mesh's size relative to the object's scale.</summary>
    public Vector3 LocalScale
    {
        get => placement?.Scale ?? Vector3.One;
        set => SetLocalPlacement(LocalPosition, LocalRotation, value);
    }

    /// <summary>Places the mesh relative to its object in one step.</summary>
    public void SetLocalPlacement(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var q = Quaternion.Normalize(rotation);
        placement = position == Vector3.Zero && q == Quaternion.Identity && scale == Vector3.One ? null : new MeshPlacement(position, q, scale);
    }

    /// <summary>The world pose the mesh is drawn at: its object's pose with the local placement applied.</summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) DrawnPose
    {
        get
        {
            var t = Transform;
            if (placement is not { } p) return (t.Position, t.Rotation, t.LossyScale);
            var ws = t.LossyScale;
            var wr = t.Rotation;
            return (t.Position + Vector3.Transform(ws * p.Position, wr), Quaternion.Normalize(wr * p.Rotation), ws * p.Scale);
        }
    }

    /// <summary>The placement the GPU slot was written from is compared by reference: a new one means a change.</summary>
    internal object? Placement => placement;

    int ISlotted.Slot { get => slot; set => slot = value; }

    protected override void OnEnable() => RenderRegistry.AddIndexed(RenderRegistry.Meshes, this);

    protected override void OnDisable() => RenderRegistry.RemoveIndexed(RenderRegistry.Meshes, this);

    /// <summary>A mesh's local placement. Immutable: a change makes a new one, and copies share the old.</summary>
    sealed class MeshPlacement(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        public readonly Vector3 Position = position;
        public readonly Quaternion Rotation = rotation;
        public readonly Vector3 Scale = scale;
    }
}
