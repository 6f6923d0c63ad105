/*
 * Checks how a run ends and restarts, in the small world that WorldRun builds. A win comes from
 * moving the vehicle into the finish trigger, a loss from switching the state to Finish directly.
 * The tests then read what follows: progress counters, analytics events, gravity, cameras, the
 * weapon and the delayed panel. Pressing R loads the scene again, and from then on the properties
 * of the run name the new objects, so a local variable taken earlier still points at the old ones.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Quelmo;
using TurretRoad.Analytics;
using TurretRoad.Gameplay;

namespace Game.Tests.Gameplay.World;

public sealed class ResultTests
{
    /// <summary>
    /// Gravity serves as a marker of which state set it: -30 must hold once the run has finished,
    /// -11 again after a restart.
    /// </summary>
    static readonly Vector3 ResultGravity = new(0f, -30f, 0f);
    static readonly Vector3 PlayGravity = new(0f, -11f, 0f);

    /// <summary>Puts the body into the finish and runs until a physics step has seen it (not every frame has one).</summary>
    static void Enter(WorldRun run, SceneObject body)
    {
        body.Transform.Position = WorldRun.EndPoint;
        run.Run(2);
    }

    [Fact]
    public void WonRun_OnlyThePlayerWins_LevelAdvances_VictoryStaged_PanelAfterOneAndAHalfSeconds_RRestarts()
    {
        // The author callback runs while WorldRun loads in its constructor, so stray is set before
        // the first frame. At x 30 the car stands well outside the finish, which reaches only to x
        // 10.
        SceneObject? stray = null;
        using var run = new WorldRun(new PlayerData { Level = 1, currentLevel = 0 }, levels: 3,
            author: _ => stray = WorldRun.Body("Stray car", Tags.Enemy, new Vector3(30f, 0f, 0f)));
        run.Run(2);

        // A body that raises contacts but carries the enemy tag must leave the state at Game. This
        // comes first, because after the win the finish no longer listens.
        Enter(run, stray!);
        run.Run(3);
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        Assert.False(run.Game.isVictory);

        run.Vehicle.Transform.Position = WorldRun.EndPoint;
        Assert.True(run.Host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Finish, 3));
        // The panel delay is measured from this frame, so it has to be read before more frames
        // run.
        int changed = Time.FrameCount;
        Assert.Equal(EGamestate.Finish, Bootstrap.GetCurrentGamestate());
        Assert.True(run.Game.isVictory);
        Assert.Equal((2, 1), (run.Player.Level, run.Player.currentLevel));
        // The label is Level plus one at the time of sending: Level 1 gives Start "2", and
        // Complete is sent after the counter has risen to 2, hence "3".
        Assert.Equal(new[] { (ProgressionStatus.Start, "2"), (ProgressionStatus.Complete, "3") }, run.Progressions);
        // With no listener left on the signal, a further contact at the finish cannot count the
        // level twice.
        Assert.Equal(0, Signals.Get<FinishCollisionSignal>().ListenerCount);
        Assert.Equal(ResultGravity, Physics.Gravity);
        Assert.False(run.GameCamera.ActiveSelf);
        Assert.True(run.ResultCamera.ActiveSelf);
        // WorldRun creates this animator disabled, so being enabled here is an effect of the win.
        Assert.True(run.VehicleAnimator.Enabled);
        Assert.True(run.VehicleAnimator.GetBool("Victory"));
        Assert.Equal(Quaternion.Identity, run.Vehicle.Transform.Rotation);
        Assert.Equal(WorldRun.WeaponVictoryAt, run.Weapon.Transform.Position);
        Assert.Equal(new Vector3(0.8f), run.Weapon.Transform.LocalScale);
        Assert.False(run.Shoot.isShoot);

        var victory = run.FinishUI.screenVictory!;
        Assert.True(run.Host.RunUntil(() => victory.ActiveSelf, 200));
        // One and a half seconds at 60 frames a second is 90 frames, with one frame of tolerance
        // on either side.
        Assert.InRange(Time.FrameCount - changed, 89, 91);
        Assert.False(run.FinishUI.screenLoss!.ActiveSelf);

        run.Host.ScriptedInput.Tap(Key.R);
        run.Run(1);
        // The constructor's load counts as the first, the restart as the second.
        Assert.Equal(2, SceneManager.LoadCount);
        Assert.Equal(PlayGravity, Physics.Gravity);
        // the next run plays the next level and starts it as the number the completion carried
        Assert.True(run.Levels[1].ActiveSelf);
        Assert.Equal("3", run.GameUI.textLevel!.Value);
        Assert.Equal((ProgressionStatus.Start, "3"), run.Progressions[^1]);
        // 300 frames is far beyond the 90-frame panel delay, so anything still pending from the
        // finished run would have had time to change the gravity.
        run.Run(300);
        Assert.Equal(PlayGravity, Physics.Gravity);
    }

    [Fact]
    public void LostRun_ReportsFail_KeepsTheCounters_DropsTheWeapon_LeavesARagdoll_ShowsTheLossPanel()
    {
        // The counters start at values other than zero, so both a reset and an increment would
        // show.
        using var run = new WorldRun(new PlayerData { Level = 2, currentLevel = 1, lastLevelCreateNewEnemy = 1, progressEnemyType = 2 }, levels: 3);
        run.Run(2);
        var counters = (run.Player.Level, run.Player.currentLevel, run.Player.lastLevelCreateNewEnemy, run.Player.progressEnemyType);
        var at = new Vector3(1f, 0f, 20f);
        run.Vehicle.Transform.Position = at;
        run.Vehicle.Transform.Rotation = Rotations.Euler(0f, 30f, 0f);

        // Entering Finish without touching the finish trigger is what makes this run a loss. The
        // change takes effect at once, as the checks below run no frame first.
        Bootstrap.ChangeGameState(EGamestate.Finish); // the player's health ran out
        int changed = Time.FrameCount;
        Assert.Equal(counters, (run.Player.Level, run.Player.currentLevel, run.Player.lastLevelCreateNewEnemy, run.Player.progressEnemyType));
        Assert.Equal(new[] { (ProgressionStatus.Start, "3"), (ProgressionStatus.Fail, "3") }, run.Progressions);
        Assert.False(run.Vehicle.ActiveSelf);
        // Single fails on a second ragdoll as well as on none, and only the start of the name is
        // compared.
        var ragdoll = Assert.Single(SceneManager.Roots, o => o.Name.StartsWith("Ragdoll", StringComparison.Ordinal));
        Assert.Equal(at, ragdoll.Transform.Position);
        Assert.Null(run.Weapon.Transform.Parent);
        Assert.NotNull(run.Weapon.GetComponent<Rigidbody>());
        Assert.NotNull(run.Weapon.GetComponent<BoxCollider>());
        // Taken before the weapon falls. Free fall from rest at 30 for 1.5 s covers about 34
        // units, so the 10 units asked for below are a loose bound.
        float weaponY = run.Weapon.Transform.Position.Y;

        var loss = run.FinishUI.screenLoss!;
        Assert.True(run.Host.RunUntil(() => loss.ActiveSelf, 200));
        Assert.InRange(Time.FrameCount - changed, 90, 91);
        Assert.False(run.FinishUI.screenVictory!.ActiveSelf);
        Assert.True(run.Weapon.Transform.Position.Y < weaponY - 10f, "the dropped weapon does not fall under the result's gravity");
    }

    [Fact]
    public void TimeStopped_NeverShowsThePanel_ButRRestartsAtOnce()
    {
        using var run = new WorldRun();
        run.Run(2);
        Enter(run, run.Vehicle);
        Assert.Equal(EGamestate.Finish, Bootstrap.GetCurrentGamestate());
        // The panel delay counts scaled time, so at scale 0 it does not elapse, even over more
        // than three times its usual 90 frames. The restart key must not depend on that clock.
        Time.TimeScale = 0f;
        run.Run(300);
        Assert.False(run.FinishUI.screenVictory!.ActiveSelf);

        run.Host.ScriptedInput.Tap(Key.R);
        run.Run(1);
        Assert.Equal(2, SceneManager.LoadCount);
        Assert.Equal(1, run.Player.Level);
    }
}
