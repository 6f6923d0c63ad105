namespace Engine.UI;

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

    /// <summary>A border of this colour, <see cref="EdgeWidth"/> UI pixels wide inside the rectangle; transparent (the default) draws none.</summary>
    public Color Edge { get; set; } = Color.Clear;
    public float EdgeWidth { get; set; } = 2f;

    /// <summary>A shadow of this colour under the rectangle, offset down and right by <see cref="ShadowOffset"/> UI pixels; transparent draws none.</summary>
    public Color Shadow { get; set; } = Color.Clear;
    public float ShadowOffset { get; set; } = 5f;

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
