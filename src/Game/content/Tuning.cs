using System.Numerics;
using Engine;

namespace TurretRoad.Content;

/// <summary>
/// The tuning of a run. A level is 380 to 480 units of road at 7 units/s (about 55 to 70 s); its enemy cars
/// wait about 34 units apart and drive at 10 units/s once the truck is within reach, so a new one arrives
/// every five seconds or so and each needs one to three seconds of steady fire. Ten that get through lose
/// the run.
/// </summary>
internal static class Tuning
{
    public const float TruckSpeed = 7f;
    public const float EnemySpeed = 10f;
    public const float ShootingForce = 1_500_000f;
    /// <summary>Rage per bullet hit: forty hits bring the bazooka.</summary>
    public const float RagePerHit = 2.5f;
    public const int LevelsPerNewEnemyType = 2;
    public const float SecondsBetweenBoxes = 9f;
    /// <summary>
    /// The boss backs away, facing the player, as fast as the truck comes on: the gap the stage opens with
    /// (the stage's lead plus the boss's offset past the end, 105 units) holds until the boss is destroyed,
    /// well inside the turret's reach. Any slower and the truck would drive past it.
    /// </summary>
    public static readonly Vector3 BossMotion = new(0f, 0f, -TruckSpeed);
    public const float BossFirePause = 7f;
    public const float BossFireForce = 120_000f;
    public static readonly Color DamageFlash = new(1f, 0.12f, 0.08f, 1f);
}
