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

    /// <summary>The values of one run of the engine, read from the store at their first use in it.</summary>
    internal sealed class Values
    {
        internal float Master = DefaultMaster, Music = DefaultMusic, Effects = DefaultEffects;
        internal bool Muted, Loaded, Dirty;
        internal string? LoadedFrom;
        internal Action? Changed;
    }

    static Values Run => RunLocal<Values>.Current;

    /// <summary>Raised after any value changed (by a setter or by <see cref="Load"/>).</summary>
    public static event Action? Changed { add => Run.Changed += value; remove => Run.Changed -= value; }

    public static float Master { get => Loaded().Master; set => Set(ref Run.Master, value); }

    public static float Music { get => Loaded().Music; set => Set(ref Run.Music, value); }

    public static float Effects { get => Loaded().Effects; set => Set(ref Run.Effects, value); }

    public static bool Muted
    {
        get => Loaded().Muted;
        set
        {
            Loaded();
            if (Run.Muted == value) return;
            Run.Muted = value;
            Touched();
        }
    }

    /// <summary>Whether a change waits for <see cref="Save"/>.</summary>
    public static bool HasUnsavedChanges => Run.Dirty;

    public static void ToggleMute() => Muted = !Muted;

    /// <summary>Reads the four keys from the preference store; a missing value takes its default, an unusable one too, with a warning.</summary>
    public static void Load()
    {
        Run.Master = Read(MasterKey, DefaultMaster);
        Run.Music = Read(MusicKey, DefaultMusic);
        Run.Effects = Read(EffectsKey, DefaultEffects);
        Run.Muted = StoredSetting.Flag(MuteKey, false, "1", "0");
        Run.Loaded = true;
        Run.LoadedFrom = Application.DataPath;
        Run.Dirty = false;
        Apply();
        Run.Changed?.Invoke();
    }

    /// <summary>Writes the four keys when something changed since the last load or save.</summary>
    public static void Save()
    {
        if (!Run.Loaded || !Run.Dirty || Run.LoadedFrom != Application.DataPath) return;
        Preferences.SetString(MasterKey, Format(Run.Master));
        Preferences.SetString(MusicKey, Format(Run.Music));
        Preferences.SetString(EffectsKey, Format(Run.Effects));
        Preferences.SetString(MuteKey, Run.Muted ? "1" : "0");
        Run.Dirty = false;
    }

    /// <summary>
    /// Puts the values into the mixer's buses (a new engine loop starts them at full); when the data folder
    /// changed since they were read, reads that folder's values first.
    /// </summary>
    public static void Apply()
    {
        if (!Run.Loaded || Run.LoadedFrom != Application.DataPath)
        {
            Load();
            return;
        }
        Mixer.MasterVolume = Run.Master;
        Mixer.MusicVolume = Run.Music;
        Mixer.EffectsVolume = Run.Effects;
        Mixer.Muted = Run.Muted;
    }

    /// <summary>Forgets what is in memory, as a new process would (tests of a relaunch).</summary>
    internal static void Forget()
    {
        Run.Master = DefaultMaster;
        Run.Music = DefaultMusic;
        Run.Effects = DefaultEffects;
        Run.Muted = Run.Loaded = Run.Dirty = false;
        Run.LoadedFrom = null;
    }

    static Values Loaded()
    {
        if (!Run.Loaded) Load();
        return Run;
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
        Run.Dirty = true;
        Apply();
        Run.Changed?.Invoke();
    }

    static float Read(string key, float fallback) => StoredSetting.Float(key, fallback, 0f, 1f);

    static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
