/*
 * Defines the autumn forest theme and plants its scenery. ForestScenery hands Rows a list of
 * placers, one for each kind of thing, and then adds a fence that uses no random numbers.
 * AutumnTree, BirchTree and Cabin build a single object from primitives, with p as the point on
 * the ground under it. Their random sizes and angles are drawn by the caller in argument order, so
 * swapping arguments changes the forest grown from a given seed. Hills is not set, so the theme
 * keeps LevelTheme's default of true.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Content;

internal static partial class Themes
{
    /// <summary>
    /// Trees pick from the whole array, but birch crowns take index 2, the yellow, so keep that
    /// slot when adding colours.
    /// </summary>
    static readonly Material[] AutumnLeaves =
    {
        Matte("Leaves orange", 0.88f, 0.45f, 0.12f),
        Matte("Leaves red", 0.72f, 0.16f, 0.1f),
        Matte("Leaves yellow", 0.92f, 0.74f, 0.2f),
        Matte("Leaves rust", 0.6f, 0.3f, 0.12f),
    };
    static readonly Material Birch = Matte("Birch", 0.88f, 0.86f, 0.8f);
    static readonly Material LeafLitter = Matte("Leaf litter", 0.7f, 0.36f, 0.12f);
    static readonly Material Log = Matte("Log", 0.36f, 0.24f, 0.14f);
    static readonly Material CabinWood = Matte("Cabin wood", 0.5f, 0.33f, 0.2f);

    /// <summary>A forest in autumn under a low afternoon sun: orange, red and yellow crowns, birches, fallen logs, creeks.</summary>
    public static readonly LevelTheme Forest = new("Autumn Forest",
        Sky: new Color(0.82f, 0.78f, 0.72f), Ground: new Color(0.42f, 0.34f, 0.18f), Shoulder: new Color(0.52f, 0.32f, 0.14f),
        Light: new Vector3(0.85f, -0.55f, 0.35f), Ambient: 0.4f, Scenery: ForestScenery)
    {
        Horizon = new Color(0.92f, 0.82f, 0.66f),
        SunColor = new Color(1.12f, 0.92f, 0.7f),
        SkyLight = new Color(0.9f, 0.9f, 0.96f),
        GroundBounce = new Color(0.82f, 0.66f, 0.46f),
        FogStart = 30f,
        FogDensity = 0.0062f,
    };

    static void ForestScenery(Transform level, float length, ref Scatter s)
    {
        var root = Shape.Node(level, "Scenery", Vector3.Zero).Transform;
        // The static lambdas capture nothing: parent, spot and Scatter all arrive as parameters.
        // The log is 0.7 thick and raised 0.35, so it rests on the ground, while the leaf pile is
        // not raised and shows just its upper half, 0.4 high.
        Rows(root, length, 7f, 38f, ref s,
            (0.5f, static (Transform r, Vector3 p, ref Scatter sc) => AutumnTree(r, Jitter(p, 3f, ref sc), sc.Range(0.9f, 1.6f), AutumnLeaves[(int)(sc.Next() * AutumnLeaves.Length)])),
            (0.12f, static (Transform r, Vector3 p, ref Scatter sc) => BirchTree(r, Jitter(p, 3f, ref sc), sc.Range(0.9f, 1.4f))),
            (0.08f, static (Transform r, Vector3 p, ref Scatter sc) => Shape.Mesh(r, "Fallen Log", PrimitiveMesh.Cylinder, Jitter(p, 3f, ref sc) + new Vector3(0f, 0.35f, 0f), new Vector3(0.7f, sc.Range(3f, 6f), 0.7f), Log, new Vector3(90f, sc.Range(0f, 180f), 0f))),
            (0.1f, static (Transform r, Vector3 p, ref Scatter sc) => Shape.Mesh(r, "Leaf Pile", PrimitiveMesh.Sphere, Jitter(p, 3f, ref sc), new Vector3(sc.Range(2f, 4f), 0.8f, sc.Range(2f, 4f)), LeafLitter)),
            (0.03f, static (Transform r, Vector3 p, ref Scatter sc) => Cabin(r, SetBack(p, 10f, 26f, ref sc), sc.Range(-25f, 25f))));
        // a split-rail fence on both sides
        Lines(length, 7f, (side, z) => Shape.Box(root, "Fence Post", new Vector3(side * 9.6f, 0.55f, z), new Vector3(0.2f, 1.1f, 0.2f), Log));
        // Rails at heights 0.45 and 0.9 are one long box each, running from z = -40 to length +
        // 320, so their cost does not grow with the level.
        for (int side = -1; side <= 1; side += 2)
            for (int rail = 0; rail < 2; rail++)
                Shape.Box(root, "Fence Rail", new Vector3(side * 9.6f, 0.45f + rail * 0.45f, length * 0.5f + 140f), new Vector3(0.1f, 0.12f, length + 360f), Log);
    }

    /// <summary>A broad-leaved tree: a trunk with two round crowns in one autumn colour.</summary>
    static void AutumnTree(Transform root, Vector3 p, float size, Material leaves)
    {
        // Multiplying offsets and sizes alike by size keeps the parts joined. At size 1 the trunk
        // reaches 2.8, the crown spans 2.2 to 5 and the top 4 to 5.8, each overlapping the one
        // below so no gap shows.
        Shape.Box(root, "Trunk", p + new Vector3(0f, 1.4f * size, 0f), new Vector3(0.45f, 2.8f, 0.45f) * size, Paint.Trunk);
        Shape.Mesh(root, "Crown", PrimitiveMesh.Sphere, p + new Vector3(0f, 3.6f * size, 0f), new Vector3(3.4f, 2.8f, 3.4f) * size, leaves);
        Shape.Mesh(root, "Crown Top", PrimitiveMesh.Sphere, p + new Vector3(0.4f * size, 4.9f * size, -0.2f * size), new Vector3(2.2f, 1.8f, 2.2f) * size, leaves);
    }

    static void BirchTree(Transform root, Vector3 p, float size)
    {
        // The trunk ends at 4.4 and the crown starts at 3.5, both times size, so the crown wraps
        // the trunk's upper end.
        Shape.Mesh(root, "Birch Trunk", PrimitiveMesh.Cylinder, p + new Vector3(0f, 2.2f * size, 0f), new Vector3(0.35f, 4.4f, 0.35f) * size, Birch);
        Shape.Mesh(root, "Birch Crown", PrimitiveMesh.Sphere, p + new Vector3(0f, 4.8f * size, 0f), new Vector3(1.8f, 2.6f, 1.8f) * size, AutumnLeaves[2]);
    }

    static void Cabin(Transform root, Vector3 p, float yaw)
    {
        // The parts below are placed relative to this node, so yaw turns the cabin as a whole.
        var cabin = Shape.Node(root, "Cabin", p, new Vector3(0f, yaw, 0f)).Transform;
        // The logs lie along the middle of the cabin, inside the walls box added next; being 5.2
        // long against its 4.8, they show as ends sticking out 0.2 on both sides.
        for (int i = 0; i < 5; i++)
            Shape.Mesh(cabin, "Wall Log", PrimitiveMesh.Cylinder, new Vector3(0f, 0.3f + i * 0.55f, 0f), new Vector3(0.55f, 5.2f, 0.55f), CabinWood, new Vector3(0f, 0f, 90f));
        Shape.Box(cabin, "Walls", new Vector3(0f, 1.4f, 0f), new Vector3(4.8f, 2.8f, 3.6f), CabinWood);
        // The slabs tilt 32 degrees in opposite directions. Half a slab covers 1.5 × cos 32, about
        // 1.27, sideways, so from 1.3 the inner edges nearly meet at the ridge and the outer ones
        // overhang the walls at 2.4.
        Shape.Box(cabin, "Roof L", new Vector3(-1.3f, 3.4f, 0f), new Vector3(3f, 0.3f, 4.2f), Paint.RoofDark, new Vector3(0f, 0f, 32f));
        Shape.Box(cabin, "Roof R", new Vector3(1.3f, 3.4f, 0f), new Vector3(3f, 0.3f, 4.2f), Paint.RoofDark, new Vector3(0f, 0f, -32f));
        // The wall's front is at 1.8, and the door reaches 1.845, far enough out not to be hidden
        // in it.
        Shape.Box(cabin, "Door", new Vector3(0f, 0.9f, 1.82f), new Vector3(0.9f, 1.8f, 0.05f), Log);
        Shape.Box(cabin, "Chimney", new Vector3(1.5f, 3.9f, -0.8f), new Vector3(0.6f, 1.4f, 0.6f), Paint.Rock);
    }
}
