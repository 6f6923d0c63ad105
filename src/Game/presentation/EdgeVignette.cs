using System.Numerics;
using Engine;
using Engine.UI;

namespace TurretRoad.Presentation;

/// <summary>
/// Draws a full-screen image's colour as a glow round the screen's edges instead of over the whole view:
/// the image itself is left transparent (its sprite has no alpha) and bands of the colour, fading towards
/// the middle, are laid along the four edges. Whoever sets the image's colour (the damage flash) drives it.
/// The flash's alpha runs down from about 1.5 to 0 at one a second; the glow shows only its first
/// <see cref="GlowSeconds"/>, fading out over them, so it is on for a hit and gone well before the next.
/// The glow takes the danger colour of the player's palette and the strength of the damage-glow setting (off
/// at 0); four corner marks, a shape that does not flash, show for the same moment whatever the setting.
/// </summary>
public sealed class EdgeVignette : Behaviour
{
    /// <summary>Thickness in pixels of one band; the glow is <see cref="Bands"/> of them deep.</summary>
    public const float BandPixels = 12f;
    public const int Bands = 11;

    /// <summary>Seconds the glow takes to fade after a hit; the flash's own alpha starts at <see cref="FlashStart"/>.</summary>
    public const float GlowSeconds = 0.4f;
    public const float FlashStart = 1.5f;

    public Image? source;

    /// <summary>The glow rises at most this often (three flashes a second is the safe limit); hits closer together keep it fading.</summary>
    public const float MinSecondsBetweenRises = 1f / 3f;

    readonly List<(Image Image, float Alpha)> strips = new();
    readonly List<Image> corners = new();
    SceneObject? glow;
    Color last = new(0f, 0f, 0f, -1f);
    float shown;
    float sinceRise = float.MaxValue;

    /// <summary>Builds the bands under the given full-screen element; call once when the screen is authored.</summary>
    public void Build(Transform screen)
    {
        // the bands live under one object that is shown only while the glow is: idle, they cost nothing
        glow = new SceneObject("Glow", screen);
        var area = glow.AddComponent<RectTransform>();
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.SizeDelta = Vector2.Zero;
        glow.SetActive(false);
        screen = glow.Transform;
        for (int b = 0; b < Bands; b++)
        {
            float inset = b * BandPixels;
            // strongest at the edge, gone at the inner end
            float alpha = 0.75f * (1f - b / (float)Bands) * (1f - b / (float)Bands);
            Strip(screen, "Edge Top", new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -inset), new(-2f * inset, BandPixels), alpha);
            Strip(screen, "Edge Bottom", new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, inset), new(-2f * inset, BandPixels), alpha);
            Strip(screen, "Edge Left", new(0f, 0f), new(0f, 1f), new(0f, 0.5f), new(inset, 0f), new(BandPixels, -2f * inset - 2f * BandPixels), alpha);
            Strip(screen, "Edge Right", new(1f, 0f), new(1f, 1f), new(1f, 0.5f), new(-inset, 0f), new(BandPixels, -2f * inset - 2f * BandPixels), alpha);
        }
        foreach (var (x, y) in new (float, float)[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
        {
            var at = new Vector2(x, y);
            float sx = x == 0f ? 1f : -1f, sy = y == 0f ? 1f : -1f;
            Corner(screen, at, new Vector2(sx * 60f, sy * 24f), new Vector2(80f, 10f));
            Corner(screen, at, new Vector2(sx * 24f, sy * 60f), new Vector2(10f, 80f));
        }
    }

    void Corner(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var so = new SceneObject("Corner Mark", parent);
        var rect = so.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var image = so.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        corners.Add(image);
    }

    void Strip(Transform parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, float alpha)
    {
        var so = new SceneObject(name, parent);
        var rect = so.AddComponent<RectTransform>();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var image = so.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        strips.Add((image, alpha));
    }

    protected override void LateUpdate()
    {
        if (source is null) return;
        float dt = Time.UnscaledDeltaTime;
        if (sinceRise < float.MaxValue) sinceRise += dt;
        var c = source.Color;
        if (c == last && shown <= 0f) return;
        last = c;
        // the flash's alpha starts near 1.5 and runs down by one a second: the glow is the first 0.4 s of it
        float a = MathUtil.Clamp01((c.A - (FlashStart - GlowSeconds)) / GlowSeconds);
        if (a > shown + 1e-4f)
        {
            // a hit too soon after the last rise does not flash again: the glow goes on fading instead
            if (sinceRise < MinSecondsBetweenRises) a = MathF.Max(0f, shown - dt / GlowSeconds);
            else sinceRise = 0f;
        }
        shown = a;
        glow?.SetActive(a > 0f);
        var tint = HudPalette.Current.Danger;
        float strength = AccessSettings.DamageGlow;
        for (int i = 0; i < strips.Count; i++) strips[i].Image.Color = tint.WithAlpha(a * strips[i].Alpha * strength);
        // the marks stay steady while the glow fades: they say "hit" without a flash
        for (int i = 0; i < corners.Count; i++) corners[i].Color = tint.WithAlpha(a > 0f ? 0.95f : 0f);
    }
}
