using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>
/// A renderer's lit triangles as last sent to raylib: mirrored positions in emission order and a colour
/// per vertex. Most of a scene stands still, so the shapes are worked out again only when the placement
/// (the transform's version, which parents' moves bump too), the mesh, the material's look or the light
/// changed since.
/// </summary>
internal sealed class MeshDrawCache
{
    public Vector3[] Positions = Array.Empty<Vector3>();
    public RColor[] Colors = Array.Empty<RColor>();
    public int Count;
    public int TransformVersion = -1;
    public int LightVersion = -1;
    public PrimitiveMesh Mesh;
    public Color Color;
    public bool Unlit;

    public bool IsCurrent(Transform t, PrimitiveMesh mesh, Material m) =>
        TransformVersion == t.Version && LightVersion == RenderSettings.Version && Mesh == mesh && Color == m.Color && Unlit == m.Unlit;

    public void Begin(Transform t, PrimitiveMesh mesh, Material m, int vertices)
    {
        if (Positions.Length < vertices)
        {
            Positions = new Vector3[vertices];
            Colors = new RColor[vertices];
        }
        Count = 0;
        TransformVersion = t.Version;
        LightVersion = RenderSettings.Version;
        Mesh = mesh;
        Color = m.Color;
        Unlit = m.Unlit;
    }

    /// <summary>Adds a triangle wound outward in our world; it is stored mirrored and reversed for raylib.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, RColor ca, RColor cb, RColor cc)
    {
        int i = Count;
        Positions[i] = Conv.P(a); Colors[i] = ca;
        Positions[i + 1] = Conv.P(c); Colors[i + 1] = cc;
        Positions[i + 2] = Conv.P(b); Colors[i + 2] = cb;
        Count = i + 3;
    }
}
