using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Content;

/// <summary>
/// The look of a stretch of road: sky (its colour overhead), ground, light and what stands beside the road;
/// and its air: the horizon's colour (where the sky fades to and what the distance fogs into), the sun's
/// colour, the ambient light from the sky above and thrown back by the ground below, and how thick the fog is.
/// </summary>
internal sealed record LevelTheme(string Name, Color Sky, Color Ground, Color Shoulder, Vector3 Light, float Ambient, Scenery Scenery)
{
    /// <summary>The sky at eye level and the colour the distance fades into.</summary>
    public Color Horizon { get; init; } = Color.Lerp(Sky, Color.White, 0.35f);

    /// <summary>The sun's colour (white keeps each surface's own).</summary>
    public Color SunColor { get; init; } = Color.White;

    /// <summary>The ambient light on faces turned up, and on faces turned down (the ground's bounce).</summary>
    public Color SkyLight { get; init; } = Color.White;
    public Color GroundBounce { get; init; } = Color.White;

    /// <summary>World units from the eye before the fog begins, and its thickness per unit past that.</summary>
    public float FogStart { get; init; } = 45f;
    public float FogDensity { get; init; } = 0.0045f;

    /// <summary>What a bridge spans: water unless the theme says otherwise.</summary>
    public Material Gap { get; init; } = Levels.Water;

    /// <summary>Whether low hills line the horizon (a city or a canyon has its own).</summary>
    public bool Hills { get; init; } = true;
}

internal delegate void Scenery(Transform level, float length, ref Scatter scatter);
