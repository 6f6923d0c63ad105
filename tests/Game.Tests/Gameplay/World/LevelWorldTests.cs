/*
 * Covers how a level is set up from the stored PlayerData and how movement shows in the progress
 * bar. Two stored numbers are at work: currentLevel picks which level object is active and wraps
 * round, while Level only counts up and decides the label, the reported number and whether the
 * boss appears. The setup tests read the result straight after the WorldRun is built; the movement
 * tests run frames and compare distances.
 */
using System.Numerics;
using Engine;
using Quelmo;
using TurretRoad.Analytics;
using TurretRoad.Gameplay;

namespace Game.Tests.Gameplay.World;

public sealed class LevelWorldTests
{
    /// <summary>
    /// The label is the stored Level plus 1 and doesn't follow the index: with three levels,
    /// indices 0 to 2 are valid, so a currentLevel of 3 plays level 0 while Level 5 still shows as
    /// 6.
    /// </summary>
    public static TheoryData<int, int, int, int, string> LevelPicks => new()
    {
        // stored currentLevel, stored Level → index played, stored currentLevel after init, label
        { 1, 1, 1, 1, "2" },
        { 3, 5, 0, 0, "6" }, // past the last of three levels: back to the first, the count goes on
        { 7, 0, 0, 0, "1" },
    };

    [Theory]
    [MemberData(nameof(LevelPicks))]
    public void Init_ShowsOnlyThePickedLevel_WrapsTheIndex_LabelsAndReportsTheShownNumber(int current, int level, int played, int stored, string label)
    {
        using var run = new WorldRun(new PlayerData { currentLevel = current, Level = level }, levels: 3);

        // Checks each level, so one left active beside the picked one would fail.
        for (int i = 0; i < 3; i++) Assert.Equal(i == played, run.Levels[i].ActiveSelf);
        Assert.Same(run.Levels[played], run.Game.Level);
        Assert.Equal(stored, run.Player.currentLevel);
        Assert.Equal(label, run.GameUI.textLevel!.Value);
        Assert.Equal(new[] { (ProgressionStatus.Start, label) }, run.Progressions);
    }

    /// <summary>
    /// The third shown level is the stored Level 2, which is where the boss and its trigger replace
    /// the finish.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(9, true)]
    public void BossLevels_FromTheThirdShownLevel_HideTheFinish_EarlierOnesHideBossAndTrigger(int level, bool bossLevel)
    {
        using var run = new WorldRun(new PlayerData { Level = level });

        Assert.Equal(!bossLevel, run.Finish.ActiveSelf);
        Assert.Equal(bossLevel, run.Boss.ActiveSelf);
        Assert.Equal(bossLevel, run.BossTrigger.ActiveSelf);
        // The boss is recorded even on levels where its object is inactive.
        Assert.Same(run.Boss, run.Game.Boss);
        var record = run.Game._Player!;
        Assert.Same(run.Vehicle, record._Player);
        Assert.Same(run.VehicleAnimator, record.animator);
        Assert.Equal(100f, record.Health);
    }

    [Fact]
    public void SceneWithoutLevels_LogsAndPlaysOn_KeepingTheStoredIndex()
    {
        using var run = new WorldRun(new PlayerData { currentLevel = 2 }, levels: 0);

        Assert.Contains(run.Scene.Logs, e => e.Message == "No object tagged \"Level\" in the scene: no level is shown");
        Assert.Null(run.Game.Level);
        // With no levels to wrap round, the stored index of 2 must survive instead of being reset
        // to 0.
        Assert.Equal(2, run.Player.currentLevel);
        Assert.Equal("1", run.GameUI.textLevel!.Value);
        Assert.NotNull(run.Game._Player);
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
    }

    [Fact]
    public void ProgressBar_IsZeroAtInit_GrowsLinearlyAsTheVehicleMoves_AndIsClamped()
    {
        using var run = new WorldRun(author: w =>
        {
            // The vehicle itself is put on the list of moved objects, so it travels towards the
            // finish and the bar has something to measure.
            w.MoveWorld.level.Add(w.Vehicle.Transform);
            w.MoveWorld.speedMoveLevel = 30f;
            w.Finish.GetComponent<Engine.Physics.BoxCollider>()!.Enabled = false; // the end point is on the finish line
        });
        var fill = run.GameUI.fillLevel!;
        Assert.Equal(100f, run.ProgressBar.fullDistance);

        run.Run(2); // the first frame ticks no system: the state was activated during the load
        Assert.Equal(0f, fill.FillAmount);
        run.Run(60); // one second at 30 units per second; the bar reads the position before this frame's move
        // The last move has reached z 30.5: one frame before this run and 60 in it, at 0.5 units
        // each. Stopping here lets the next frame read that final position, and 30.5 of 100 gives
        // 0.305.
        run.MoveWorld.speedMoveLevel = 0f;
        run.Run(1);
        Assert.Equal(30.5f, run.Vehicle.Transform.Position.Z, 2);
        Assert.Equal(0.305f, fill.FillAmount, 4);

        // The positions go back and forth, so a bar that could only grow would fail; a vehicle
        // behind the start, at -40, must read 0 and not a negative fill.
        var cases = new (float Z, float Fill)[] { (0f, 0f), (50f, 0.5f), (100f, 1f), (-40f, 0f), (75f, 0.75f) };
        foreach (var (z, expected) in cases)
        {
            run.Vehicle.Transform.Position = new Vector3(0f, 0f, z);
            run.Run(1);
            Assert.True(MathF.Abs(expected - fill.FillAmount) < 1e-4f, "at z " + z + " the fill is " + fill.FillAmount + ", expected " + expected);
        }
    }

    [Fact]
    public void MovingParts_FollowTheTimeScale()
    {
        using var run = new WorldRun(author: w =>
        {
            w.MoveWorld.level.Add(w.Levels[0].Transform);
            w.MoveWorld.speedMoveLevel = 6f;
        });
        // Uses up the first frame, in which no system ticks, so that all 60 frames measured below
        // move the level.
        run.Run(1);
        float start = run.Levels[0].Transform.Position.Z;
        Time.TimeScale = 0.5f;
        run.Run(60);
        // Sixty frames at half the time scale are half a second of game time, and 6 units a second
        // then give 3.
        Assert.Equal(3f, run.Levels[0].Transform.Position.Z - start, 2);
    }
}
