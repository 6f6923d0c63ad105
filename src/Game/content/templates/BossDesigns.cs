using System.Numerics;

namespace TurretRoad.Content;

/// <summary>The boss's body: each look has its own hull, plates and mortar.</summary>
internal enum BossLook { Hauler, Tank }

/// <summary>One car of a boss's escort, waiting at a place in the boss's own axes (+z towards the player).</summary>
internal readonly record struct EscortCar(CarDesign Design, Vector3 Place);

/// <summary>
/// A level's boss: its look, how much armour and health it has, the cars that wait beside it and the
/// seconds between letting two of them go. The escort's places are laid out in plain loops: levels are
/// made from their files during the start-up, where query operators over these value types would be
/// compiled at their first call.
/// </summary>
internal sealed record BossDesign(BossLook Look, float Armour, float Health, EscortCar[] Escort, float EscortInterval)
{
    /// <summary>Two cars, one on each flank, level with the cab.</summary>
    public static EscortCar[] Flank(CarDesign left, CarDesign right) =>
        [new(left, new Vector3(-7.5f, 0f, 3f)), new(right, new Vector3(7.5f, 0f, 3f))];

    /// <summary>Cars alternating left and right down both flanks, front to back.</summary>
    public static EscortCar[] Column(params CarDesign[] cars)
    {
        var placed = new EscortCar[cars.Length];
        for (int i = 0; i < cars.Length; i++) placed[i] = new EscortCar(cars[i], new Vector3(i % 2 == 0 ? -7.5f : 7.5f, 0f, 4f - (i / 2) * 6.5f));
        return placed;
    }

    /// <summary>The same cars set <paramref name="units"/> further back, to trail another group.</summary>
    public static EscortCar[] Back(float units, EscortCar[] cars)
    {
        var placed = new EscortCar[cars.Length];
        for (int i = 0; i < cars.Length; i++) placed[i] = cars[i] with { Place = cars[i].Place - new Vector3(0f, 0f, units) };
        return placed;
    }

    /// <summary>A wedge ahead of the boss: the first car at the point, the rest spreading back to both sides.</summary>
    public static EscortCar[] Wedge(params CarDesign[] cars)
    {
        var placed = new EscortCar[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            int rank = (i + 1) / 2, side = i == 0 ? 0 : (i % 2 == 0 ? 1 : -1);
            placed[i] = new EscortCar(cars[i], new Vector3(side * (4f + rank * 2.5f), 0f, 14f - rank * 5f));
        }
        return placed;
    }
}
