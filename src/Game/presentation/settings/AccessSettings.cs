using System.Globalization;
using Engine;

namespace TurretRoad.Presentation;

/// <summary>The palettes the HUD, the crosshair and the enemy highlights can use: the usual one and one for each common colour-vision deficiency.</summary>
public enum PaletteKind { Standard, Deuteranopia, Protanopia, Tritanopia }

/// <summary>Whether captions show: on when no sound device is open (automatic), or as the player set.</summary>
public enum CaptionMode { Auto, On, Off }

/// <summary>
/// The accessibility settings, each under a preference key of its own ("settings.access.*"): the colour
/// palette, captions, the size of the play screen's text, and how strongly hit flashes and the damage glow
/// show. <see cref="Load"/> reads them (a value that cannot be used is warned about and its default taken);
/// every setter stores the value at once and raises <see cref="Changed"/>. Main thread only.
/// </summary>
public static class AccessSettings
{
    public const string PaletteKey = "settings.access.palette";
    public const string CaptionsKey = "settings.access.captions";
    public const string TextScaleKey = "settings.access.textScale";
    public const string FlashesKey = "settings.access.hitFlashes";
    public const string GlowKey = "settings.access.damageGlow";
    public const string ShakeKey = "settings.access.shake";

    public const float MinTextScale = 1f, MaxTextScale = 2f;

    static readonly string[] paletteTexts = { "standard", "deuteranopia", "protanopia", "tritanopia" };
    static readonly string[] captionTexts = { "auto", "on", "off" };

    /// <summary>The settings of one run, as read from the store and changed since.</summary>
    internal sealed class Values
    {
        internal PaletteKind Palette;
        internal CaptionMode Captions;
        internal float TextScale = 1f, Flashes = 1f, Glow = 1f, Shake = 1f;
        // a list rather than a multicast delegate: labels subscribe as they are enabled and leave as they are
        // disabled, during play, and a delegate would be rebuilt at each of them
        internal readonly List<Action> Changed = new(64);
    }

    static Values Run => RunLocal<Values>.Current;

    static PaletteKind palette { get => Run.Palette; set => Run.Palette = value; }
    static CaptionMode captions { get => Run.Captions; set => Run.Captions = value; }
    static float textScale { get => Run.TextScale; set => Run.TextScale = value; }
    static float flashes { get => Run.Flashes; set => Run.Flashes = value; }
    static float glow { get => Run.Glow; set => Run.Glow = value; }
    static float shake { get => Run.Shake; set => Run.Shake = value; }

    /// <summary>Raised after a setting changed, or after <see cref="Load"/>: every handler added, in order, once per add.</summary>
    public static event Action? Changed
    {
        add { if (value is not null) Run.Changed.Add(value); }
        remove
        {
            // as a delegate's removal: the last add of that handler goes
            var list = Run.Changed;
            if (value is null) return;
            int at = list.LastIndexOf(value);
            if (at >= 0) list.RemoveAt(at);
        }
    }

    // handlers added or removed by a handler take effect at the next change, as with a delegate
    static void RaiseChanged()
    {
        var list = Run.Changed;
        if (list.Count == 0) return;
        foreach (var handler in list.ToArray()) handler();
    }

    public static PaletteKind Palette
    {
        get => palette;
        set { palette = value; Store(PaletteKey, paletteTexts[(int)value]); }
    }

    public static CaptionMode Captions
    {
        get => captions;
        set { captions = value; Store(CaptionsKey, captionTexts[(int)value]); }
    }

    /// <summary>Whether captions show now: set on or off, or automatic and no sound device is open.</summary>
    public static bool CaptionsShown => captions == CaptionMode.On || (captions == CaptionMode.Auto && Engine.Audio.Mixer.Backend is not Engine.Audio.RaylibAudioBackend);

    /// <summary>The play screen's text (HUD, captions, hints) as a multiple of its laid-out size, on top of the window fit.</summary>
    public static float TextScale
    {
        get => textScale;
        set { textScale = Quarter(value, MinTextScale, MaxTextScale); Store(TextScaleKey, Format(textScale)); }
    }

    /// <summary>How strongly a struck car flashes, 0 (off) to 1.</summary>
    public static float HitFlashes
    {
        get => flashes;
        set { flashes = Quarter(value, 0f, 1f); Store(FlashesKey, Format(flashes)); }
    }

    /// <summary>How strongly a hit on the truck glows round the screen's edges, 0 (off) to 1.</summary>
    public static float DamageGlow
    {
        get => glow;
        set { glow = Quarter(value, 0f, 1f); Store(GlowKey, Format(glow)); }
    }

    /// <summary>How far the camera shakes, 0 (still) to 1; the on/off setting of the shake still applies.</summary>
    public static float ShakeAmount
    {
        get => shake;
        set { shake = Quarter(value, 0f, 1f); Store(ShakeKey, Format(shake)); }
    }

    public static IEnumerable<string> AllKeys => new[] { PaletteKey, CaptionsKey, TextScaleKey, FlashesKey, GlowKey, ShakeKey };

    public static void Load()
    {
        palette = (PaletteKind)Choice(PaletteKey, paletteTexts);
        captions = (CaptionMode)Choice(CaptionsKey, captionTexts);
        textScale = StoredSetting.Float(TextScaleKey, 1f, MinTextScale, MaxTextScale);
        flashes = StoredSetting.Float(FlashesKey, 1f, 0f, 1f);
        glow = StoredSetting.Float(GlowKey, 1f, 0f, 1f);
        shake = StoredSetting.Float(ShakeKey, 1f, 0f, 1f);
        RaiseChanged();
    }

    static float Quarter(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(MathF.Round(v * 4f) / 4f, min, max) : min;

    static string Format(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    static int Choice(string key, string[] texts)
    {
        if (!Preferences.HasKey(key)) return 0;
        var text = Preferences.GetString(key);
        int i = Array.IndexOf(texts, text);
        if (i >= 0) return i;
        StoredSetting.Warn(key, text, texts[0]);
        return 0;
    }

    static void Store(string key, string text)
    {
        Preferences.SetString(key, text);
        RaiseChanged();
    }
}
