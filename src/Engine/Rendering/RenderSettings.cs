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

    /// <summary>The look of one run; a new loop starts from the defaults.</summary>
    internal sealed class State
    {
        internal Vector3 LightDirection = DefaultLightDirection;
        internal float Ambient = DefaultAmbient;
        internal bool GroundEnabled;
        internal Color GroundColor = DefaultGroundColor;
        internal float GroundHeight;
        internal float GroundExtent = DefaultGroundExtent;
        // each run's versions start far from every earlier run's, so shading cached under an earlier run
        // (on a template kept for the process) never reads as current
        internal int Version = Interlocked.Add(ref versionBase, 1 << 20);
    }

    static int versionBase;

    static State Run => RunState.Current.Get<State>();

    /// <summary>Bumped whenever the light changes, so cached shading knows to redo itself.</summary>
    internal static int Version => Run.Version;

    /// <summary>The way the light travels, normalised on set; a zero vector keeps the old direction.</summary>
    public static Vector3 LightDirection
    {
        get => Run.LightDirection;
        set
        {
            if (value.LengthSquared() <= 1e-12f) return;
            var run = Run;
            run.LightDirection = Vector3.Normalize(value);
            run.Version++;
        }
    }

    /// <summary>Brightness of a face that the light does not reach, 0..1.</summary>
    public static float Ambient
    {
        get => Run.Ambient;
        set
        {
            var run = Run;
            run.Ambient = value;
            run.Version++;
        }
    }

    /// <summary>Draws a flat ground square of <see cref="GroundExtent"/> around the camera at <see cref="GroundHeight"/>.</summary>
    public static bool GroundEnabled
    {
        get => Run.GroundEnabled;
        set => Run.GroundEnabled = value;
    }

    public static Color GroundColor
    {
        get => Run.GroundColor;
        set => Run.GroundColor = value;
    }

    public static float GroundHeight
    {
        get => Run.GroundHeight;
        set => Run.GroundHeight = value;
    }

    /// <summary>Half the side of the ground square in world units.</summary>
    public static float GroundExtent
    {
        get => Run.GroundExtent;
        set => Run.GroundExtent = value;
    }

    /// <summary>Brightness factor for a surface normal (world space) under the light.</summary>
    public static float Shade(Vector3 normal)
    {
        var run = Run;
        float d = -Vector3.Dot(normal, run.LightDirection);
        if (d < 0f) d = 0f;
        float a = MathUtil.Clamp01(run.Ambient);
        return a + (1f - a) * d;
    }
}
