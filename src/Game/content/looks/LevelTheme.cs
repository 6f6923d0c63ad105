using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Content;

/// <summary>The look of a stretch of road: sky, ground, light and what stands beside the road.</summary>
internal sealed record LevelTheme(string Name, Color Sky, Color Ground, Color Shoulder, Vector3 Light, float Ambient, Scenery Scenery)
{
    /// <summary>What a bridge spans: water unless the theme says otherwise.</summary>
    public Material Gap { get; init; } = Levels.Water;

    /// <summary>Whether low hills line the horizon (a city or a canyon has its own).</summary>
    public bool Hills { get; init; } = true;
}

internal delegate void Scenery(Transform level, float length, ref Scatter scatter);
