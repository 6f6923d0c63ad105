using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Content;

/// <summary>Building blocks of authored objects: empty nodes and primitive meshes placed in their parent.</summary>
internal static class Shape
{
    /// <summary>An empty object at a local placement (at the scene root when parent is null).</summary>
    public static SceneObject Node(Transform? parent, string name, Vector3 position, Vector3 euler = default)
    {
        var so = new SceneObject(name, parent);
        so.Transform.LocalPosition = position;
        if (euler != Vector3.Zero) so.Transform.LocalRotation = Rotations.Euler(euler);
        return so;
    }

    public static SceneObject Box(Transform parent, string name, Vector3 position, Vector3 size, Material material, Vector3 euler = default) =>
        Mesh(parent, name, PrimitiveMesh.Box, position, size, material, euler);

    /// <summary>A cylinder whose axis runs along x (wheels, axles).</summary>
    public static SceneObject Wheel(Transform parent, string name, Vector3 position, float diameter, float width, Material material) =>
        Mesh(parent, name, PrimitiveMesh.Cylinder, position, new Vector3(diameter, width, diameter), material, new Vector3(0f, 0f, 90f));

    /// <summary>A cylinder whose axis runs along z (barrels, rockets).</summary>
    public static SceneObject Tube(Transform parent, string name, Vector3 position, float diameter, float length, Material material) =>
        Mesh(parent, name, PrimitiveMesh.Cylinder, position, new Vector3(diameter, length, diameter), material, new Vector3(90f, 0f, 0f));

    /// <summary>
    /// A primitive mesh drawn at a local placement on an object, without an object of its own: for the parts
    /// of small things copied over and over (bullets, rockets). More parts can join its renderer with
    /// <see cref="With"/>.
    /// </summary>
    public static MeshRenderer Part(SceneObject on, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Material material, Vector3 euler = default)
    {
        var renderer = on.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.SetLocalPlacement(position, euler == Vector3.Zero ? Quaternion.Identity : Rotations.Euler(euler), scale);
        return renderer;
    }

    /// <summary>A <see cref="Tube"/> as a part of an object.</summary>
    public static MeshRenderer TubePart(SceneObject on, Vector3 position, float diameter, float length, Material material) =>
        Part(on, PrimitiveMesh.Cylinder, position, new Vector3(diameter, length, diameter), material, new Vector3(90f, 0f, 0f));

    /// <summary>One more primitive drawn by a renderer, in its material unless the part is given one of its own.</summary>
    public static MeshRenderer With(this MeshRenderer renderer, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Material? material = null, Vector3 euler = default)
    {
        renderer.AddPart(mesh, position, euler == Vector3.Zero ? Quaternion.Identity : Rotations.Euler(euler), scale, material);
        return renderer;
    }

    public static SceneObject Mesh(Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Material material, Vector3 euler = default)
    {
        var so = Node(parent, name, position, euler);
        so.Transform.LocalScale = scale;
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return so;
    }
}

/// <summary>
/// A small, repeatable random sequence for placing scenery, kept apart from the game's generator so that
/// building the scene never moves the sequence gameplay draws from.
/// </summary>
internal struct Scatter(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A float in [0, 1).</summary>
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Next();
}
