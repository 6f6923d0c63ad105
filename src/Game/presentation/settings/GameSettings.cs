using System.Globalization;
using Engine;
using Engine.Hosting;

namespace TurretRoad.Presentation;

/// <summary>
/// The player's settings, each under a preference key of its own ("settings.*", never inside the saved
/// record): aim sensitivity and inversion, camera shake, how the camera follows the aim, the frame-rate
/// counter, fullscreen, vsync, shadows and the window's place. <see cref="Load"/> reads them once at start-up; a stored value that does not parse or lies
/// outside its range is logged as a warning and the default is used. Every setter stores the value at once
/// and applies it (input, display), then raises <see cref="Changed"/>. The values read belong to the
/// engine's run, as the input and camera they drive do: a new run starts from the defaults until it loads
/// them. The display's (fullscreen, vsync) are the process's, as the window is.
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

    /// <summary>The settings of one run, as read from the store and changed since.</summary>
    internal sealed class Values
    {
        internal float Sensitivity = DefaultSensitivity;
        internal bool InvertY;
        internal bool CameraShake = true;
        internal bool ShowFps;
        internal CameraFollowMode CameraFollow = CameraFollowMode.Gentle;
        internal bool Shadows = true;
        internal WindowPlacement? Window;
        internal Action? Changed;
    }

    static Values Run => RunLocal<Values>.Current;

    static float sensitivity { get => Run.Sensitivity; set => Run.Sensitivity = value; }
    static bool invertY { get => Run.InvertY; set => Run.InvertY = value; }
    static bool cameraShake { get => Run.CameraShake; set => Run.CameraShake = value; }
    static bool showFps { get => Run.ShowFps; set => Run.ShowFps = value; }
    static CameraFollowMode cameraFollow { get => Run.CameraFollow; set => Run.CameraFollow = value; }
    static bool shadows { get => Run.Shadows; set => Run.Shadows = value; }

    /// <summary>The stored texts of <see cref="CameraFollowMode"/>, in its order.</summary>
    static readonly string[] followTexts = { "off", "gentle", "full" };

    public static event Action? Changed { add => Run.Changed += value; remove => Run.Changed -= value; }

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
    public static WindowPlacement? Window
    {
        get => Run.Window;
        private set => Run.Window = value;
    }

    /// <summary>Reads every setting from the preference store and applies it.</summary>
    public static void Load()
    {
        ReadDisplay();
        sensitivity = StoredSetting.Float(SensitivityKey, DefaultSensitivity, MinSensitivity, MaxSensitivity);
        invertY = ReadBool(InvertYKey, false);
        cameraShake = ReadBool(CameraShakeKey, true);
        showFps = ReadBool(ShowFpsKey, false);
        cameraFollow = ReadFollow();
        shadows = ReadBool(ShadowsKey, true);
        Window = ReadWindow();
        Difficulty.Load();
        ControlSettings.Load();
        AccessSettings.Load();
        Apply();
    }

    /// <summary>
    /// Reads the display's settings (fullscreen, vsync) into effect and returns the window's remembered place:
    /// what a window needs before its loop exists. The rest is the run's, loaded in its first frame.
    /// </summary>
    public static WindowPlacement? ReadDisplay()
    {
        Display.Fullscreen = ReadBool(FullscreenKey, false);
        Display.VSync = ReadBool(VSyncKey, true);
        Display.Changed -= KeepDisplay;
        Display.Changed += KeepDisplay;
        return ReadWindow();
    }

    /// <summary>F11 and Alt+Enter change the display behind the settings' back: the store follows.</summary>
    static void KeepDisplay()
    {
        bool changed = Preferences.GetString(FullscreenKey) != (Display.Fullscreen ? "true" : "false")
            || Preferences.GetString(VSyncKey) != (Display.VSync ? "true" : "false");
        if (!changed) return;
        Preferences.SetString(FullscreenKey, Display.Fullscreen ? "true" : "false");
        Preferences.SetString(VSyncKey, Display.VSync ? "true" : "false");
        Run.Changed?.Invoke();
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
        ControlSettings.Apply();
    }

    static void Store(string key, bool value) => Store(key, value ? "true" : "false");

    static void Store(string key, string text)
    {
        Preferences.SetString(key, text);
        Apply();
        Run.Changed?.Invoke();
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
