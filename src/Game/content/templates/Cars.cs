using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using TurretRoad.Gameplay;

namespace TurretRoad.Content;

/// <summary>What makes one kind of enemy car: its size, its armour and the soldiers riding it.</summary>
internal sealed record CarDesign(
    string Name,
    Vector3 Body,
    float WheelDiameter,
    int Plates,
    float Armour,
    float Health,
    int Soldiers,
    bool OpenTop);

/// <summary>The parts of one built car, for the gameplay components that refer to them.</summary>
internal sealed class CarParts
{
    public required SceneObject Root;
    public required Rigidbody Body;
    public required BoxCollider BodyCollider;
    public required BronyaEnemyCar Armour;
    public required CarDesign Design;
    public readonly List<SceneObject> Soldiers = new();
}

/// <summary>
/// Enemy cars from boxes: a body that rests on the road (a solid collider) inside a slightly larger trigger
/// that bullets report to, armour plates as kinematic bodies under one plate root, turning wheels, a random
/// paint, dust behind the rear wheels and soldiers standing on it, each with a trigger of its own.
/// </summary>
internal static class Cars
{
    public static readonly CarDesign Buggy = new("Buggy", new Vector3(2.1f, 0.7f, 3.6f), 0.95f, Plates: 2, Armour: 40f, Health: 60f, Soldiers: 1, OpenTop: true);
    public static readonly CarDesign Jeep = new("Jeep", new Vector3(2.4f, 0.9f, 4.4f), 0.95f, Plates: 3, Armour: 60f, Health: 100f, Soldiers: 2, OpenTop: false);
    /// <summary>
    /// The tutorial's enemy: a buggy that the one shot of a click finishes (its token armour breaks, plates and
    /// all, and passes the rest on), with nobody riding it to catch that shot instead of the car.
    /// </summary>
    public static readonly CarDesign TutorialBuggy = Buggy with { Name = "Tutorial Buggy", Armour = 1f, Health = 8f, Soldiers = 0 };
    public static readonly CarDesign Truck = new("Armoured Truck", new Vector3(2.8f, 1.3f, 6.0f), 1.15f, Plates: 4, Armour: 120f, Health: 150f, Soldiers: 2, OpenTop: false);

    /// <summary>Mass of a car in kilograms: heavy enough that cars barely shove each other.</summary>
    public const float CarMass = 200f;
    public const float PlateMass = 8f;
    public const float SoldierHealth = 30f;

    /// <summary>Every car is drawn and collides this much larger than its measurements below.</summary>
    public const float Scale = 1.3f;

    /// <summary>
    /// The push of a dying car, multiplied by the fixed step (deaths happen in contacts): it acts as
    /// Δv = push · 0.02 · 0.02 / 200 kg, about 8 units/s up and to the left.
    /// </summary>
    public const float DeathPush = 4_000_000f;

