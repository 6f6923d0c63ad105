/*
 * Builds the tank look of a boss out of simple shapes placed in the boss's own axes, where +z
 * faces the player. Build calls Tank when the design names that look, handing it the boss's
 * transform and the trigger collider it has just added. Tank sizes that trigger, models the body
 * and the mortar's muzzle node, and returns only places and sizes for the armour; Build then turns
 * those into kinematic plates.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using TurretRoad.Gameplay;

namespace TurretRoad.Content;

internal static partial class Bosses
{
    /// <summary>A siege tank: a low hull on two tracks, a dozer blade in front and a wide turret carrying the mortar.</summary>
    static (Vector3 Pos, Vector3 Size)[] Tank(Transform t, BoxCollider trigger)
    {
        // With its centre at half its height, the trigger reaches from the ground (y 0) up to 7.
        trigger.Size = new Vector3(10.4f, 7f, 15f);
        trigger.Center = new Vector3(0f, 3.5f, 0f);

        Shape.Box(t, "Hull", new Vector3(0f, 2.2f, 0f), new Vector3(7f, 2.2f, 13f), TankPaint.Hull);
        Shape.Box(t, "Glacis", new Vector3(0f, 2.6f, 6.3f), new Vector3(7f, 1.6f, 1.6f), TankPaint.Hull, new Vector3(35f, 0f, 0f));
        Shape.Box(t, "Blade", new Vector3(0f, 1.1f, 7.6f), new Vector3(10f, 1.8f, 0.5f), Paint.BossStripe, new Vector3(-12f, 0f, 0f));
        for (int side = -1; side <= 1; side += 2)
        {
            Shape.Box(t, "Track", new Vector3(side * 4.4f, 1.3f, 0f), new Vector3(2f, 2.6f, 14f), Paint.Tyre);
            Shape.Box(t, "Track Guard", new Vector3(side * 4.4f, 2.7f, 0f), new Vector3(2.3f, 0.25f, 14.4f), TankPaint.Hull);
            // Five wheels a side, 2.6 apart and centred on the hull: z runs -5.2, -2.6, 0, 2.6,
            // 5.2.
            for (int i = 0; i < 5; i++)
                Shape.Wheel(t, "Road Wheel", new Vector3(side * 5.45f, 1.1f, -5.2f + i * 2.6f), 1.6f, 0.2f, Paint.Hub);
        }
        // Turret parts are placed relative to this node, so the body's top at 1.6 is 5.6 above the
        // boss's origin.
        var turret = Shape.Node(t, "Turret", new Vector3(0f, 4f, -1f)).Transform;
        Shape.Box(turret, "Turret Body", new Vector3(0f, 0.8f, 0f), new Vector3(6f, 1.6f, 6.5f), TankPaint.Hull);
        Shape.Box(turret, "Mantlet", new Vector3(0f, 0.9f, 3.4f), new Vector3(3f, 1.2f, 0.6f), Paint.Gunmetal);
        Shape.Box(turret, "Eye L", new Vector3(-2.2f, 1.1f, 3.27f), new Vector3(0.9f, 0.35f, 0.06f), Paint.BossEye);
        Shape.Box(turret, "Eye R", new Vector3(2.2f, 1.1f, 3.27f), new Vector3(0.9f, 0.35f, 0.06f), Paint.BossEye);
        Shape.Box(turret, "Hatch", new Vector3(1.5f, 1.75f, -1.2f), new Vector3(1.4f, 0.3f, 1.4f), Paint.Gunmetal);
        Shape.Box(turret, "Stripe", new Vector3(0f, 1.62f, 0.5f), new Vector3(0.6f, 0.06f, 6f), Paint.BossStripe);

        // a long barrel raised towards the player: the bombs land on the road between them
        var muzzle = Shape.Node(t, Tags.SpawnBullet, new Vector3(0f, 5.6f, 4.5f), new Vector3(-28f, 0f, 0f));
        Shape.Tube(muzzle.Transform, "Barrel", new Vector3(0f, 0f, -1.8f), 0.9f, 5f, Paint.Barrel);
        Shape.Tube(muzzle.Transform, "Muzzle Brake", new Vector3(0f, 0f, 0.6f), 1.2f, 0.8f, Paint.Gunmetal);

        // These are in the boss's axes, not the turret's, so moving the turret node means moving
        // the last five by hand, bar the blade-side one at z 7.1. Build paints them by index, even
        // and odd in different shades.
        return new (Vector3 Pos, Vector3 Size)[]
        {
            (new Vector3(-3.6f, 2.3f, 2.5f), new Vector3(0.3f, 1.8f, 5.5f)),
            (new Vector3(3.6f, 2.3f, 2.5f), new Vector3(0.3f, 1.8f, 5.5f)),
            (new Vector3(-3.1f, 4.8f, -1f), new Vector3(0.3f, 1.4f, 5.5f)),
            (new Vector3(3.1f, 4.8f, -1f), new Vector3(0.3f, 1.4f, 5.5f)),
            (new Vector3(0f, 3.4f, 7.1f), new Vector3(6f, 1.2f, 0.3f)),
            (new Vector3(0f, 4.9f, 2.45f), new Vector3(5f, 1.2f, 0.3f)),
            (new Vector3(-1.8f, 5.85f, -1f), new Vector3(2f, 0.3f, 4f)),
            (new Vector3(1.8f, 5.85f, -1f), new Vector3(2f, 0.3f, 4f)),
        };
    }
}

/// <summary>The tank's olive-drab steel.</summary>
internal static class TankPaint
{
    public static readonly Material Hull = new(new Color(0.3f, 0.33f, 0.22f)) { Name = "Tank hull" };
}
