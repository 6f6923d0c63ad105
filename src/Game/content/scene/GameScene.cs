using System.Numerics;
using Engine;
using Engine.Physics;
using Quelmo;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace TurretRoad.Content;

/// <summary>The collision layers of the game's colliders; everything else stays on layer 0.</summary>
public static class PhysicsLayers
{
    /// <summary>The static ground the level is built on.</summary>
    public const int Scenery = 1;

    /// <summary>The trigger volumes of the enemies (cars and their soldiers) that report hits.</summary>
    public const int EnemyTrigger = 2;
}

/// <summary>
/// The game's scene (build index 0): the boot objects, the levels, the player's truck and its rig, the
/// tutorial's enemy, the screens under one canvas and the state setups with their systems.
/// </summary>
public static class GameScene
{
    public const string ConfigPath = "Game Config";

    /// <summary>Where the tutorial's enemy waits, on the road ahead of the start.</summary>
    public static readonly Vector3 TutorialEnemyPosition = new(0f, 0f, 100f);

    public static void Build()
    {
        var library = GameContent.Library;
        // an enemy's trigger only ever has to meet bullets, the line and the other cars, never the ground
        Physics.IgnoreLayerCollision(PhysicsLayers.EnemyTrigger, PhysicsLayers.Scenery);
        TurretRoad.Analytics.AnalyticsContent.AddTo();
        var installers = BuildBoot();

        // the world object comes before the levels: it hides them all when it wakes
        var world = new SceneObject("World");
        world.AddComponent<WorldDataComponent>();
        world.AddComponent<ScreenFitter>().installer = installers.GetComponent<CameraInstaller>();
        new SceneObject("Ground Hits").AddComponent<GroundHits>().Build();
        new SceneObject("Debris").AddComponent<Debris>().Build();
        var levels = new List<SceneObject>();
        foreach (var design in Levels.InPlay) levels.Add(Levels.Build(design, null, library));

        var player = PlayerTruck.Build(Vector3.Zero);
        var tutorEnemy = Cars.Build(Cars.TutorialBuggy, null, template: false, kinematic: true, library.Effects).Root;
        tutorEnemy.Name = "Tutorial Enemy";
        tutorEnemy.Transform.SetPositionAndRotation(TutorialEnemyPosition, Rotations.Euler(0f, 180f, 0f));
        // a mouse on the desktop: the player clicks
        Cars.AddHint(tutorEnemy, "CLICK TO SHOOT!");
        tutorEnemy.SetActive(false);

        var cameras = installers.GetComponent<CameraInstaller>()!;
        cameras.cameras.Add(player.GameCamera);
        cameras.cameras.Add(player.ResultCamera);

        var screens = Screens.Build(player);
        TurretRoad.Presentation.Shell.Build();
        new SceneObject("Run Stats").AddComponent<TurretRoad.Presentation.RunStats>();
        States.Build(new SceneRefs(library, player, screens, levels, tutorEnemy));
        TurretRoad.Presentation.SoundDirector.AddTo(library.MachineGunBullet, library.Rocket, Levels.ThemeKeys(), Levels.InPlay[0].Theme.Name);

        // a stored record is brought into what this content offers before any system reads it
        var record = installers.GetComponent<PlayerDataInstaller>()!;
        record.levelCount = levels.Count;
        record.enemyTypeCount = States.EnemyTypes(library).Length;
        // a player's own level plays with a record made for it: the campaign's stays as it is
        if (PlayerLevels.Playing is { } own) record.standIn = PlayerLevels.Record(own.Design);
    }

    static SceneObject BuildBoot()
    {
        var installers = new SceneObject("Installers");
        installers.AddComponent<PlayerDataInstaller>();
        var states = installers.AddComponent<GameStateInstaller>();
        states.getFromScene = true;
        states.firstGameState = EGamestate.Game;
        installers.AddComponent<PoolInstaller>();
        var cameras = installers.AddComponent<CameraInstaller>();
        cameras.scaleFOV = true;
        cameras.allCameras = false;
        // a 9:16 portrait screen; other shapes keep its horizontal view
        cameras.targetResolution = new Vector2(720f, 1280f);
        installers.AddComponent<InjectionsInstaller>();

        new SceneObject("Bootstrap").AddComponent<Bootstrap>().config = Resources.Load<GameConfig>(ConfigPath);
        return installers;
    }
}

/// <summary>What the state setups refer to in the scene being built.</summary>
internal sealed record SceneRefs(ContentLibrary Library, PlayerParts Player, ScreenParts Screens, List<SceneObject> Levels, SceneObject TutorialEnemy);
