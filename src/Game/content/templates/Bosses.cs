using System.Numerics;
using Engine;
using Engine.Physics;
using TurretRoad.Gameplay;

namespace TurretRoad.Content;

/// <summary>The parts of a boss that its gameplay components refer to.</summary>
internal sealed class BossParts
{
    public required SceneObject Root;
    public required BronyaEnemyCar Armour;
    public readonly List<SceneObject> Cars = new();
    public readonly List<Transform> SpawnPoints = new();
}

/// <summary>
/// The boss at the end of a boss level's road, facing the player, in the look its design names, with a
/// mortar on top ("SpawnBullet" points the way it fires), armour plates all round and its escort cars
/// waiting beside it until they are let go.
/// </summary>
internal static partial class Bosses
{
    public static BossParts Build(Transform level, Vector3 position, ContentLibrary library, BossDesign design)
    {
        // turned to face the player (world −z); its own +z is the way to the player
        var boss = Shape.Node(level, "Boss", position, new Vector3(0f, 180f, 0f));
        boss.Tag = Tags.Boss;
        boss.AddComponent<Rigidbody>().IsKinematic = true;
        var trigger = boss.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        var t = boss.Transform;
        var plates = Shape.Node(t, "Plates", Vector3.Zero).Transform;
        var places = design.Look switch
        {
            BossLook.Tank => Tank(t, trigger),
            _ => Hauler(t, trigger),
        };
        for (int i = 0; i < places.Length; i++)
        {
            var plate = Shape.Box(plates, "Plate " + i, places[i].Pos, places[i].Size, i % 2 == 0 ? Paint.Armour : Paint.ArmourDark);
            var rb = plate.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Mass = 30f;
        }
        var armour = boss.AddComponent<BronyaEnemyCar>();
        armour.isBronya = true;
        armour.healthBronya = design.Armour;
        armour.parrentDetailsFind = plates;

        var parts = new BossParts { Root = boss, Armour = armour };
        // the escort waits on the ground beside the boss and moves with it until it is let go
        foreach (var escort in design.Escort)
        {
            var car = Cars.Build(escort.Design, t, template: false, kinematic: true, library.Effects);
            car.Root.Transform.LocalPosition = escort.Place;
            parts.Cars.Add(car.Root);
        }
        for (int side = -1; side <= 1; side += 2)
            parts.SpawnPoints.Add(Shape.Node(t, "Spawn", new Vector3(side * 3.5f, 0f, 10f)).Transform);

        var health = boss.AddComponent<HPBoss>();
        health.health = design.Health;
        health.vfxExplousion = library.Effects.BigExplosion;
        boss.AddComponent<TriggerObjectComponent>();
        // on the boss itself, so its periodic cars stop coming when the boss dies
        var release = boss.AddComponent<ControllStartCarBossCompoent>();
        release.Cars.AddRange(parts.Cars);
        release.timeInterval = design.EscortInterval;
        release.spawnPointsEnemy.AddRange(parts.SpawnPoints);
        return parts;
    }

    /// <summary>A huge armoured hauler: a chassis, a cab with glowing eyes, six wheels and a mortar tower.</summary>
    static (Vector3 Pos, Vector3 Size)[] Hauler(Transform t, BoxCollider trigger)
    {
        trigger.Size = new Vector3(9.6f, 8f, 14f);
        trigger.Center = new Vector3(0f, 4f, 0f);

        Shape.Box(t, "Chassis", new Vector3(0f, 2.4f, 0f), new Vector3(9f, 2.6f, 13f), Paint.BossBody);
        Shape.Box(t, "Cab", new Vector3(0f, 5.2f, 4.2f), new Vector3(8f, 3f, 4f), Paint.BossBody);
        Shape.Box(t, "Visor", new Vector3(0f, 5.6f, 6.22f), new Vector3(6.5f, 0.9f, 0.06f), Paint.Glass);
        Shape.Box(t, "Eye L", new Vector3(-2.4f, 5.6f, 6.26f), new Vector3(1f, 0.5f, 0.06f), Paint.BossEye);
        Shape.Box(t, "Eye R", new Vector3(2.4f, 5.6f, 6.26f), new Vector3(1f, 0.5f, 0.06f), Paint.BossEye);
        Shape.Box(t, "Grille", new Vector3(0f, 2.6f, 6.55f), new Vector3(7.5f, 1.6f, 0.1f), Paint.Gunmetal);
        Shape.Box(t, "Ram", new Vector3(0f, 1.2f, 7.2f), new Vector3(9.4f, 0.8f, 1f), Paint.BossStripe);
        Shape.Box(t, "Stripe L", new Vector3(-4.52f, 3f, 0f), new Vector3(0.06f, 0.5f, 12f), Paint.BossStripe);
        Shape.Box(t, "Stripe R", new Vector3(4.52f, 3f, 0f), new Vector3(0.06f, 0.5f, 12f), Paint.BossStripe);
        Shape.Box(t, "Tower", new Vector3(0f, 4.6f, -2f), new Vector3(4f, 2f, 4f), Paint.Gunmetal);
        for (int i = 0; i < 6; i++)
        {
            var wheel = Shape.Wheel(t, "Wheel " + i, new Vector3(i % 2 == 0 ? -4.6f : 4.6f, 1.3f, -4.5f + (i / 2) * 4.5f), 2.6f, 1.2f, Paint.Tyre);
            Shape.Box(wheel.Transform, "Hub", Vector3.Zero, new Vector3(0.4f, 1.02f, 0.4f), Paint.BossStripe);
        }

        // the mortar points forward and up: its bombs land on the road between the boss and the player
        var muzzle = Shape.Node(t, Tags.SpawnBullet, new Vector3(0f, 7.2f, 0.2f), new Vector3(-28f, 0f, 0f));
        Shape.Tube(muzzle.Transform, "Mortar", new Vector3(0f, 0f, -1f), 1.1f, 3f, Paint.Barrel);

        return new (Vector3 Pos, Vector3 Size)[]
        {
            (new Vector3(-4.8f, 2.6f, 3f), new Vector3(0.3f, 2.2f, 5.5f)),
            (new Vector3(4.8f, 2.6f, 3f), new Vector3(0.3f, 2.2f, 5.5f)),
            (new Vector3(-4.8f, 2.6f, -3f), new Vector3(0.3f, 2.2f, 5.5f)),
            (new Vector3(4.8f, 2.6f, -3f), new Vector3(0.3f, 2.2f, 5.5f)),
            (new Vector3(-2.2f, 4f, 6.7f), new Vector3(3.6f, 1.4f, 0.3f)),
            (new Vector3(2.2f, 4f, 6.7f), new Vector3(3.6f, 1.4f, 0.3f)),
        };
    }
}
