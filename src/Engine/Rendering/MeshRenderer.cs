namespace Engine.Rendering;

public enum PrimitiveMesh { Box, Sphere, Cylinder, Plane }

/// <summary>A surface look shared by renderers; code may change its colour at run time.</summary>
public sealed class Material(Color color)
{
    public Color Color { get; set; } = color;

    public string Name { get; set; } = "Material";
}

/// <summary>Draws a primitive mesh with a material at its object's placement (position, rotation, scale).</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Box;

    /// <summary>Shared with other renderers unless code gives it a material of its own.</summary>
    public Material? Material { get; set; }
}
