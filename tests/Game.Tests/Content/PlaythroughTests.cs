using Engine;
using Engine.UI;
using TurretRoad.Content;
using Engine.Physics;
using Quelmo;
using TurretRoad.Gameplay;

namespace Game.Tests.Content;

/// <summary>
/// Whole runs of the real scene in the headless host at 60 frames per second: the bot plays the first
/// level (the tutorial included) to the result, nobody plays another to a loss, and the result restarts
/// the game into the next run.
/// </summary>
public class PlaythroughTests
{
    /// <summary>About 100 s of game time: the first level takes about 55 s, the boss levels about 75 s.</summary>
    const int MaxFrames = 6000;

    static int RunToResult(GameRun run)
    {
        Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Finish, MaxFrames), "the run did not end within " + MaxFrames + " frames");
        return Time.FrameCount;
    }

    [Fact]
    public void TheBot_WinsTheFirstLevel_TheResultAdvancesTheLevel_AndRStartsTheNextRun()
    {
        using var run = new GameRun(bot: true);
        int frames = RunToResult(run);
        var game = run.Game;

        Assert.True(game.isVictory, "the bot lost the first level");
        Assert.InRange(frames, 40 * 60, 90 * 60);
        Assert.Equal(1, run.Player.Level);
        Assert.Equal(1, run.Player.currentLevel);
        Assert.Equal(1, run.Player.isTutor);

        // the panel comes 1.5 s later; the bot presses R a few seconds into the result
        run.Host.Run(100);
        Assert.True(UIManager.GetUIScreen<FinishUI>().screenVictory!.ActiveSelf);
        int loads = SceneManager.LoadCount;
        Assert.True(run.Host.RunUntil(() => SceneManager.LoadCount > loads, 300), "the result did not restart the game");
        run.Host.Run(2);

        Assert.Equal(EGamestate.Game, run.State);
        Assert.Equal("2", UIManager.GetUIScreen<GameUI>().textLevel!.Value);
        Assert.Contains("\"Level\":1", Preferences.GetString("saveKey"));
        Assert.False(SceneManager.Find("Tutorial Enemy", includeInactive: true)!.ActiveSelf, "the tutorial came back after it was done");
        Assert.False(run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
    }

    [Fact]
    public void TheSameSeed_PlaysTheSameRun()
    {
        (int Frames, float Health) Play()
        {
            using var run = new GameRun(bot: true, seed: 7);
            int frames = RunToResult(run);
            return (frames, Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer);
        }
        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void EnemyTriggersSetApartFromTheGround_MeetItNoMore_AndTheRunPlaysOutTheSame()
    {
        (int Frames, float Health, string Log, string? Save, int GroundHits) Play(bool apart)
        {
            using var run = new GameRun(bot: true, seed: 7);
            Assert.True(Physics.GetIgnoreLayerCollision(PhysicsLayers.EnemyTrigger, PhysicsLayers.Scenery), "the scene sets the layers apart");
            if (!apart) Physics.IgnoreLayerCollision(PhysicsLayers.EnemyTrigger, PhysicsLayers.Scenery, false);
            int groundHits = 0;
            Signals.Get<CollisionEnemyCarSignal>().AddListener((other, _) => { if (other.CompareTag(Tags.Terrain)) groundHits++; });
            int frames = RunToResult(run);
            // the analytics ids are fresh in every run and its stamps are wall-clock seconds, and the answer to its
            // ping comes back on the sender's thread at a wall-clock moment; the rest of the log is the run's own
            var log = string.Join("\n", run.Logs.Where(e => !e.Message.StartsWith("Failed to ping tervane", StringComparison.Ordinal) && !e.Message.StartsWith("Pinged tervane", StringComparison.Ordinal)).Select(e => e.Level + " " + e.Message));
            log = System.Text.RegularExpressions.Regex.Replace(log, "[0-9a-f]{32}", "<id>");
            log = System.Text.RegularExpressions.Regex.Replace(log, @"\b\d{10}\b", "<utc>");
            return (frames, Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer, log, Preferences.GetString(PlayerDataInstaller.saveKey), groundHits);
        }

        var together = Play(apart: false);
        var apart = Play(apart: true);
        // the filter has work to do: together, the triggers of the cars resting on the ground report it
        Assert.True(together.GroundHits > 0, "no trigger met the ground, so the test shows nothing");
        Assert.Equal(0, apart.GroundHits);
        Assert.InRange(together.Frames, 40 * 60, MaxFrames);
        Assert.Equal((together.Frames, together.Health), (apart.Frames, apart.Health));
        Assert.Equal(together.Log, apart.Log);
        Assert.Equal(together.Save, apart.Save);
    }

    [Fact]
    public void ARunNobodyPlays_IsLost_KeepsTheLevel_AndTheButtonRestarts()
    {
        using var run = new GameRun(bot: false);
        RunToResult(run);

        Assert.False(run.Game.isVictory);
        Assert.True(Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer <= 0f);
        Assert.Equal(0, run.Player.Level);
        Assert.Equal(0, run.Player.currentLevel);
        run.Host.Run(100);
        var finish = UIManager.GetUIScreen<FinishUI>();
        Assert.True(finish.screenLoss!.ActiveSelf);
        Assert.False(finish.screenVictory!.ActiveSelf);

        finish.screenLoss.Transform.Find("Restart")!.SceneObject.GetComponent<Button>()!.Click();
        run.Host.Run(2);
        Assert.Equal(EGamestate.Game, run.State);
        Assert.Equal("1", UIManager.GetUIScreen<GameUI>().textLevel!.Value);
        Assert.False(run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
    }

    [Fact]
    public void TheBot_BeatsTheBossOfTheThirdLevel()
    {
        var stored = new PlayerData { Level = 2, currentLevel = 2, isTutor = 1, progressEnemyType = 2, lastLevelCreateNewEnemy = 2 };
        using var run = new GameRun(bot: true, stored: stored);
        RunToResult(run);

        Assert.True(run.Game.isVictory, "the bot lost the boss level");
        Assert.False(EngineObject.IsAlive(run.Game.Boss), "the run was won while the boss lived");
        Assert.Equal(3, run.Player.Level);
        Assert.False(run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
    }
}
