using System.Globalization;
using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// Counts this run's figures from the outside: shots (bullets that appeared), hits (bullets that reached
/// something with health), kills (enemies that died), the seconds of play until the result, and the health
/// left then. A car crushed at the line dies too, but it is no kill: it got through. When the run reaches the result it records them in <see cref="BestStats"/> once and keeps the
/// text the result panel shows. One per scene; it starts after the boot so the run's signals are in place.
/// </summary>
[ExecutionOrder(600)]
public sealed class RunStats : Behaviour
{
    sealed class Shown
    {
        internal RunStats? Current;
    }

    /// <summary>The run's figures of the scene loaded now; null between scenes.</summary>
    public static RunStats? Current
    {
        get => RunLocal<Shown>.Current.Current;
        private set => RunLocal<Shown>.Current.Current = value;
    }

    public int Shots;
    public int Hits;
    public int Kills;
    public float Seconds;
    public float HealthLeft;
    public int Level;
    /// <summary>The key this run's figures are kept under in the stats file.</summary>
    public string StatsKey = "";
    /// <summary>How the figures name the level: "LEVEL 3", or a player level's own name.</summary>
    public string LevelTitle = "";
    public bool Finished;
    public bool Won;

    /// <summary>Whether the aim assist turned the aim in this run (the result panel says so).</summary>
    public bool AimAssisted;
    public LevelBest? Before;
    public LevelBest? After;

    /// <summary>The result panel's figures, filled when the run finishes.</summary>
    public string Figures { get; private set; } = "";

    Action<Transform>? onDead;
    Action<Transform>? onLineReached;
    Action<Transform>? onLineDone;
    /// <summary>The car the line is crushing just now, while the line's own listener runs.</summary>
    Transform? crushing;

    public float Accuracy => Shots == 0 ? 0f : (float)Hits / Shots;

    protected override void Awake() => Current = this;

    protected override void Start()
    {
        var player = Bootstrap.GetSystem<SpawnLevelsSystem>().player;
        Level = player.Level + 1;
        var own = Content.PlayerLevels.Playing;
        StatsKey = own?.StatsKey ?? BestStats.CampaignKey(player.Level, player.currentLevel);
        LevelTitle = own is null ? "LEVEL " + Level.ToString(CultureInfo.InvariantCulture) : own.Design.Name.ToUpperInvariant();
        onDead ??= character => { if (character != crushing) Kills++; };
        onLineReached ??= other => crushing = other;
        onLineDone ??= _ => crushing = null;
        // after the game's own listeners: counting never comes before the game's handling of a death
        Signals.Get<DeadCharacterSignal>().AddListener(onDead, 1000);
        // round the line's own listener, which crushes the car that reached it
        Signals.Get<CollsionLinePlayerSignal>().AddListener(onLineReached, -1000);
        Signals.Get<CollsionLinePlayerSignal>().AddListener(onLineDone, 1000);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    protected override void Update()
    {
        if (Finished) return;
        if (Bootstrap.GetCurrentGamestate() == EGamestate.Finish) Finish();
        // real seconds of play: the tutorial's slow motion does not stretch the clock the player sees
        else Seconds += Time.UnscaledDeltaTime;
    }

    void Finish()
    {
        Finished = true;
        Won = Bootstrap.GetSystem<SpawnLevelsSystem>().game.isVictory;
        HealthLeft = MathF.Max(0f, Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer);
        (Before, After) = BestStats.Record(StatsKey, Won, Seconds, Kills, Accuracy);
        LossStreak.Record(StatsKey, Won);
        Figures = Format();
    }

    string Format()
    {
        var inv = CultureInfo.InvariantCulture;
        string best = After?.BestTime is float b ? Clock(b) : "-";
        bool record = Won && Before?.BestTime is float old && Seconds < old;
        return string.Join("\n",
            string.Format(inv, "KILLS {0}     SHOTS {1}     ACCURACY {2:0}%", Kills, Shots, Accuracy * 100f),
            string.Format(inv, AimAssisted ? "TIME {0}   HEALTH LEFT {1:0}   AIM ASSIST" : "TIME {0}     HEALTH LEFT {1:0}", Clock(Seconds), HealthLeft),
            string.Format(inv, "BEST TIME, {0}: {1}{2}", LevelTitle, best, record ? "  NEW RECORD!" : ""));
    }

    /// <summary>The start screen's line about the level ahead and its best time so far.</summary>
    public string Greeting()
    {
        BestStats.Read().TryGetValue(StatsKey, out var best);
        return best?.BestTime is float t
            ? string.Format(CultureInfo.InvariantCulture, "{0}  -  BEST TIME {1}", LevelTitle, Clock(t))
            : LevelTitle;
    }

    static string Clock(float seconds)
    {
        int tenths = (int)MathF.Round(seconds * 10f);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2}", tenths / 600, tenths / 10 % 60, tenths % 10);
    }
}
