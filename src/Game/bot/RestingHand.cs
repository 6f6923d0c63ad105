using System.Numerics;
using Engine;

namespace TurretRoad.Bots;

/// <summary>The laziest way to play: the button held from the start, the turret left where it rests.</summary>
internal sealed class RestingHand : BotHand
{
    public override Transform? Target => null;

    public override bool Decide(in BotView view, out Vector2 want)
    {
        want = new Vector2(view.Aim.xRot, view.Aim.yRot);
        return true;
    }
}
