using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using TurretRoad.Gameplay;

namespace TurretRoad.Content;

/// <summary>The look of a stretch of road: sky, ground, light and what stands beside the road.</summary>
internal sealed record LevelTheme(string Name, Color Sky, Color Ground, Color Shoulder, Vector3 Light, float Ambient, Scenery Scenery);

internal delegate void Scenery(Transform level, float length, ref Scatter scatter);

/// <summary>One level: its length (the finish lies at z = length) and where its wave of enemy cars waits.</summary>
internal sealed record LevelDesign(string Name, float Length, LevelTheme Theme, uint Seed, Vector2[] Spawns);

/// <summary>
/// The levels: one straight road along +z each, from the player's start at the origin to the finish, with
/// the ground the cars rest on (tagged "Terrain"), scenery, the spawn points of the enemy wave, the points
/// surprise boxes appear at, the end point, the finish, and the boss stage's trigger and boss.
/// </summary>
internal static class Levels
{
    public const float RoadWidth = 14f;

    /// <summary>The boss stage begins this far before the end point; the boss waits this far past it.</summary>
    public const float BossStageLead = 90f;
    public const float BossOffset = 15f;

    public static readonly LevelDesign[] All =
    {
        new("Meadow", 380f, Themes.Meadow, 11u, Wave(380f, 0.0f, doubles: 2)),
        new("Desert", 430f, Themes.Desert, 23u, Wave(430f, 0.35f, doubles: 3)),
        new("Snowfield", 460f, Themes.Snow, 37u, Wave(460f, 0.7f, doubles: 3)),
        new("Harbour", 480f, Themes.Harbour, 41u, Wave(480f, 0.2f, doubles: 4)),
    };

    /// <summary>
    /// Spawn points from 150 units ahead to just past the finish, about 28 units apart (a new car every four
    /// seconds or so at the truck's speed), in three lanes; a few places hold two cars side by side.
    /// </summary>
    static Vector2[] Wave(float length, float phase, int doubles)
    {
        var points = new List<Vector2>();
        var lanes = new[] { 0f, -3.6f, 3.6f, -1.8f, 1.8f };
        int i = 0;
        int every = doubles > 0 ? Math.Max(2, 11 / doubles) : int.MaxValue;
        for (float z = 150f; z <= length + 40f; z += 28f, i++)
        {
            float jitter = MathF.Sin((i + phase * 7f) * 2.3f) * 5f;
            if (i % every == every - 1)
            {
                points.Add(new Vector2(-3.2f, z + jitter));
                points.Add(new Vector2(3.2f, z + jitter + 3f));
            }
            else
            {
                points.Add(new Vector2(lanes[(i + (int)(phase * 10f)) % lanes.Length], z + jitter));
            }
        }
        return points.ToArray();
    }

    public static SceneObject Build(LevelDesign design, Transform? parent, ContentLibrary library)
    {
        var level = new SceneObject("Level " + design.Name, parent);
        level.Tag = Tags.Level;
        var look = level.AddComponent<LevelLook>();
        look.sky = design.Theme.Sky;
        look.ground = design.Theme.Ground;
        look.lightDirection = design.Theme.Light;
        look.ambient = design.Theme.Ambient;
        var t = level.Transform;
        float l = design.Length;

        var terrain = Shape.Node(t, "Terrain", Vector3.Zero);
        terrain.Tag = Tags.Terrain;
        var ground = terrain.AddComponent<BoxCollider>();
        ground.Size = new Vector3(800f, 2f, l + 700f);
        ground.Center = new Vector3(0f, -1f, l * 0.5f + 50f);

        BuildRoad(t, design);
        var scatter = new Scatter(design.Seed);
        design.Theme.Scenery(t, l, ref scatter);
        Hills(t, l, design.Theme, ref scatter);

        var spawns = Shape.Node(t, "Spawns", Vector3.Zero);
        for (int i = 0; i < design.Spawns.Length; i++)
        {
            var p = design.Spawns[i];
            Shape.Node(spawns.Transform, "Respawn " + i, new Vector3(p.X, 0f, p.Y), new Vector3(0f, 180f, 0f)).Tag = Tags.Respawn;
        }

        // travels with the truck (the world mover carries it), so boxes always appear ahead of the player
        var boxes = Shape.Node(t, "Box Points", Vector3.Zero);
        var boxPlaces = new[] { new Vector3(-7f, 4f, 58f), new Vector3(7f, 4.5f, 62f), new Vector3(-4f, 6.5f, 75f), new Vector3(4.5f, 6f, 80f), new Vector3(0f, 7f, 68f) };
        for (int i = 0; i < boxPlaces.Length; i++) Shape.Node(boxes.Transform, "Point Box " + i, boxPlaces[i]).Tag = Tags.PointBox;

        Shape.Node(t, "End Point", new Vector3(0f, 0f, l)).Tag = Tags.EndPointLevel;
        BuildFinish(t, l);
        BuildBossTrigger(t, l - BossStageLead);
        Bosses.Build(t, new Vector3(0f, 0f, l + BossOffset), library);
        return level;
    }

