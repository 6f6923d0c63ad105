using System.Numerics;

namespace Engine.UI;

/// <summary>A picture for UI images: a solid colour (a plain texture) with a name.</summary>
public sealed class Sprite(string name, Color color)
{
    public string Name { get; } = name;
    public Color Color { get; } = color;
}

public enum FillDirection
{
    /// <summary>Fills from the left edge to the right.</summary>
    Horizontal,

    /// <summary>Fills from the bottom edge up.</summary>
    Vertical,
}

/// <summary>
/// A coloured rectangle in its element's rectangle, filled from 0 to 1 along a direction (1 draws it
/// whole). With a sprite the colour tints the sprite's colour (channels multiply); without one it is a flat
/// colour. Colour channels outside 0..1 are kept and clamped only when drawn.
/// </summary>
public sealed class Image : Behaviour
{
    float fill = 1f;

    public Color Color { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }

    /// <summary>Share of the rectangle drawn, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = MathUtil.Clamp01(value);
    }

    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;

    /// <summary>The colour drawn: the tint times the sprite's colour.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            if (Sprite is { } s) c = new Color(c.R * s.Color.R, c.G * s.Color.G, c.B * s.Color.B, c.A * s.Color.A);
            return c;
        }
    }
}

/// <summary>
/// A value between a minimum and a maximum, shown in its element's rectangle as a background with a bar
/// filled to the value along <see cref="FillDirection"/>; the value is clamped to the range.
/// </summary>
public sealed class Slider : Behaviour
{
    float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => value;
        set => this.value = MathUtil.Clamp(value, MinValue, MaxValue);
    }

    /// <summary>Where the value lies in the range, 0..1.</summary>
    public float NormalizedValue => MathUtil.InverseLerp(MinValue, MaxValue, value);

    public Color FillColor { get; set; } = Color.White;
    public Color BackgroundColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;
}

public enum TextAlignment { Left, Center, Right }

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

/// <summary>
/// A clickable rectangle (its element's rectangle): a press and a release of the primary pointer inside
/// it, with nothing clickable drawn over it, raises <see cref="Clicked"/> in the frame of the release. In
/// the window such a press is the UI's alone: the game does not see it as a primary press or a touch.
/// </summary>
public sealed class Button : Behaviour
{
    public event Action? Clicked;

    /// <summary>A button that is not interactable ignores the pointer and lets it through.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Raises the click (the UI input calls this; tests may too).</summary>
    public void Click() => Clicked?.Invoke();
}
