using System.Numerics;
using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Bots;

/// <summary>What a bot's hand has to go on in one frame: the run, the vehicle, the aim as it stands, the muzzle.</summary>
internal readonly record struct BotView(GameData Game, Transform Vehicle, MovementWeaponPlayerSystem Aim, Vector3 Muzzle, float DeltaTime);

/// <summary>
/// One way of playing: each frame it says whether the button is held and, if so, the aim it wants, as the
/// aim system's yaw and pitch input in degrees. It keeps what it remembers between frames (its target, its
/// reaction still to come, its current error), and every chance it takes comes from the seeded generator.
/// </summary>
internal abstract class BotHand
{
    public const float MaxYaw = 45f, MaxPitch = 55f;

    /// <summary>What the hand aims at now, or null.</summary>
    public abstract Transform? Target { get; }

    public abstract bool Decide(in BotView view, out Vector2 want);

    public static BotHand For(BotProfile profile) => profile.Model switch
    {
        BotModel.Novice => new NoviceHand(profile),
        BotModel.Resting => new RestingHand(),
        BotModel.Sweeping => new SweepingHand(profile),
        _ => new TrackingHand(profile),
    };

    /// <summary>The aim (yaw, pitch input) that points the barrel from the muzzle at a world point, within the turret's limits.</summary>
    public static Vector2 AimAt(Vector3 from, Vector3 target, Vector2 error)
    {
        var d = target - from;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float yaw = Math.Clamp(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg + error.X, -MaxYaw, MaxYaw);
        // the turret pitches by −yRot, and a positive pitch looks down
        float pitch = Math.Clamp(MathF.Atan2(d.Y, flat) * MathUtil.Rad2Deg + error.Y, -MaxPitch, MaxPitch);
        return new Vector2(yaw, pitch);
    }

    /// <summary>An error in degrees up to ±largest, more often small than large (the mean of two even draws).</summary>
    public static float Error(float largest) => (Rng.Range(-1f, 1f) + Rng.Range(-1f, 1f)) * 0.5f * largest;

    /// <summary>Whether an enemy is alive, in play and still an enemy (a wreck loses its tag).</summary>
    public static bool InPlay(SceneObject? e) => EngineObject.IsAlive(e) && e!.ActiveInHierarchy && e.CompareTag(Tags.Enemy);

    public static bool BossInPlay(GameData game) => EngineObject.IsAlive(game.Boss) && game.Boss!.ActiveInHierarchy;

    /// <summary>Where a bot aims on a car: a little above its base.</summary>
    public static readonly Vector3 CarMiddle = new(0f, 1.2f, 0f);

    /// <summary>Where a bot aims on the boss.</summary>
    public static readonly Vector3 BossMiddle = new(0f, 3.5f, 0f);
}
