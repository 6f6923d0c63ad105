/*
 * Plays the start screen, pause menu, settings and quit question through scripted input, and
 * checks their effect on the running game. A pointer click or key tap is set on the scripted input
 * and takes effect when the host steps, so the checks come after a step. The main signs of a pause
 * are Time.Paused, the clock and the truck's position along Z. Click is also used by the settings
 * tests.
 */
using Engine;
using Engine.UI;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace Game.Tests.Presentation;

/// <summary>The start screen and the pause menu drive the real run: clicks land on their buttons by the pointer.</summary>
public sealed class ShellTests
{
    static Shell ShellOf() => SceneManager.FindObjectOfType<Shell>()!;

    /// <summary>Presses and releases the pointer on the centre of the named button under a panel.</summary>
    internal static void Click(GameRun run, SceneObject layer, string name)
    {
        // A missing button throws with its name and its panel, which tells more than a null
        // reference would.
        var button = Find(layer.Transform, name) ?? throw new InvalidOperationException("no button '" + name + "' under " + layer.Name);
        var input = run.Host.ScriptedInput;
        input.Pointer = button.GetComponent<RectTransform>()!.Rect.Center;
        // The press and the release fall in separate steps, so the button sees both changes. A
        // click therefore moves the game on by two steps.
        input.Primary = true;
        run.Host.Step();
        input.Primary = false;
        run.Host.Step();
    }

