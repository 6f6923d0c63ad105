using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Quelmo;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace TurretRoad.Content;

/// <summary>
/// One level: its length (the finish lies at z = length), its look and road, its wave of enemy cars, the
/// enemy types its draw leans to, and its boss (met from the third level of the campaign on), or none: then
/// the level always ends at the finish. Made from a level file by <see cref="LevelFiles.ToDesign"/>.
/// </summary>
internal sealed record LevelDesign(string Name, float Length, LevelTheme Theme, uint Seed, RoadLayout Road, WaveDesign Wave, BossDesign? Boss)
{
    /// <summary>Enemy types added to this level's draw on top of those the player has unlocked, so they come more often.</summary>
    public EnemyKind[] Mix { get; init; } = [];

    /// <summary>The looks whose scenery stands beside the road, in turn from one seed; null for the theme's own.</summary>
    public LevelTheme[]? ScenerySets { get; init; }

    /// <summary>The share of scenery pieces kept, 0 to 1.</summary>
    public float SceneryDensity { get; init; } = 1f;

    /// <summary>The enemy types a player's own level draws from before its mix (1 to 3); the campaign uses the player's unlocks.</summary>
    public int? Unlocked { get; init; }

    /// <summary>Where the wave's cars wait: x across the road, z along it.</summary>
    public Vector2[] Spawns { get; } = Wave.Points(Length, Road.OuterLane);
}

/// <summary>
/// The levels: one straight road along +z each, from the player's start at the origin to the finish, with
/// the ground the cars rest on (tagged "Terrain"), scenery, the spawn points of the enemy wave, the points
/// surprise boxes appear at, the end point, the finish, and the boss stage's trigger and boss.
/// </summary>
internal static class Levels
{
    /// <summary>The boss stage begins this far before the end point; the boss waits this far past it.</summary>
    public const float BossStageLead = 90f;
    public const float BossOffset = 15f;

    public static readonly Material Water = new(new Color(0.2f, 0.42f, 0.62f)) { Name = "Water" };

    /// <summary>
    /// The campaign in the order it is played, read from the level files shipped beside the game (a file that
    /// does not load is a broken installation and stops the game): read here the first time it is asked for,
    /// or taken from <see cref="LoadAhead"/>. Main thread only.
    /// </summary>
    public static LevelDesign[] All => campaign ??= loading is null ? LevelFiles.LoadCampaign() : loading.GetAwaiter().GetResult();

    static LevelDesign[]? campaign;
    static Task<LevelDesign[]>? loading;

    /// <summary>Reads the shipped files again (an author's change shows at the next load); false, the campaign as it was, when any has problems.</summary>
    public static bool ReloadCampaign(out List<string> errors)
    {
        errors = new List<string>();
        var designs = new List<LevelDesign>();
        foreach (var path in LevelFiles.ShippedFiles())
        {
            if (LevelFiles.Load(path, out var problems) is { } file) designs.Add(LevelFiles.ToDesign(file));
            errors.AddRange(problems);
        }
        if (designs.Count == 0 && errors.Count == 0) errors.Add("no level files in " + LevelFiles.ShippedFolder);
        if (errors.Count > 0) return false;
        campaign = designs.ToArray();
        return true;
    }

    /// <summary>Starts reading the campaign's files on a worker, beside the rest of the start-up; the levels are the same either way.</summary>
    public static void LoadAhead() => loading ??= Task.Run(LevelFiles.LoadCampaign);

    /// <summary>The levels the scene is built with: the campaign, or the one player level being played.</summary>
    public static LevelDesign[] InPlay => PlayerLevels.Playing?.Design is { } own ? [own] : All;

    /// <summary>The theme keys of the levels, in level order, each once: each has its music loop.</summary>
    public static List<string> ThemeKeys()
    {
        var keys = new List<string>();
        foreach (var level in All)
            if (!keys.Contains(level.Theme.Name)) keys.Add(level.Theme.Name);
        return keys;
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
        look.horizon = design.Theme.Horizon;
        look.sunColor = design.Theme.SunColor;
        look.skyLight = design.Theme.SkyLight;
        look.groundBounce = design.Theme.GroundBounce;
        look.roadWidth = design.Road.Width;
        look.fogStart = design.Theme.FogStart;
        look.fogDensity = design.Theme.FogDensity;
        look.theme = design.Theme.Name;
        var t = level.Transform;
        float l = design.Length;

        var terrain = Shape.Node(t, "Terrain", Vector3.Zero);
        terrain.Tag = Tags.Terrain;
        var ground = terrain.AddComponent<BoxCollider>();
        ground.Layer = PhysicsLayers.Scenery;
        ground.Size = new Vector3(800f, 2f, l + 700f);
        ground.Center = new Vector3(0f, -1f, l * 0.5f + 50f);

        Roads.Build(t, design);
        var scatter = new Scatter(design.Seed);
        foreach (var set in design.ScenerySets ?? [design.Theme]) set.Scenery(t, l, ref scatter);
        foreach (var child in t.Children)
            if (child.SceneObject.Name == "Scenery")
            {
                Roads.ClearGaps(child, design.Road);
                if (design.SceneryDensity < 1f) Thin(child, design.SceneryDensity, design.Seed);
            }
        if (design.Theme.Hills) Hills(t, l, design.Theme, ref scatter);
        var wave = level.AddComponent<LevelWave>();
        foreach (var kind in design.Mix) wave.extraTypes.Add(LevelWave.Template(library, kind));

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
        if (design.Boss is { } boss) Bosses.Build(t, new Vector3(0f, 0f, l + BossOffset), library, boss);
        return level;
    }

    /// <summary>Keeps about that share of the scenery's pieces, the same ones for one seed; the draw is apart from the scenery's own.</summary>
    static void Thin(Transform scenery, float keep, uint seed)
    {
        var draw = new Scatter(seed ^ 0x5bd1e995u);
        foreach (var piece in scenery.Children)
            if (draw.Next() >= keep) EngineObject.DestroyImmediate(piece.SceneObject);
    }

    /// <summary>
    /// The stored record of a player who has won every level before this one (shown numbers count from 1):
    /// the tutorial done and the enemy types of that point unlocked, as the balance report and the tests meet
    /// a level.
    /// </summary>
    public static PlayerData RecordBefore(int shownLevel)
    {
        int won = shownLevel - 1;
        int unlocks = won / Tuning.LevelsPerNewEnemyType;
        return new PlayerData
        {
            Level = won,
            currentLevel = won % All.Length,
            isTutor = 1,
            progressEnemyType = Math.Min(1 + unlocks, EnemyTypes),
            lastLevelCreateNewEnemy = unlocks * Tuning.LevelsPerNewEnemyType,
        };
    }

    /// <summary>The buggy, the jeep and the armoured truck, in the order they unlock.</summary>
    public const int EnemyTypes = 3;

    /// <summary>The point-box container of a level, moved along with the truck.</summary>
    public static Transform BoxPoints(SceneObject level) => level.Transform.Find("Box Points")!;

    static readonly Dictionary<Color, Material> flats = new();

    /// <summary>One shared material per colour, for every run of the process (runs side by side build at once).</summary>
    internal static Material Flat(Color c)
    {
        lock (flats)
        {
            if (!flats.TryGetValue(c, out var m)) flats[c] = m = new Material(c) { Name = "Flat" };
            return m;
        }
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
