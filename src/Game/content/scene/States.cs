using Engine;
using Quelmo;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace TurretRoad.Content;

/// <summary>
/// The state setups and their systems. A system's place in its state is its place in the initialisation
/// and in every tick: the level comes first (it picks the level and makes the run's player record, which the
/// rest read), the unlocked enemy types before the wave that is drawn from them, and the tutorial after the
/// systems whose flags it switches.
/// </summary>
internal static class States
{
    /// <summary>The enemy car templates in unlock order; the player record's unlock count is bounded by their number.</summary>
    internal static SceneObject[] EnemyTypes(ContentLibrary lib) => new[] { lib.Buggy, lib.Jeep, lib.Truck };

    public static void Build(SceneRefs refs)
    {
        var lib = refs.Library;
        var states = new SceneObject("States");
        var game = State(states.Transform, EGamestate.Game, isRestarting: false, EGamestate.Finish);

        System<SpawnLevelsSystem>(game);
        System<InitObjectLevelSystem>(game);
        var world = System<MoveWorldSystem>(game);
        world.speedMoveLevel = Tuning.TruckSpeed;
        world.level.Add(refs.Player.Vehicle.Transform);
        world.level.Add(refs.Player.Rig.Transform);
        foreach (var level in refs.Levels) world.level.Add(Levels.BoxPoints(level));
        System<PrpgressBarLevelSystem>(game);

        // the drag starts from the truck's resting aim, so the first drag does not jump
        System<MovementWeaponPlayerSystem>(game).yRot = -PlayerTruck.RestingPitch;
        System<TurretRoad.Presentation.AimAssistSystem>(game).muzzle = refs.Player.Muzzle;
        var shoot = System<ShootPlayerSystem>(game);
        shoot.forceShoot = Tuning.ShootingForce;
        shoot.isShoot = true;
        System<ChangeGunPlayerSystem>(game).baseGunPlayer = EGun.MachineGun;

        var progression = System<ProgressionLevelSystem>(game);
        progression.PrefabsEnemy.AddRange(EnemyTypes(lib));
        progression.intervalLeveCreateNewEnemy = Tuning.LevelsPerNewEnemyType;
        System<LevelWaveSystem>(game);
        System<DifficultySystem>(game);
        System<SpawnCharactersSystem>(game).isSpawnCharacters = true;
        System<MovementEnemyCarSystem>(game).speedCar = Tuning.EnemySpeed;

        System<CollisionCarEnemySystem>(game);
        System<ScaleRageSystem>(game).scaleRage = Tuning.RagePerHit;
        System<DistructionCarSystem>(game);
        System<ControllDeadCharacterSystem>(game);
        System<CollisionLinePlayerSystem>(game).colorUronImage = Tuning.DamageFlash;

        var boxes = System<SpawnBoxSurprizeSystem>(game);
        boxes.PrefabBox = lib.SurpriseBox;
        boxes.timeSpawnBox = Tuning.SecondsBetweenBoxes;
        System<BoxSurprizeSystem>(game);

        System<TriggerChangeBosslevelSystem>(game);
        System<MovementBossSytem>(game).DirectionMove = Tuning.BossMotion;
        var bossGun = System<ShootBossSystem>(game);
        bossGun.timeShoot = Tuning.BossFirePause;
        bossGun.forceShoot = Tuning.BossFireForce;
        bossGun.BulletBoss = lib.BossBomb;
        System<FinishCollisionSystem>(game);
        System<TutorControllerSystem>(game).enemyTutor = refs.TutorialEnemy;
        var toast = System<BonusToastSystem>(game);
        toast.toast = refs.Screens.Toast;
        toast.rapidFirePause = GameContent.RapidFirePause;
        var hits = System<TurretRoad.Presentation.HitFeedbackSystem>(game);
        hits.marker = refs.Screens.HitMarker;
        hits.markerTicks = refs.Screens.HitMarkerTicks;
        hits.killStrokes = refs.Screens.KillStrokes;
        hits.shake = refs.Player.Shake;
        var bossBar = System<TurretRoad.Presentation.BossBarSystem>(game);
        (bossBar.bar, bossBar.health, bossBar.armour, bossBar.announcement) = refs.Screens.BossBar;
        System<TurretRoad.Presentation.SoundCuesSystem>(game);
        var captions = System<TurretRoad.Presentation.CaptionsSystem>(game);
        captions.lines = refs.Screens.CaptionLines;
        captions.backs = refs.Screens.CaptionBacks;

        var finish = State(states.Transform, EGamestate.Finish, isRestarting: true);
        var result = System<UIResultSystem>(finish);
        result.CamerasPlayer.Add(refs.Player.GameCamera.SceneObject);
        result.CamerasPlayer.Add(refs.Player.ResultCamera.SceneObject);
        result.PlayerRagdoll = lib.Ragdoll;
        System<TurretRoad.Presentation.ResultSoundsSystem>(finish);
    }

    static GameStateSetuper State(Transform parent, EGamestate type, bool isRestarting, params EGamestate[] allowed)
    {
        var setup = new SceneObject("State " + type, parent).AddComponent<GameStateSetuper>();
        setup.type = type;
        setup.isRestarting = isRestarting;
        setup.allowedTransitions.AddRange(allowed);
        return setup;
    }

    static T System<T>(GameStateSetuper state) where T : GameSystem, new() =>
        new SceneObject(typeof(T).Name, state.Transform).AddComponent<T>();
}
