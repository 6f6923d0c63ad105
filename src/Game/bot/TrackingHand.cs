using System.Numerics;
using Engine;
using Quelmo;

namespace TurretRoad.Bots;

/// <summary>
/// The hand of the bots that know the run: it aims at the nearest live enemy ahead within reach (the boss
/// when no car is near), after the profile's reaction to a new target, with an error redrawn now and then.
/// </summary>
internal sealed class TrackingHand(BotProfile profile) : BotHand
{
    Transform? aimedAt;
    float reactionLeft;
    float wobbleFor;
    Vector2 aimError;

    public override Transform? Target => aimedAt;

    public override bool Decide(in BotView view, out Vector2 want)
    {
        want = default;
        if (!TryFindTarget(view.Game, view.Vehicle, out var target, out var targetObject))
        {
            aimedAt = null;
            return false;
        }
        if (targetObject != aimedAt)
        {
            // a new target: a person needs a moment to see it, and aims afresh
            aimedAt = targetObject;
            reactionLeft = profile.ReactionMax > 0f ? Rng.Range(profile.ReactionMin, profile.ReactionMax) : 0f;
            wobbleFor = 0f;
        }
        if (reactionLeft > 0f)
        {
            reactionLeft -= view.DeltaTime;
            return false;
        }
        if (profile.AimErrorDegrees > 0f)
        {
            wobbleFor -= view.DeltaTime;
            if (wobbleFor <= 0f)
            {
                wobbleFor = profile.WobbleSeconds;
                aimError = new Vector2(Error(profile.AimErrorDegrees), Error(profile.AimErrorDegrees));
            }
        }
        want = AimAt(view.Muzzle, target, aimError);
        return true;
    }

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
            if (!InPlay(e)) continue;
            var p = e!.Transform.Position;
            float ahead = p.Z - at.Z;
            float dist = Vector3.Distance(p, at);
            if (ahead < 6f || dist > Bot.Reach || MathF.Abs(p.X - at.X) > ahead) continue;
            if (dist < best)
            {
                best = dist;
                target = p + CarMiddle;
                targetObject = e.Transform;
            }
        }
        if (best < float.MaxValue) return true;
        if (BossInPlay(game) && Vector3.Distance(game.Boss!.Transform.Position, at) < Bot.Reach)
        {
            target = game.Boss.Transform.Position + BossMiddle;
            targetObject = game.Boss.Transform;
            return true;
        }
        return false;
    }
}
