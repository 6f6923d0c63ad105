using System.Numerics;
using Engine;

namespace TurretRoad.Content;

/// <summary>
/// A level as its file states it: names and numbers only, checked by <see cref="LevelReader"/>, written back
/// by <see cref="LevelWriter"/> and made into a playable <see cref="LevelDesign"/> by <see cref="LevelFiles.ToDesign"/>.
/// Optional values a file leaves out are null here, so writing it back leaves them out again.
/// </summary>
internal sealed record LevelFile(int Version, string Name, float Length, ThemeChoice Theme, RoadPlan Road, SceneryPlan Scenery, WavePlan Wave, BossPlan? Boss);

/// <summary>A built-in look, with the colours and light a level may set over it.</summary>
internal sealed record ThemeChoice(string Look)
{
    public Color? Sky { get; init; }
    public Color? Ground { get; init; }
    public Color? Shoulder { get; init; }
    public Vector3? Light { get; init; }
    public float? Ambient { get; init; }
    public Color? Horizon { get; init; }
    public Color? Sun { get; init; }
    public float? FogStart { get; init; }
    public float? FogDensity { get; init; }
    public string? Gap { get; init; }
}

internal sealed record RoadPlan(float Width, string Surface, string Markings, FeaturePlan[] Features);

internal readonly record struct FeaturePlan(string Kind, float At, float Length);

internal sealed record SceneryPlan(string[]? Sets, float? Density, uint Seed, bool? Hills);

internal sealed record WavePlan(string Pattern, float Gap, float? Start, float? Phase, float? Tail, string[]? Mix, int? Unlocked);

internal sealed record BossPlan(string Look, float Armour, float Health, float Interval, EscortPlan[] Escort);

internal sealed record EscortPlan(string Formation, string[] Cars, float? Back);
