namespace TurretRoad.Content;

/// <summary>
/// What a level file may hold: every field's range and every name a choice allows, read by the checks of
/// <see cref="LevelReader"/> and written out in the levels document. A value outside them is refused with
/// a message that names the field and what is allowed.
/// </summary>
internal static class LevelSchema
{
    public const int Version = 1;

    /// <summary>Largest level file read: a level is a few kilobytes, so anything near this is no level.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Deepest nesting of objects and lists; a level needs four.</summary>
    public const int MaxDepth = 16;

    public const int MaxNameLength = 40;
    public const int MaxPatternLength = 64;

    public readonly record struct Range(float Min, float Max);

    public static readonly Range Length = new(200f, 1000f);
    public static readonly Range Colour = new(0f, 1f);
    public static readonly Range LightAxis = new(-1f, 1f);
    /// <summary>The light's downward part: it must come from above, or the ground goes black.</summary>
    public static readonly Range LightDown = new(-1f, -0.1f);
    public static readonly Range Ambient = new(0f, 1f);
    public static readonly Range FogStart = new(0f, 500f);
    public static readonly Range FogDensity = new(0f, 0.05f);
    public static readonly Range RoadWidth = new(10f, 24f);
    public static readonly Range FeatureLength = new(4f, 40f);
    public const int MaxFeatures = 16;
    public const int MaxScenerySets = 3;
    public static readonly Range Density = new(0f, 1f);
    public static readonly Range WaveGap = new(15f, 80f);
    /// <summary>Where the first group may wait: past the tutorial's buggy at 100, and before the finish.</summary>
    public static readonly Range WaveStart = new(50f, 1000f);
    public static readonly Range WavePhase = new(0f, 1f);
    public static readonly Range WaveTail = new(-100f, 100f);
    public const int MaxMix = 6;
    public const int MaxUnlocked = Levels.EnemyTypes;
    public static readonly Range BossArmour = new(10f, 1000f);
    public static readonly Range BossHealth = new(10f, 2000f);
    public static readonly Range EscortInterval = new(1f, 30f);
    public static readonly Range EscortBack = new(0f, 30f);
    public const int MaxEscortCars = 8;
    public const int MaxFormationCars = 6;

    public const float DefaultWaveStart = 150f;
    public const float DefaultWaveTail = 40f;

    public static readonly string[] Looks = ["meadow", "desert", "snow", "harbour", "forest", "canyon", "city", "volcano"];
    public static readonly string[] Gaps = ["water", "ice", "lava"];
    public static readonly string[] Surfaces = ["asphalt", "gravel", "basalt", "avenue"];
    public static readonly string[] Markings = ["centre-dashes", "none", "double-line", "avenue"];
    public static readonly string[] FeatureKinds = ["bridge", "overpass", "arch", "crossing"];
    public static readonly string[] Cars = ["buggy", "jeep", "truck"];
    public static readonly string[] BossLooks = ["hauler", "tank"];
    public static readonly string[] Formations = ["flank", "column", "wedge"];

    /// <summary>The groups of a wave's pattern: that many cars side by side, or "c", a column of two.</summary>
    public const string PatternGroups = "123c";
}
