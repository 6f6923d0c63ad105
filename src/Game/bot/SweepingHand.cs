using System.Numerics;
using Engine;

namespace TurretRoad.Bots;

/// <summary>
/// The button held and the aim swept from side to side at a steady rate, the pitch left at rest: fire
/// sprayed across the road in the hope that something drives into it. Which way the first sweep goes is
/// drawn once from the seeded generator.
/// </summary>
internal sealed class SweepingHand(BotProfile profile) : BotHand
{
    float yaw;
    float direction;

    public override Transform? Target => null;

    public override bool Decide(in BotView view, out Vector2 want)
    {
        if (direction == 0f)
        {
            direction = Rng.Value < 0.5f ? -1f : 1f;
            yaw = view.Aim.xRot;
        }
        yaw += direction * profile.SweepRate * view.DeltaTime;
        if (MathF.Abs(yaw) >= profile.SweepDegrees)
        {
            yaw = MathF.CopySign(profile.SweepDegrees, yaw);
            direction = -direction;
        }
        want = new Vector2(yaw, view.Aim.yRot);
        return true;
    }
}
