using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Scene-wide look: one directional light (a direction in world space, pointing the way the light
/// travels) that casts shadows, an ambient share so faces turned away from it still read, and an optional
/// endless ground. Shading is ambient · hemisphere(n) + (1 − ambient) · max(0, n · −light) · lit, where the
/// hemisphere blends <see cref="GroundBounce"/> (a face turned down) into <see cref="SkyLight"/> (a face
/// turned up) and lit is 0 in a shadow, 1 outside it; both hemisphere colours are white by default, which is
/// the plain ambient share. Distance fog fades what is far into <see cref="FogColor"/>, and the sky can fade
/// from the camera's clear colour at the top into the same colour at the horizon. The sky is the clear
/// colour of the cameras (<see cref="Camera.BackgroundColor"/>). Every new engine loop starts from the
/// defaults: no fog, a flat sky, shadows on.
/// </summary>
public static class RenderSettings
{
    public static readonly Color DefaultSkyColor = new(0.53f, 0.74f, 0.92f);
    public static readonly Color DefaultGroundColor = new(0.36f, 0.5f, 0.3f);
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public const float DefaultAmbient = 0.4f;
    public const float DefaultGroundExtent = 500f;

    /// <summary>Half the side, in world units, of the square round the view in which shadows fall.</summary>
    public const float DefaultShadowDistance = 60f;

    /// <summary>The look of one run; a new loop starts from the defaults.</summary>
    internal sealed class State
    {
        internal Vector3 LightDirection = DefaultLightDirection;
        internal float Ambient = DefaultAmbient;
        internal bool GroundEnabled;
        internal Color GroundColor = DefaultGroundColor;
        internal float GroundHeight;
        internal float GroundExtent = DefaultGroundExtent;
        internal Color SkyLight = Color.White;
        internal Color GroundBounce = Color.White;
        internal Color LightColor = Color.White;
        internal Color FogColor = DefaultSkyColor;
        internal float FogStart;
        internal float FogDensity;
        internal bool SkyGradient;
        internal bool Shadows = true;
        internal float ShadowDistance = DefaultShadowDistance;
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

    /// <summary>The ambient light from above: a face turned up is lit by the ambient share of this colour.</summary>
    public static Color SkyLight
    {
        get => Run.SkyLight;
        set => Run.SkyLight = value;
    }

    /// <summary>The ambient light thrown back by the ground: a face turned down is lit by the ambient share of this colour.</summary>
    public static Color GroundBounce
    {
        get => Run.GroundBounce;
        set => Run.GroundBounce = value;
    }

    /// <summary>The colour of the directional light (white keeps each surface's own colour).</summary>
    public static Color LightColor
    {
        get => Run.LightColor;
        set => Run.LightColor = value;
    }

    /// <summary>What the distance fades into, and the sky's colour at the horizon when <see cref="SkyGradient"/> is on.</summary>
    public static Color FogColor
    {
        get => Run.FogColor;
        set => Run.FogColor = value;
    }

    /// <summary>World units from the camera before the fog begins.</summary>
    public static float FogStart
    {
        get => Run.FogStart;
        set => Run.FogStart = MathF.Max(0f, value);
    }

    /// <summary>
    /// How thick the fog is, per world unit past <see cref="FogStart"/>: a point d units further shows
    /// 1 − exp(−(d · density)²) of the fog colour. 0 (the default) is no fog.
    /// </summary>
    public static float FogDensity
    {
        get => Run.FogDensity;
        set => Run.FogDensity = MathF.Max(0f, value);
    }

    /// <summary>The sky of a camera that clears to a colour fades from that colour at the top into <see cref="FogColor"/> at the horizon.</summary>
    public static bool SkyGradient
    {
        get => Run.SkyGradient;
        set => Run.SkyGradient = value;
    }

    /// <summary>Whether the light casts shadows (the quality setting: off is cheaper on slow machines).</summary>
    public static bool Shadows
    {
        get => Run.Shadows;
        set => Run.Shadows = value;
    }

    /// <summary>Half the side, in world units, of the square ahead of the camera in which shadows fall.</summary>
    public static float ShadowDistance
    {
        get => Run.ShadowDistance;
        set => Run.ShadowDistance = MathF.Max(1f, value);
    }

    /// <summary>The share of the fog colour a point this many world units from the camera shows, 0..1.</summary>
    public static float FogAmount(float distance)
    {
        var run = Run;
        float d = MathF.Max(0f, distance - run.FogStart) * run.FogDensity;
        return 1f - MathF.Exp(-d * d);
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
