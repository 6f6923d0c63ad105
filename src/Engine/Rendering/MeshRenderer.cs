namespace Engine.Rendering;

public enum PrimitiveMesh { Box, Sphere, Cylinder, Plane }

/// <summary>
/// Draws a primitive mesh with a material at its object's placement (position, rotation, scale). The
/// primitives are unit sized around the object's origin: a 1 × 1 × 1 box, a sphere of diameter 1, a
/// cylinder of diameter 1 and height 1 along y, a 1 × 1 plane in x and z facing up (+y). Only renderers
/// on active objects that are enabled and have a material draw.
/// </summary>
public sealed class MeshRenderer : Behaviour, ISlotted
{
    [RuntimeState] int slot = -1;

    /// <summary>Where the window renderer keeps this renderer on the GPU.</summary>
    [RuntimeState] internal MeshInstanceSlot? GpuSlot;

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Box;

    /// <summary>Shared with other renderers unless code gives it a material of its own.</summary>
    public Material? Material { get; set; }

    int ISlotted.Slot { get => slot; set => slot = value; }

    protected override void OnEnable() => RenderRegistry.AddIndexed(RenderRegistry.Meshes, this);

    protected override void OnDisable() => RenderRegistry.RemoveIndexed(RenderRegistry.Meshes, this);
}
