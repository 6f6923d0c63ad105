using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A light at its object's place that lights the meshes within <see cref="Range"/> world units (full at
/// the centre, falling to nothing at the range), such as an explosion's flash. With a
/// <see cref="Duration"/> it fades out over that many seconds from when it is enabled, then lights no
/// more; without one it stays. The window draws the <see cref="MaxDrawn"/> brightest near the camera.
/// </summary>
public sealed class PointLight : Behaviour
{
    /// <summary>At most this many point lights light a frame; the rest are left out.</summary>
    public const int MaxDrawn = 4;

    public Color Color { get; set; } = new(1f, 0.7f, 0.35f);

    /// <summary>Brightness at the centre, 1 the sun's.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>World units at which the light is gone.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Seconds the light takes to fade out after it is enabled; 0 keeps it steady.</summary>
    public float Duration { get; set; }

    float age;

    /// <summary>The brightness now: <see cref="Intensity"/>, faded over <see cref="Duration"/> (quickly at first).</summary>
    public float Brightness
    {
        get
        {
            if (Duration <= 0f) return Intensity;
            float left = MathUtil.Clamp01(1f - age / Duration);
            return Intensity * left * left;
        }
    }

    protected override void OnEnable()
    {
        age = 0f;
        RenderRegistry.AddOrdered(RenderRegistry.Lights, this);
    }

    protected override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Lights, this);

    protected override void Update()
    {
        if (Duration > 0f && age < Duration) age += Time.DeltaTime;
    }

    internal Vector3 Position => Transform.Position;
}
