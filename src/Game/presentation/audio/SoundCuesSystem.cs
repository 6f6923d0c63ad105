using System.Numerics;
using Engine;
using Engine.Audio;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// The sounds of a run, following what the game already does: it listens to the same signals as the
/// gameplay systems, once just before them (to see an enemy as the bullet finds it) and once just after
/// (to hear what the hit did: a plate torn off, a soldier down), and watches the rage phase. It starts the
/// level theme's music. It changes nothing in the game. Every game event and its sound, in one place:
/// <list type="bullet">
/// <item>a bullet strikes an enemy: the bullet's impact (the rocket's blast) and the struck part's sound, a
/// plate torn off, a soldier hit or metal; a strike that kills plays the death alone</item>
/// <item>a car destroyed: the car explosion; a soldier killed: the soldier's death</item>
/// <item>an enemy through the line: the line hit</item>
/// <item>a surprise box opened: the box, then the reward or "nothing for this gun"</item>
/// <item>the rage phase on and off; the boss stage beginning: the boss's call</item>
/// </list>
/// Shots and launches play from the bullets themselves (<see cref="BulletCues"/>); the result's stingers
/// from <see cref="ResultSoundsSystem"/>.
/// </summary>
public sealed class SoundCuesSystem : GameSystem, IIniting, IUpdating
{
    /// <summary>Listener orders around the gameplay's own (0).</summary>
    const int Before = -1, After = 1;

    Transform? hitTarget, killed;
    int platesBefore;
    float pauseBefore;
    bool rageBefore;
    ScaleRageSystem? rage;
    ShootPlayerSystem? shoot;

    public void OnInit()
    {
        rage = Bootstrap.FindSystem<ScaleRageSystem>();
        shoot = Bootstrap.FindSystem<ShootPlayerSystem>();
        rageBefore = rage?.isScaleRage ?? false;
        var hits = Signals.Get<CollisionEnemyCarSignal>();
        hits.AddListener(BeforeHit, Before);
        hits.AddListener(AfterHit, After);
        Signals.Get<DeadCharacterSignal>().AddListener(Died, After);
        // before the line's own listener, which crushes the car and takes its tag
        Signals.Get<CollsionLinePlayerSignal>().AddListener(ReachedLine, Before);
        var boxes = Signals.Get<BoxSurprizeSignal>();
        boxes.AddListener(BeforeBox, Before);
        boxes.AddListener(AfterBox, After);
        Signals.Get<TriggerChangeBossLevelSignal>().AddListener(BossStage, Before);
        Mixer.PlayMusic(GameSounds.MusicFor(ThemeOf(game.Level, SceneManager.FindObjectOfType<SoundDirector>()?.firstTheme ?? "")));
    }

    public void OnUpdate()
    {
        if (rage is null) return;
        bool on = rage.isScaleRage;
        if (on == rageBefore) return;
        rageBefore = on;
        Mixer.Play(on ? GameSounds.RageStart : GameSounds.RageEnd);
    }

    /// <summary>The theme key of the level shown: its look's theme, else the level's own name; the fallback with no level.</summary>
    public static string ThemeOf(SceneObject? level, string fallback)
    {
        if (level is null) return fallback;
        var look = level.GetComponent<LevelLook>();
        return look is { theme.Length: > 0 } ? look.theme : level.Name;
    }

    void BeforeHit(Transform other, Transform target)
    {
        hitTarget = null;
        if (!other.CompareTag(Tags.Bullet) || target.GetComponent<HPEnemyBehaviour>() is null) return;
        hitTarget = target;
        killed = null;
        var armour = target.GetComponent<BronyaEnemyCar>();
        platesBefore = armour is null ? 0 : armour.detailsCar.Count;
    }

    void AfterHit(Transform other, Transform target)
    {
        if (hitTarget != target) return;
        hitTarget = null;
        // the death's own sound says it all: a rocket's strike on top would blur the kill
        if (killed == target) return;
        var at = other.Position;
        if (other.GetComponent<BulletCues>() is { sounds.Impact: { } impact }) Mixer.PlayAt(impact, at);
        var armour = target.GetComponent<BronyaEnemyCar>();
        if (armour is not null && armour.detailsCar.Count < platesBefore) Mixer.PlayAt(GameSounds.PlateOff, at);
        else if (target.GetComponent<EnemySoldierHP>() is not null) Mixer.PlayAt(GameSounds.SoldierHit, at);
        else Mixer.PlayAt(GameSounds.MetalHit, at);
    }

    void Died(Transform character)
    {
        killed = character;
        if (character.GetComponent<HPEnemyCar>() is not null) Mixer.PlayAt(GameSounds.CarExplosion, character.Position);
        else if (character.GetComponent<EnemySoldierHP>() is not null) Mixer.PlayAt(GameSounds.SoldierDeath, character.Position);
    }

    void ReachedLine(Transform other)
    {
        if (other.CompareTag(Tags.Enemy)) Mixer.Play(GameSounds.LineHit);
    }

    void BeforeBox(Vector3 position) => pauseBefore = shoot?.speedShoot ?? 0f;

    void AfterBox(Vector3 position)
    {
        Mixer.PlayAt(GameSounds.BoxOpen, position);
        bool faster = shoot is not null && shoot.speedShoot < pauseBefore - 1e-4f;
        Mixer.Play(faster ? GameSounds.BoxReward : GameSounds.BoxEmpty);
    }

    void BossStage(Transform other)
    {
        if (other.CompareTag(Tags.Player) && EngineObject.IsAlive(game.Boss)) Mixer.Play(GameSounds.BossAnnounce);
    }
}
