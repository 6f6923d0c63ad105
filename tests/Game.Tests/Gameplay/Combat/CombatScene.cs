/*
 * Builds the small combat world that the tests play in and gives them handles to its objects and
 * systems. The constructor passes Build to a FrameworkScene, sets the frame time, loads, and runs
 * two frames before the test gets control. Build makes the objects and templates first, then the
 * gun table, then the systems that use them, and calls the test's own build action last. During a
 * run, the Probe on a copied template adds an entry to the static journal, which Appeared turns
 * into frame numbers. AddCar, AddSoldier, HitWith and Register supply enemies, contacts and
 * registry records.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Framework;
using Quelmo;
using TurretRoad.Gameplay;
using static Game.Tests.Framework.FrameworkScene;

namespace Game.Tests.Gameplay.Combat;

/// <summary>
/// A play scene with the framework booted: the vehicle with its muzzle, flash and barrel, the in-game
/// screen, a camera, the player's line, the gun table and every combat system in the Game state (Finish
/// allowed). Frames are 0.02 s, so each frame runs exactly one physics step. Templates (bullets, impact,
/// explosion) carry a <see cref="Probe"/> that writes "name@frame" to the journal when a copy appears.
/// </summary>
public sealed class CombatScene : IDisposable
{
    public const float Frame = 0.02f;
    public const float MachineGunCadence = 0.15f;
    public const float BazookaCadence = 0.3f;

    public readonly FrameworkScene Scene;
    public SceneObject Vehicle = null!;
    public Transform Barrel = null!;
    public ParticleSystem MuzzleFlash = null!;
    public RotateWeaponComponent Spin = null!;
    public SceneObject MachineGunBullet = null!, BazookaBullet = null!, Impact = null!, Explosion = null!;
    public Slider Rage = null!, Health = null!;
    public Image Flash = null!;
    public SceneObject Line = null!;
    public LookAtUIElement Indicator = null!;
    public SceneObject Arrows = null!;

    public CombatScene(float scaleRage = 0f, float bulletDamage = 25f, Action<CombatScene>? build = null)
    {
        Scene = new FrameworkScene(() => Build(scaleRage, bulletDamage, build));
        // Set before loading, so that the first frames already last 0.02 s.
        Scene.Host.FrameTime = Frame;
        Scene.Load();
        Run(2);
    }

    public HeadlessHost Host => Scene.Host;
    public ScriptedInput Input => Scene.Host.ScriptedInput;
    public GameData Game => Bootstrap.GetSystem<ControllDeadCharacterSystem>().game;
    public ShootPlayerSystem Shoot => Bootstrap.GetSystem<ShootPlayerSystem>();
    public ChangeGunPlayerSystem Guns => Bootstrap.GetSystem<ChangeGunPlayerSystem>();
    public MovementWeaponPlayerSystem Aim => Bootstrap.GetSystem<MovementWeaponPlayerSystem>();
    public ScaleRageSystem RageSystem => Bootstrap.GetSystem<ScaleRageSystem>();
    public CollisionLinePlayerSystem LineSystem => Bootstrap.GetSystem<CollisionLinePlayerSystem>();

    public void Run(int frames) => Host.Run(frames);

    /// <summary>
    /// Rounds to the nearest frame, since a float quotient such as 2.9 / 0.02 may fall just under
    /// 145 and a plain cast would then drop a frame.
    /// </summary>
    public void RunSeconds(float seconds) => Host.Run((int)MathF.Round(seconds / Frame));

    /// <summary>Frames (of this test's journal) at which copies of the named template appeared.</summary>
    public static List<int> Appeared(string template) =>
        Entries(template + "@").ConvertAll(e => int.Parse(e[(e.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture));

    public void AssertNoErrors() =>
        Assert.DoesNotContain(Scene.Logs, e => e.Level == LogLevel.Error);

    public void Dispose()
    {
        Scene.Dispose();
        // AxisSensitivity is static and outlives the scene; 0.1 is the degrees per pixel that the
        // aiming test counts on.
        Engine.Input.AxisSensitivity = 0.1f;
    }

    void Build(float scaleRage, float bulletDamage, Action<CombatScene>? build)
    {
        Boot(EGamestate.Game);
        var ui = new SceneObject("UI");
        ui.AddComponent<UIManager>();
        var screen = Screen<GameUI>(EGamestate.Game, ui.Transform);
        // Widgets go under the screen's first child, so the screen must already have one here.
        var root = screen.Transform.GetChild(0);
        Rage = Widget<Slider>("Rage", root);
        Rage.MaxValue = 100f;
        Health = Widget<Slider>("Health", root);
        Health.MaxValue = 100f;
        Health.Value = 100f;
        Flash = Widget<Image>("Damage", root);
        Flash.Color = Color.Clear;
        screen.Slider_ScaleRage = Rage;
        screen.HPPlayer = Health;
        screen.DamagePlayer = Flash;

        Indicator = new SceneObject("Indicator", ui.Transform).AddComponent<LookAtUIElement>();
        Arrows = new SceneObject("Arrows", Indicator.Transform);
        // Starts off, so that active arrows in a test are the indicator's doing.
        Arrows.SetActive(false);
        Indicator.Elements = Arrows;

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        Vehicle = new SceneObject("Vehicle") { Tag = Tags.Player };
        // Tags.SpawnBullet is the object's name here, not its tag. As a child one unit ahead of
        // the vehicle it turns with the aim.
        new SceneObject(Tags.SpawnBullet, Vehicle.Transform).Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var muzzle = new SceneObject("Muzzle", Vehicle.Transform).AddComponent<ParticleSystem>();
        // If the flash played by itself, seeing it play would prove nothing about a shot.
        muzzle.PlayOnAwake = false;
        MuzzleFlash = muzzle;
        Barrel = new SceneObject("Barrel", Vehicle.Transform).Transform;
        Spin = Vehicle.AddComponent<RotateWeaponComponent>();
        Spin.speedRotate = 0.3f;
        Spin.weaponRotate = Barrel;

        Line = new SceneObject("Line");
        // Twenty units below the vehicle, out of the way of the bullets it fires; tests that need
        // a contact place the enemy at the line's own position.
        Line.Transform.Position = new Vector3(0f, -20f, 0f);
        var lineTrigger = Line.AddComponent<BoxCollider>();
        lineTrigger.Size = new Vector3(10f, 2f, 1f);
        lineTrigger.IsTrigger = true;
        Line.AddComponent<TriggerLinePlayerComponent>();

        // Impact must exist before the bullets, which store a reference to it, and Explosion
        // before the build action, whose cars and soldiers do the same.
        Impact = Effect("Impact");
        Explosion = Effect("Explosion");
        MachineGunBullet = Bullet("MG", bulletDamage, Impact);
        BazookaBullet = Bullet("BZ", bulletDamage, Impact);
        // The repeated MachineGun entry differs in bullet, cadence and animation type, so taking
        // it by mistake would show in the cadence test, which expects the MG bullet, 0.15 and 1.
        Resources.Register(GunScriptable.ResourcePath, new GunScriptable
        {
            Gun = new[]
            {
                new Gun { eGun = EGun.MachineGun, TypeBullet = MachineGunBullet, speedShoot = MachineGunCadence, animTypeShootGun = 1 },
                new Gun { eGun = EGun.Bazooka, TypeBullet = BazookaBullet, speedShoot = BazookaCadence, animTypeShootGun = 2 },
                // only the first entry of a gun counts
                new Gun { eGun = EGun.MachineGun, TypeBullet = BazookaBullet, speedShoot = 9f, animTypeShootGun = 3 },
            },
        });

        var game = State(EGamestate.Game, false, EGamestate.Finish);
        // Comes first so that its OnInit fills in the player record ahead of the combat systems;
        // vehicle has to be set before that OnInit runs.
        System<VehicleSetup>(game).vehicle = Vehicle;
        System<MovementWeaponPlayerSystem>(game);
        var shoot = System<ShootPlayerSystem>(game);
        shoot.speedShoot = 5f; // replaced by the gun table
        System<ChangeGunPlayerSystem>(game);
        System<CollisionCarEnemySystem>(game);
        System<ScaleRageSystem>(game).scaleRage = scaleRage;
        System<DistructionCarSystem>(game);
        System<ControllDeadCharacterSystem>(game);
        System<CollisionLinePlayerSystem>(game).colorUronImage = new Color(1f, 0f, 0f, 1f);
        State(EGamestate.Finish, true);

        // Last, so that the action can use the line, the templates and the UI set above.
        build?.Invoke(this);
    }

    static T Widget<T>(string name, Transform parent) where T : Behaviour, new() => new SceneObject(name, parent).AddComponent<T>();

    static SceneObject Effect(string name)
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<Probe>();
        return t;
    }

    static SceneObject Bullet(string name, float damage, SceneObject impact)
    {
        var t = SceneObject.CreateTemplate(name);
        t.Tag = Tags.Bullet;
        var body = t.AddComponent<Rigidbody>();
        body.Mass = 20f; // 1 500 000 × 0.02 s of force for one 0.02 s step: 30 units/s
        // Keeps the flight level, so the bullet meets targets at the height it was fired from.
        body.UseGravity = false;
        var box = t.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f);
        box.IsTrigger = true;
        var data = t.AddComponent<DamageBulletComponent>();
        data.damageBullet = damage;
        data.vfxImpactBullet = impact;
        t.AddComponent<Probe>();
        return t;
    }

    // ---- enemies, made in the live scene by the tests ----

    /// <summary>An enemy car: a trigger for bullets on its root, a solid body collider, armour plates on top.</summary>
    public Car AddCar(string name, Vector3 position, float health, float armour, int plates)
    {
        var so = new SceneObject(name) { Tag = Tags.Enemy };
        so.Transform.Position = position;
        // Left non-kinematic, so a test can see a hit switch the body to kinematic; without
        // gravity it does not fall before then.
        var body = so.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var trigger = so.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 4f);
        trigger.IsTrigger = true;
        var bodyCollider = new SceneObject("Body", so.Transform).AddComponent<BoxCollider>();
        bodyCollider.Size = new Vector3(1.8f, 1f, 3.8f);
        var platesRoot = new SceneObject("Plates", so.Transform);
        for (int i = 0; i < plates; i++)
        {
            var plate = new SceneObject("Plate" + i, platesRoot.Transform);
            plate.Transform.LocalPosition = new Vector3(i - 1f, 1.5f, 0f);
            // Kinematic so that a plate does not fall off by itself; shedding it clears the flag.
            plate.AddComponent<Rigidbody>().IsKinematic = true;
        }
        so.AddComponent<TriggerEnemyCarComponent>();
        var hp = so.AddComponent<HPEnemyCar>();
        hp.health = health;
        hp.vfxExplousion = Explosion;
        hp.collider = bodyCollider;
        hp.forceUpExplousion = 1000f;
        var bronya = so.AddComponent<BronyaEnemyCar>();
        bronya.isBronya = armour > 0f;
        bronya.healthBronya = armour;
        // Only the plates' parent is handed over; tests read the plates back from detailsCar.
        bronya.parrentDetailsFind = platesRoot.Transform;
        return new Car(so, body, bodyCollider, hp, bronya);
    }

    /// <summary>
    /// Built on Touching, so the soldier is kinematic and brings its own trigger. With a car given,
    /// that car's raised armour shields the soldier from bullets; null leaves it unshielded.
    /// </summary>
    public EnemySoldierHP AddSoldier(string name, Vector3 position, float health, BronyaEnemyCar? car)
    {
        var so = Touching(name, Tags.Enemy, position);
        so.AddComponent<Animator>();
        so.AddComponent<TriggerEnemyCarComponent>();
        var hp = so.AddComponent<EnemySoldierHP>();
        hp.health = health;
        hp.vfxExplousion = Explosion;
        hp.bronyaEnemy = car;
        return hp;
    }

    /// <summary>A kinematic box with a trigger: it enters whatever trigger it overlaps at the next physics step.</summary>
    public static SceneObject Touching(string name, string tag, Vector3 position)
    {
        var so = new SceneObject(name) { Tag = tag };
        so.Transform.Position = position;
        so.AddComponent<Rigidbody>().IsKinematic = true;
        var box = so.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f);
        box.IsTrigger = true;
        return so;
    }

    /// <summary>Puts a copy of a bullet template inside the target's trigger and runs until the contact has been handled.</summary>
    public SceneObject HitWith(SceneObject template, Vector3 at)
    {
        // Skips the shot and the flight by creating the bullet in place. The target must be one
        // that destroys bullets on contact: a TriggerObjectComponent lets the bullet live on, and
        // the assertion would fail. The returned bullet is already destroyed.
        var bullet = EngineObject.Instantiate(template, at, Quaternion.Identity);
        Assert.True(Host.RunUntil(() => bullet.IsDestroyed, 5), "the bullet at " + at + " hit nothing");
        return bullet;
    }

    /// <summary>
    /// One record goes into both the list and the map keyed by root transform, so a death has to
    /// clear both. Cars take damage without being registered. Call it once per car, as a second
    /// call would list the car twice.
    /// </summary>
    public void Register(Car car)
    {
        var record = new Enemy { _Enemy = car.Root, HPEnemy = car.Health, bronyaEnemy = car.Armour };
        Game.enemies.Add(record);
        Game.EnemysCar.Add(car.Root.Transform, record);
    }
}

/// <summary>
/// Holds references to the live components, so values read through it after a hit are the current
/// ones.
/// </summary>
public sealed record Car(SceneObject Root, Rigidbody Body, BoxCollider BodyCollider, HPEnemyCar Health, BronyaEnemyCar Armour);

/// <summary>Stands in for the level set-up: gives the run its player record before the combat systems start.</summary>
public sealed class VehicleSetup : GameSystem, IIniting
{
    public SceneObject? vehicle;

    public void OnInit() => game._Player = new Player { _Player = vehicle, Health = 100f };
}

/// <summary>On templates: writes "template@frame" to the journal when a copy wakes.</summary>
public sealed class Probe : Behaviour
{
    protected override void Awake()
    {
        var name = SceneObject.Name;
        // A copy's name has a suffix from "(" on, which is cut so that Appeared finds it by the
        // template's name: "MG(x)" waking in frame 12 gives "MG@12". A name without "(" is used
        // whole.
        int copy = name.IndexOf('(', StringComparison.Ordinal);
        FrameworkScene.Journal.Add((copy < 0 ? name : name[..copy]) + "@" + Time.FrameCount);
    }
}
