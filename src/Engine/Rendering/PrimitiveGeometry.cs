/*
 * Builds the sphere, cylinder and plane once, when the type is first used, and shares those
 * instances with every caller. Each builder fills lists of positions, unit normals and indices,
 * passing its triangles through Tri so that their winding follows an outward direction, and the
 * private constructor copies the lists into arrays. For picks an instance by mesh kind. The arrays
 * are handed out uncopied, so writing to one would change that shape for all its users.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Unit meshes of the primitives, built once: vertex positions and normals, and triangles as index
/// triples wound so that (b − a) × (c − a) points out of the surface in our left-handed world.
/// </summary>
internal sealed class PrimitiveGeometry
{
    /// <summary>
    /// With 20 slices and 12 stacks the sphere has 13 × 21 = 273 vertices; MeshInstances narrows
    /// indices to 16 bits, so finer values must keep each mesh within 65536 vertices.
    /// </summary>
    public const int Slices = 20;
    public const int Stacks = 12;

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public int[] Triangles { get; }

    PrimitiveGeometry(List<Vector3> p, List<Vector3> n, List<int> t)
    {
        Positions = p.ToArray();
        Normals = n.ToArray();
        Triangles = t.ToArray();
    }

    public static readonly PrimitiveGeometry Sphere = BuildSphere();
    public static readonly PrimitiveGeometry Cylinder = BuildCylinder();
    public static readonly PrimitiveGeometry Plane = BuildPlane();

    /// <summary>The most vertices any of them has (scratch buffers are this long).</summary>
    public static int MaxVertices => Math.Max(Sphere.Positions.Length, Math.Max(Cylinder.Positions.Length, Plane.Positions.Length));

    /// <summary>
    /// Any other value, Box included, gets the plane, so MeshInstances.MirroredMesh handles Box
    /// before it calls this.
    /// </summary>
    public static PrimitiveGeometry For(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Sphere => Sphere,
        PrimitiveMesh.Cylinder => Cylinder,
        _ => Plane,
    };

    // keep the triangle (a, b, c) whose face normal points along `outward`, flipping it if needed
    static void Tri(List<Vector3> p, List<int> t, int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        // A zero-area triangle gives a dot product of 0 and keeps its given order.
        if (Vector3.Dot(n, outward) >= 0f) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }

    static PrimitiveGeometry BuildSphere()
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i <= Stacks; i++)
        {
            float v = MathF.PI * i / Stacks;
            // Column 20 repeats column 0's place, so the quads below reach j + 1 without wrapping
            // round.
            for (int j = 0; j <= Slices; j++)
            {
                float u = MathF.Tau * j / Slices;
                var d = new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u));
                p.Add(d * 0.5f);
                n.Add(d);
            }
        }
        int row = Slices + 1;
        for (int i = 0; i < Stacks; i++)
        {
            for (int j = 0; j < Slices; j++)
            {
                int a = i * row + j, b = a + 1, c = a + row, d = c + 1;
                var mid = Vector3.Normalize(p[a] + p[b] + p[c] + p[d] + new Vector3(0f, 1e-6f, 0f));
                // At the poles a whole row shares one point, so the triangle with two corners
                // there is skipped: (a, b, d) in the first stack, (a, d, c) in the last.
                if (i != 0) Tri(p, t, a, b, d, mid);
                if (i != Stacks - 1) Tri(p, t, a, d, c, mid);
            }
        }
        return new PrimitiveGeometry(p, n, t);
    }

    static PrimitiveGeometry BuildCylinder()
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        for (int j = 0; j <= Slices; j++)
        {
            float u = MathF.Tau * j / Slices;
            var d = new Vector3(MathF.Cos(u), 0f, MathF.Sin(u));
            p.Add(d * 0.5f + new Vector3(0f, -0.5f, 0f)); n.Add(d);
            p.Add(d * 0.5f + new Vector3(0f, 0.5f, 0f)); n.Add(d);
        }
        for (int j = 0; j < Slices; j++)
        {
            // Side vertices alternate bottom and top: slice 1 joins 2 and 3 to 4 and 5.
            int a = 2 * j, b = a + 1, c = a + 2, d = a + 3;
            var mid = Vector3.Normalize(new Vector3(p[a].X + p[c].X, 0f, p[a].Z + p[c].Z));
            Tri(p, t, a, b, d, mid);
            Tri(p, t, a, d, c, mid);
        }
        // The caps repeat the rim vertices because their normals point along y, which keeps the
        // edge sharp when shaded.
        foreach (float y in new[] { -0.5f, 0.5f })
        {
            var up = new Vector3(0f, MathF.Sign(y), 0f);
            int center = p.Count;
            p.Add(new Vector3(0f, y, 0f)); n.Add(up);
            for (int j = 0; j <= Slices; j++)
            {
                float u = MathF.Tau * j / Slices;
                p.Add(new Vector3(MathF.Cos(u) * 0.5f, y, MathF.Sin(u) * 0.5f)); n.Add(up);
            }
            for (int j = 0; j < Slices; j++) Tri(p, t, center, center + 1 + j, center + 2 + j, up);
        }
        return new PrimitiveGeometry(p, n, t);
    }

    static PrimitiveGeometry BuildPlane()
    {
        var p = new List<Vector3> { new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f) };
        var n = new List<Vector3> { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var t = new List<int>();
        // Both triangles face +Y only; there is no underside.
        Tri(p, t, 0, 1, 2, Vector3.UnitY);
        Tri(p, t, 0, 2, 3, Vector3.UnitY);
        return new PrimitiveGeometry(p, n, t);
    }
}