    /// <summary>Builds a car as a template (parent null, template true) or as a scene object under parent.</summary>
    public static CarParts Build(CarDesign design, Transform? parent, bool template, bool kinematic, Effects effects)
    {
        var root = template ? SceneObject.CreateTemplate(design.Name) : new SceneObject(design.Name, parent);
        root.Tag = Tags.Enemy;
        var t = root.Transform;
        // built at a comfortable scale, then grown so that a car reads from across the level
        t.LocalScale = new Vector3(Scale);
        var b = design.Body;
        float wheelR = design.WheelDiameter * 0.5f;
        float floor = wheelR * 0.9f;
        float top = floor + b.Y;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = CarMass;
        body.IsKinematic = kinematic;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var solid = root.AddComponent<BoxCollider>();
        solid.Size = new Vector3(b.X, top, b.Z);
        solid.Center = new Vector3(0f, top * 0.5f, 0f);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Layer = PhysicsLayers.EnemyTrigger;
        trigger.Size = new Vector3(b.X + 0.4f, top + 0.4f, b.Z + 0.4f);
        trigger.Center = new Vector3(0f, (top + 0.4f) * 0.5f, 0f);
        root.AddComponent<TriggerEnemyCarComponent>();

        var painted = new List<MeshRenderer>();
        var hull = Shape.Node(t, "Hull", Vector3.Zero);
        var ht = hull.Transform;
        painted.Add(Shape.Box(ht, "Chassis", new Vector3(0f, floor + b.Y * 0.5f, 0f), b, Paint.EnemyPaints[0]).GetComponent<MeshRenderer>()!);
        Shape.Box(ht, "Bumper Front", new Vector3(0f, floor + 0.15f, b.Z * 0.5f + 0.12f), new Vector3(b.X * 0.9f, 0.3f, 0.25f), Paint.Tyre);
        Shape.Box(ht, "Bumper Back", new Vector3(0f, floor + 0.15f, -b.Z * 0.5f - 0.12f), new Vector3(b.X * 0.9f, 0.3f, 0.25f), Paint.Tyre);
        Shape.Box(ht, "Light L", new Vector3(-b.X * 0.32f, floor + b.Y * 0.6f, b.Z * 0.5f + 0.02f), new Vector3(0.35f, 0.22f, 0.06f), Paint.Headlight);
        Shape.Box(ht, "Light R", new Vector3(b.X * 0.32f, floor + b.Y * 0.6f, b.Z * 0.5f + 0.02f), new Vector3(0.35f, 0.22f, 0.06f), Paint.Headlight);
        if (design.OpenTop)
        {
            // a roll cage over the seats
            Shape.Box(ht, "Cage L", new Vector3(-b.X * 0.42f, top + 0.55f, 0f), new Vector3(0.12f, 1.1f, 0.12f), Paint.Tyre);
            Shape.Box(ht, "Cage R", new Vector3(b.X * 0.42f, top + 0.55f, 0f), new Vector3(0.12f, 1.1f, 0.12f), Paint.Tyre);
            Shape.Box(ht, "Cage Top", new Vector3(0f, top + 1.1f, 0f), new Vector3(b.X * 0.9f, 0.12f, 0.12f), Paint.Tyre);
            Shape.Box(ht, "Seat", new Vector3(0f, top + 0.25f, 0.2f), new Vector3(b.X * 0.5f, 0.5f, 0.5f), Paint.Tyre);
        }
        else
        {
            float cabZ = b.Z * 0.18f;
            var cab = Shape.Box(ht, "Cab", new Vector3(0f, top + 0.45f, cabZ), new Vector3(b.X * 0.9f, 0.9f, b.Z * 0.36f), Paint.EnemyPaints[0]);
            painted.Add(cab.GetComponent<MeshRenderer>()!);
            Shape.Box(ht, "Windscreen", new Vector3(0f, top + 0.5f, cabZ + b.Z * 0.18f + 0.02f), new Vector3(b.X * 0.8f, 0.55f, 0.05f), Paint.Glass);
            Shape.Box(ht, "Window L", new Vector3(-b.X * 0.45f - 0.02f, top + 0.5f, cabZ), new Vector3(0.05f, 0.5f, b.Z * 0.26f), Paint.Glass);
            Shape.Box(ht, "Window R", new Vector3(b.X * 0.45f + 0.02f, top + 0.5f, cabZ), new Vector3(0.05f, 0.5f, b.Z * 0.26f), Paint.Glass);
        }

        var wheels = new List<Transform>();
        float wx = b.X * 0.5f + 0.05f, wz = b.Z * 0.34f;
        for (int i = 0; i < 4; i++)
        {
            var pos = new Vector3(i % 2 == 0 ? -wx : wx, wheelR, i < 2 ? wz : -wz);
            var wheel = Shape.Wheel(ht, "Wheel " + i, pos, design.WheelDiameter, 0.45f, Paint.Tyre);
            // a bar across the hub shows the wheel turning
            Shape.Box(wheel.Transform, "Spoke", new Vector3(0f, 0f, 0f), new Vector3(0.75f, 1.04f, 0.16f), Paint.Hub);
            wheels.Add(wheel.Transform);
        }
        var turning = root.AddComponent<WheelMoveComponent>();
        turning.wheels = wheels.ToArray();
        // degrees per frame about each wheel's own axle (its local y, the cylinder's axis)
        turning.directionRotate = new Vector3(0f, 14f, 0f);
        turning.isMove = true;

        var plates = Shape.Node(t, "Plates", Vector3.Zero);
        AddPlates(plates.Transform, design, floor, top);
        var armour = root.AddComponent<BronyaEnemyCar>();
        armour.isBronya = true;
        armour.healthBronya = design.Armour;
        armour.parrentDetailsFind = plates.Transform;

        var paints = root.AddComponent<ColorCarCompoennt>();
        paints.materials = (Material[])Paint.EnemyPaints.Clone();
        paints.meshRenderers = painted.ToArray();

        var dust = new List<ParticleSystem>();
        for (int side = -1; side <= 1; side += 2)
        {
            var d = Shape.Node(t, "Dust", new Vector3(side * wx, 0.25f, -b.Z * 0.5f), new Vector3(-25f, 180f, 0f));
            var ps = d.AddComponent<ParticleSystem>();
            effects.Dust(ps);
            dust.Add(ps);
        }
        root.AddComponent<VFXCarEnemyComponent>().particlesSystem = dust.ToArray();

        var parts = new CarParts { Root = root, Body = body, BodyCollider = solid, Armour = armour, Design = design };
        for (int i = 0; i < design.Soldiers; i++)
        {
            float x = design.Soldiers == 1 ? 0f : (i == 0 ? -0.5f : 0.5f);
            float z = design.OpenTop ? -0.6f : -b.Z * 0.3f;
            parts.Soldiers.Add(Soldier(t, new Vector3(x, top, z), i));
        }

        var gravity = root.AddComponent<GravityCarComponent>();
        gravity.rigidbody = body;
        gravity.collider = solid;

        var health = root.AddComponent<HPEnemyCar>();
        health.health = design.Health;
        health.forceUpExplousion = DeathPush;
        health.vfxExplousion = effects.Explosion;
        health.collider = solid;
        foreach (var soldier in parts.Soldiers)
        {
            var hp = soldier.AddComponent<EnemySoldierHP>();
            hp.health = SoldierHealth;
            hp.vfxExplousion = effects.Puff;
            hp.bronyaEnemy = armour;
        }
        return parts;
    }

