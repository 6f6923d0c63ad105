using System.Globalization;
using Engine;
using Engine.Hosting;

namespace TurretRoad.Presentation;

/// <summary>
/// The player's settings, each under a preference key of its own ("settings.*", never inside the saved
/// record): aim sensitivity and inversion, camera shake, how the camera follows the aim, the frame-rate
/// counter, fullscreen, vsync, shadows and the window's place. <see cref="Load"/> reads them once at start-up; a stored value that does not parse or lies
/// outside its range is logged as a warning and the default is used. Every setter stores the value at once
/// and applies it (input, display), then raises <see cref="Changed"/>.
/// </summary>
public static class GameSettings
{
    public const string SensitivityKey = "settings.aim.sensitivity";
    public const string InvertYKey = "settings.aim.invertY";
    public const string CameraShakeKey = "settings.camera.shake";
    public const string CameraFollowKey = "settings.camera.follow";
    public const string ShadowsKey = "settings.display.shadows";
    public const string ShowFpsKey = "settings.display.showFps";
    public const string FullscreenKey = "settings.display.fullscreen";
    public const string VSyncKey = "settings.display.vsync";
    public const string WindowKey = "settings.window";

    /// <summary>Multiplies the aim's degrees per pixel of drag (and per second of a held key or stick).</summary>
    public const float MinSensitivity = 0.25f, MaxSensitivity = 3f, DefaultSensitivity = 1f;

    /// <summary>The engine's degrees of aim per pixel of drag at sensitivity 1, as the content is tuned for.</summary>
    public const float BaseAxisSensitivity = 0.1f;

    static float sensitivity = DefaultSensitivity;
    static bool invertY;
    static bool cameraShake = true;
    static bool showFps;
    static CameraFollowMode cameraFollow = CameraFollowMode.Gentle;
    static bool shadows = true;

    /// <summary>The stored texts of <see cref="CameraFollowMode"/>, in its order.</summary>
    static readonly string[] followTexts = { "off", "gentle", "full" };

    public static event Action? Changed;

    public static float Sensitivity
    {
        get => sensitivity;
        set
        {
            sensitivity = MathUtil.Clamp(MathF.Round(value * 100f) / 100f, MinSensitivity, MaxSensitivity);
            Store(SensitivityKey, sensitivity.ToString("0.##", CultureInfo.InvariantCulture));
        }
    }

    public static bool InvertY
    {
        get => invertY;
        set { invertY = value; Store(InvertYKey, value); }
    }

    public static bool CameraShake
    {
        get => cameraShake;
        set { cameraShake = value; Store(CameraShakeKey, value); }
    }

    /// <summary>How far the gameplay camera turns with the aim (gentle unless the player picks another).</summary>
    public static CameraFollowMode CameraFollowing
    {
        get => cameraFollow;
        set
        {
            cameraFollow = value;
            Store(CameraFollowKey, followTexts[(int)value]);
        }
    }

    /// <summary>Whether the sun casts shadows: the quality setting, off for slow machines.</summary>
    public static bool Shadows
    {
        get => shadows;
        set
        {
            shadows = value;
            Store(ShadowsKey, value);
            // the look of the run on screen follows at once; a level shown later applies it itself
            Engine.Rendering.RenderSettings.Shadows = value;
        }
    }

    public static bool ShowFps
    {
        get => showFps;
        set { showFps = value; Store(ShowFpsKey, value); }
    }

    public static bool Fullscreen
    {
        get => Display.Fullscreen;
        set { Display.Fullscreen = value; Store(FullscreenKey, value); }
    }

    public static bool VSync
    {
        get => Display.VSync;
        set { Display.VSync = value; Store(VSyncKey, value); }
    }

    /// <summary>The window's remembered place, or null when none was kept (or it did not parse).</summary>
    public static WindowPlacement? Window { get; private set; }

    /// <summary>Reads every setting from the preference store and applies it.</summary>
    public static void Load()
    {
        Read();
        Apply();
    }

