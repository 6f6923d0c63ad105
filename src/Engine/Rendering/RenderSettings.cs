using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Scene-wide look: one directional light (a direction in world space, pointing the way the light
/// travels), an ambient share so faces turned away from it still read, and an optional endless ground.
/// Shading is ambient + (1 − ambient) · max(0, n · −light), per face for boxes and per vertex elsewhere.
/// </summary>
public static class RenderSettings
{
    public static readonly Color DefaultSkyColor = new(0.53f, 0.74f, 0.92f);
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public const float DefaultAmbient = 0.4f;

    static Vector3 lightDirection = DefaultLightDirection;
    static float ambient = DefaultAmbient;

    /// <summary>Bumped whenever the light changes, so cached shading knows to redo itself.</summary>
    internal static int Version { get; private set; }

    /// <summary>The way the light travels, normalised on set; a zero vector keeps the old direction.</summary>
    public static Vector3 LightDirection
    {
        get => lightDirection;
        set
        {
            if (value.LengthSquared() <= 1e-12f) return;
            lightDirection = Vector3.Normalize(value);
            Version++;
        }
    }

    /// <summary>Brightness of a face that the light does not reach, 0..1.</summary>
    public static float Ambient
    {
        get => ambient;
        set
        {
            ambient = value;
            Version++;
        }
    }

    /// <summary>Draws a flat ground square of <see cref="GroundExtent"/> around the camera at <see cref="GroundHeight"/>.</summary>
    public static bool GroundEnabled { get; set; }
    public static Color GroundColor { get; set; } = new(0.36f, 0.5f, 0.3f);
    public static float GroundHeight { get; set; }

    /// <summary>Half the side of the ground square in world units.</summary>
    public static float GroundExtent { get; set; } = 500f;

    /// <summary>Brightness factor for a surface normal (world space) under the light.</summary>
    public static float Shade(Vector3 normal)
    {
        float d = -Vector3.Dot(normal, lightDirection);
        if (d < 0f) d = 0f;
        float a = MathUtil.Clamp01(Ambient);
        return a + (1f - a) * d;
    }

    public static void Reset()
    {
        lightDirection = DefaultLightDirection;
        ambient = DefaultAmbient;
        Version++;
        GroundEnabled = false;
        GroundColor = new Color(0.36f, 0.5f, 0.3f);
        GroundHeight = 0f;
        GroundExtent = 500f;
    }
}
