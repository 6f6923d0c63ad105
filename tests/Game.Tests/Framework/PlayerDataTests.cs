/*
 * Boots a headless scene holding the player-record installer and one recording system, then checks
 * how the record travels between memory and the text under "saveKey". Scene writes the stored text
 * before the load, since the load reads it, and tests look at the result through the injected
 * player of sys. A restart or a quit writes the record back. Each restart also rebuilds the scene,
 * so sys must be read again afterwards to reach the new record.
 */
using Engine;
using Quelmo;
using static Game.Tests.Framework.FrameworkScene;

namespace Game.Tests.Framework;

public class PlayerDataTests
{
    /// <summary>
    /// Saved form of an untouched record: fields in this exact order, with progressEnemyType
    /// starting at 1 and the others at 0.
    /// </summary>
    const string Fresh = "{\"Level\":0,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":1,\"currentLevel\":0,\"isTutor\":0}";

    /// <summary>
    /// Reassigned by the build action on each load, so after a restart it points at the new scene's
    /// system.
    /// </summary>
    static SysA? sys;

    static FrameworkScene Scene(string? stored = null)
    {
        var s = new FrameworkScene(() =>
        {
            Boot(EGamestate.Game);
            sys = System<SysA>(State(EGamestate.Game, false));
        });
        // Goes after the constructor, which points the data path at a fresh folder, and before
        // Load, which reads the record.
        if (stored is not null) Preferences.SetString("saveKey", stored);
        return s.Load();
    }

    [Fact]
    public void FirstRun_HasDefaults_StoresNothing_UntilARestartWritesAllFiveFieldsInOrder()
    {
        using var s = Scene();
        var p = sys!.player;
        Assert.Equal((0, 0, 1, 0, 0), (p.Level, p.lastLevelCreateNewEnemy, p.progressEnemyType, p.currentLevel, p.isTutor));
        s.Run(3);
        Assert.False(Preferences.HasKey("saveKey"));

        // Called between frames, so the reload is complete on return and the last assertion
        // already sees a new player object.
        Bootstrap.GameRestart(0);
        Assert.Equal(Fresh, Preferences.GetString("saveKey"));
        Assert.NotSame(p, sys!.player);
    }

    [Fact]
    public void StoredText_ReplacesOnlyTheFieldsItHolds_AndUnknownKeysAreIgnored()
    {
        using var s = Scene("{\"progressEnemyType\":2,\"Level\":4,\"coins\":99}");
        var p = sys!.player;
        Assert.Equal((4, 0, 2, 0, 0), (p.Level, p.lastLevelCreateNewEnemy, p.progressEnemyType, p.currentLevel, p.isTutor));
        // Changed in memory only; the restart has to save it before the new scene reads the record
        // back.
        p.isTutor = 1;
        Bootstrap.GameRestart(0);
        Assert.Equal("{\"Level\":4,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":2,\"currentLevel\":0,\"isTutor\":1}", Preferences.GetString("saveKey"));
        Assert.Equal(1, sys!.player.isTutor);
        Assert.DoesNotContain(s.Logs, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// A bad field costs only itself: the string "2" leaves progressEnemyType at 1 while Level 3 is
    /// taken, and 2.5 leaves Level at 0 while 4 is taken. Text that breaks off gives nothing, so
    /// the complete 7 in the last case is dropped too.
    /// </summary>
    [Theory]
    [InlineData("not json", 0, 1)]
    [InlineData("[1,2]", 0, 1)]
    [InlineData("{\"Level\":3,\"progressEnemyType\":\"2\"}", 3, 1)]
    [InlineData("{\"Level\":2.5,\"progressEnemyType\":4}", 0, 4)]
    [InlineData("{\"Level\":7,", 0, 1)]
    public void UnreadableText_KeepsDefaultsForWhatItCannotGive_IsKeptAside_AndTheNextSaveIsValid(string stored, int level, int progress)
    {
        using var s = Scene(stored);
        var p = sys!.player;
        Assert.Equal((level, progress), (p.Level, p.progressEnemyType));
        Assert.Contains(s.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains("\"saveKey\""));
        Assert.Equal(stored, Preferences.GetString("saveKey.corrupt"));
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());

        Bootstrap.GameRestart(0);
        // Reads the new save back through the parser, which shows that valid text has replaced the
        // unreadable one.
        var back = Json.FromJson<PlayerData>(Preferences.GetString("saveKey"));
        Assert.Equal((level, progress), (back.Level, back.progressEnemyType));
    }

    [Fact]
    public void Quitting_SavesTheRecordInMemory_InTheSameForm()
    {
        using var s = Scene();
        s.Run(2);
        sys!.player.Level = 6;
        sys.player.currentLevel = 2;
        s.Host.Loop.NotifyQuit();
        Assert.Equal("{\"Level\":6,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":1,\"currentLevel\":2,\"isTutor\":0}", Preferences.GetString("saveKey"));
    }

    /// <summary>
    /// A float field can hold infinity, for which JSON has no number.
    /// </summary>
    public sealed class Timed
    {
        public float seconds;
    }

    [Fact]
    public void ARecordWithoutJsonText_IsNotSaved_AndSaysSo_NeverThrows()
    {
        using var s = Scene();
        Assert.True(SaveExtension.Save(new Timed { seconds = 2.5f }, "timed"));
        // Uses the same key as the successful save, so the final assertion also shows that a
        // refused save leaves the earlier text in place.
        Assert.False(SaveExtension.Save(new Timed { seconds = float.PositiveInfinity }, "timed"), "a record JSON cannot hold was reported saved");
        Assert.Contains(s.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains("\"timed\" was not saved"));
        Assert.Equal("{\"seconds\":2.5}", Preferences.GetString("timed"));
    }
}
