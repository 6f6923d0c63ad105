using System.Numerics;
using Engine;
using Engine.UI;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// Captions for the sounds that tell the player something: the boss's arrival, an enemy through the line
/// (and on which side of the truck), what a surprise box gave, the rage's bazooka on and off, health running
/// low. They listen to the same signals as the sounds and show in short lines on a dark backing at the foot of the screen,
/// the newest at the bottom, each for <see cref="ShowSeconds"/>. Shown when the player turned them on, or
/// when no sound device is open (the automatic default). They change nothing in the game.
/// </summary>
public sealed class CaptionsSystem : GameSystem, IIniting, IUpdating
{
    public const float ShowSeconds = 2.5f;

    /// <summary>Health at or below this share of the truck's full health is "low".</summary>
    public const float LowHealthShare = 0.3f;

    /// <summary>How far to one side of the truck, in metres, an enemy counts as left or right of it.</summary>
    const float SideMetres = 1.5f;

    public const string BossArrives = "[BOSS ARRIVES]";
    public const string LineLeft = "[ENEMY THROUGH: LEFT]";
    public const string LineRight = "[ENEMY THROUGH: RIGHT]";
    public const string LineCentre = "[ENEMY THROUGH: MIDDLE]";
    public const string BoxFaster = "[BOX: FASTER FIRE]";
    public const string BoxNothing = "[BOX: NOTHING]";
    public const string RageOn = "[RAGE ON: BAZOOKA]";
    public const string RageOff = "[RAGE OFF]";
    public const string LowHealth = "[LOW HEALTH]";

    /// <summary>The lines, bottom first, each with its backing; set by the content that installs this.</summary>
    public Text[] lines = Array.Empty<Text>();
    public Image[] backs = Array.Empty<Image>();

    const float LineHeight = 52f, LineFont = 32f;

    readonly string?[] said = new string?[3];
    readonly float[] left = new float[3];
    ScaleRageSystem? rage;
    ShootPlayerSystem? shoot;
    CollisionLinePlayerSystem? health;
    bool rageBefore, lowBefore;

    // what the lines were last laid out for: they are laid out again only when a line, the text size or the switch changes
    bool laidOut, shownBefore;
    float scaleBefore;

    /// <summary>Times the lines were laid out (a caption came or went, or the text size or the switch changed).</summary>
    public int Layouts { get; private set; }
    float fullHealth, pauseBefore;

    /// <summary>The captions on screen now, newest first (tests read them).</summary>
    public IEnumerable<string> Showing
    {
        get
        {
            for (int i = 0; i < said.Length; i++)
                if (said[i] is { } s && Shown) yield return s;
        }
    }

    static bool Shown => AccessSettings.CaptionsShown;

    public void OnInit()
    {
        rage = Bootstrap.FindSystem<ScaleRageSystem>();
        shoot = Bootstrap.FindSystem<ShootPlayerSystem>();
        health = Bootstrap.FindSystem<CollisionLinePlayerSystem>();
        rageBefore = rage?.isScaleRage ?? false;
        fullHealth = game._Player?.Health ?? 0f;
        lowBefore = false;
        Array.Clear(said);
        Array.Clear(left);
        laidOut = false;
        // the same moments the sounds play at: before the line's own listener takes the car's tag
        Signals.Get<CollsionLinePlayerSignal>().AddListener(ReachedLine, -1);
        var boxes = Signals.Get<BoxSurprizeSignal>();
        boxes.AddListener(BeforeBox, -1);
        boxes.AddListener(AfterBox, 1);
        Signals.Get<TriggerChangeBossLevelSignal>().AddListener(BossStage, -1);
        Layout();
    }

    public void OnUpdate()
    {
        if (rage is not null && rage.isScaleRage != rageBefore)
        {
            rageBefore = rage.isScaleRage;
            Say(rageBefore ? RageOn : RageOff);
        }
        if (health is not null && fullHealth > 0f)
        {
            bool low = health.zdoroviePlayer > 0f && health.zdoroviePlayer <= fullHealth * LowHealthShare;
            if (low && !lowBefore) Say(LowHealth);
            lowBefore = low;
        }
        float dt = Time.DeltaTime;
        for (int i = 0; i < said.Length; i++)
        {
            if (said[i] is null) continue;
            left[i] -= dt;
            if (left[i] <= 0f)
            {
                said[i] = null;
                laidOut = false;
            }
        }
        if (!laidOut || Shown != shownBefore || AccessSettings.TextScale != scaleBefore) Layout();
    }

    /// <summary>Adds a caption at the bottom, moving the others up; the oldest gives way when all lines are full.</summary>
    public void Say(string caption)
    {
        for (int i = said.Length - 1; i > 0; i--)
        {
            said[i] = said[i - 1];
            left[i] = left[i - 1];
        }
        said[0] = caption;
        left[0] = ShowSeconds;
        laidOut = false;
        Layout();
    }

    void Layout()
    {
        float scale = AccessSettings.TextScale;
        bool shown = Shown;
        laidOut = true;
        shownBefore = shown;
        scaleBefore = scale;
        Layouts++;
        int row = 0;
        for (int i = 0; i < lines.Length && i < said.Length; i++)
        {
            bool on = shown && said[i] is not null;
            lines[i].Enabled = on;
            if (i < backs.Length) backs[i].Enabled = on;
            if (!on) continue;
            lines[i].Value = said[i]!;
            var y = row * LineHeight * scale;
            Place(lines[i], y, scale, TextScaler.MaxWidth);
            if (i < backs.Length) Place(backs[i], y, scale, BackWidth);
            lines[i].FontSize = LineFont * scale;
            row++;
        }
    }

    /// <summary>The backing's width in layout units: a little wider than the line, inside the screen.</summary>
    const float BackWidth = 700f;

    /// <summary>A line or its backing at its row; the line's text shrinks to its width, so at any size it ends inside the screen.</summary>
    static void Place(Behaviour b, float y, float scale, float width)
    {
        if (b.GetComponent<RectTransform>() is not { } rt) return;
        var p = new Vector2(0f, y);
        if (rt.AnchoredPosition != p) rt.AnchoredPosition = p;
        var size = new Vector2(width, (LineHeight - 6f) * scale);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
    }

    void ReachedLine(Transform other)
    {
        if (!other.CompareTag(Tags.Enemy)) return;
        float side = game._Player?._Player is { } truck ? Vector3.Dot(other.Position - truck.Transform.Position, truck.Transform.Right) : 0f;
        Say(side < -SideMetres ? LineLeft : side > SideMetres ? LineRight : LineCentre);
    }

    void BeforeBox(Vector3 position) => pauseBefore = shoot?.speedShoot ?? 0f;

    void AfterBox(Vector3 position) => Say(shoot is not null && shoot.speedShoot < pauseBefore - 1e-4f ? BoxFaster : BoxNothing);

    void BossStage(Transform other)
    {
        if (other.CompareTag(Tags.Player) && EngineObject.IsAlive(game.Boss)) Say(BossArrives);
    }
}
