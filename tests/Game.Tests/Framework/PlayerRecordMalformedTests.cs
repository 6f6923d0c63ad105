/*
 * Puts each malformed text under the record's key, loads a small scene and checks that the load
 * survives it. The player must hold all five defaults, the log a warning but no error, and
 * "saveKey.corrupt" the text exactly as it was stored.
 */
using Engine;
using Quelmo;
using static Game.Tests.Framework.FrameworkScene;

namespace Game.Tests.Framework;

/// <summary>Whatever malformed text sits under the record's key, the scene starts with the defaults.</summary>
public class PlayerRecordMalformedTests
{
    /// <summary>
    /// Set by the build action during the load, so it may be read only after Load.
    /// </summary>
    static SysA? sys;

    // malformed text of every kind the reader rejects: the loader must catch each, not only some
    [Theory]
    [InlineData("{\"Level\"=1}")]
    [InlineData("{\"Level\":1 \"isTutor\":1}")]
    [InlineData("{\"Level\":1,\"name\":\"trunc")]
    [InlineData("{\"Level\":1,\"name\":\"\\u12")]
    [InlineData("{\"Level\":1,\"name\":\"bad \\q\"}")]
    [InlineData("{\"Level\":1,\"on\":tru}")]
    [InlineData("{\"Level\":-}")]
    [InlineData("{\"Level\":1}}")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"Level\":1e999}")]
    [InlineData("{\"\\ud800\":1,\"Level\":1}")]
    [InlineData("{\"Level\":1,\"deep\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}")]
    public void MalformedStoredText_IsCaught_TheSceneStartsWithDefaults_AndKeepsTheText(string stored)
    {
        Log.ToConsole = false;
        using var s = new FrameworkScene(() =>
        {
            Boot(EGamestate.Game);
            sys = System<SysA>(State(EGamestate.Game, false));
        });
        Preferences.SetString(PlayerDataInstaller.saveKey, stored);
        // Captures the exception so that a failure names what the loader let through.
        var load = Record.Exception(() => s.Load());
        Assert.True(load is null, "loading the scene threw " + load);
        s.Run(2);

        var p = sys!.player;
        // Level must be 0 even where a readable "Level":1 comes before the fault, as in the text
        // with one closing brace too many: a record that fails to parse is not applied in part.
        Assert.Equal((0, 0, 1, 0, 0), (p.Level, p.lastLevelCreateNewEnemy, p.progressEnemyType, p.currentLevel, p.isTutor));
        Assert.Contains(s.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains("\"saveKey\""));
        Assert.DoesNotContain(s.Logs, e => e.Level == LogLevel.Error);
        Assert.Equal(stored, Preferences.GetString("saveKey.corrupt"));
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
    }
}