    /// <summary>
    /// Searches depth first and returns the first match, or null. The name alone isn't enough: an
    /// object without a Button, such as a label of the same name, is passed over and its children
    /// are still searched.
    /// </summary>
    static SceneObject? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name && t.SceneObject.GetComponent<Button>() is not null) return t.SceneObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>The buttons under the panel whose focus outline is shown.</summary>
    static List<string> Framed(Transform t, List<string>? found = null)
    {
        // The outermost call makes the list and the recursive calls add to that same one, so their
        // return values can be ignored.
        found ??= new List<string>();
        // The outline is a child of its button, so the parent's name is recorded.
        // ActiveInHierarchy also rules out an outline whose button or panel is hidden.
        if (t.SceneObject.Name == ShellWidgets.FocusFrameName && t.SceneObject.ActiveInHierarchy) found.Add(t.Parent!.SceneObject.Name);
        for (int i = 0; i < t.ChildCount; i++) Framed(t.GetChild(i), found);
        return found;
    }

    static float TruckZ(GameRun run) => run.Game._Player!._Player!.Transform.Position.Z;

    [Fact]
    public void StartScreen_HoldsTheLoadedRunStill_UntilPlay_ThenTheTutorialRuns()
    {
        using var run = new GameRun(bot: false, startScreen: true);
        run.Host.Run(90);
        var shell = ShellOf();

        Assert.True(shell.StartOpen && Time.Paused, "the run opens on the start screen, paused");
        // Ninety steps have passed, so a clock still at zero shows that the pause held from the
        // very start and not just by now.
        Assert.Equal(0f, Time.TimeSinceStart);
        Assert.Equal(EGamestate.Game, run.State);
        Assert.Equal("LEVEL 1", shell.nextLevel.Value);
        float z = TruckZ(run);

        Click(run, shell.startLayer, "Play");
        Assert.False(shell.StartOpen || Time.Paused, "Play closes the start screen and lifts the pause");
        run.Host.Run(60);
        Assert.True(TruckZ(run) > z, "the truck drives once the run goes on");
        Assert.True(SceneManager.Find("Tutorial Enemy")!.ActiveInHierarchy, "the first run's tutorial is under way");
        Assert.False(run.Errors.Any());
    }

    [Fact]
    public void ControlsHint_IsNotDrawnUnderTheMenus_ButShowsInPlay()
    {
        // With isTutor = 1 there is no tutorial to hold the hint back, so the menus are what hides
        // it here.
        using var run = new GameRun(bot: false, startScreen: true, stored: new PlayerData { isTutor = 1 });
        run.Host.Run(5);
        var shell = ShellOf();
        var hint = SceneManager.Find("Controls Hint")!.GetComponent<Text>()!;
        Assert.False(hint.IsActiveAndEnabled, "the play hint does not show through between the start screen's buttons");

        Click(run, shell.startLayer, "Play");
        run.Host.Step();
        Assert.True(hint.IsActiveAndEnabled, "the hint shows once the run goes on");

        run.Host.ScriptedInput.Tap(Key.Escape);
        run.Host.Step();
        run.Host.Step();
        Assert.True(shell.PauseOpen);
        Assert.False(hint.IsActiveAndEnabled, "nor does it show under the pause menu");

        Click(run, shell.pauseLayer, "Resume");
        run.Host.Step();
        Assert.True(hint.IsActiveAndEnabled, "it comes back with the run, for the rest of its seconds");
    }

    [Fact]
    public void ControlsHint_WaitsForTheTutorialToHandBackTheControls()
    {
        using var run = new GameRun(bot: false);
        var tutor = Bootstrap.GetSystem<TutorControllerSystem>();
        var hint = SceneManager.Find("Controls Hint")!.GetComponent<Text>()!;
        // The cap makes a tutorial that never reaches its slow motion fail with this message
        // instead of running on.
        Assert.True(run.Host.RunUntil(() => tutor.isSlowMo, 1200), "the tutorial's slow motion never began");
        Assert.False(hint.IsActiveAndEnabled, "\"drag to aim\" would contradict the tutorial's locked aim and its click prompt");

        // One press and release answers the tutorial's prompt. The record's isTutor then turns to
        // 1, and the hint may appear.
        run.Host.ScriptedInput.Primary = true;
        run.Host.Step();
        run.Host.ScriptedInput.Primary = false;
        run.Host.Run(2);
        Assert.Equal(1, tutor.player.isTutor);
        Assert.True(hint.IsActiveAndEnabled, "once the tutorial is over the hint teaches the rest of the controls");
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    [InlineData(Key.GamepadStart)]
    public void PauseKey_OpensThePauseMenu_AndTheRunHoldsUntilResume(Key key)
    {
        using var run = new GameRun(bot: false);
        run.Host.Run(30);
        var shell = ShellOf();
        Assert.False(shell.StartOpen, "headless runs skip the start screen");

        run.Host.ScriptedInput.Tap(key);
        run.Host.Step();
        Assert.True(shell.PauseOpen && Time.Paused, "the key opens the pause menu");
        // Both values are taken after the menu has opened, as the run was still moving until then.
        // They are compared exactly after 120 steps, so even a small drift fails.
        float z = TruckZ(run), t = Time.TimeSinceStart;
        run.Host.Run(120);
        Assert.Equal(z, TruckZ(run));
        Assert.Equal(t, Time.TimeSinceStart);

        Click(run, shell.pauseLayer, "Resume");
        Assert.False(shell.PauseOpen || Time.Paused, "Resume closes the menu and lifts the pause");
        run.Host.Run(10);
        Assert.True(TruckZ(run) > z);
    }

    [Fact]
    public void PausedFromOutside_ShowsThePauseMenu()
    {
        using var run = new GameRun(bot: false);
        run.Host.Run(10);
        Time.Paused = true; // what the window does when it loses focus
        run.Host.Step();
        Assert.True(ShellOf().PauseOpen);
    }

    [Fact]
    public void QuitToDesktop_AsksFirst_ThenQuitsTheWayClosingTheWindowDoes_AndTheRecordIsSaved()
    {
        using var run = new GameRun(bot: false);
        run.Host.Run(30);
        var shell = ShellOf();
        run.Host.ScriptedInput.Tap(Key.Escape);
        run.Host.Step();

        Click(run, shell.pauseLayer, "Quit");
        Assert.True(shell.ConfirmOpen && !Application.QuitRequested, "quitting asks first");
        Click(run, shell.confirmLayer, "No");
        Assert.True(shell.PauseOpen && !Application.QuitRequested, "'stay' goes back to the pause menu");

        Click(run, shell.pauseLayer, "Quit");
        // The missing key matters for the last check: the record found there must have been
        // written by the quit.
        Assert.False(Preferences.HasKey(PlayerDataInstaller.saveKey), "nothing is saved before the quit");
        Click(run, shell.confirmLayer, "Yes");
        Assert.True(Application.QuitRequested);
        // Confirming only raises QuitRequested. The save comes with this notice, which the test
        // has to send itself because it steps the host by hand.
        run.Host.Loop.NotifyQuit(); // what the host does when its run ends
        Assert.True(Preferences.HasKey(PlayerDataInstaller.saveKey), "the record is saved on the way out");
    }

    [Fact]
    public void KeysAlone_DriveTheMenus_AndAStrayEnterOnTheQuitQuestionStays()
    {
        using var run = new GameRun(bot: false, startScreen: true);
        run.Host.Run(3);
        var shell = ShellOf();
        var input = run.Host.ScriptedInput;
        // Each tap is followed by one step. Where a panel opens or closes, the test adds another
        // step before it looks at the new panel's focus.
        void Tap(Key k) { input.Tap(k); run.Host.Step(); }

        Assert.Equal("Play", shell.Focused!.SceneObject.Name);
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.True(shell.SettingsOpen);
        Tap(Key.Escape);
        run.Host.Step();
        Assert.True(shell.StartOpen);
        Assert.Equal("Play", shell.Focused!.SceneObject.Name); // every panel opens on its first button
        Tap(Key.Enter);
        Assert.False(shell.StartOpen || Time.Paused, "Enter presses the highlighted Play");

        Tap(Key.GamepadStart);
        run.Host.Step();
        Assert.Equal("Resume", shell.Focused!.SceneObject.Name);
        // S moves the focus just as Down does, so three moves from Resume end on Quit.
        Tap(Key.Down);
        Tap(Key.S);
        Tap(Key.Down);
        Assert.Equal("Quit", shell.Focused!.SceneObject.Name);
        var framed = Framed(shell.pauseLayer.Transform);
        Assert.True(framed.Count == 1 && framed[0] == "Quit", "the outline marks the highlighted button alone, not: " + string.Join(", ", framed));
        Tap(Key.GamepadA);
        run.Host.Step();
        Assert.True(shell.ConfirmOpen);
        Assert.Equal("No", shell.Focused!.SceneObject.Name);
        // The focus starts on No, so a second confirming press made in haste leaves the game
        // running.
        Tap(Key.Enter);
        Assert.True(shell.PauseOpen && !Application.QuitRequested, "the quit question's default is to stay");

        run.Host.Step();
        Assert.Equal("Resume", shell.Focused!.SceneObject.Name);
        Tap(Key.Up);
        Assert.Equal("Quit", shell.Focused!.SceneObject.Name); // up from the first wraps round to the last
        Tap(Key.GamepadB);
        Assert.False(shell.PauseOpen || Time.Paused, "the gamepad's B backs out of the menu");
    }
}
