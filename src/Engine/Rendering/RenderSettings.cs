using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Scene-wide look: one directional light (a direction in world space, pointing the way the light
/// travels), an ambient share so faces turned away from it still read, and an optional endless ground.
/// Shading is ambient + (1 − ambient) · max(0, n · −light), per face for boxes and per vertex elsewhere.
/// The sky is the clear colour of the cameras (<see cref="Camera.BackgroundColor"/>). Every new engine
/// loop starts from the defaults.
/// </summary>
public static class RenderSettings
{
    public static readonly Color DefaultSkyColor = new(0.53f, 0.74f, 0.92f);
    public static readonly Color DefaultGroundColor = new(0.36f, 0.5f, 0.3f);
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public const float DefaultAmbient = 0.4f;
    public const float DefaultGroundExtent = 500f;

    static EngineLoop? owner;
    static Vector3 lightDirection = DefaultLightDirection;
    static float ambient = DefaultAmbient;
    static bool groundEnabled;
    static Color groundColor = DefaultGroundColor;
    static float groundHeight;
    static float groundExtent = DefaultGroundExtent;
    static int version;

    /// <summary>Bumped whenever the light changes, so cached shading knows to redo itself.</summary>
    internal static int Version
    {
        get
        {
            Current();
            return version;
        }
    }

    /// <summary>The way the light travels, normalised on set; a zero vector keeps the old direction.</summary>
    public static Vector3 LightDirection
    {
        get { Current(); return lightDirection; }
        set
        {
            Current();
            if (value.LengthSquared() <= 1e-12f) return;
            lightDirection = Vector3.Normalize(value);
            version++;
        }
    }

    /// <summary>Brightness of a face that the light does not reach, 0..1.</summary>
    public static float Ambient
    {
        get { Current(); return ambient; }
        set { Current(); ambient = value; version++; }
    }

    /// <summary>Draws a flat ground square of <see cref="GroundExtent"/> around the camera at <see cref="GroundHeight"/>.</summary>
    public static bool GroundEnabled
    {
        get { Current(); return groundEnabled; }
        set { Current(); groundEnabled = value; }
    }

    public static Color GroundColor
    {
        get { Current(); return groundColor; }
        set { Current(); groundColor = value; }
    }

    public static float GroundHeight
    {
        get { Current(); return groundHeight; }
        set { Current(); groundHeight = value; }
    }

    /// <summary>Half the side of the ground square in world units.</summary>
    public static float GroundExtent
    {
        get { Current(); return groundExtent; }
        set { Current(); groundExtent = value; }
    }

    /// <summary>Brightness factor for a surface normal (world space) under the light.</summary>
    public static float Shade(Vector3 normal)
    {
        float d = -Vector3.Dot(normal, lightDirection);
        if (d < 0f) d = 0f;
        float a = MathUtil.Clamp01(ambient);
        return a + (1f - a) * d;
    }

    // settings made under an earlier loop belong to its scene: the first touch under a new loop resets them
    static void Current()
    {
        if (ReferenceEquals(owner, SceneManager.Loop)) return;
        owner = SceneManager.Loop;
        lightDirection = DefaultLightDirection;
        ambient = DefaultAmbient;
        groundEnabled = false;
        groundColor = DefaultGroundColor;
        groundHeight = 0f;
        groundExtent = DefaultGroundExtent;
        version++;
    }
}
