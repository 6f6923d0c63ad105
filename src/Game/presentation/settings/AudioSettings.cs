using System.Globalization;
using Engine;
using Engine.Audio;

namespace TurretRoad.Presentation;

/// <summary>
/// The player's sound settings: master, music and effects volume (0..1) and mute. Each lives under a
/// preference key of its own, beside (never inside) the player record. A change applies to the mixer at
/// once and raises <see cref="Changed"/>; <see cref="Save"/> writes what changed (a slider can move every
/// frame, the file is written when asked). Values are read from the store on first use and kept across
/// scene loads; like the store, they follow the data folder (another folder reads its own). Main thread only.
/// </summary>
public static class AudioSettings
{
    public const string MasterKey = "settings.audio.master";
    public const string MusicKey = "settings.audio.music";
    public const string EffectsKey = "settings.audio.effects";
    public const string MuteKey = "settings.audio.mute";

    /// <summary>Defaults chosen for an hour of play: the music sits under the effects.</summary>
    public const float DefaultMaster = 0.8f;
    public const float DefaultMusic = 0.5f;
    public const float DefaultEffects = 0.8f;

    static float master = DefaultMaster, music = DefaultMusic, effects = DefaultEffects;
    static bool muted, loaded, dirty;
    static string? loadedFrom;

    /// <summary>Raised after any value changed (by a setter or by <see cref="Load"/>).</summary>
    public static event Action? Changed;

    public static float Master { get => Loaded().master; set => Set(ref master, value); }

    public static float Music { get => Loaded().music; set => Set(ref music, value); }

    public static float Effects { get => Loaded().effects; set => Set(ref effects, value); }

    public static bool Muted
    {
        get => Loaded().muted;
        set
        {
            Loaded();
            if (muted == value) return;
            muted = value;
            Touched();
        }
    }

    /// <summary>Whether a change waits for <see cref="Save"/>.</summary>
    public static bool HasUnsavedChanges => dirty;

    public static void ToggleMute() => Muted = !Muted;

    /// <summary>Reads the four keys from the preference store; a missing value takes its default, an unusable one too, with a warning.</summary>
    public static void Load()
    {
        master = Read(MasterKey, DefaultMaster);
        music = Read(MusicKey, DefaultMusic);
        effects = Read(EffectsKey, DefaultEffects);
        muted = StoredSetting.Flag(MuteKey, false, "1", "0");
        loaded = true;
        loadedFrom = Application.DataPath;
        dirty = false;
        Apply();
        Changed?.Invoke();
    }

    /// <summary>Writes the four keys when something changed since the last load or save.</summary>
    public static void Save()
    {
        if (!loaded || !dirty || loadedFrom != Application.DataPath) return;
        Preferences.SetString(MasterKey, Format(master));
        Preferences.SetString(MusicKey, Format(music));
        Preferences.SetString(EffectsKey, Format(effects));
        Preferences.SetString(MuteKey, muted ? "1" : "0");
        dirty = false;
    }

    /// <summary>
    /// Puts the values into the mixer's buses (a new engine loop starts them at full); when the data folder
    /// changed since they were read, reads that folder's values first.
    /// </summary>
    public static void Apply()
    {
        if (!loaded || loadedFrom != Application.DataPath)
        {
            Load();
            return;
        }
        Mixer.MasterVolume = master;
        Mixer.MusicVolume = music;
        Mixer.EffectsVolume = effects;
        Mixer.Muted = muted;
    }

    /// <summary>Forgets what is in memory, as a new process would (tests of a relaunch).</summary>
    internal static void Forget()
    {
        master = DefaultMaster;
        music = DefaultMusic;
        effects = DefaultEffects;
        muted = loaded = dirty = false;
        loadedFrom = null;
    }

    static (float master, float music, float effects, bool muted) Loaded()
    {
        if (!loaded) Load();
        return (master, music, effects, muted);
    }

    static void Set(ref float field, float value)
    {
        Loaded();
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : field;
        if (field == value) return;
        field = value;
        Touched();
    }

    static void Touched()
    {
        dirty = true;
        Apply();
        Changed?.Invoke();
    }

    static float Read(string key, float fallback) => StoredSetting.Float(key, fallback, 0f, 1f);

    static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
