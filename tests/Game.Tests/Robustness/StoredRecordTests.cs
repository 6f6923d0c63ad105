using Engine;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;

namespace Game.Tests.Robustness;

/// <summary>
/// A well-formed stored record with values out of range is brought into range before the game reads it:
/// the real scene boots into a playable run, one warning names the field and its old value, the text is
/// kept aside, and the next save has the usual five-field form.
/// </summary>
public class StoredRecordTests
{
    const string Key = PlayerDataInstaller.saveKey;

    public static TheoryData<string, string, string> OutOfRange => new()
    {
        // stored text → field named in the warning → the record the next save writes
        { "{\"Level\":0,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":1,\"currentLevel\":-1,\"isTutor\":1}", "currentLevel was -1", "0,0,1,0,1" },
        { "{\"Level\":0,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":1,\"currentLevel\":-2147483648,\"isTutor\":1}", "currentLevel was -2147483648", "0,0,1,0,1" },
        // the level count itself is the usual value after the last win (the pick starts again); 99 is past it
        { "{\"Level\":0,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":1,\"currentLevel\":99,\"isTutor\":1}", "currentLevel was 99", "0,0,1,0,1" },
        { "{\"Level\":0,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":0,\"currentLevel\":0,\"isTutor\":1}", "progressEnemyType was 0", "0,0,1,0,1" },
        { "{\"Level\":0,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":-7,\"currentLevel\":0,\"isTutor\":1}", "progressEnemyType was -7", "0,0,1,0,1" },
        // three enemy types are authored
        { "{\"Level\":0,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":40,\"currentLevel\":0,\"isTutor\":1}", "progressEnemyType was 40", "0,0,3,0,1" },
        { "{\"Level\":-3,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":1,\"currentLevel\":0,\"isTutor\":1}", "Level was -3", "0,0,1,0,1" },
        // that many won levels since the last unlock unlock the next enemy type at the run's start
        { "{\"Level\":2147483647,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":1,\"currentLevel\":0,\"isTutor\":1}", "Level was 2147483647", "1000000000,1000000000,2,0,1" },
        { "{\"Level\":1,\"lastLevelCreateNewEnemy\":-5,\"progressEnemyType\":1,\"currentLevel\":1,\"isTutor\":1}", "lastLevelCreateNewEnemy was -5", "1,0,1,1,1" },
        { "{\"Level\":1,\"lastLevelCreateNewEnemy\":9,\"progressEnemyType\":1,\"currentLevel\":1,\"isTutor\":1}", "lastLevelCreateNewEnemy was 9", "1,1,1,1,1" },
        { "{\"Level\":0,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":1,\"currentLevel\":0,\"isTutor\":-4}", "isTutor was -4", "0,0,1,0,0" },
        { "{\"Level\":0,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":1,\"currentLevel\":0,\"isTutor\":12}", "isTutor was 12", "0,0,1,0,1" },
        // every field out of range at once, and a repeated key (the last one counts)
        { "{\"Level\":-5,\"lastLevelCreateNewEnemy\":99,\"progressEnemyType\":-1,\"currentLevel\":-9,\"isTutor\":7}", "Level was -5, now 0; lastLevelCreateNewEnemy was 99, now 0; progressEnemyType was -1, now 1; currentLevel was -9, now 0; isTutor was 7", "0,0,1,0,1" },
        { "{\"Level\":1,\"lastLevelCreateNewEnemy\":1,\"progressEnemyType\":1,\"currentLevel\":1,\"isTutor\":1,\"currentLevel\":-4}", "currentLevel was -4", "1,1,1,0,1" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AnOutOfRangeField_IsBroughtIntoRange_Warned_KeptAside_AndTheGamePlays(string stored, string named, string saved)
    {
        using var run = new GameRun(bot: false, storedText: stored);
        run.Host.Run(120);

        Assert.True(!run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
        var warning = Assert.Single(run.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains("out of range"));
        Assert.Contains(named, warning.Message);
        Assert.Equal(stored, Preferences.GetString(Key + SaveExtension.CorruptSuffix));
        Assert.Equal(EGamestate.Game, run.State);
        Assert.Single(SceneManager.FindAllWithTag(Tags.Level));
        Assert.NotEmpty(run.Game.enemies);

        Bootstrap.GameRestart(0);
        var f = saved.Split(',');
        Assert.Equal("{\"Level\":" + f[0] + ",\"lastLevelCreateNewEnemy\":" + f[1] + ",\"progressEnemyType\":" + f[2]
            + ",\"currentLevel\":" + f[3] + ",\"isTutor\":" + f[4] + "}", Preferences.GetString(Key));
    }

    [Fact]
    public void ARecordInRange_IsUsedAsItIs_WithNoWarning()
    {
        // a currentLevel of the level count is what winning the last level leaves: the pick starts from the first again
        int n = Levels.All.Length;
        string stored = "{\"Level\":" + n + ",\"lastLevelCreateNewEnemy\":" + n + ",\"progressEnemyType\":3,\"currentLevel\":" + n + ",\"isTutor\":1}";
        using var run = new GameRun(bot: false, storedText: stored);
        run.Host.Run(10);
        Assert.DoesNotContain(run.Logs, e => e.Level != LogLevel.Info);
        Assert.False(Preferences.HasKey(Key + SaveExtension.CorruptSuffix));
        Assert.Equal("Level " + Levels.All[0].Name, Assert.Single(SceneManager.FindAllWithTag(Tags.Level)).Name);
    }

    [Fact]
    public void WinningAtTheHighestLevel_NeverOverflows()
    {
        using var run = new GameRun(bot: false, storedText: "{\"Level\":2147483647,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":1,\"currentLevel\":0,\"isTutor\":1}");
        run.Host.Run(5);
        SceneManager.FindObjectOfType<FinishCollisionSystem>()!.Victory();
        run.Host.Run(2);
        Assert.Equal(PlayerDataRules.MaxLevel, run.Player.Level);
        Assert.Equal("1000000001", UIManager.GetUIScreen<GameUI>().textLevel!.Value);
    }
}
