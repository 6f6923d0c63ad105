using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace TurretRoad.Content;

/// <summary>The parts of the player's vehicle and its companions that systems and screens refer to.</summary>
internal sealed class PlayerParts
{
    public required SceneObject Vehicle;
    public required SceneObject Weapon;
    public required Transform Barrels;
    public required Transform Muzzle;
    public required Camera GameCamera;
    public required Camera ResultCamera;
    public required CameraShaker Shake;
    public required SceneObject Rig;
}

/// <summary>
/// The player's truck with its gatling turret. The whole vehicle turns with the aim; the gameplay camera
/// rides on it behind and above the turret and follows the aim calmly (<see cref="AimFollowCamera"/>). The
/// line in front of it, the result camera and the place the turret is shown on after a win sit on a
/// separate rig that travels with the truck but never turns.
/// </summary>
internal static class PlayerTruck
{
    /// <summary>The muzzle in the vehicle's own axes: the tip of the barrels.</summary>
    public static readonly Vector3 MuzzlePosition = new(0f, 2.8f, 1.8f);

    /// <summary>Where the turret stands on the truck bed, in the vehicle's own axes.</summary>
    public static readonly Vector3 WeaponMount = new(0f, 1.6f, -0.8f);

    /// <summary>The gameplay camera in the vehicle's own axes, tilted down a little.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 9.4f, -14.5f);
    public const float CameraTilt = 12f;
    public const float CameraFieldOfView = 50f;

    /// <summary>
    /// The aim a run starts with, in degrees of pitch down: the line of fire meets the ground some 32 units
    /// ahead, so a press without a drag goes through a car's body as it comes near, not over its roof.
    /// </summary>
    public const float RestingPitch = 5f;

    /// <summary>How far ahead of the vehicle the line lies: enemies that reach it hurt the player.</summary>
    public const float LineDistance = 10f;

    /// <summary>Degrees per frame the barrels spin up to while the button is held (about 4 s to get there).</summary>
    public const float BarrelTopSpeed = 12f;

    public static PlayerParts Build(Vector3 start)
    {
        var vehicle = Shape.Node(null, "Player", start, new Vector3(RestingPitch, 0f, 0f));
        vehicle.Tag = Tags.Player;
        var body = vehicle.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var trigger = vehicle.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.8f, 3.2f, 5.6f);
        trigger.Center = new Vector3(0f, 1.6f, 0f);
        var animator = vehicle.AddComponent<Animator>();
        // the controller is switched on by the result screen
        animator.Enabled = false;
        animator.Motions.Add(new AnimatorMotion(Tags.Victory, 1, MotionKind.Spin, Vector3.UnitY, 140f, "Weapon/Head"));
        animator.Motions.Add(new AnimatorMotion(Tags.Victory, 1, MotionKind.Bob, Vector3.UnitY, 0.12f, "Body") { Frequency = 1.6f });

        // the muzzle comes first among the children: its flash is the first effect found on the vehicle
        var muzzle = Shape.Node(vehicle.Transform, Tags.SpawnBullet, MuzzlePosition);
        var flash = Shape.Node(muzzle.Transform, "Muzzle Flash", Vector3.Zero).AddComponent<ParticleSystem>();
        Effects.MuzzleFlash(flash);

        var truck = Shape.Node(vehicle.Transform, "Body", Vector3.Zero);
        BuildTruck(truck.Transform, wreck: false);

        var weapon = Shape.Node(vehicle.Transform, "Weapon", WeaponMount);
        weapon.Tag = Tags.Weapon;
        var barrels = BuildTurret(weapon.Transform);
        var look = weapon.AddComponent<BazookaLook>();
        look.machineGun = barrels.SceneObject;
        look.bazooka = BuildLauncher(weapon.Transform.Find("Head")!);
        var spin = weapon.AddComponent<RotateWeaponComponent>();
        spin.speedRotate = BarrelTopSpeed;
        spin.weaponRotate = barrels;

