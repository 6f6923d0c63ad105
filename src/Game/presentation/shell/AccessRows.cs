/*
 * Builds the accessibility panel's rows as pairs of delegates that read and write the settings
 * directly, so no copy of a value is kept here. Choices step round a name table by index, while
 * amounts move in quarters and show as percentages.
 */
using System.Globalization;

namespace TurretRoad.Presentation;

/// <summary>The lines of the accessibility panel, bound to the access and control settings (which store them under their own keys).</summary>
internal static class AccessRows
{
    /// <summary>
    /// Indexed by the number of the PaletteKind, so order must match the enum; the length also sets
    /// where stepping wraps.
    /// </summary>
    static readonly string[] paletteNames = { "NORMAL", "DEUTAN", "PROTAN", "TRITAN" };
    /// <summary>
    /// Indexed by CaptionMode under the same rule: AUTO is the value 0.
    /// </summary>
    static readonly string[] captionNames = { "AUTO", "ON", "OFF" };

    /// <summary>
    /// A step d of 1 adds 0.25 to an amount, which reads as 25 points more.
    /// </summary>
    public static List<SettingRow> All() => new()
    {
        SettingRow.Stepper("COLOUR PALETTE", static () => paletteNames[(int)AccessSettings.Palette],
            static d => AccessSettings.Palette = (PaletteKind)Wrap((int)AccessSettings.Palette + d, paletteNames.Length)),
        SettingRow.Stepper("CAPTIONS", static () => captionNames[(int)AccessSettings.Captions],
            static d => AccessSettings.Captions = (CaptionMode)Wrap((int)AccessSettings.Captions + d, captionNames.Length)),
        SettingRow.Stepper("TEXT SIZE", static () => Percent(AccessSettings.TextScale),
            static d => AccessSettings.TextScale += d * 0.25f),
        SettingRow.Stepper("SHAKE AMOUNT", static () => Percent(AccessSettings.ShakeAmount),
            static d => AccessSettings.ShakeAmount += d * 0.25f),
        SettingRow.Stepper("HIT FLASHES", static () => Percent(AccessSettings.HitFlashes),
            static d => AccessSettings.HitFlashes += d * 0.25f),
        SettingRow.Stepper("DAMAGE GLOW", static () => Percent(AccessSettings.DamageGlow),
            static d => AccessSettings.DamageGlow += d * 0.25f),
        SettingRow.Toggle("TOGGLE FIRE", static () => ControlSettings.ToggleFire, static v => ControlSettings.ToggleFire = v),
        SettingRow.Toggle("AIM ASSIST", static () => ControlSettings.AimAssist, static v => ControlSettings.AimAssist = v),
    };

    /// <summary>
    /// The second remainder is needed because % keeps the sign of a negative i: stepping back from
    /// 0 of 4 gives -1, then 3, the last name.
    /// </summary>
    static int Wrap(int i, int n) => ((i % n) + n) % n;

    static string Percent(float v) => MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
}
