using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Begins the boss stage when the player's vehicle passes the boss-stage trigger.</summary>
public sealed class TriggerChangeBosslevelSystem : GameSystemWithScreen<GameUI>, IIniting
{
    public const float BossStageCarSpeed = 25f;

    public void OnInit() => Signals.Get<TriggerChangeBossLevelSignal>().AddListener(CollisionBossLevel);

    public void CollisionBossLevel(Transform other)
    {
        if (!other.CompareTag(Tags.Player) || !EngineObject.IsAlive(game.Boss)) return;
        Bootstrap.GetSystem<MovementBossSytem>().BossMove = true;
        Bootstrap.GetSystem<SpawnCharactersSystem>().isSpawnCharacters = false;
        screen.ProgressBarLevel!.SetActive(false);
        Bootstrap.GetSystem<MovementEnemyCarSystem>().speedCar = BossStageCarSpeed;
        // the boss opens fire with its stage, when the scene gives it a gun
        if (Bootstrap.Systems.TryGetValue(typeof(ShootBossSystem), out var shooter)) ((ShootBossSystem)shooter).BeginFiring();
    }
}
