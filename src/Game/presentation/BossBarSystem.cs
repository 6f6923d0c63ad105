using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// The boss stage's own display: when the stage begins (the boss starts to move) a short "BOSS" call goes
/// up and a bar takes the place of the level's progress bar, showing the armour that is left over the
/// health that is left. A hit that costs the boss armour or health turns it white for a moment.
/// </summary>
public sealed class BossBarSystem : GameSystem, IUpdating
{
    /// <summary>Seconds the "BOSS" call stays up.</summary>
    public const float AnnounceSeconds = 2.2f;
    public const float FlashSeconds = 0.07f;

    public SceneObject? bar;
    public Slider? health;
    public Slider? armour;
    public Text? announcement;

    static readonly Material flashMaterial = new(new Color(1f, 1f, 1f)) { Name = "Boss hit flash", Unlit = true };

    HPBoss? bossHealth;
    BronyaEnemyCar? bossArmour;
    float startHealth, startArmour, lastHealth, lastArmour;
    bool shown;
    float announceLeft;
    readonly MeshFlash flash = new();

    protected override void Start()
    {
        if (bar is not null) bar.SetActive(false);
        if (announcement is not null) announcement.Enabled = false;
    }

    public void OnUpdate()
    {
        if (!shown)
        {
            if (!Bootstrap.Systems.TryGetValue(typeof(MovementBossSytem), out var s) || s is not MovementBossSytem { BossMove: true }) return;
            if (!IsAlive(game.Boss)) return;
            Show(game.Boss!);
        }
        float dt = Time.UnscaledDeltaTime;
        if (announceLeft > 0f && announcement is not null)
        {
            announceLeft -= dt;
            // a quick swell, then it holds and goes
            float age = AnnounceSeconds - announceLeft;
            announcement.FontSize = 96f + 40f * MathF.Max(0f, 1f - age * 4f);
            if (announceLeft <= 0f) announcement.Enabled = false;
        }
        if (!IsAlive(bossHealth)) return;
        float h = MathF.Max(0f, bossHealth!.health), a = IsAlive(bossArmour) && bossArmour!.isBronya ? MathF.Max(0f, bossArmour.healthBronya) : 0f;
        if (health is not null) health.Value = startHealth > 0f ? h / startHealth : 0f;
        if (armour is not null) armour.Value = startArmour > 0f ? a / startArmour : 0f;
        if (h < lastHealth || a < lastArmour) FlashOn();
        lastHealth = h;
        lastArmour = a;
        if (flash.Root is not null)
        {
            flash.Left -= dt;
            if (flash.Left <= 0f) flash.End();
        }
    }

    void Show(SceneObject boss)
    {
        shown = true;
        bossHealth = boss.GetComponent<HPBoss>();
        bossArmour = boss.GetComponent<BronyaEnemyCar>();
        startHealth = lastHealth = bossHealth?.health ?? 0f;
        startArmour = lastArmour = bossArmour?.healthBronya ?? 0f;
        if (bar is not null) bar.SetActive(true);
        if (announcement is not null)
        {
            announcement.Enabled = true;
            announceLeft = AnnounceSeconds;
        }
    }

    void FlashOn()
    {
        // the waiting escort rides on the boss: it is not the boss
        if (flash.Root is null) flash.Begin(bossHealth!.Transform, flashMaterial, FlashSeconds, skipTag: Tags.Enemy);
        else flash.Left = FlashSeconds;
    }
}
