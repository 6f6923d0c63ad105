using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Analytics;
using TurretRoad.Content;
using TurretRoad.Gameplay;

namespace Game.Tests.Robustness;

/// <summary>The first outcome of a run stands: nothing that happens after it can turn it into another.</summary>
public class OutcomeTests
{
    [Fact]
    public void ABulletInFlightAtTheLoss_KillsTheBoss_ButTheRunStaysLost()
    {
        var stored = new PlayerData { Level = 2, currentLevel = 2, isTutor = 1, progressEnemyType = 2, lastLevelCreateNewEnemy = 2 };
        using var run = new GameRun(bot: false, stored: stored);
        run.Host.Run(30);
        var boss = run.Game.Boss!;
        boss.GetComponent<BronyaEnemyCar>()!.isBronya = false;
        boss.GetComponent<HPBoss>()!.health = 1f;

        // a real bullet a few metres short of the boss's chassis, flying at it
        var bullet = EngineObject.Instantiate(GameContent.Library.MachineGunBullet,
            boss.Transform.Position + new Vector3(0f, 2.4f, -10f), Quaternion.Identity);
        bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 120f);
        // the loss, as the player's health reaching 0 asks for it
        Bootstrap.ChangeGameState(EGamestate.Finish);
        Assert.Equal(EGamestate.Finish, run.State);

        Assert.True(run.Host.RunUntil(() => !EngineObject.IsAlive(boss), 60), "the bullet in flight should still reach and kill the boss");
        run.Host.Run(120);

        Assert.False(run.Game.isVictory, "the lost run became a win");
        Assert.Equal(EGamestate.Finish, run.State);
        Assert.Equal((2, 2), (run.Player.Level, run.Player.currentLevel));
        Assert.Equal(new[] { (ProgressionStatus.Start, "3"), (ProgressionStatus.Fail, "3") },
            GameAnalyticsSdk.Sent.Select(e => (e.Status, e.Progression)));
        Assert.True(UIManager.GetUIScreen<FinishUI>().screenLoss!.ActiveSelf, "the loss panel is shown");
        Assert.False(UIManager.GetUIScreen<FinishUI>().screenVictory!.ActiveSelf, "the victory panel is shown");
        Assert.False(run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));

        Bootstrap.GameRestart(0);
        Assert.Contains("\"Level\":2,", Preferences.GetString(PlayerDataInstaller.saveKey));
    }

    [Fact]
    public void AWinSittingOnTheResultScreen_IsSaved_WhenTheRunIsAskedToEnd()
    {
        var stored = new PlayerData { Level = 2, currentLevel = 2, isTutor = 1, progressEnemyType = 2, lastLevelCreateNewEnemy = 2 };
        using var run = new GameRun(bot: false, stored: stored);
        run.Host.Run(30);
        SceneManager.FindObjectOfType<FinishCollisionSystem>()!.Victory();
        Assert.True(run.Host.RunUntil(() => UIManager.GetUIScreen<FinishUI>().screenVictory!.ActiveSelf, 600), "the victory panel never showed");

        // what a quit signal does, as the runner honours it: the frame loop stops, then the quit notification
        Application.Quit();
        Assert.Equal(0, run.Host.Run(100));
        run.Host.Loop.NotifyQuit();

        Assert.Contains("\"Level\":3,", Preferences.GetString(PlayerDataInstaller.saveKey));
    }

    [Fact]
    public void AWinOnTheResultScreen_IsSaved_BeforeAnUnexpectedErrorEndsTheRun()
    {
        var stored = new PlayerData { Level = 2, currentLevel = 2, isTutor = 1, progressEnemyType = 2, lastLevelCreateNewEnemy = 2 };
        using var run = new GameRun(bot: false, stored: stored);
        run.Host.Run(30);
        SceneManager.FindObjectOfType<FinishCollisionSystem>()!.Victory();
        Assert.True(run.Host.RunUntil(() => UIManager.GetUIScreen<FinishUI>().screenVictory!.ActiveSelf, 600), "the victory panel never showed");

        // what the runner does while an error that escaped every guard is on its way out
        Assert.False(TurretRoad.GameRunner.SaveBeforeStopping());
        Assert.Contains("\"Level\":3,", Preferences.GetString(PlayerDataInstaller.saveKey));
    }
}

