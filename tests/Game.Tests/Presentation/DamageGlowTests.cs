using Engine;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;
using Game.Tests.Content;

namespace Game.Tests.Presentation;

/// <summary>
/// A hit on the truck reads at once and is gone soon after: the red glow round the screen's edges is on
/// when an enemy reaches the truck and gone within 0.4 s; the health bar keeps what the hit took as a strip
/// for a moment and then runs it down.
/// </summary>
public class DamageGlowTests
{
    [Fact]
    public void TheGlowAndTheHealthTrail_AreOffUntilAHit_OnForIt_AndGoneSoonAfter()
    {
        using var run = new GameRun(bot: false, stored: Levels.RecordBefore(1));
        run.Host.Run(2);
        var health = Bootstrap.GetSystem<CollisionLinePlayerSystem>();
        float full = health.zdoroviePlayer;
        var glow = SceneManager.Find("Glow", includeInactive: true)!;
        int litBeforeAHit = 0;
        Assert.True(run.Host.RunUntil(() =>
        {
            if (health.zdoroviePlayer < full) return true;
            if (glow.ActiveSelf) litBeforeAHit++;
            return false;
        }, 6000), "no enemy reached the truck while the turret held fire");
        Assert.Equal(0, litBeforeAHit);
        run.Host.Run(1);
        Assert.True(glow.ActiveSelf, "the glow is not on right after the hit");
        var trail = SceneManager.Find("Damage Trail", includeInactive: true)!;
        var span = trail.GetComponent<Engine.UI.RectTransform>()!;
        Assert.True(trail.ActiveSelf, "the health bar shows no trail right after the hit");
        // 10 of 100 points: the strip spans the tenth the hit took
        Assert.Equal(span.AnchorMax.X - span.AnchorMin.X, (full - health.zdoroviePlayer) / 100f, 3);
        float after = health.zdoroviePlayer;
        // 0.4 s at 60 frames a second, and two frames for the flash to be read
        run.Host.Run(26);
        if (health.zdoroviePlayer == after) Assert.False(glow.ActiveSelf, "the glow is still on 0.43 s after the hit");
        // it holds 0.35 s and runs down a tenth of the bar in an eighth of a second
        run.Host.Run(30);
        if (health.zdoroviePlayer == after) Assert.False(trail.ActiveSelf, "the health bar's trail is still there 0.93 s after the hit");
    }
}
