using Engine.Rendering;

namespace TurretRoad.Presentation;

/// <summary>
/// The size the menus are laid out at: the player's text size (100–200 %) and the room the window leaves
/// inside a margin, both in the shell canvas's layout units. A panel is centred on the layout's column; a wide
/// window's margins give it room to grow sideways (the dimming layer under it spans the window). A menu either
/// grows with the text size as a whole (<see cref="Fitting"/>, down to the largest size whose height fits) or
/// reflows and pages its rows.
/// </summary>
internal readonly record struct MenuFit(float Scale, float Width, float Height)
{
    /// <summary>Layout units kept clear at each edge of the column.</summary>
    public const float Margin = 10f;

    /// <summary>Headings and the buttons at a panel's foot are large already: they grow to this share at most, so rows keep the room.</summary>
    public const float HeadScale = 1.3f;

    /// <summary>The layout for the text size now, in a canvas laying out <paramref name="reference"/> units on the current screen.</summary>
    public static MenuFit Now(System.Numerics.Vector2 reference)
    {
        float unit = MathF.Max(1e-3f, MathF.Min(Screen.Width / reference.X, Screen.Height / reference.Y));
        // a panel is centred on the column, so it may reach as far into the window on each side as the nearer edge allows
        float left = Screen.OffsetX, right = Screen.WindowWidth - Screen.OffsetX - Screen.Width;
        float width = Screen.Width + 2f * MathF.Min(left, right);
        return new MenuFit(AccessSettings.TextScale, width / unit - 2f * Margin, Screen.Height / unit - 2f * Margin);
    }

    /// <summary>The same, scaled down (never below 100 %) so a menu <paramref name="baseHeight"/> tall at 100 % fits the height.</summary>
    public MenuFit Fitting(float baseHeight) => this with { Scale = MathF.Max(1f, MathF.Min(Scale, Height / baseHeight)) };

    /// <summary>A width of <paramref name="baseWidth"/> at 100 %, grown by the scale as far as <paramref name="room"/> (the column by default).</summary>
    public float Span(float baseWidth, float? room = null) => MathF.Min(baseWidth * Scale, room ?? Width);

    /// <summary>The scale for headings and a panel's foot.</summary>
    public float Head => MathF.Min(Scale, HeadScale);
}
