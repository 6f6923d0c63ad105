using Engine;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Gameplay;

namespace Game.Tests.Robustness;

/// <summary>A save that cannot reach the disk never stops the game and never takes the player back.</summary>
public class SaveFailureTests
{
    [Fact]
    public void ARestartThatCannotSave_StillRestarts_WithTheWinKeptInMemory_AndTheNextSaveWritesIt()
    {
        var stored = new PlayerData { Level = 2, currentLevel = 2, isTutor = 1, progressEnemyType = 2, lastLevelCreateNewEnemy = 2 };
        using var run = new GameRun(bot: true, stored: stored);
        var folder = Application.DataPath;
        var away = folder + ".away";
        try
        {
            run.Host.Run(30);
            SceneManager.FindObjectOfType<FinishCollisionSystem>()!.Victory();
            // the save folder replaced by a file while the result is on the screen
            Directory.Move(folder, away);
            File.WriteAllText(folder, "not a folder");

            int loads = SceneManager.LoadCount;
            Assert.True(run.Host.RunUntil(() => SceneManager.LoadCount > loads, 1200), "the bot's restart never reloaded the scene");
            run.Host.Run(30);

            Assert.False(run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
            Assert.Equal(EGamestate.Game, run.State);
            Assert.Equal((3, 3), (run.Player.Level, run.Player.currentLevel));
            Assert.Single(run.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains("preferences could not be saved"));

            // the folder back: the next save writes the win the failed one could not
            File.Delete(folder);
            Directory.Move(away, folder);
            Bootstrap.SaveGame();
            using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Preferences.FilePath));
            Assert.Contains("\"Level\":3,", file.RootElement.GetProperty(PlayerDataInstaller.saveKey).GetString());
        }
        finally
        {
            if (File.Exists(folder)) File.Delete(folder);
            if (Directory.Exists(away)) Directory.Move(away, folder);
        }
    }
}
