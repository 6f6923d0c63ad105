/*
 * Builds a small game world in code, so that a test can drive a whole run without authored
 * content. The constructor writes an optional save and loads the scene, which calls Build. Build
 * boots the framework, makes the screens, the world objects and the states with their systems, and
 * calls the author callback last. A restart goes through Build again and replaces the objects
 * behind the properties. Tests advance the run with Run, move objects by their transforms and
 * dispose the run at the end.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Framework;
using Quelmo;
using TurretRoad.Analytics;
using TurretRoad.Gameplay;
using static Game.Tests.Framework.FrameworkScene;

namespace Game.Tests.Gameplay.World;

/// <summary>
/// One run of the play state in a small authored world, booted by the framework: the analytics wrapper,
/// the two screens, levels, the player's vehicle (a kinematic body with a disabled animation controller and a
/// "Weapon" child), the end point at z 100, the finish at z 100, the boss-stage trigger at z 60, the boss at
/// z 150, the result cameras and an enemy car template. The play state holds the level and enemy systems
/// in their required order; the result state holds the result system; the player's shooting, gun and
/// aiming systems sit in a state that is never entered, so they are installed but never run. The
/// <c>author</c> callback adds to the scene on every load; the references below always name the live scene.
/// </summary>
public sealed class WorldRun : IDisposable
{
    /// <summary>
    /// The tests move bodies here to reach the finish; the end marker and the finish trigger share
    /// the point.
    /// </summary>
    public static readonly Vector3 EndPoint = new(0f, 0f, 100f);
    public static readonly Vector3 BossTriggerAt = new(0f, 0f, 60f);
    public static readonly Vector3 WeaponVictoryAt = new(5f, 1f, -3f);

    /// <summary>
    /// Kept in fields because Build needs both again on each load, not only on the first.
    /// </summary>
    readonly int levelCount;
    readonly Action<WorldRun>? author;

    /// <summary>
    /// The order matters: the fields are set before Load because Build reads them, and the save is
    /// written before Load so that the booting game finds it. Without stored nothing is written.
    /// With load false the caller can prepare more and then call Scene.Load itself.
    /// </summary>
    public WorldRun(PlayerData? stored = null, int levels = 1, Action<WorldRun>? author = null, bool load = true)
    {
        this.levelCount = levels;
        this.author = author;
        Scene = new FrameworkScene(Build);
        Physics.Gravity = Physics.DefaultGravity;
        if (stored is not null) SaveExtension.Save(stored, PlayerDataInstaller.saveKey);
        if (load) Scene.Load();
    }

    public FrameworkScene Scene { get; }

    /// <summary>
    /// One list for the life of the run, cleared and refilled on each load, so a reference to it
    /// stays valid while its elements change.
    /// </summary>
    public List<SceneObject> Levels { get; } = new();
    /// <summary>
    /// This and the following references are assigned by Build, so they are null as long as nothing
    /// has been loaded.
    /// </summary>
    public GameUI GameUI { get; private set; } = null!;
    public FinishUI FinishUI { get; private set; } = null!;
    public SceneObject Vehicle { get; private set; } = null!;
    public Animator VehicleAnimator { get; private set; } = null!;
    public SceneObject Weapon { get; private set; } = null!;
    public SceneObject Finish { get; private set; } = null!;
    public SceneObject BossTrigger { get; private set; } = null!;
    public SceneObject Boss { get; private set; } = null!;
    public SceneObject GameCamera { get; private set; } = null!;
    public SceneObject ResultCamera { get; private set; } = null!;
    public SceneObject CarTemplate { get; private set; } = null!;
    public LookAtUIElement Indicator { get; private set; } = null!;

    public GameStateSetuper PlayState { get; private set; } = null!;
    public SpawnLevelsSystem SpawnLevels { get; private set; } = null!;
    public PrpgressBarLevelSystem ProgressBar { get; private set; } = null!;
    public MoveWorldSystem MoveWorld { get; private set; } = null!;
    public ProgressionLevelSystem Progression { get; private set; } = null!;
    public SpawnCharactersSystem Spawner { get; private set; } = null!;
    public MovementEnemyCarSystem Mover { get; private set; } = null!;
    public FinishCollisionSystem FinishSystem { get; private set; } = null!;
    public MovementBossSytem BossMover { get; private set; } = null!;
    public UIResultSystem Result { get; private set; } = null!;
    public ShootPlayerSystem Shoot { get; private set; } = null!;
    public ChangeGunPlayerSystem Guns { get; private set; } = null!;
    public MovementWeaponPlayerSystem Aim { get; private set; } = null!;

    public HeadlessHost Host => Scene.Host;
    /// <summary>
    /// Reads through the current system on each access, so after a restart it gives the data the
    /// new scene works with. The same holds for Player.
    /// </summary>
    public GameData Game => SpawnLevels.game;
    public PlayerData Player => SpawnLevels.player;

    /// <summary>The progression events the analytics SDK received in this run, as (status, label).</summary>
    public List<(ProgressionStatus, string)> Progressions => GameAnalyticsSdk.Sent.Select(e => (e.Status, e.Progression)).ToList();

    public void Run(int frames) => Scene.Run(frames);

    public void Dispose() => Scene.Dispose();

    /// <summary>A kinematic box body, so that it raises trigger contacts when it is moved by code.</summary>
    public static SceneObject Body(string name, string tag, Vector3 at)
    {
        var so = Tagged(name, tag, at);
        so.AddComponent<Rigidbody>().IsKinematic = true;
        // Reaches one unit to each side of the position, which decides when the body touches a
        // trigger.
        so.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        return so;
    }

    /// <summary>
    /// The position is set after parenting and is a world position: the boss's bullet point is
    /// given as z 149, one unit in front of the boss at 150.
    /// </summary>
    public static SceneObject Tagged(string name, string tag, Vector3 at, Transform? parent = null)
    {
        var so = new SceneObject(name, parent) { Tag = tag };
        so.Transform.Position = at;
        return so;
    }

    /// <summary>An enemy car template: health, armour, a free rigid body without gravity, the freeze and effect components.</summary>
    public static SceneObject MakeCarTemplate(string name)
    {
        var car = SceneObject.CreateTemplate(name);
        car.AddComponent<HPEnemyBehaviour>();
        car.AddComponent<BronyaEnemyBehaviour>();
        var body = car.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var collider = car.AddComponent<BoxCollider>();
        var freeze = car.AddComponent<GravityCarComponent>();
        // The freeze component is given this car's own body and collider, so both have to be added
        // before this step.
        freeze.rigidbody = body;
        freeze.collider = collider;
        var smoke = car.AddComponent<ParticleSystem>();
        // Keeps the smoke from starting by itself, so that a playing effect means that code
        // started it.
        smoke.PlayOnAwake = false;
        car.AddComponent<VFXCarEnemyComponent>().particlesSystem = new[] { smoke };
        return car;
    }

    /// <summary>
    /// A trigger is told apart by the component its caller adds, not by its tag, which stays the
    /// default.
    /// </summary>
    static SceneObject Trigger(string name, Vector3 at)
    {
        var so = Tagged(name, SceneObject.DefaultTag, at);
        var c = so.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        // At the end point this spans x -10 to 10 and z 99 to 101. A body from Body, 2 units deep,
        // meets it once its centre is within 2 units in z.
        c.Size = new Vector3(20f, 10f, 2f);
        return so;
    }

    /// <summary>
    /// Runs on each load. The states come after the world because the systems take the cameras and
    /// the car template made there, and author comes last so that it can use or change everything
    /// before it.
    /// </summary>
    void Build()
    {
        new SceneObject("GameAnalitics").AddComponent<GameAnalitics>();
        Boot(EGamestate.Game);
        BuildScreens();
        BuildWorld();
        BuildStates();
        author?.Invoke(this);
    }

    void BuildScreens()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIManager>();

        GameUI = Screen<GameUI>(EGamestate.Game, canvas.Transform);
        // The content of a screen hangs under its first child, which the Screen helper has to have
        // created by now.
        var root = GameUI.Transform.GetChild(0);
        GameUI.textLevel = new SceneObject("textLevel", root).AddComponent<Text>();
        GameUI.ProgressBarLevel = new SceneObject("ProgressBarLevel", root);
        GameUI.fillLevel = new SceneObject("fillLevel", GameUI.ProgressBarLevel.Transform).AddComponent<Image>();

        FinishUI = Screen<FinishUI>(EGamestate.Finish, canvas.Transform);
        var panels = FinishUI.Transform.GetChild(0);
        // Both panels start hidden, so a test that sees one active knows that the result system
        // showed it.
        FinishUI.screenVictory = new SceneObject("screenVictory", panels);
        FinishUI.screenVictory.SetActive(false);
        FinishUI.screenLoss = new SceneObject("screenLoss", panels);
        FinishUI.screenLoss.SetActive(false);

        var arrow = new SceneObject("Arrow", canvas.Transform);
        var rect = arrow.AddComponent<RectTransform>();
        // A position away from zero lets a test tell an arrow put back to its start from one
        // merely reset.
        rect.AnchoredPosition = new Vector2(40f, 60f);
        Indicator = new SceneObject("Indicator").AddComponent<LookAtUIElement>();
        Indicator.Elements = arrow;
    }

    void BuildWorld()
    {
        new SceneObject("World").AddComponent<WorldDataComponent>();
        // Without this a restart would append a second set of levels behind the objects of the old
        // scene.
        Levels.Clear();
        // Levels stand 1000 units apart, so the third is at z 2000, far from the end point at 100
        // and the boss at 150.
        for (int i = 0; i < levelCount; i++) Levels.Add(Tagged("Level " + i, Tags.Level, new Vector3(0f, 0f, 1000f * i)));

        Vehicle = Body("Vehicle", Tags.Player, Vector3.Zero);
        // The animator sits on a child, not on the vehicle itself, and starts disabled so that a
        // win has something to enable.
        VehicleAnimator = new SceneObject("Model", Vehicle.Transform).AddComponent<Animator>();
        VehicleAnimator.Enabled = false;
        Weapon = Tagged("Weapon", Tags.Weapon, new Vector3(0f, 1.5f, 0f), Vehicle.Transform);
        // The tag constant is used as the object's name here while its tag stays the default, so a
        // search by tag would not find it. The boss's bullet point and the weapon's victory point
        // are made the same way.
        Tagged(Tags.SpawnBullet, SceneObject.DefaultTag, new Vector3(0f, 1.5f, 1f), Vehicle.Transform);

        // A plain marker found by its tag; the volume that detects the vehicle is the separate
        // finish trigger at the same place.
        Tagged("End", Tags.EndPointLevel, EndPoint);
        Finish = Trigger("Finish", EndPoint);
        Finish.AddComponent<FinishCollisionComponent>();
        BossTrigger = Trigger("Boss trigger", BossTriggerAt);
        BossTrigger.AddComponent<TriggerChangeBossLevelComponent>();

        Boss = Tagged("Boss", Tags.Boss, new Vector3(0f, 0f, 150f));
        // Half a turn makes the boss face back along z, towards the vehicle at the origin.
        Boss.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
        Boss.AddComponent<HPBoss>();
        var armour = Boss.AddComponent<BronyaEnemyCar>();
        var plates = new SceneObject("Plates", Boss.Transform);
        var plate = new SceneObject("Plate", plates.Transform);
        // Kinematic, so the plate stays on the boss instead of dropping under gravity.
        plate.AddComponent<Rigidbody>().IsKinematic = true;
        armour.parrentDetailsFind = plates.Transform;
        Tagged(Tags.SpawnBullet, SceneObject.DefaultTag, new Vector3(0f, 3f, 149f), Boss.Transform);

        Tagged(Tags.PointWeaponVictory, SceneObject.DefaultTag, WeaponVictoryAt);
        GameCamera = new SceneObject("Camera game");
        GameCamera.AddComponent<Camera>();
        ResultCamera = new SceneObject("Camera result");
        ResultCamera.AddComponent<Camera>();
        // Only the game camera is active at first; a finished run swaps the two.
        ResultCamera.SetActive(false);

        CarTemplate = MakeCarTemplate("Car");
    }

    void BuildStates()
    {
        // The systems are added in the order they must have. The author callback can add more
        // behind them, as the tutorial tests do.
        PlayState = State(EGamestate.Game, false, EGamestate.Finish);
        System<InitObjectLevelSystem>(PlayState);
        SpawnLevels = System<SpawnLevelsSystem>(PlayState);
        ProgressBar = System<PrpgressBarLevelSystem>(PlayState);
        MoveWorld = System<MoveWorldSystem>(PlayState);
        Progression = System<ProgressionLevelSystem>(PlayState);
        Spawner = System<SpawnCharactersSystem>(PlayState);
        Spawner.PrefabsEnemy.Add(CarTemplate);
        Mover = System<MovementEnemyCarSystem>(PlayState);
        // A starting value that author may replace, since it is called later.
        Mover.speedCar = 10f;
        FinishSystem = System<FinishCollisionSystem>(PlayState);
        System<TriggerChangeBosslevelSystem>(PlayState);
        BossMover = System<MovementBossSytem>(PlayState);

        var result = State(EGamestate.Finish, true);
        Result = System<UIResultSystem>(result);
        // Game camera first, result camera second: after a finish the first is inactive and the
        // second active.
        Result.CamerasPlayer = new List<SceneObject> { GameCamera, ResultCamera };
        var ragdoll = SceneObject.CreateTemplate("Ragdoll");
        // The body and the box make the instance a physical object that falls and collides.
        ragdoll.AddComponent<Rigidbody>();
        ragdoll.AddComponent<BoxCollider>();
        Result.PlayerRagdoll = ragdoll;

        var idle = State(EGamestate.Pause, false);
        // Since the state is never entered, tests can read flags such as isShoot and isShootPlayer
        // without these systems firing or turning the weapon.
        Shoot = System<ShootPlayerSystem>(idle);
        Guns = System<ChangeGunPlayerSystem>(idle);
        Aim = System<MovementWeaponPlayerSystem>(idle);
    }
}
