using Engine;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;
using Game.Tests.Content;

namespace Game.Tests.Presentation;

/// <summary>The red glow round the screen's edges means a hit: on when an enemy reaches the truck, gone within 0.4 s.</summary>
public class DamageGlowTests
{
    [Fact]
    public void TheGlow_IsOffUntilAHit_OnForIt_AndGoneWithinFourTenthsOfASecond()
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
        float after = health.zdoroviePlayer;
        // 0.4 s at 60 frames a second, and two frames for the flash to be read
        run.Host.Run(26);
        if (health.zdoroviePlayer == after) Assert.False(glow.ActiveSelf, "the glow is still on 0.43 s after the hit");
    }
}
