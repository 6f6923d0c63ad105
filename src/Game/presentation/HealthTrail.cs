using System.Numerics;
using Engine;
using Engine.UI;

namespace TurretRoad.Presentation;

/// <summary>
/// The health bar's damage trail: what a hit took stays on the bar as a bright strip, white at first and
/// then warm, for a moment, then runs down to the new value, so the player sees how much the hit cost.
/// The strip is a rectangle under the bar's own object spanning the lost part; a rise in health has none.
/// </summary>
public sealed class HealthTrail : Behaviour
{
    /// <summary>Seconds the strip holds before it runs down, and how much of the bar it runs down a second.</summary>
    public const float Hold = 0.35f;
    public const float Drain = 0.8f;

    public Slider? bar;

    static readonly Color Fresh = new(1f, 1f, 1f, 0.95f);
    static readonly Color Warm = new(1f, 0.78f, 0.3f, 0.9f);

    RectTransform? strip;
    Image? image;
    float trail = -1f, held;

    /// <summary>Builds the strip under the bar's object; call once when the screen is authored.</summary>
    public void Build()
    {
        var so = new SceneObject("Damage Trail", Transform);
        strip = so.AddComponent<RectTransform>();
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(0f, 1f);
        strip.SizeDelta = Vector2.Zero;
        image = so.AddComponent<Image>();
        image.Color = Warm;
        so.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (bar is null || strip is null || image is null) return;
        float now = bar.NormalizedValue;
        if (trail < 0f || now >= trail)
        {
            trail = now;
            if (strip.SceneObject.ActiveSelf) strip.SceneObject.SetActive(false);
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        if (held < Hold) held += dt;
        else trail = MathF.Max(now, trail - Drain * dt);
        if (trail <= now)
        {
            held = 0f;
            strip.SceneObject.SetActive(false);
            return;
        }
        strip.SceneObject.SetActive(true);
        strip.AnchorMin = new Vector2(now, 0f);
        strip.AnchorMax = new Vector2(trail, 1f);
        image.Color = Color.Lerp(Fresh, Warm, MathUtil.Clamp01(held / Hold));
    }
}
