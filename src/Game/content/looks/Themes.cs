/*
 * Holds four level looks and the tools that the looks share for placing scenery. Levels.Build
 * copies a theme's colours into the level and calls its Scenery delegate, which makes a "Scenery"
 * node and fills it: Rows scatters weighted pieces along both sides, Lines sets regular ones, and
 * loops of their own add the large, distant shapes. One Scatter runs by ref through all of it, and
 * on into further scenery sets and the hills, so an added, removed or reordered draw changes
 * whatever is placed after it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Content;

/// <summary>The looks of the levels and the scenery each puts beside the road; the later themes have files of their own.</summary>
internal static partial class Themes
{
    /// <summary>Scenery starts this far from the road's centre line, so nothing stands on the road or its shoulders.</summary>
    const float Clear = 11.5f;

    /// <summary>
    /// Gap is left unset here, as in Desert and Harbour; Snow sets its own.
    /// </summary>
    public static readonly LevelTheme Meadow = new("Meadow",
        Sky: new Color(0.55f, 0.77f, 0.95f), Ground: new Color(0.4f, 0.62f, 0.3f), Shoulder: new Color(0.55f, 0.5f, 0.38f),
        Light: new Vector3(0.4f, -1f, 0.55f), Ambient: 0.45f, Scenery: MeadowScenery)
    {
        Horizon = new Color(0.8f, 0.89f, 0.96f),
        SunColor = new Color(1.06f, 0.99f, 0.88f),
        SkyLight = new Color(0.95f, 1f, 1.1f),
        GroundBounce = new Color(0.78f, 0.84f, 0.62f),
        FogStart = 60f,
        FogDensity = 0.0038f,
    };

    public static readonly LevelTheme Desert = new("Desert",
        Sky: new Color(0.96f, 0.8f, 0.6f), Ground: new Color(0.86f, 0.7f, 0.46f), Shoulder: new Color(0.7f, 0.56f, 0.38f),
        Light: new Vector3(-0.5f, -1f, 0.4f), Ambient: 0.5f, Scenery: DesertScenery)
    {
        Horizon = new Color(1f, 0.9f, 0.76f),
        SunColor = new Color(1.1f, 0.98f, 0.82f),
        SkyLight = new Color(1f, 0.95f, 0.92f),
        GroundBounce = new Color(1f, 0.84f, 0.62f),
        FogStart = 40f,
        FogDensity = 0.0048f,
    };

    public static readonly LevelTheme Snow = new("Snow",
        Sky: new Color(0.76f, 0.85f, 0.94f), Ground: new Color(0.9f, 0.93f, 0.97f), Shoulder: new Color(0.62f, 0.66f, 0.72f),
        Light: new Vector3(0.3f, -0.8f, 0.6f), Ambient: 0.55f, Scenery: SnowScenery)
    {
        Horizon = new Color(0.9f, 0.94f, 0.98f),
        SunColor = new Color(1.02f, 0.99f, 0.95f),
        SkyLight = new Color(0.9f, 0.97f, 1.12f),
        GroundBounce = new Color(0.96f, 0.98f, 1.02f),
        FogStart = 30f,
        FogDensity = 0.006f,
        Gap = Paint.Ice,
    };

    public static readonly LevelTheme Harbour = new("Harbour",
        Sky: new Color(0.52f, 0.42f, 0.62f), Ground: new Color(0.36f, 0.37f, 0.4f), Shoulder: new Color(0.5f, 0.5f, 0.52f),
        Light: new Vector3(-0.6f, -0.7f, 0.5f), Ambient: 0.42f, Scenery: HarbourScenery)
    {
        Horizon = new Color(0.86f, 0.6f, 0.56f),
        SunColor = new Color(1.12f, 0.82f, 0.62f),
        SkyLight = new Color(0.76f, 0.72f, 0.98f),
        GroundBounce = new Color(0.62f, 0.62f, 0.68f),
        FogStart = 55f,
        FogDensity = 0.0042f,
    };

    /// <summary>
    /// Costs one draw; callers multiply a distance by the result to choose the side.
    /// </summary>
    static float Side(ref Scatter s) => s.Next() < 0.5f ? -1f : 1f;

    /// <summary>Puts one piece of scenery at a place beside the road (x across it, its sign the side; z along it).</summary>
    delegate void Piece(Transform root, Vector3 place, ref Scatter s);

    /// <summary>
    /// Walks both sides of the road from 40 units behind the start to 320 past the finish, a place every
    /// <paramref name="step"/> units, its x up to <paramref name="spread"/> beyond the clear strip, and puts there
    /// the piece the draw falls on: each takes its share of the places, and what the shares leave stays empty.
    /// </summary>
    static void Rows(Transform root, float length, float step, float spread, ref Scatter s, params (float Share, Piece Put)[] pieces)
    {
        // The walk depends on length and step alone: for length 500 and step 9, z runs from -40 to
        // 815, which is 96 steps and 192 places.
        for (float z = -40f; z < length + 320f; z += step)
            for (int side = -1; side <= 1; side += 2)
            {
                // The order of draws is fixed: first x, then the pick, then whatever the piece
                // itself draws. With spread 40, x lies from 11.5 to 51.5 on its side.
                var place = new Vector3(side * (Clear + s.Range(0f, spread)), 0f, z);
                float pick = s.Next();
                foreach (var (share, put) in pieces)
                {
                    // Subtracting each missed share turns the list into consecutive bands. With
                    // the meadow's 0.55, 0.07 and 0.1, a pick of 0.6 misses the trees, becomes
                    // 0.05 and gives a house; 0.8 passes all three and leaves the place empty.
                    // Shares should total at most 1, or the later pieces lose places.
                    if (pick < share)
                    {
                        put(root, place, ref s);
                        break;
                    }
                    pick -= share;
                }
            }
    }

    /// <summary>A pair of pieces, one each side of the road at ±x, every <paramref name="step"/> units over the same stretch as <see cref="Rows"/>.</summary>
    static void Lines(float length, float step, Action<int, float> put)
    {
        // No Scatter is involved, so the spacing stays regular and a change here leaves the random
        // pieces as they were.
        for (float z = -40f; z < length + 320f; z += step)
            for (int side = -1; side <= 1; side += 2)
                put(side, z);
    }

    /// <summary>The place moved along the road by up to <paramref name="jitter"/> either way, so a row does not read as a line.</summary>
    static Vector3 Jitter(Vector3 place, float jitter, ref Scatter s) => place + new Vector3(0f, 0f, s.Range(-jitter, jitter));

    /// <summary>A place on the same side as <paramref name="place"/>, from <paramref name="min"/> to <paramref name="max"/> beyond the clear strip: for what stands back from the road.</summary>
    static Vector3 SetBack(Vector3 place, float min, float max, ref Scatter s) => place with { X = MathF.Sign(place.X) * (Clear + s.Range(min, max)) };

    /// <summary>
    /// Leaves Unlit at its default, unlike Glow, so the level's light shades the surface.
    /// </summary>
    static Material Matte(string name, float r, float g, float b) => new(new Color(r, g, b)) { Name = name };

    /// <summary>A surface that shows its own colour whatever the light: lamps, lit windows, lava.</summary>
    static Material Glow(string name, float r, float g, float b) => new(new Color(r, g, b)) { Name = name, Unlit = true };

    static void MeadowScenery(Transform level, float length, ref Scatter s)
    {
        // Levels.Build looks for the name "Scenery" among the level's children when it clears the
        // road's gaps and thins the pieces; under another name they would be passed over.
        var root = Shape.Node(level, "Scenery", Vector3.Zero).Transform;
        // The Scatter goes in as a parameter because a lambda cannot capture a ref parameter.
        // SetBack discards the row's x and keeps only its side, so houses stand 19.5 to 41.5 out.
        // The hay is rolled 90 degrees to lie on its side.
        Rows(root, length, 9f, 40f, ref s,
            (0.55f, static (Transform r, Vector3 p, ref Scatter sc) => Tree(r, Jitter(p, 4f, ref sc), sc.Range(0.8f, 1.4f), sc.Next() < 0.5f ? Paint.Leaves : Paint.LeavesLight)),
            (0.07f, static (Transform r, Vector3 p, ref Scatter sc) => House(r, SetBack(p, 8f, 30f, ref sc), sc.Range(-20f, 20f), Paint.Wall, Paint.Roof)),
            (0.1f, static (Transform r, Vector3 p, ref Scatter sc) => Shape.Mesh(r, "Hay", PrimitiveMesh.Cylinder, p + new Vector3(0f, 0.6f, 0f), new Vector3(1.2f, 1.2f, 1.2f), Paint.Fence, new Vector3(0f, 0f, 90f))));
        // fence posts along the road
        Lines(length, 9f, (side, z) => Shape.Box(root, "Post", new Vector3(side * 10.2f, 0.5f, z), new Vector3(0.15f, 1f, 0.15f), Paint.Fence));
        // Centre and length are chosen to cover the posts' stretch exactly: half of length + 360
        // either side of length / 2 + 140 gives -40 to length + 320.
        for (int side = -1; side <= 1; side += 2)
            Shape.Box(root, "Rail", new Vector3(side * 10.2f, 0.75f, length * 0.5f + 140f), new Vector3(0.08f, 0.1f, length + 360f), Paint.Fence);
        // A 30-wide field centred at 25 reaches in to 10, closer than the clear strip, but its top
        // lies at -0.025, below the level the other pieces stand on.
        for (float z = 0f; z < length + 300f; z += 45f)
            Shape.Box(root, "Field", new Vector3(Side(ref s) * s.Range(25f, 60f), -0.05f, z), new Vector3(s.Range(14f, 30f), 0.05f, s.Range(18f, 35f)), s.Next() < 0.5f ? Paint.Field : Paint.FieldDark);
    }

    static void DesertScenery(Transform level, float length, ref Scatter s)
    {
        var root = Shape.Node(level, "Scenery", Vector3.Zero).Transform;
        // A quarter of the range stays empty. Dunes draw their own distance, 21.5 to 61.5, so they
        // can stand beyond the row's spread.
        Rows(root, length, 10f, 45f, ref s,
            (0.4f, static (Transform r, Vector3 p, ref Scatter sc) => Cactus(r, Jitter(p, 4f, ref sc), sc.Range(0.8f, 1.5f))),
            (0.25f, static (Transform r, Vector3 p, ref Scatter sc) => Rock(r, p, sc.Range(0.8f, 2.8f), Paint.SandRock, ref sc)),
            (0.1f, static (Transform r, Vector3 p, ref Scatter sc) => Shape.Mesh(r, "Dune", PrimitiveMesh.Sphere, SetBack(p, 10f, 50f, ref sc) + new Vector3(0f, -0.6f, 0f), new Vector3(sc.Range(8f, 16f), 2.5f, sc.Range(6f, 12f)), Paint.Dune)));
        for (float z = 60f; z < length + 300f; z += 90f)
        {
            // flat-topped mesas in the distance
            var p = new Vector3(Side(ref s) * s.Range(60f, 100f), 0f, z);
            float w = s.Range(14f, 24f), h = s.Range(10f, 18f);
            // Half of h as the offset rests the box on the ground, and the cap's underside then
            // lies exactly at h.
            Shape.Box(root, "Mesa", p + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, w * 0.8f), Paint.SandRock);
            // The cap juts out by 0.05 of w on each side, so 1 unit for w = 20.
            Shape.Box(root, "Mesa Top", p + new Vector3(0f, h + 0.5f, 0f), new Vector3(w * 1.1f, 1f, w * 0.9f), Paint.Dune);
        }
    }

    static void SnowScenery(Transform level, float length, ref Scatter s)
    {
        var root = Shape.Node(level, "Scenery", Vector3.Zero).Transform;
        // Together the shares fill 0.8 of the places. Only the rocks ask for a snow cap; pines
        // bring their own snow, and houses get it as the roof material.
        Rows(root, length, 8f, 40f, ref s,
            (0.6f, static (Transform r, Vector3 p, ref Scatter sc) => Pine(r, Jitter(p, 3f, ref sc), sc.Range(0.8f, 1.6f))),
            (0.12f, static (Transform r, Vector3 p, ref Scatter sc) => Rock(r, p, sc.Range(0.8f, 2.2f), Paint.Rock, ref sc, snowCap: true)),
            (0.04f, static (Transform r, Vector3 p, ref Scatter sc) => House(r, SetBack(p, 8f, 25f, ref sc), sc.Range(-15f, 15f), Paint.Trunk, Paint.Snow)),
            (0.04f, static (Transform r, Vector3 p, ref Scatter sc) => Shape.Box(r, "Ice", p + new Vector3(0f, 0.4f, 0f), new Vector3(sc.Range(1f, 2.5f), 0.8f, sc.Range(1f, 2.5f)), Paint.Ice, new Vector3(0f, sc.Range(0f, 90f), 0f))));
        // Banks 7.6 long every 8 leave gaps of 0.4. They span x from 9.7 to 11.3, just inside the
        // 11.5 where the rows begin.
        Lines(length, 8f, (side, z) => Shape.Box(root, "Snow Bank", new Vector3(side * 10.5f, 0.2f, z), new Vector3(1.6f, 0.5f, 7.6f), Paint.Snow));
    }

    static void HarbourScenery(Transform level, float length, ref Scatter s)
    {
        var root = Shape.Node(level, "Scenery", Vector3.Zero).Transform;
        // The extra 2 outwards makes room for stacks turned sideways: the nearest centre is 13.5,
        // so a 6-long container reaches in to 10.5 and stays behind the lamp posts at 9.8.
        Rows(root, length, 14f, 30f, ref s,
            (0.55f, static (Transform r, Vector3 p, ref Scatter sc) => ContainerStack(r, p + new Vector3(MathF.Sign(p.X) * 2f, 0f, 0f), ref sc)),
            (0.15f, Warehouse));
        Lines(length, 14f, (side, z) =>
        {
            // street lamps along the road
            Shape.Box(root, "Lamp Post", new Vector3(side * 9.8f, 3f, z), new Vector3(0.2f, 6f, 0.2f), Paint.Gunmetal);
            // Spans x from 8.2 to 9.8, from the post's centre to just past the lamp's at 8.3.
            Shape.Box(root, "Lamp Arm", new Vector3(side * 9.0f, 6f, z), new Vector3(1.6f, 0.15f, 0.2f), Paint.Gunmetal);
            Shape.Box(root, "Lamp", new Vector3(side * 8.3f, 5.85f, z), new Vector3(0.6f, 0.2f, 0.4f), Paint.Lamp);
        });
        for (float z = 40f; z < length + 300f; z += 110f)
        {
            // harbour cranes
            var p = new Vector3(Side(ref s) * s.Range(45f, 70f), 0f, z);
            Shape.Box(root, "Crane Leg", p + new Vector3(-3f, 9f, 0f), new Vector3(1f, 18f, 1f), Paint.BossStripe);
            Shape.Box(root, "Crane Leg", p + new Vector3(3f, 9f, 0f), new Vector3(1f, 18f, 1f), Paint.BossStripe);
            // Shifted by -6, the boom reaches 19 towards the start and only 7 the other way; it
            // overlaps the leg tops by 0.1.
            Shape.Box(root, "Crane Boom", p + new Vector3(0f, 18.5f, -6f), new Vector3(8f, 1.2f, 26f), Paint.BossStripe);
        }
    }

    static readonly Material[] Containers = { Paint.Container1, Paint.Container2, Paint.Container3, Paint.Concrete };

    /// <summary>One to three shipping containers stacked, all turned the same way.</summary>
    static void ContainerStack(Transform root, Vector3 p, ref Scatter s)
    {
        // The cast drops the fraction: a draw of 0.2 gives one container, 0.5 two and 0.9 three.
        int stack = 1 + (int)(s.Next() * 3f);
        // Drawn once before the loop so that the whole stack shares it, while each container draws
        // its own colour.
        float yaw = s.Next() < 0.5f ? 0f : 90f;
        // Centres lie at 1.3, 3.9 and 6.5, one container height apart. The remainder in the index
        // wraps a draw of exactly 1 back to the first colour instead of running off the array.
        for (int i = 0; i < stack; i++)
            Shape.Box(root, "Container", p + new Vector3(0f, 1.3f + i * 2.6f, 0f), new Vector3(2.5f, 2.6f, 6f), Containers[(int)(s.Next() * Containers.Length) % Containers.Length], new Vector3(0f, yaw, 0f));
    }

    /// <summary>A shed with a flat roof, set well back from the road.</summary>
    static void Warehouse(Transform root, Vector3 place, ref Scatter s)
    {
        float w = s.Range(10f, 18f), h = s.Range(6f, 10f);
        // Only the side of the given place survives: the shed stands 25.5 to 45.5 out, so even one
        // 18 wide keeps its near wall at 16.5 or more.
        var p = SetBack(place, 14f, 34f, ref s);
        Shape.Box(root, "Warehouse", p + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, w * 1.2f), Paint.WallBlue);
        // Adding 0.6 to both sizes gives an overhang of 0.3 all round.
        Shape.Box(root, "Warehouse Roof", p + new Vector3(0f, h + 0.3f, 0f), new Vector3(w + 0.6f, 0.6f, w * 1.2f + 0.6f), Paint.RoofDark);
    }

    /// <summary>
    /// Takes no Scatter: the crown's turns come from size, so trees differ without further draws.
    /// At size 0.8 the crown turns 24 degrees, at 1.4 it turns 42.
    /// </summary>
    static void Tree(Transform root, Vector3 p, float size, Material leaves)
    {
        Shape.Box(root, "Trunk", p + new Vector3(0f, 1.1f * size, 0f), new Vector3(0.4f, 2.2f, 0.4f) * size, Paint.Trunk);
        // Spans 2.1 to 4.1 times size, sinking 0.1 into the trunk's top so that no gap shows.
        Shape.Box(root, "Crown", p + new Vector3(0f, 3.1f * size, 0f), new Vector3(2.6f, 2f, 2.6f) * size, leaves, new Vector3(0f, 30f * size, 0f));
        Shape.Box(root, "Crown Top", p + new Vector3(0.1f, 4.3f * size, 0.1f), new Vector3(1.7f, 1.4f, 1.7f) * size, leaves, new Vector3(0f, 75f * size, 0f));
    }

    static void Pine(Transform root, Vector3 p, float size)
    {
        Shape.Box(root, "Trunk", p + new Vector3(0f, 0.6f * size, 0f), new Vector3(0.35f, 1.2f, 0.35f) * size, Paint.Trunk);
        for (int i = 0; i < 3; i++)
        {
            // The tiers are 2.6, 1.85 and 1.1 wide before scaling.
            float w = (2.6f - i * 0.75f) * size;
            // Tier centres are as far apart as a tier is thick, 1.1, so they meet without gaps;
            // the 45-degree steps set the corners of neighbours apart.
            Shape.Box(root, "Needles", p + new Vector3(0f, (1.5f + i * 1.1f) * size, 0f), new Vector3(w, 1.1f * size, w), Paint.Pine, new Vector3(0f, 45f * i, 0f));
        }
        Shape.Box(root, "Snow Top", p + new Vector3(0f, 4.55f * size, 0f), new Vector3(0.7f, 0.35f, 0.7f) * size, Paint.Snow);
    }

    /// <summary>
    /// Offsets and scales both grow with size, which keeps the foot at p and the arms in
    /// proportion.
    /// </summary>
    static void Cactus(Transform root, Vector3 p, float size)
    {
        Shape.Mesh(root, "Cactus", PrimitiveMesh.Cylinder, p + new Vector3(0f, 1.5f * size, 0f), new Vector3(0.6f, 3f, 0.6f) * size, Paint.Cactus);
        Shape.Mesh(root, "Arm", PrimitiveMesh.Cylinder, p + new Vector3(0.55f * size, 1.9f * size, 0f), new Vector3(0.4f, 1.2f, 0.4f) * size, Paint.Cactus);
        Shape.Mesh(root, "Arm", PrimitiveMesh.Cylinder, p + new Vector3(-0.5f * size, 1.4f * size, 0f), new Vector3(0.4f, 1f, 0.4f) * size, Paint.Cactus);
    }

    static void Rock(Transform root, Vector3 p, float size, Material m, ref Scatter s, bool snowCap = false)
    {
        // Drawn once and used for both boxes, so the snow tilts with the rock. The cap itself
        // draws nothing, and a rock costs the same three draws with or without it.
        var euler = new Vector3(s.Range(-10f, 10f), s.Range(0f, 90f), s.Range(-10f, 10f));
        // The centre is a little lower than half the height, which sinks the base 0.05 of size
        // into the ground.
        Shape.Box(root, "Rock", p + new Vector3(0f, 0.4f * size, 0f), new Vector3(1.4f, 0.9f, 1.1f) * size, m, euler);
        if (snowCap) Shape.Box(root, "Rock Snow", p + new Vector3(0f, 0.88f * size, 0f), new Vector3(1.2f, 0.15f, 0.9f) * size, Paint.Snow, euler);
    }

    static void House(Transform root, Vector3 p, float yaw, Material wall, Material roof)
    {
        // The parts below are placed relative to this node, so yaw turns the house as one, and
        // thinning, which removes direct children of "Scenery", keeps or takes it whole.
        var house = Shape.Node(root, "House", p, new Vector3(0f, yaw, 0f)).Transform;
        Shape.Box(house, "Walls", new Vector3(0f, 1.6f, 0f), new Vector3(5f, 3.2f, 4f), wall);
        // Tilted 35 degrees, the two slabs meet near x = 0 at a height of about 4.7 and overhang
        // the walls, which end at 2.5.
        Shape.Box(house, "Roof L", new Vector3(-1.3f, 3.8f, 0f), new Vector3(3.1f, 0.3f, 4.4f), roof, new Vector3(0f, 0f, 35f));
        Shape.Box(house, "Roof R", new Vector3(1.3f, 3.8f, 0f), new Vector3(3.1f, 0.3f, 4.4f), roof, new Vector3(0f, 0f, -35f));
        // Fills the space between the wall tops and the roof; at 3.9 deep it stays just behind the
        // 4-deep walls.
        Shape.Box(house, "Gable", new Vector3(0f, 3.6f, 0f), new Vector3(3.2f, 1.1f, 3.9f), wall);
        // The front wall's face is at z = 2, so door and windows at 2.01 stand out by 0.035 and do
        // not share its plane.
        Shape.Box(house, "Door", new Vector3(0f, 0.9f, 2.01f), new Vector3(0.9f, 1.8f, 0.05f), Paint.Trunk);
        Shape.Box(house, "Window L", new Vector3(-1.6f, 2f, 2.01f), new Vector3(0.8f, 0.7f, 0.05f), Paint.Glass);
        Shape.Box(house, "Window R", new Vector3(1.6f, 2f, 2.01f), new Vector3(0.8f, 0.7f, 0.05f), Paint.Glass);
        Shape.Box(house, "Chimney", new Vector3(1.4f, 4.4f, -0.8f), new Vector3(0.5f, 1.2f, 0.5f), Paint.Chimney);
    }
}
