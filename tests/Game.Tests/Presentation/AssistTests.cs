/*
 * Runs the game headless to check two aiming aids: a tap that keeps the gun firing until the next
 * tap, and an assist that may turn the aim only while the player fires. The first test compares
 * the frames in which bullets appeared with the expected cadence. The second waits for an enemy
 * near the line of fire, then compares aim angles and shot counts before, during and after a short
 * burst, so each step depends on values captured by the one before.
 */
using System.Numerics;
using Engine;
using Game.Tests.Content;
using Game.Tests.Gameplay.Combat;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;
using static Game.Tests.Gameplay.Combat.CombatScene;

namespace Game.Tests.Presentation;

/// <summary>Toggle fire and the aim assist change what the aiming and shooting systems read; the assist never fires.</summary>
public sealed class AssistTests
{
    [Fact]
    public void ToggleFire_APressStartsTheGunAndTheNextStopsIt()
    {
        using var s = new CombatScene();
        s.Run(1);
        ControlSettings.ToggleFire = true;
        // The tap is read in the next frame, so the first bullet is due there and the rest at
        // 9-frame steps. The second tap is read at press + 40, so a bullet at press + 45 would
        // show that the gun had not stopped.
        int press = Time.FrameCount + 1;
        s.Input.Tap(Key.Space);
        s.Run(40);
        Assert.True(Input.PrimaryHeld, "the gun goes on firing after the key is let go");
        s.Input.Tap(Key.Space);
        s.Run(30);
        Assert.False(Input.PrimaryHeld);
        Assert.Equal(new[] { press, press + 9, press + 18, press + 27, press + 36 }, Appeared("MG"));
        s.AssertNoErrors();
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN; the
    /// clamp prevents that.
    /// </summary>
    static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void AimAssist_NeverActsWithoutInput_PullsTowardTheEnemyWhileFiring_AndTheResultSaysSo()
    {
        using var run = new GameRun(bot: false, stored: Levels.RecordBefore(2));
        run.Host.Run(2);
        ControlSettings.AimAssist = true;
        var aim = Bootstrap.GetSystem<MovementWeaponPlayerSystem>();
        var vehicle = aim.Player!.Transform;
        var muzzle = SceneManager.FindObjectOfType<CrosshairRay>()!.muzzle!;
        var start = (aim.xRot, aim.yRot);
        SceneObject? target = null;
        float AngleTo(SceneObject e, Vector3 forward) => Angle(forward, e.Transform.Position + Vector3.UnitY - muzzle.Position);
        Assert.True(run.Host.RunUntil(() =>
        {
            // The 2 degree margin keeps the target inside the assist's cone although it moves on
            // before firing begins.
            foreach (var e in run.Game.enemies)
                if (e._Enemy is { } car && EngineObject.IsAlive(car) && car.CompareTag(Tags.Enemy) && AngleTo(car, vehicle.Forward) < AimAssistSystem.ConeDegrees - 2f)
                    target = car;
            return target is not null;
        }, 6000), "no enemy came near the line of fire");
        Assert.Equal(start, (aim.xRot, aim.yRot));
        Assert.Equal(0, RunStats.Current!.Shots);

        var forwardBefore = vehicle.Forward;
        run.Host.ScriptedInput.Primary = true; // the player fires; the assist may now turn the aim
        run.Host.Run(12);
        run.Host.ScriptedInput.Primary = false;
        Assert.NotEqual(start, (aim.xRot, aim.yRot));
        // The burst may destroy the target, and then there is no angle left to compare.
        if (EngineObject.IsAlive(target!) && target!.CompareTag(Tags.Enemy))
            Assert.True(AngleTo(target, vehicle.Forward) < AngleTo(target, forwardBefore), "the aim moved toward the enemy");
        Assert.True(RunStats.Current.AimAssisted);

        // These 60 frames let the burst's effects die out, so that the next 120 show only what
        // happens without input.
        run.Host.Run(60);
        var settled = (aim.xRot, aim.yRot);
        int shots = RunStats.Current.Shots;
        run.Host.Run(120);
        Assert.Equal(settled, (aim.xRot, aim.yRot));
        Assert.Equal(shots, RunStats.Current.Shots);

        Bootstrap.ChangeGameState(EGamestate.Finish);
        run.Host.Run(3);
        Assert.Contains("AIM ASSIST", RunStats.Current.Figures);
        Assert.Empty(run.Errors);
    }
}
