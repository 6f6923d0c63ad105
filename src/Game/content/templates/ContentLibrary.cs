using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using TurretRoad.Gameplay;

namespace TurretRoad.Content;

/// <summary>
/// The templates and data assets of the game, made once when the content is registered and shared by every
/// load of the scene: templates are never live, and copying never changes them.
/// </summary>
internal sealed class ContentLibrary
{
    /// <summary>
    /// Bullet masses: a shot gets one push of forward × force × frame time, which acts in the next physics
    /// step as Δv = push · 0.02 s / mass. With the shooting force of 1.5e6 at 60 frames per second the push
    /// is 25 000, so 4 kg gives the machine gun about 125 units/s and 6 kg the rocket about 83 units/s.
    /// </summary>
    public const float MachineGunBulletMass = 4f;
    public const float RocketMass = 6f;
    public const float MachineGunDamage = 10f;
    public const float RocketDamage = 45f;
    public const float MachineGunPause = 0.12f;
    public const float BazookaPause = 0.35f;

    /// <summary>The boss's bomb: 2 kg, so its push of 120 000 × frame time lands it some 35 units ahead of the boss.</summary>
    public const float BossBombMass = 2f;

    /// <summary>Four machine-gun hits: a box lives five seconds.</summary>
    public const float SurpriseBoxHealth = 40f;

    ContentLibrary()
    {
        Effects = new Effects();
        Buggy = Cars.Build(Cars.Buggy, null, template: true, kinematic: false, Effects).Root;
        Jeep = Cars.Build(Cars.Jeep, null, template: true, kinematic: false, Effects).Root;
        Truck = Cars.Build(Cars.Truck, null, template: true, kinematic: false, Effects).Root;
        MachineGunBullet = BuildTracer();
        Rocket = BuildRocket();
        BossBomb = BuildBossBomb();
        SurpriseBox = BuildSurpriseBox();
        Ragdoll = PlayerTruck.BuildRagdoll();
        Guns = new GunScriptable
        {
            Gun = new[]
            {
                new Gun { eGun = EGun.MachineGun, TypeBullet = MachineGunBullet, speedShoot = MachineGunPause, animTypeShootGun = 0 },
                new Gun { eGun = EGun.Bazooka, TypeBullet = Rocket, speedShoot = BazookaPause, animTypeShootGun = 1 },
            },
        };
    }

    public static ContentLibrary Build() => new();

    public Effects Effects { get; }

    /// <summary>The enemy types in the order they are unlocked.</summary>
    public SceneObject Buggy { get; }
    public SceneObject Jeep { get; }
    public SceneObject Truck { get; }
    public SceneObject MachineGunBullet { get; }
    public SceneObject Rocket { get; }
    public SceneObject BossBomb { get; }
    public SceneObject SurpriseBox { get; }
    public SceneObject Ragdoll { get; }
    public GunScriptable Guns { get; }

    // a shot is copied several times a second: the bullets are one object each, their looks parts of it

    SceneObject BuildTracer()
    {
        var root = Bullet("Machine Gun Bullet", MachineGunBulletMass, new Vector3(0.35f, 0.35f, 1.2f), MachineGunDamage, Effects.Spark);
        Shape.Part(root, PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.12f, 0.12f, 1.5f), Paint.Tracer);
        // a soft glow round the core, so a tracer reads as light rather than as a stick
        Shape.Part(root, PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.34f, 0.34f, 2.1f), Paint.TracerHalo);
        return root;
    }

    SceneObject BuildRocket()
    {
        var root = Bullet("Rocket", RocketMass, new Vector3(0.6f, 0.6f, 1.3f), RocketDamage, Effects.Explosion);
        // one renderer: the tip is a part in a material of its own (a flash of the renderer would leave it be,
        // but bullets are never flashed)
        Shape.TubePart(root, Vector3.Zero, 0.32f, 1.1f, Paint.Rocket)
            .With(PrimitiveMesh.Sphere, new Vector3(0f, 0f, 0.55f), new Vector3(0.32f, 0.32f, 0.45f), Paint.RocketTip)
            .With(PrimitiveMesh.Box, new Vector3(0f, 0f, -0.45f), new Vector3(0.7f, 0.05f, 0.25f))
            .With(PrimitiveMesh.Box, new Vector3(0f, 0f, -0.45f), new Vector3(0.05f, 0.7f, 0.25f));
        // the exhaust leaves from behind the fins, pointed backwards
        var trail = root.AddComponent<ParticleSystem>();
        Effects.Trail(trail, 70f, new Color(1f, 0.7f, 0.3f, 0.9f), 0.25f);
        trail.EmitterPosition = new Vector3(0f, 0f, -0.6f);
        trail.EmitterRotation = Rotations.Euler(new Vector3(0f, 180f, 0f));
        return root;
    }

    /// <summary>A player's bullet: it flies straight, by the one push it gets, and reports as a small trigger.</summary>
    static SceneObject Bullet(string name, float mass, Vector3 size, float damage, SceneObject impact)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Tag = Tags.Bullet;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        var data = root.AddComponent<DamageBulletComponent>();
        data.damageBullet = damage;
        data.vfxImpactBullet = impact;
        root.AddComponent<TurretRoad.Presentation.BulletCues>();
        return root;
    }

    SceneObject BuildBossBomb()
    {
        var root = SceneObject.CreateTemplate("Boss Bomb");
        root.AddComponent<Rigidbody>().Mass = BossBombMass;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.2f, 1.2f, 1.2f);
        Shape.Part(root, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(1.3f, 1.3f, 1.3f), Paint.BossBomb);
        // the fuse's sparks rise from the shell
        var sparks = root.AddComponent<ParticleSystem>();
        Effects.Trail(sparks, 40f, new Color(1f, 0.5f, 0.1f, 0.9f), 0.35f);
        sparks.EmitterRotation = Rotations.Euler(new Vector3(-90f, 0f, 0f));
        // landing on the ground lets a car out where the bomb fell
        root.AddComponent<TriggerBulletBossComponent>();
        return root;
    }

    SceneObject BuildSurpriseBox()
    {
        var root = SceneObject.CreateTemplate("Surprise Box");
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.4f, 2.4f, 2.4f);
        // the crate spins and bobs as one: its box and bands are parts of the one object the animator moves
        var crate = Shape.Node(root.Transform, "Crate", Vector3.Zero);
        Shape.Part(crate, PrimitiveMesh.Box, Vector3.Zero, new Vector3(1.7f, 1.7f, 1.7f), Paint.Crate);
        Shape.Part(crate, PrimitiveMesh.Box, Vector3.Zero, new Vector3(1.76f, 0.3f, 1.76f), Paint.CrateBand)
            .With(PrimitiveMesh.Box, Vector3.Zero, new Vector3(0.3f, 1.76f, 1.76f));
        var animator = root.AddComponent<Animator>();
        animator.Motions.Add(new AnimatorMotion(Tags.AnimType, 0, MotionKind.Spin, Vector3.UnitY, 90f, "Crate"));
        animator.Motions.Add(new AnimatorMotion(Tags.AnimType, 0, MotionKind.Bob, Vector3.UnitY, 0.3f, "Crate") { Frequency = 0.8f });
        var health = root.AddComponent<HPBoxSurprize>();
        health.health = SurpriseBoxHealth;
        health.vfxExplousion = Effects.Confetti;
        root.AddComponent<TriggerObjectComponent>();
        return root;
    }
}
