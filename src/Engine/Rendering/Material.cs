namespace Engine.Rendering;

/// <summary>A surface look shared by renderers; code may change its colour at run time.</summary>
public sealed class Material(Color color)
{
    public Color Color { get; set; } = color;

    public string Name { get; set; } = "Material";

    /// <summary>Unlit materials draw their flat colour, ignoring the light (markers, glowing parts).</summary>
    public bool Unlit { get; set; }
}
