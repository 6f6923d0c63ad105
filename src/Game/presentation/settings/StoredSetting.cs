using System.Globalization;
using Engine;

namespace TurretRoad.Presentation;

/// <summary>
/// Reads one setting from the preference store the way every setting is read: a missing key is its default
/// without a word; a value that does not parse or lies outside its range is logged as a warning naming the
/// key and the text, and its default is used, so a hand-edited file never stops the game.
/// </summary>
internal static class StoredSetting
{
    public static float Float(string key, float fallback, float min, float max)
    {
        if (!Preferences.HasKey(key)) return fallback;
        var text = Preferences.GetString(key);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= min && v <= max) return v;
        Warn(key, text, fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>An on/off value stored as one of two texts ("true"/"false", "1"/"0").</summary>
    public static bool Flag(string key, bool fallback, string onText, string offText)
    {
        if (!Preferences.HasKey(key)) return fallback;
        var text = Preferences.GetString(key);
        if (text == onText) return true;
        if (text == offText) return false;
        Warn(key, text, fallback ? onText : offText);
        return fallback;
    }

    public static void Warn(string key, string text, string fallback) =>
        Log.Warning("Setting " + key + " has the unusable value '" + text + "'; using " + fallback);
}
