/*
 * Checks in a running CombatScene what bullet hits do to the rage meter and what touching the line
 * costs the player. Time is counted in frames: a test notes Time.FrameCount when an effect starts
 * and runs to a frame relative to it, so the frames used up by HitWith or RunUntil don't shift the
 * checkpoint. Touching puts a tagged object at a position, and a short run lets the contact
 * register before the next check.
 */
using System.Numerics;
using Engine;
using Quelmo;
using TurretRoad.Gameplay;
using static Game.Tests.Gameplay.Combat.CombatScene;

namespace Game.Tests.Gameplay.Combat;

public class RageAndLineTests
{
    /// <summary>
    /// hitsToFill is the first hit at which the sum reaches 100: ten hits of 10 do so exactly,
    /// while 30 gives only 90 after three hits and needs a fourth.
    /// </summary>
    [Theory]
    [InlineData(10f, 10)]
    [InlineData(30f, 4)] // 120 stops at 100
    public void BulletHitsFillTheMeter_AFullMeterGivesTheBazookaForSevenSeconds(float scaleRage, int hitsToFill)
    {
        Car car = null!;
        using var s = new CombatScene(scaleRage, build: c => car = c.AddCar("Car", new Vector3(0f, 0f, 10f), 10_000f, 0f, 0));
        var at = car.Root.Transform.Position;
        // An untagged object touching the car must cost no health and add no rage, so the later
        // readings can only come from bullets.
        var crate = Touching("Crate", Tags.Untagged, at);
        s.Run(2);
        EngineObject.Destroy(crate);
        Assert.Equal(10_000f, car.Health.health);
        Assert.Equal(0f, s.Rage.Value);
        Assert.False(s.Rage.SceneObject.ActiveSelf, "the meter is hidden while it fills");

        for (int hit = 1; hit < hitsToFill; hit++)
        {
            s.HitWith(s.MachineGunBullet, at);
            Assert.Equal(scaleRage * hit, s.Rage.Value);
            Assert.False(s.Rage.SceneObject.ActiveSelf, "the meter showed before it was full");
        }
        s.HitWith(s.MachineGunBullet, at);
        int start = Time.FrameCount;
        // the phase drains from the frame it begins in
        Assert.InRange(s.Rage.Value, 99f, 100f);
        Assert.True(s.Rage.SceneObject.ActiveSelf && s.RageSystem.isScaleRage, "a full meter is shown and starts the phase");
        Assert.Equal(EGun.Bazooka, s.Guns.baseGunPlayer);
        Assert.Same(s.BazookaBullet, s.Shoot.PrefabBullet);
        Assert.Equal(BazookaCadence, s.Shoot.speedShoot);

        float before = s.Rage.Value;
        // The car has to go on taking its 25 damage during the phase, even though the same hit
        // adds nothing to the meter.
        float healthBefore = car.Health.health;
        s.HitWith(s.BazookaBullet, at);
        Assert.True(s.Rage.Value < before, "a hit during the phase added to the meter");
        Assert.Equal(healthBefore - 25f, car.Health.health);

        // Subtracting the current frame lands on start + 340 however long the bazooka hit took.
        // The meter is empty by then, but the gun stays until the phase itself ends within the
        // next 15 frames.
        s.Run(start + 340 - Time.FrameCount);
        Assert.Equal(EGun.Bazooka, s.Guns.baseGunPlayer);
        Assert.Equal(0f, s.Rage.Value); // empty after about 6.7 s
        Assert.True(s.Rage.SceneObject.ActiveSelf);
        s.Run(15);
        Assert.Equal(EGun.MachineGun, s.Guns.baseGunPlayer);
        Assert.Same(s.MachineGunBullet, s.Shoot.PrefabBullet);
        Assert.Equal(MachineGunCadence, s.Shoot.speedShoot);
        Assert.False(s.Rage.SceneObject.ActiveSelf || s.RageSystem.isScaleRage, "the phase did not end after 7 s");

        // The meter has to count from zero again, with nothing carried over from the spent phase.
        s.HitWith(s.MachineGunBullet, at);
        Assert.Equal(MathF.Min(scaleRage, 100f), s.Rage.Value);
        s.AssertNoErrors();
    }

    [Fact]
    public void EnemiesAtTheLine_CostTenHealthEach_OtherTagsNothing_AndTheTenthLosesTheRun()
    {
        using var s = new CombatScene();
        var line = s.Line.Transform.Position;
        foreach (var tag in new[] { Tags.Bullet, Tags.Untagged, Tags.Player })
        {
            var other = Touching(tag, tag, line);
            s.Run(2);
            EngineObject.Destroy(other);
        }
        Assert.Equal(100f, s.LineSystem.zdoroviePlayer);
        Assert.Equal(100f, s.Health.Value);
        Assert.Equal(Color.Clear, s.Flash.Color);

        for (int hit = 1; hit <= 10; hit++)
        {
            // Checked before each hit, so the run must still be on after nine of them, at 10
            // health.
            Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
            var enemy = Touching("Enemy" + hit, Tags.Enemy, line);
            s.Run(2);
            EngineObject.Destroy(enemy);
            Assert.Equal(100f - 10f * hit, s.LineSystem.zdoroviePlayer);
            Assert.Equal(100f - 10f * hit, s.Health.Value);
        }
        s.Run(2);
        Assert.Equal(EGamestate.Finish, Bootstrap.GetCurrentGamestate());
        Assert.False(Bootstrap.GetSystem<VehicleSetup>().game.isVictory);
        s.AssertNoErrors();
    }

    [Fact]
    public void TheDamageFlash_FadesOutOverOneAndAHalfSeconds_AndTwoFlashesRunSideBySide()
    {
        using var s = new CombatScene();
        var line = s.Line.Transform.Position;
        Touching("First", Tags.Enemy, line);
        s.Host.RunUntil(() => s.Flash.Color.A > 0f, 3);
        int first = Time.FrameCount;
        var flash = s.Flash.Color;
        // Alpha starts near 1.5, above full opacity, and falls by about 1 a second; the range
        // leaves room for what has already drained when the flash is first seen.
        Assert.True(flash with { A = 1f } == new Color(1f, 0f, 0f) && flash.A is > 1.4f and < 1.5f, "flash colour " + flash);

        s.RunSeconds(0.5f);
        Touching("Second", Tags.Enemy, line);
        // The first flash has dropped to about 1 by now, so an alpha above 1.4 can only come from
        // the second.
        s.Host.RunUntil(() => s.Flash.Color.A > 1.4f, 3);
        int second = Time.FrameCount;

        s.Run(first + 80 - Time.FrameCount);
        // the first flash has ended; the second, started later, still sets the alpha after it
        Assert.InRange(s.Flash.Color.A, 0.3f, 0.6f);
        s.Run(second + 76 - Time.FrameCount);
        // The last step may take alpha below zero by up to one frame's worth; after that the
        // colour must stay put, which the five further frames check.
        Assert.InRange(s.Flash.Color.A, -Frame, 0f);
        var faded = s.Flash.Color;
        s.Run(5);
        Assert.Equal(faded, s.Flash.Color);
        s.AssertNoErrors();
    }
}