    static void AddPlates(Transform plates, CarDesign design, float floor, float top)
    {
        var b = design.Body;
        float h = b.Y * 0.8f, y = floor + b.Y * 0.5f;
        var places = new (Vector3 Pos, Vector3 Size)[]
        {
            (new Vector3(-b.X * 0.5f - 0.1f, y, 0f), new Vector3(0.16f, h, b.Z * 0.7f)),
            (new Vector3(b.X * 0.5f + 0.1f, y, 0f), new Vector3(0.16f, h, b.Z * 0.7f)),
            (new Vector3(0f, y, b.Z * 0.5f + 0.3f), new Vector3(b.X * 0.85f, h, 0.16f)),
            (new Vector3(0f, top + 0.08f, 0.1f), new Vector3(b.X * 0.8f, 0.16f, b.Z * 0.45f)),
        };
        for (int i = 0; i < design.Plates && i < places.Length; i++)
        {
            var plate = Shape.Box(plates, "Plate " + i, places[i].Pos, places[i].Size, i % 2 == 0 ? Paint.Armour : Paint.ArmourDark);
            var rb = plate.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Mass = PlateMass;
        }
    }

    static SceneObject Soldier(Transform car, Vector3 feet, int index)
    {
        var so = Shape.Node(car, "Soldier " + index, feet, new Vector3(0f, index == 0 ? 15f : -15f, 0f));
        // a body of its own, so its trigger reports to it alone and not to the car as well
        var rb = so.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var trigger = so.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Layer = PhysicsLayers.EnemyTrigger;
        trigger.Size = new Vector3(0.9f, 1.7f, 0.9f);
        trigger.Center = new Vector3(0f, 0.85f, 0f);
        so.AddComponent<TriggerEnemyCarComponent>();

        var torso = Shape.Node(so.Transform, "Torso", Vector3.Zero);
        var tt = torso.Transform;
        Shape.Box(tt, "Legs", new Vector3(0f, 0.35f, 0f), new Vector3(0.45f, 0.7f, 0.3f), Paint.SoldierUniform);
        Shape.Box(tt, "Chest", new Vector3(0f, 0.95f, 0f), new Vector3(0.6f, 0.6f, 0.36f), Paint.SoldierUniform);
        Shape.Box(tt, "Head", new Vector3(0f, 1.42f, 0f), new Vector3(0.34f, 0.34f, 0.34f), Paint.SoldierSkin);
        Shape.Box(tt, "Helmet", new Vector3(0f, 1.62f, 0f), new Vector3(0.44f, 0.16f, 0.44f), Paint.Helmet);
        Shape.Box(tt, "Rifle", new Vector3(0.28f, 1.0f, 0.3f), new Vector3(0.1f, 0.12f, 0.8f), Paint.Barrel);

        var animator = so.AddComponent<Animator>();
        animator.Motions.Add(new AnimatorMotion(Tags.AnimType, 0, MotionKind.Bob, Vector3.UnitY, 0.06f, "Torso") { Frequency = 2.2f + index * 0.3f });
        return so;
    }

    /// <summary>The tutorial's hint, drawn in the world over the car.</summary>
    public static void AddHint(SceneObject car, string text)
    {
        var hint = Shape.Node(car.Transform, "Hint", new Vector3(0f, 3.4f, 0f));
        var label = hint.AddComponent<Text>();
        label.Value = text;
        // large and edged in black: it has to read over a snowfield's white and a night road's dark alike
        label.FontSize = 64f;
        label.Color = new Color(1f, 0.9f, 0.2f);
        label.Outline = new Color(0.05f, 0.04f, 0.02f, 0.95f);
        label.ScreenOffset = new Vector2(0f, 56f);
    }
}
