using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Presentation;

/// <summary>
/// The look of one level (sky, ground, light, fog), applied when the level is shown. Levels are hidden when the
/// scene wakes and only the one picked for the run is shown again, so only its look is ever applied.
/// </summary>
public sealed class LevelLook : Behaviour
{
    public Color sky = RenderSettings.DefaultSkyColor;
    public Color ground = RenderSettings.DefaultGroundColor;
    public Vector3 lightDirection = RenderSettings.DefaultLightDirection;
    public float ambient = RenderSettings.DefaultAmbient;
    public Color horizon = RenderSettings.DefaultSkyColor;
    public Color sunColor = Color.White;
    public Color skyLight = Color.White;
    public Color groundBounce = Color.White;
    public float fogStart;
    public float fogDensity;
    /// <summary>The road's width in metres: the danger line across it is drawn as wide; 0 leaves the line as built.</summary>
    public float roadWidth;
    /// <summary>The key of the level's theme, which picks its music; empty for a level without one.</summary>
    public string theme = "";

    /// <summary>The endless ground sits a little under the road's surface, so the road never flickers through it.</summary>
    public const float GroundHeight = -0.08f;

    protected override void Start()
    {
        RenderSettings.GroundEnabled = true;
        RenderSettings.GroundColor = ground;
        RenderSettings.GroundHeight = GroundHeight;
        RenderSettings.LightDirection = lightDirection;
        RenderSettings.Ambient = ambient;
        RenderSettings.LightColor = sunColor;
        RenderSettings.SkyLight = skyLight;
        RenderSettings.GroundBounce = groundBounce;
        RenderSettings.FogColor = horizon;
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogDensity = fogDensity;
        RenderSettings.SkyGradient = true;
        RenderSettings.Shadows = GameSettings.Shadows;
        foreach (var camera in SceneManager.FindObjectsOfType<Camera>(includeInactive: true)) camera.BackgroundColor = sky;
        if (roadWidth > 0f)
            foreach (var mark in SceneManager.FindObjectsOfType<DangerMark>(includeInactive: true))
            {
                var t = mark.Transform;
                t.LocalScale = t.LocalScale with { X = roadWidth };
            }
    }
}

/// <summary>Marks the danger line's paint across the road, which each level's look widens to its road.</summary>
public sealed class DangerMark : Component;
