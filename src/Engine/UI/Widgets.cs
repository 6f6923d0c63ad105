using System.Numerics;

namespace Engine.UI;

/// <summary>A picture for UI images: a solid colour (a plain texture) with a name.</summary>
public sealed class Sprite(string name, Color color)
{
    public string Name { get; } = name;
    public Color Color { get; } = color;
}

/// <summary>Root of an overlay UI: its elements are drawn after the 3D pass, in hierarchy order.</summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }
}

/// <summary>
/// The rectangle of a UI element in pixels, placed by anchors (fractions of the parent rectangle, or of
/// the screen at the top), an offset and a pivot. Screen pixels count from the bottom-left corner.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
}

public enum FillDirection { Horizontal, Vertical }

/// <summary>A coloured rectangle, optionally with a sprite, filled from 0 to 1 along a direction.</summary>
public sealed class Image : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }
    public float FillAmount { get; set; } = 1f;
    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;
}

/// <summary>A value between a minimum and a maximum, shown as a filled bar; the value is clamped to the range.</summary>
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

    public Color FillColor { get; set; } = Color.White;
    public Color BackgroundColor { get; set; } = new(0f, 0f, 0f, 0.5f);
}

/// <summary>A text label, in screen space or following a world point when <see cref="WorldTarget"/> is set.</summary>
public sealed class Text : Behaviour
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;

    /// <summary>When set, the label is drawn at this object's screen point instead of its own rectangle.</summary>
    public Transform? WorldTarget { get; set; }
}

/// <summary>A clickable rectangle; a click by mouse or touch raises <see cref="Clicked"/>.</summary>
public sealed class Button : Behaviour
{
    public event Action? Clicked;

    /// <summary>Raises the click (the UI input calls this; tests may too).</summary>
    public void Click() => Clicked?.Invoke();
}