        var camObject = Shape.Node(vehicle.Transform, "Game Camera", CameraPosition, new Vector3(CameraTilt, 0f, 0f));
        camObject.Tag = Camera.MainCameraTag;
        var gameCamera = camObject.AddComponent<Camera>();
        gameCamera.FieldOfView = CameraFieldOfView;
        gameCamera.FarClip = 900f;
        var follow = camObject.AddComponent<AimFollowCamera>();
        follow.vehicle = vehicle.Transform;
        follow.offset = CameraPosition;
        follow.tilt = CameraTilt;
        follow.restingPitch = RestingPitch;
        var shake = camObject.AddComponent<CameraShaker>();

        var rig = Shape.Node(null, "Player Rig", start);
        rig.AddComponent<Rigidbody>().IsKinematic = true;
        var line = Shape.Node(rig.Transform, "Line Player", Vector3.Zero);
        var lineTrigger = line.AddComponent<BoxCollider>();
        lineTrigger.IsTrigger = true;
        // from just behind the truck to the line: cars that slip round the front are caught as well
        lineTrigger.Size = new Vector3(60f, 6f, LineDistance + 3f);
        lineTrigger.Center = new Vector3(0f, 3f, (LineDistance - 3f) * 0.5f);
        line.AddComponent<CollisionLinePlayerComponent>();
        // as wide as the level's road (its look sets the width when it is shown): a wide window sees the road's edges;
        // it lies over a bridge's deck and a median too, so it is seen while the truck crosses them
        Shape.Box(line.Transform, "Danger Mark", new Vector3(0f, 0.12f, LineDistance), new Vector3(13.6f, 0.03f, 0.35f), Paint.DangerLine)
            .AddComponent<TurretRoad.Presentation.DangerMark>();

        // front right and above, so the turret shown on the bed is seen over the cab
        var resultObject = Shape.Node(rig.Transform, "Result Camera", new Vector3(8.5f, 7.5f, 11f));
        resultObject.Transform.LocalRotation = Rotations.LookRotation(new Vector3(0f, 2.2f, -0.4f) - resultObject.Transform.LocalPosition, Vector3.UnitY);
        var resultCamera = resultObject.AddComponent<Camera>();
        resultCamera.FieldOfView = 58f;
        resultCamera.FarClip = 900f;
        resultObject.SetActive(false);
        // the rig never turns and the result turns the truck straight, so this is the turret's own place on the bed
        Shape.Node(rig.Transform, Tags.PointWeaponVictory, WeaponMount);

