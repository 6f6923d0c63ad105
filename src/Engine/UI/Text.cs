using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A text label. In screen space it is drawn in its element's rectangle, centred vertically and aligned
/// horizontally. It follows a world point instead when <see cref="WorldTarget"/> is set, or when it is
/// not under any canvas (then it follows its own object): it is drawn centred on that point's screen
/// position moved by <see cref="ScreenOffset"/> pixels, and not at all when the point is behind the camera.
/// </summary>
public sealed class Text : Behaviour
{
    [RuntimeState] bool loose;

    public string Value { get; set; } = "";

    /// <summary>Height of a line in pixels.</summary>
    public float FontSize { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>
    /// A ring of this colour round every letter (about a sixteenth of the size out, at least a pixel), so
    /// the text reads over any background; fully transparent (the default) draws none.
    /// </summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>When set, the label is drawn at this object's screen point instead of its own rectangle.</summary>
    public Transform? WorldTarget { get; set; }

    /// <summary>Pixels from the followed point's screen position (y up), for world-following labels.</summary>
    public Vector2 ScreenOffset { get; set; }

    /// <summary>True when the label follows a world point rather than a rectangle.</summary>
    public bool FollowsWorld => WorldTarget is not null || loose;

    /// <summary>The world point a world-following label sits on.</summary>
    public Vector3 WorldPoint => WorldTarget is { } t && !t.IsDestroyed ? t.Position : Transform.Position;

    protected override void OnEnable()
    {
        loose = UILayout.FindCanvas(Transform) is null;
        if (loose) Rendering.RenderRegistry.AddOrdered(UIRegistry.LooseWorldTexts, this);
    }

    protected override void OnDisable()
    {
        if (loose) Rendering.RenderRegistry.Remove(UIRegistry.LooseWorldTexts, this);
    }
}

public enum TextAlignment { Left, Center, Right }