    /// <summary>
    /// Reads every setting from the preference store and puts the display's into effect, but not those that
    /// live in a run (input, camera): a window reads its placement before its loop exists, then applies the
    /// rest in its first frame.
    /// </summary>
    public static void Read()
    {
        sensitivity = StoredSetting.Float(SensitivityKey, DefaultSensitivity, MinSensitivity, MaxSensitivity);
        invertY = ReadBool(InvertYKey, false);
        cameraShake = ReadBool(CameraShakeKey, true);
        showFps = ReadBool(ShowFpsKey, false);
        cameraFollow = ReadFollow();
        shadows = ReadBool(ShadowsKey, true);
        Display.Fullscreen = ReadBool(FullscreenKey, false);
        Display.VSync = ReadBool(VSyncKey, true);
        Window = ReadWindow();
        Display.Changed -= KeepDisplay;
        Display.Changed += KeepDisplay;
    }

    /// <summary>F11 and Alt+Enter change the display behind the settings' back: the store follows.</summary>
    static void KeepDisplay()
    {
        bool changed = Preferences.GetString(FullscreenKey) != (Display.Fullscreen ? "true" : "false")
            || Preferences.GetString(VSyncKey) != (Display.VSync ? "true" : "false");
        if (!changed) return;
        Preferences.SetString(FullscreenKey, Display.Fullscreen ? "true" : "false");
        Preferences.SetString(VSyncKey, Display.VSync ? "true" : "false");
        Changed?.Invoke();
    }

    /// <summary>Back to the values a new process starts with, before any <see cref="Load"/> (test fixtures).</summary>
    public static void Reset()
    {
        sensitivity = DefaultSensitivity;
        invertY = false;
        cameraShake = true;
        showFps = false;
        cameraFollow = CameraFollowMode.Gentle;
        shadows = true;
        Window = null;
        Display.Changed -= KeepDisplay;
        Display.Fullscreen = false;
        Display.VSync = true;
        Presentation.CameraShake.Enabled = true;
        CameraFollow.Mode = CameraFollowMode.Gentle;
    }

    /// <summary>Keeps the window's place (called when the game ends), unless it has not changed.</summary>
    public static void RememberWindow()
    {
        if (Display.Placement is not { } p || p == Window) return;
        Window = p;
        Preferences.SetString(WindowKey, string.Join(",", p.X, p.Y, p.Width, p.Height));
    }

    /// <summary>Puts the settings that live elsewhere (input, camera shake) into effect; the display follows on its own.</summary>
    public static void Apply()
    {
        Input.AxisSensitivity = BaseAxisSensitivity * sensitivity;
        Input.InvertY = invertY;
        Presentation.CameraShake.Enabled = cameraShake;
        CameraFollow.Mode = cameraFollow;
    }

    static void Store(string key, bool value) => Store(key, value ? "true" : "false");

    static void Store(string key, string text)
    {
        Preferences.SetString(key, text);
        Apply();
        Changed?.Invoke();
    }

    static bool ReadBool(string key, bool fallback) => StoredSetting.Flag(key, fallback, "true", "false");

    static CameraFollowMode ReadFollow()
    {
        if (!Preferences.HasKey(CameraFollowKey)) return CameraFollowMode.Gentle;
        var text = Preferences.GetString(CameraFollowKey);
        int i = Array.IndexOf(followTexts, text);
        if (i >= 0) return (CameraFollowMode)i;
        StoredSetting.Warn(CameraFollowKey, text, "gentle");
        return CameraFollowMode.Gentle;
    }

    static WindowPlacement? ReadWindow()
    {
        if (!Preferences.HasKey(WindowKey)) return null;
        var text = Preferences.GetString(WindowKey);
        var parts = text.Split(',');
        if (parts.Length == 4 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int x) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int y)
            && int.TryParse(parts[2], CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[3], CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0)
            return new WindowPlacement(x, y, w, h);
        StoredSetting.Warn(WindowKey, text, "the default window");
        return null;
    }
}
