using Engine;

namespace TurretRoad.Presentation;

/// <summary>The difficulty a player picks: how fast the enemy cars drive and how far apart the wave waits.</summary>
public enum DifficultyLevel { Easy, Normal, Hard }

/// <summary>
/// The chosen difficulty, under a preference key of its own (<see cref="Key"/>, never inside the saved
/// record). It changes two numbers of a run and nothing else: the enemy cars' driving speed (applied at
/// once, also to a run under way) and the spacing of the wave along the road (applied when the next wave is
/// laid out). Normal is the game as tuned. A stored value that is not one of the three is logged once and
/// Normal is used. The value read belongs to the engine's run, as the other settings do: a new run reads it
/// from the store the first time it is asked for. Main thread only.
/// </summary>
public static class Difficulty
{
    public const string Key = "settings.difficulty";

    /// <summary>The difficulty of one run, as read from the store and changed since.</summary>
    internal sealed class Values
    {
        internal DifficultyLevel Current = DifficultyLevel.Normal;
        internal bool Loaded;
        internal Action? Changed;
    }

    static Values Run => RunLocal<Values>.Current;

    public static event Action? Changed { add => Run.Changed += value; remove => Run.Changed -= value; }

    /// <summary>The difficulty in force; read from the store the first time it is asked for.</summary>
    public static DifficultyLevel Current
    {
        get
        {
            if (!Run.Loaded) Load();
            return Run.Current;
        }
        set
        {
            var run = Run;
            run.Loaded = true;
            run.Current = value;
            Preferences.SetString(Key, Text(value));
            run.Changed?.Invoke();
        }
    }

    /// <summary>Whether the player has ever chosen (the first run's start screen asks until then).</summary>
    public static bool Chosen => Preferences.HasKey(Key);

    /// <summary>The enemy cars' speed as a share of the tuned speed.</summary>
    public static float SpeedFactor => Current switch
    {
        DifficultyLevel.Easy => EasySpeed,
        DifficultyLevel.Hard => HardSpeed,
        _ => 1f,
    };

    /// <summary>The gaps between the wave's cars as a share of the tuned gaps.</summary>
    public static float SpacingFactor => Current switch
    {
        DifficultyLevel.Easy => EasySpacing,
        DifficultyLevel.Hard => HardSpacing,
        _ => 1f,
    };

    public const float EasySpeed = 0.85f, HardSpeed = 1.15f;
    public const float EasySpacing = 1.2f, HardSpacing = 0.85f;

    public static string Text(DifficultyLevel level) => level switch
    {
        DifficultyLevel.Easy => "easy",
        DifficultyLevel.Hard => "hard",
        _ => "normal",
    };

    /// <summary>The name a panel shows.</summary>
    public static string Caption(DifficultyLevel level) => Text(level).ToUpperInvariant();

    /// <summary>Reads the stored difficulty.</summary>
    public static void Load()
    {
        var run = Run;
        run.Loaded = true;
        run.Current = DifficultyLevel.Normal;
        if (!Preferences.HasKey(Key)) return;
        var text = Preferences.GetString(Key);
        if (text == "easy") run.Current = DifficultyLevel.Easy;
        else if (text == "hard") run.Current = DifficultyLevel.Hard;
        else if (text != "normal") StoredSetting.Warn(Key, text, "normal");
    }
}
