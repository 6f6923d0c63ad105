/*
 * Boots the registered game content on a headless host and checks it end to end: the opening
 * screen, the result screen with both ways to restart, and the save on quitting. Each test starts
 * from Boot, advances the host by whole frames, then reads the outcome through the static
 * Bootstrap, UIManager, SceneManager and Preferences. FrameworkScene resets shared framework state
 * when it is built and again when it is disposed, so each test holds it in a using declaration.
 */
using TurretRoad.Gameplay;
using Engine;
using Engine.UI;
using Quelmo;
using TurretRoad;
using TurretRoad.Content;

namespace Game.Tests.Framework;

public class ContentSceneTests
{
    static FrameworkScene Boot()
    {
        var s = new FrameworkScene(() => { });
        // Has to run between the constructor, which puts an empty scene at index 0, and Load,
        // which loads index 0.
        GameContent.Register(new GameOptions { Headless = true });
        return s.Load();
    }

    [Fact]
    public void TheGameScene_BootsIntoTheGameState_WithItsScreen()
    {
        using var s = Boot();
        s.Run(3);
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        var ui = UIManager.GetUIScreen<GameUI>();
        Assert.True(ui.screen!.ActiveSelf);
        Assert.Equal("Level 1", ui.textLevel!.Value);
        Assert.False(UIManager.GetUIScreen<FinishUI>().screen!.ActiveSelf);
        Assert.DoesNotContain(s.Logs, e => e.Level != LogLevel.Info);
        Assert.Same(Resources.Load<GameConfig>(GameScene.ConfigPath), Bootstrap.GetSystem<LevelLabelSystem>().config);
    }

    [Fact]
    public void TheResultState_ShowsTheOutcome_AndRAndTheButtonRestart()
    {
        using var s = Boot();
        s.Run(2);
        Bootstrap.GetSystem<LevelLabelSystem>().player.Level = 4;
        Bootstrap.ChangeGameState(EGamestate.Finish);
        var finish = UIManager.GetUIScreen<FinishUI>();
        Assert.True(finish.screen!.ActiveSelf);
        Assert.True(finish.screenLoss!.ActiveSelf);
        Assert.False(finish.screenVictory!.ActiveSelf);

        s.Run(2);
        s.Host.ScriptedInput.Tap(Key.R);
        s.Run(1);
        Assert.Equal(2, SceneManager.LoadCount);
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        // The label shows the stored level plus one: Level was set to 4 above, so the save holds 4
        // and the label reads 5.
        Assert.Equal("Level 5", UIManager.GetUIScreen<GameUI>().textLevel!.Value);
        Assert.Contains("\"Level\":4", Preferences.GetString("saveKey"));

        Bootstrap.ChangeGameState(EGamestate.Finish);
        var button = UIManager.GetUIScreen<FinishUI>().screenLoss!.Transform.Find("Restart")!.SceneObject.GetComponent<Button>()!;
        button.Click();
        // No frame runs after the click, so the reload must be complete by the time Click returns.
        Assert.Equal(3, SceneManager.LoadCount);
    }

    [Fact]
    public void QuittingTheGame_SavesThePlayerRecord()
    {
        using var s = Boot();
        s.Run(5);
        Assert.False(Preferences.HasKey("saveKey"));
        s.Host.Loop.NotifyQuit();
        Assert.Equal("{\"Level\":0,\"lastLevelCreateNewEnemy\":0,\"progressEnemyType\":1,\"currentLevel\":0,\"isTutor\":0}", Preferences.GetString("saveKey"));
    }
}
