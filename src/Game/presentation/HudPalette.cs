using Engine;

namespace TurretRoad.Presentation;

/// <summary>
/// The colours that carry meaning on the play screen: danger (an enemy under the mark, a kill, a hit on the
/// truck, the tutorial's pointer at an enemy) and health (the truck's bar). Each colour-vision kind gets a pair
/// it tells apart: red and green for most players, orange against blue where red and green run together, and
/// red against cyan where blue and yellow do. Every cue also has a shape, so none rests on colour alone.
/// </summary>
public readonly record struct HudPalette(Color Danger, Color Health, Color HealthBack)
{
    public static HudPalette For(PaletteKind kind) => kind switch
    {
        PaletteKind.Deuteranopia => new(new Color(1f, 0.62f, 0.05f), new Color(0.25f, 0.6f, 1f), new Color(0.3f, 0.2f, 0.02f, 0.85f)),
        PaletteKind.Protanopia => new(new Color(1f, 0.78f, 0.1f), new Color(0.3f, 0.55f, 1f), new Color(0.3f, 0.25f, 0.02f, 0.85f)),
        PaletteKind.Tritanopia => new(new Color(1f, 0.2f, 0.45f), new Color(0.2f, 0.85f, 0.9f), new Color(0.4f, 0.03f, 0.12f, 0.85f)),
        _ => new(new Color(1f, 0.25f, 0.2f), new Color(0.3f, 0.9f, 0.35f), new Color(0.45f, 0.05f, 0.05f, 0.8f)),
    };

    /// <summary>The palette the player chose.</summary>
    public static HudPalette Current => For(AccessSettings.Palette);
}
