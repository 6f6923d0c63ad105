using Engine;
using Engine.UI;

namespace TurretRoad.Presentation;

/// <summary>
/// Sizes a play-screen label by the player's text size (100–200 %, on top of the canvas's own fit to the
/// window): its font and its rectangle grow together, so the label does not shrink back to its old width.
/// On an element without text (a label's backing) the rectangle alone grows.
/// </summary>
public sealed class TextScaler : Behaviour
{
    /// <summary>Whether the label's place grows with it too (a second line under another label keeps clear of it).</summary>
    public bool scalePosition;

    /// <summary>The most this element grows, where a larger one would meet its neighbours (the result's figures under its title band).</summary>
    public float maxScale = AccessSettings.MaxTextScale;

    float baseFont;
    System.Numerics.Vector2 baseSize, basePosition;
    bool measured;
    Action? onChanged;

    protected override void OnEnable()
    {
        onChanged ??= Apply;
        AccessSettings.Changed += onChanged;
        Apply();
    }

    protected override void OnDisable() => AccessSettings.Changed -= onChanged;

    void Apply()
    {
        var text = GetComponent<Text>();
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        if (!measured)
        {
            baseFont = text?.FontSize ?? 0f;
            baseSize = rect.SizeDelta;
            basePosition = rect.AnchoredPosition;
            measured = true;
        }
        float s = MathF.Min(AccessSettings.TextScale, maxScale);
        if (text is not null) text.FontSize = baseFont * s;
        // a label as wide as the screen grows in height only: wider, it would be cut at the edges. Its text
        // shrinks to the rectangle's width, so a long line at a large size still ends inside the screen
        rect.SizeDelta = new System.Numerics.Vector2(MathF.Min(baseSize.X * s, MaxWidth), baseSize.Y * s);
        if (scalePosition) rect.AnchoredPosition = basePosition * s;
    }

    /// <summary>The layout's width less a margin each side (room for the letters' outline too): no label is laid out wider.</summary>
    public const float MaxWidth = 660f;
}
