/*
 * Builds the volcanic look: its materials, the theme's colours, light and fog, and the scenery
 * that goes with them. Levels.Build calls the theme's Scenery delegate, which lands in
 * VolcanoScenery; that hands weighted pieces to the shared Rows walk for the roadside, then sets
 * the cones further out itself. Each random choice draws from the one Scatter passed by ref, so a
 * seed gives the same scene only while the number and order of draws stay as they are.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Content;

internal static partial class Themes
{
    /// <summary>
    /// Must stay above Volcano: static fields are set in the order they are written, and Gap = Lava
    /// would otherwise store null.
    /// </summary>
    static readonly Material Lava = Glow("Lava", 1f, 0.42f, 0.06f);
    static readonly Material LavaDeep = Glow("Lava deep", 0.85f, 0.18f, 0.04f);
    static readonly Material Obsidian = Matte("Obsidian", 0.1f, 0.09f, 0.1f);
    static readonly Material Ash = Matte("Ash rock", 0.24f, 0.21f, 0.2f);
    static readonly Material Charred = Matte("Charred wood", 0.08f, 0.07f, 0.06f);

    /// <summary>Ash fields under a red sky: black rock, glowing cracks and pools, burnt trees, fire-topped cones; the bridges cross lava.</summary>
    public static readonly LevelTheme Volcano = new("Volcano",
        Sky: new Color(0.36f, 0.13f, 0.09f), Ground: new Color(0.14f, 0.12f, 0.12f), Shoulder: new Color(0.26f, 0.2f, 0.18f),
        Light: new Vector3(0.45f, -0.75f, -0.45f), Ambient: 0.4f, Scenery: VolcanoScenery)
    {
        Horizon = new Color(0.62f, 0.26f, 0.12f),
        SunColor = new Color(1.12f, 0.72f, 0.5f),
        SkyLight = new Color(0.82f, 0.56f, 0.5f),
        GroundBounce = new Color(1.05f, 0.46f, 0.26f),
        FogStart = 25f,
        FogDensity = 0.0068f,
        Gap = Lava,
    };

    static void VolcanoScenery(Transform level, float length, ref Scatter s)
    {
        // Levels.Build finds this node by the exact name "Scenery" to clear the road's gaps and
        // thin the pieces.
        var root = Shape.Node(level, "Scenery", Vector3.Zero).Transform;
        // The shares add up to 0.8, so a draw at or above that leaves the place empty.
        Rows(root, length, 9f, 42f, ref s,
            (0.35f, static (Transform r, Vector3 p, ref Scatter sc) => Rock(r, Jitter(p, 3f, ref sc), sc.Range(1f, 3.2f), sc.Next() < 0.5f ? Obsidian : Ash, ref sc)),
            (0.12f, static (Transform r, Vector3 p, ref Scatter sc) => Spike(r, Jitter(p, 3f, ref sc), sc.Range(1.5f, 4f), ref sc)),
            (0.13f, static (Transform r, Vector3 p, ref Scatter sc) => DeadTree(r, Jitter(p, 3f, ref sc), sc.Range(0.8f, 1.4f), ref sc)),
            (0.1f, static (Transform r, Vector3 p, ref Scatter sc) => Shape.Mesh(r, "Lava Pool", PrimitiveMesh.Sphere, Jitter(p, 3f, ref sc) + new Vector3(0f, -0.25f, 0f), new Vector3(sc.Range(3f, 7f), 0.5f, sc.Range(3f, 6f)), sc.Next() < 0.5f ? Lava : LavaDeep)),
            (0.1f, static (Transform r, Vector3 p, ref Scatter sc) => Shape.Box(r, "Crack", Jitter(p, 3f, ref sc) + new Vector3(0f, -0.03f, 0f), new Vector3(sc.Range(0.2f, 0.4f), 0.05f, sc.Range(4f, 9f)), Lava, new Vector3(0f, sc.Range(-40f, 40f), 0f))));
        // cones on the horizon with fire in their craters
        for (float z = 60f; z < length + 420f; z += 120f)
        {
            // x is at least 90 off the centre line, so its sign is never zero when it steers the
            // lava flow below.
            var p = new Vector3(Side(ref s) * s.Range(90f, 150f), 0f, z);
            float r = s.Range(50f, 80f), h = s.Range(35f, 60f);
            for (int i = 0; i < 4; i++)
            {
                // The tiers narrow upwards: 1, 0.78, 0.56 and 0.34 of r.
                float k = 1f - i * 0.22f;
                // Each tier is a quarter of h, centred half a tier up: for h = 40 at 5, 15, 25 and
                // 35.
                Shape.Mesh(root, "Cone", PrimitiveMesh.Cylinder, p + new Vector3(0f, h * (i + 0.5f) / 4f, 0f), new Vector3(r * k, h / 4f, r * k), i % 2 == 0 ? Ash : Obsidian);
            }
            // At 0.3 of r the disc is narrower than the top tier's 0.34, which leaves a dark rim.
            Shape.Mesh(root, "Crater", PrimitiveMesh.Cylinder, p + new Vector3(0f, h + 0.3f, 0f), new Vector3(r * 0.3f, 0.8f, r * 0.3f), Lava);
            // The minus sign puts the flow on the cone's road side, and the tilt follows the same
            // sign so that its upper end points at the cone.
            Shape.Box(root, "Lava Flow", p + new Vector3(-MathF.Sign(p.X) * r * 0.3f, h * 0.45f, 0f), new Vector3(r * 0.5f, 1f, 3f), Lava, new Vector3(0f, 0f, MathF.Sign(p.X) * 38f));
        }
    }

    /// <summary>A leaning shard of black glass.</summary>
    static void Spike(Transform root, Vector3 p, float size, ref Scatter s) =>
        Shape.Box(root, "Spike", p + new Vector3(0f, size * 0.5f, 0f), new Vector3(0.6f, size, 0.6f) * 1.2f, Obsidian,
            new Vector3(s.Range(-18f, 18f), s.Range(0f, 90f), s.Range(-18f, 18f)));

    /// <summary>A burnt trunk with two bare branches.</summary>
    static void DeadTree(Transform root, Vector3 p, float size, ref Scatter s)
    {
        Shape.Box(root, "Burnt Trunk", p + new Vector3(0f, 1.8f * size, 0f), new Vector3(0.35f, 3.6f, 0.35f) * size, Charred, new Vector3(0f, s.Range(0f, 90f), s.Range(-6f, 6f)));
        // The tilt lifts the outer end; the inner end stays at the trunk's axis, so the branch
        // joins it whatever the trunk's turn.
        Shape.Box(root, "Branch", p + new Vector3(0.5f * size, 2.8f * size, 0f), new Vector3(1.4f, 0.18f, 0.18f) * size, Charred, new Vector3(0f, 0f, 35f));
        Shape.Box(root, "Branch", p + new Vector3(-0.4f * size, 2.2f * size, 0f), new Vector3(1.1f, 0.16f, 0.16f) * size, Charred, new Vector3(0f, 0f, -40f));
    }
}