    /// <summary>The point-box container of a level, moved along with the truck.</summary>
    public static Transform BoxPoints(SceneObject level) => level.Transform.Find("Box Points")!;

    static void BuildRoad(Transform level, LevelDesign design)
    {
        float l = design.Length;
        float start = -100f, end = l + 320f, mid = (start + end) * 0.5f, len = end - start;
        var road = Shape.Node(level, "Road", Vector3.Zero).Transform;
        Shape.Box(road, "Asphalt", new Vector3(0f, -0.05f, mid), new Vector3(RoadWidth, 0.1f, len), Paint.Road);
        Shape.Box(road, "Shoulder L", new Vector3(-RoadWidth * 0.5f - 1.5f, -0.065f, mid), new Vector3(3f, 0.1f, len), Flat(design.Theme.Shoulder));
        Shape.Box(road, "Shoulder R", new Vector3(RoadWidth * 0.5f + 1.5f, -0.065f, mid), new Vector3(3f, 0.1f, len), Flat(design.Theme.Shoulder));
        Shape.Box(road, "Edge L", new Vector3(-RoadWidth * 0.5f + 0.4f, 0.012f, mid), new Vector3(0.25f, 0.03f, len), Paint.Stripe);
        Shape.Box(road, "Edge R", new Vector3(RoadWidth * 0.5f - 0.4f, 0.012f, mid), new Vector3(0.25f, 0.03f, len), Paint.Stripe);
        for (float z = start + 5f; z < end; z += 12f)
            Shape.Box(road, "Dash", new Vector3(0f, 0.012f, z), new Vector3(0.25f, 0.03f, 5f), Paint.Stripe);
    }

    static readonly Dictionary<Color, Material> flats = new();

    /// <summary>One shared material per colour (scenes are built on the main thread only).</summary>
    internal static Material Flat(Color c)
    {
        if (!flats.TryGetValue(c, out var m)) flats[c] = m = new Material(c) { Name = "Flat" };
        return m;
    }

    static void BuildFinish(Transform level, float z)
    {
        var finish = Shape.Node(level, "Finish", new Vector3(0f, 0f, z));
        var trigger = finish.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(40f, 12f, 3f);
        trigger.Center = new Vector3(0f, 6f, 0f);
        finish.AddComponent<FinishCollisionComponent>();
        var ft = finish.Transform;
        Shape.Box(ft, "Pole L", new Vector3(-8.5f, 4f, 0f), new Vector3(0.6f, 8f, 0.6f), Paint.FinishPole);
        Shape.Box(ft, "Pole R", new Vector3(8.5f, 4f, 0f), new Vector3(0.6f, 8f, 0.6f), Paint.FinishPole);
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 16; col++)
                Shape.Box(ft, "Flag", new Vector3(-7.5f + col, 7.2f + row, 0f), new Vector3(1f, 1f, 0.2f), (row + col) % 2 == 0 ? Paint.FinishWhite : Paint.FinishBlack);
        for (int col = 0; col < 14; col++)
            Shape.Box(ft, "Chequer", new Vector3(-6.5f + col, 0.015f, (col % 2) * 1f - 0.5f), new Vector3(1f, 0.03f, 1f), Paint.FinishWhite);
    }

    static void BuildBossTrigger(Transform level, float z)
    {
        var gate = Shape.Node(level, "Boss Stage", new Vector3(0f, 0f, z));
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(40f, 12f, 3f);
        trigger.Center = new Vector3(0f, 6f, 0f);
        gate.AddComponent<TriggerChangeBossLevelComponent>();
        var gt = gate.Transform;
        for (int side = -1; side <= 1; side += 2)
        {
            Shape.Box(gt, "Sign Post", new Vector3(side * 9f, 1.5f, 0f), new Vector3(0.3f, 3f, 0.3f), Paint.Gunmetal);
            for (int i = 0; i < 3; i++)
                Shape.Box(gt, "Sign", new Vector3(side * 9f, 3.3f, 0f), new Vector3(2.4f - i * 0.8f, 0.5f, 0.1f), i % 2 == 0 ? Paint.BossStripe : Paint.FinishBlack);
        }
    }

    /// <summary>Low hills far from the road, so the horizon is not bare.</summary>
    static void Hills(Transform level, float length, LevelTheme theme, ref Scatter s)
    {
        var hills = Shape.Node(level, "Hills", Vector3.Zero).Transform;
        var near = Flat(Color.Lerp(theme.Ground, Color.Black, 0.12f));
        var far = Flat(Color.Lerp(theme.Ground, theme.Sky, 0.45f));
        for (float z = -50f; z < length + 600f; z += 130f)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float w = s.Range(60f, 120f);
                Shape.Mesh(hills, "Hill", PrimitiveMesh.Sphere, new Vector3(side * s.Range(120f, 180f), -2f, z + s.Range(-20f, 20f)),
                    new Vector3(w, s.Range(14f, 30f), w * 0.8f), near);
                Shape.Mesh(hills, "Far Hill", PrimitiveMesh.Sphere, new Vector3(side * s.Range(260f, 340f), -4f, z + 35f),
                    new Vector3(w * 1.6f, s.Range(40f, 70f), w * 1.2f), far);
            }
        }
    }
}
