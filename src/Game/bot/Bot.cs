using System.Numerics;
using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Bots;

/// <summary>
/// A simple player for demonstrations and tests. It drags the pointer so that the turret points at the
/// nearest live enemy ahead (the boss when no car is near), holds fire while it has a target and presses
/// again now and then (a press is what starts a burst and what ends the tutorial's slow motion). On the
/// result screen it presses R after a few seconds. The aim follows "Mouse X"/"Mouse Y", which are the
/// pointer's movement times <see cref="Input.AxisSensitivity"/>, and count only while the button is held.
/// Its <see cref="BotProfile"/> says how quickly it reacts to a new target and how true it aims.
/// </summary>
public sealed class Bot(BotProfile profile) : IInputSource
{
    public Bot() : this(BotProfile.Expert) { }

    public BotProfile Profile { get; } = profile;

    /// <summary>Enemies farther than this are not aimed at yet.</summary>
    public const float Reach = 135f;

    /// <summary>Share of the remaining aim error taken out each frame.</summary>
    public const float Follow = 0.5f;

    /// <summary>Real seconds of holding after which the bot lets go for one frame and presses again.</summary>
    public const float RepressSeconds = 1.5f;

    /// <summary>Real seconds on the result screen before R is pressed.</summary>
    public const float ResultSeconds = 4f;

    const float Yaw = 45f, Pitch = 55f;

    Vector2 pointer = new(360f, 640f);
    bool held;
    float heldFor;
    float resultFor;
    Transform? aimedAt;
    float reactionLeft;
    float wobbleFor;
    Vector2 aimError;

    public void Poll(ref InputSample sample)
    {
        float dt = Time.UnscaledDeltaTime;
        sample.PointerPosition = pointer;
        sample.PrimaryHeld = false;
        if (!Bootstrap.Systems.TryGetValue(typeof(MovementWeaponPlayerSystem), out var system) || system is not MovementWeaponPlayerSystem aim
            || aim.game is not { _Player._Player: { } vehicle } game)
        {
            held = false;
            return;
        }

        if (Bootstrap.GetCurrentGamestate() == EGamestate.Finish)
        {
            held = false;
            resultFor += dt;
            if (resultFor >= ResultSeconds)
            {
                resultFor = 0f;
                sample.KeysHeld!.Add(Key.R);
            }
            return;
        }
        resultFor = 0f;

        if (!TryFindTarget(game, vehicle.Transform, out var target, out var targetObject))
        {
            held = false;
            aimedAt = null;
            return;
        }
        if (targetObject != aimedAt)
        {
            // a new target: a person needs a moment to see it, and aims afresh
            aimedAt = targetObject;
            reactionLeft = Profile.ReactionMax > 0f ? Rng.Range(Profile.ReactionMin, Profile.ReactionMax) : 0f;
            wobbleFor = 0f;
        }
        if (reactionLeft > 0f)
        {
            reactionLeft -= dt;
            held = false;
            return;
        }
        if (Profile.AimErrorDegrees > 0f)
        {
            wobbleFor -= dt;
            if (wobbleFor <= 0f)
            {
                wobbleFor = Profile.WobbleSeconds;
                aimError = new Vector2(Error(), Error());
            }
        }

        // a press starts a burst; let go for one frame now and then so a new press restarts it
        heldFor = held ? heldFor + dt : 0f;
        if (held && heldFor >= RepressSeconds)
        {
            held = false;
            return;
        }
        held = true;
        sample.PrimaryHeld = true;

        var muzzle = vehicle.Transform.Find(Tags.SpawnBullet);
        var from = muzzle is not null ? muzzle.Position : vehicle.Transform.Position;
        var d = target - from;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float wantYaw = Math.Clamp(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg + aimError.X, -Yaw, Yaw);
        // the turret pitches by −yRot, and a positive pitch looks down
        float wantY = Math.Clamp(MathF.Atan2(d.Y, flat) * MathUtil.Rad2Deg + aimError.Y, -Pitch, Pitch);
        float turn = Profile.MaxTurnPerFrame;
        float turnX = Math.Clamp((wantYaw - aim.xRot) * Follow, -turn, turn);
        float turnY = Math.Clamp((wantY - aim.yRot) * Follow, -turn, turn);
        float sensitivity = Input.AxisSensitivity > 0f ? Input.AxisSensitivity : 0.1f;
        pointer += new Vector2(turnX, turnY) / sensitivity;
        sample.PointerPosition = pointer;
    }

    /// <summary>An error in degrees, more often small than large (the mean of two even draws).</summary>
    float Error() => (Rng.Range(-1f, 1f) + Rng.Range(-1f, 1f)) * 0.5f * Profile.AimErrorDegrees;

    /// <summary>The nearest live enemy ahead within reach, aimed a little above its base; else the boss.</summary>
    static bool TryFindTarget(GameData game, Transform vehicle, out Vector3 target, out Transform? targetObject)
    {
        var at = vehicle.Position;
        float best = float.MaxValue;
        target = default;
        targetObject = null;
        var enemies = game.enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i]._Enemy;
            if (!EngineObject.IsAlive(e) || !e!.ActiveInHierarchy || !e.CompareTag(Tags.Enemy)) continue;
            var p = e.Transform.Position;
            float ahead = p.Z - at.Z;
            float dist = Vector3.Distance(p, at);
            if (ahead < 6f || dist > Reach || MathF.Abs(p.X - at.X) > ahead) continue;
            if (dist < best)
            {
                best = dist;
                target = p + new Vector3(0f, 1.2f, 0f);
                targetObject = e.Transform;
            }
        }
        if (best < float.MaxValue) return true;
        if (EngineObject.IsAlive(game.Boss) && game.Boss!.ActiveInHierarchy && Vector3.Distance(game.Boss.Transform.Position, at) < Reach)
        {
            target = game.Boss.Transform.Position + new Vector3(0f, 3.5f, 0f);
            targetObject = game.Boss.Transform;
            return true;
        }
        return false;
    }
}
