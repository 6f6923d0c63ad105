/*
 * Defines the canyon theme and the method that builds its scenery. The Canyon field hands
 * CanyonScenery over as a delegate without calling it, so Strata need not be initialised before
 * it. When called, the method puts cliffs, roadside pieces and distant buttes under one node,
 * drawing from a Scatter passed by ref. One seed gives one canyon: a draw added or moved changes
 * what is placed after it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Content;

internal static partial class Themes
{
    /// <summary>
    /// Picked by position as well as by cycling: 2 colours the loose rocks, 0 the buttes and 3
    /// their caps, so reordering repaints those.
    /// </summary>
    static readonly Material[] Strata =
    {
        Matte("Canyon red", 0.66f, 0.3f, 0.18f),
        Matte("Canyon ochre", 0.8f, 0.5f, 0.26f),
        Matte("Canyon rust", 0.52f, 0.22f, 0.14f),
        Matte("Canyon pale", 0.86f, 0.66f, 0.46f),
    };
    static readonly Material Shrub = Matte("Dry shrub", 0.46f, 0.44f, 0.22f);

    /// <summary>A red-rock canyon under a high sun: banded cliff walls close to the road, hoodoos, boulders, arches.</summary>
    public static readonly LevelTheme Canyon = new("Canyon",
        Sky: new Color(0.42f, 0.62f, 0.9f), Ground: new Color(0.7f, 0.4f, 0.24f), Shoulder: new Color(0.58f, 0.34f, 0.2f),
        Light: new Vector3(0.25f, -1f, 0.2f), Ambient: 0.5f, Scenery: CanyonScenery)
    {
        Horizon = new Color(0.86f, 0.78f, 0.7f),
        SunColor = new Color(1.1f, 0.96f, 0.8f),
        SkyLight = new Color(0.86f, 0.92f, 1.06f),
        GroundBounce = new Color(1f, 0.66f, 0.46f),
        FogStart = 60f,
        FogDensity = 0.0034f,
        Hills = false,
    };

    static void CanyonScenery(Transform level, float length, ref Scatter s)
    {
        var root = Shape.Node(level, "Scenery", Vector3.Zero).Transform;
        // the walls: blocks of banded rock, each a few layers, stepping back as they rise
        for (float z = -60f; z < length + 340f; z += 16f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                // The widest block reaches 9 back towards the road, so the nearest face stands at
                // Clear + 10 - 9 = Clear + 1.
                float x = side * (Clear + 10f + s.Range(0f, 10f));
                float y = 0f, w = s.Range(12f, 18f);
                // Next stays below 1, so this gives 3, 4 or 5 layers.
                int layers = 3 + (int)(s.Next() * 3f);
                for (int i = 0; i < layers; i++)
                {
                    float h = s.Range(4f, 9f);
                    // A layer moves out 1.5 and narrows by 1, so its road face steps back 2.
                    // Adding 160 keeps the colour index from going negative: at z = -60, 100 / 16
                    // gives 6, and 6 % 4 starts the block at colour 2; the next block starts at 3,
                    // shifting the bands along the wall.
                    Shape.Box(root, "Cliff", new Vector3(x + side * i * 1.5f, y + h * 0.5f, z + s.Range(-1f, 1f)), new Vector3(w - i, h, 17f), Strata[(i + (int)((z + 160f) / 16f)) % Strata.Length]);
                    y += h;
                }
            }
        }
        // The lambdas take the Scatter as a parameter because a lambda cannot capture a ref one.
        Rows(root, length, 11f, 9f, ref s,
            (0.35f, static (Transform r, Vector3 p, ref Scatter sc) => Rock(r, p, sc.Range(0.8f, 2.6f), Strata[2], ref sc)),
            (0.15f, static (Transform r, Vector3 p, ref Scatter sc) => Hoodoo(r, Jitter(p, 3f, ref sc), sc.Range(0.8f, 1.4f), ref sc)),
            (0.2f, static (Transform r, Vector3 p, ref Scatter sc) => Shape.Mesh(r, "Shrub", PrimitiveMesh.Sphere, p + new Vector3(0f, 0.3f, 0f), new Vector3(sc.Range(0.8f, 1.6f), 0.7f, sc.Range(0.8f, 1.6f)), Shrub)));
        // buttes far beyond the rim
        for (float z = 0f; z < length + 400f; z += 70f)
        {
            var p = new Vector3(Side(ref s) * s.Range(80f, 140f), 0f, z);
            float w = s.Range(20f, 40f), h = s.Range(30f, 55f);
            Shape.Box(root, "Butte", p + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, w * 0.7f), Strata[0]);
            // The cap is 3 high, so a centre at h + 1.5 rests it on the butte's top.
            Shape.Box(root, "Butte Cap", p + new Vector3(0f, h + 1.5f, 0f), new Vector3(w * 0.9f, 3f, w * 0.6f), Strata[3]);
        }
    }

    /// <summary>A column of stacked stones with a wider cap, worn thin in the middle.</summary>
    static void Hoodoo(Transform root, Vector3 p, float size, ref Scatter s)
    {
        float y = 0f;
        for (int i = 0; i < 4; i++)
        {
            // Widths run 1.8, 1.55, 1.3, then 2.2 for the cap; heights add up to 3 × 1.6 + 0.9 =
            // 5.7, all times size.
            float w = (i == 3 ? 2.2f : 1.8f - i * 0.25f) * size, h = (i == 3 ? 0.9f : 1.6f) * size;
            // The footprint is square, so turns up to 90 degrees cover all its distinct poses.
            Shape.Box(root, "Hoodoo", p + new Vector3(0f, y + h * 0.5f, 0f), new Vector3(w, h, w), Strata[(i + 1) % Strata.Length], new Vector3(0f, s.Range(0f, 90f), 0f));
            y += h;
        }
    }
}