        var parts = new PlayerParts
        {
            Vehicle = vehicle,
            Weapon = weapon,
            Barrels = barrels,
            Muzzle = muzzle.Transform,
            GameCamera = gameCamera,
            ResultCamera = resultCamera,
            Shake = shake,
            Rig = rig,
        };
        return parts;
    }

    /// <summary>
    /// The truck's body, facing +z with its wheels on the ground. As a wreck every part is a falling body
    /// of its own with a collider a little smaller than its look, so the parts do not start inside each other.
    /// </summary>
    public static void BuildTruck(Transform parent, bool wreck)
    {
        Part(parent, "Chassis", new Vector3(0f, 0.95f, 0f), new Vector3(2.6f, 0.55f, 5.4f), Paint.Gunmetal, wreck, 40f);
        Part(parent, "Bed", new Vector3(0f, 1.35f, -0.85f), new Vector3(2.6f, 0.3f, 3.2f), Paint.PlayerBody, wreck, 15f);
        Part(parent, "Cab", new Vector3(0f, 1.95f, 1.65f), new Vector3(2.45f, 1.45f, 1.8f), Paint.PlayerBody, wreck, 25f);
        Part(parent, "Hood", new Vector3(0f, 1.45f, 2.75f), new Vector3(2.4f, 0.55f, 0.6f), Paint.PlayerBody, wreck, 8f);
        if (!wreck)
        {
            Shape.Box(parent, "Windscreen", new Vector3(0f, 2.25f, 2.57f), new Vector3(2.1f, 0.7f, 0.04f), Paint.Glass);
            Shape.Box(parent, "Back Window", new Vector3(0f, 2.25f, 0.73f), new Vector3(2.0f, 0.55f, 0.04f), Paint.Glass);
            Shape.Box(parent, "Stripe", new Vector3(0f, 2.69f, 1.65f), new Vector3(0.6f, 0.02f, 1.8f), Paint.PlayerTrim);
            Shape.Box(parent, "Rail L", new Vector3(-1.25f, 1.72f, -0.85f), new Vector3(0.1f, 0.45f, 3.2f), Paint.PlayerTrim);
            Shape.Box(parent, "Rail R", new Vector3(1.25f, 1.72f, -0.85f), new Vector3(0.1f, 0.45f, 3.2f), Paint.PlayerTrim);
            Shape.Box(parent, "Tailgate", new Vector3(0f, 1.72f, -2.42f), new Vector3(2.6f, 0.45f, 0.1f), Paint.PlayerTrim);
            Shape.Box(parent, "Headlight L", new Vector3(-0.85f, 1.5f, 3.06f), new Vector3(0.45f, 0.25f, 0.05f), Paint.Headlight);
            Shape.Box(parent, "Headlight R", new Vector3(0.85f, 1.5f, 3.06f), new Vector3(0.45f, 0.25f, 0.05f), Paint.Headlight);
            Shape.Box(parent, "Taillight L", new Vector3(-1.05f, 1.15f, -2.72f), new Vector3(0.35f, 0.2f, 0.05f), Paint.Taillight);
            Shape.Box(parent, "Taillight R", new Vector3(1.05f, 1.15f, -2.72f), new Vector3(0.35f, 0.2f, 0.05f), Paint.Taillight);
            Shape.Box(parent, "Bumper", new Vector3(0f, 0.8f, 3.1f), new Vector3(2.7f, 0.3f, 0.2f), Paint.Tyre);
        }
        for (int i = 0; i < 4; i++)
        {
            var pos = new Vector3(i % 2 == 0 ? -1.35f : 1.35f, 0.6f, i < 2 ? 1.8f : -1.7f);
            var wheel = Shape.Wheel(parent, "Wheel " + i, pos, 1.2f, 0.55f, Paint.Tyre);
            Shape.Box(wheel.Transform, "Hub", Vector3.Zero, new Vector3(0.5f, 1.05f, 0.5f), Paint.Hub);
            if (wreck) MakeLoose(wheel, new Vector3(1f, 1f, 1f) * 0.85f, 6f);
        }
    }

    static void Part(Transform parent, string name, Vector3 pos, Vector3 size, Material m, bool wreck, float mass)
    {
        var part = Shape.Box(parent, name, pos, size, m);
        if (wreck) MakeLoose(part, Vector3.One * 0.85f, mass);
    }

    static void MakeLoose(SceneObject part, Vector3 colliderSize, float mass)
    {
        part.AddComponent<BoxCollider>().Size = colliderSize;
        part.AddComponent<Rigidbody>().Mass = mass;
    }

    /// <summary>The turret on the truck bed; returns the barrel cluster, which spins about its own x axis.</summary>
    static Transform BuildTurret(Transform weapon)
    {
        Shape.Mesh(weapon, "Base", PrimitiveMesh.Cylinder, new Vector3(0f, 0.15f, 0f), new Vector3(1.4f, 0.3f, 1.4f), Paint.Gunmetal);
        var head = Shape.Node(weapon, "Head", new Vector3(0f, 0.75f, 0f));
        var ht = head.Transform;
        Shape.Box(ht, "Housing", Vector3.Zero, new Vector3(0.9f, 0.6f, 1.1f), Paint.Gunmetal);
        Shape.Box(ht, "Shield", new Vector3(0f, 0.15f, 0.62f), new Vector3(1.7f, 0.7f, 0.1f), Paint.PlayerBody);
        Shape.Box(ht, "Ammo Box", new Vector3(0.62f, 0.1f, -0.1f), new Vector3(0.35f, 0.45f, 0.7f), Paint.Rocket);
        Shape.Box(ht, "Grip L", new Vector3(-0.3f, 0.45f, -0.85f), new Vector3(0.1f, 0.1f, 0.4f), Paint.Barrel);
        Shape.Box(ht, "Grip R", new Vector3(0.3f, 0.45f, -0.85f), new Vector3(0.1f, 0.1f, 0.4f), Paint.Barrel);
        // yaw −90° turns the cluster's own x axis forward, so spinning about x spins it about the line of fire
        var barrels = Shape.Node(ht, "Barrels", new Vector3(0f, 0.45f, -0.4f), new Vector3(0f, -90f, 0f));
        var bt = barrels.Transform;
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f;
            var pos = new Vector3(1.2f, MathF.Cos(a) * 0.17f, MathF.Sin(a) * 0.17f);
            Shape.Mesh(bt, "Barrel " + i, PrimitiveMesh.Cylinder, pos, new Vector3(0.14f, 2f, 0.14f), Paint.Barrel, new Vector3(0f, 0f, 90f));
        }
        Shape.Mesh(bt, "Ring", PrimitiveMesh.Cylinder, new Vector3(1.9f, 0f, 0f), new Vector3(0.52f, 0.12f, 0.52f), Paint.Gunmetal, new Vector3(0f, 0f, 90f));
        Shape.Mesh(bt, "Ring", PrimitiveMesh.Cylinder, new Vector3(0.9f, 0f, 0f), new Vector3(0.52f, 0.12f, 0.52f), Paint.Gunmetal, new Vector3(0f, 0f, 90f));
        Shape.Mesh(bt, "Drum", PrimitiveMesh.Cylinder, new Vector3(0.05f, 0f, 0f), new Vector3(0.6f, 0.45f, 0.6f), Paint.Gunmetal, new Vector3(0f, 0f, 90f));
        return bt;
    }

    /// <summary>
    /// The bazooka the turret carries while the rage lasts, in place of the barrels: a fat olive tube along the
    /// line of fire with a flared muzzle, a rocket's red tip showing in it, a blast cone at the back and a sight.
    /// </summary>
    static SceneObject BuildLauncher(Transform head)
    {
        var launcher = Shape.Node(head, "Bazooka", new Vector3(0f, 0.45f, 0.3f));
        var lt = launcher.Transform;
        Shape.Tube(lt, "Tube", Vector3.Zero, 0.62f, 2.6f, Paint.Rocket);
        Shape.Tube(lt, "Muzzle", new Vector3(0f, 0f, 1.3f), 0.8f, 0.3f, Paint.Gunmetal);
        Shape.Mesh(lt, "Warhead", PrimitiveMesh.Sphere, new Vector3(0f, 0f, 1.32f), new Vector3(0.5f, 0.5f, 0.4f), Paint.RocketTip);
        Shape.Tube(lt, "Blast Cone", new Vector3(0f, 0f, -1.35f), 0.85f, 0.35f, Paint.Gunmetal);
        Shape.Tube(lt, "Band Front", new Vector3(0f, 0f, 0.7f), 0.68f, 0.12f, Paint.BossStripe);
        Shape.Tube(lt, "Band Back", new Vector3(0f, 0f, -0.7f), 0.68f, 0.12f, Paint.BossStripe);
        Shape.Box(lt, "Sight", new Vector3(-0.42f, 0.3f, 0.3f), new Vector3(0.12f, 0.25f, 0.5f), Paint.Barrel);
        Shape.Box(lt, "Grip", new Vector3(0f, -0.45f, -0.2f), new Vector3(0.14f, 0.35f, 0.2f), Paint.Barrel);
        launcher.SetActive(false);
        return launcher;
    }

    /// <summary>The wreck that replaces the truck when the run is lost: its parts fly apart over a fire.</summary>
    public static SceneObject BuildRagdoll()
    {
        var root = SceneObject.CreateTemplate("Player Wreck");
        root.AddComponent<RagdollBurst>().speed = 4.5f;
        BuildTruck(root.Transform, wreck: true);
        var fire = Shape.Node(root.Transform, "Fire", new Vector3(0f, 1f, 0f));
        Effects.Trail(fire.AddComponent<ParticleSystem>(), 30f, new Color(1f, 0.55f, 0.15f, 0.9f), 0.6f);
        var fireSystem = fire.GetComponent<ParticleSystem>()!;
        fireSystem.SpreadAngle = 60f;
        fireSystem.MaxSpeed = 3f;
        fire.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        // plays by itself when the wreck is copied into the scene
        Effects.Blast(new SceneObject("Blast", root.Transform).AddComponent<ParticleSystem>(), 2.2f);
        return root;
    }
}
