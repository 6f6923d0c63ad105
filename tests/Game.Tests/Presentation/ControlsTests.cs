/*
 * Rebinds keys through code and through the controls panel, then checks that the game, the
 * on-screen hints and the stored preferences all follow. Each action has four slots, two for the
 * keyboard and two for the gamepad, saved as one comma-separated line. Panel tests press scripted
 * keys and read the shell's focused item after every tap, so their steps form one chain and cannot
 * be reordered. Other cases load unusable stored text, or walk the settings rows with keys,
 * gamepad buttons and clicks.
 */
using Engine;
using Game.Tests.Content;
using Game.Tests.Gameplay.Combat;
using TurretRoad.Presentation;
using static Game.Tests.Gameplay.Combat.CombatScene;

namespace Game.Tests.Presentation;

/// <summary>Bindings set in the controls panel drive the game through the same input the defaults use, refuse conflicts and survive a relaunch.</summary>
public sealed class ControlsTests
{
    [Fact]
    public void ARemappedFireKey_FiresAtTheDefaultsCadence_AndTheOldKeyNoLonger()
    {
        using var s = new CombatScene();
        s.Run(1);
        Assert.Null(ControlSettings.Bind(InputAction.Fire, 0, Key.Alpha0)); // Space gives way to 0
        Assert.Null(ControlSettings.Bind(InputAction.AimRight, 0, Key.L));
        // Twenty frames would fit at least two shots at the 9-frame cadence, so an empty list
        // shows that the old key is dead.
        s.Input.Press(Key.Space);
        s.Run(20);
        s.Input.Release(Key.Space);
        s.Run(5);
        Assert.Empty(Appeared("MG"));

        // Shots are due from the next frame in 9-frame steps. The key is held for 40 frames, which
        // covers press + 36, while press + 45 falls after the release.
        int press = Time.FrameCount + 1;
        s.Input.Press(Key.Alpha0);
        s.Input.Press(Key.L);
        s.Run(40);
        s.Input.Release(Key.Alpha0);
        s.Input.Release(Key.L);
        s.Run(20);
        Assert.Equal(new[] { press, press + 9, press + 18, press + 27, press + 36 }, Appeared("MG"));
        // The new AimRight key was held alongside fire, and the yaw must end at 45 degrees.
        Assert.Equal(45f, s.Aim.xRot, 3);
        s.AssertNoErrors();
    }

    [Fact]
    public void ThePanel_RebindsByKeys_RefusesAConflictUntilMoved_ResetsAndKeepsBindingsAcrossARelaunch()
    {
        using var run = new GameRun(bot: false, startScreen: true);
        run.Host.Run(3);
        var shell = SceneManager.FindObjectOfType<Shell>()!;
        // The second frame lets the key come up again, so the next tap of the same key counts as a
        // new press.
        void Tap(Key k) { run.Host.ScriptedInput.Tap(k); run.Host.Run(2); } // down for one frame, then up

        ShellTests.Click(run, shell.startLayer, "Settings");
        ShellTests.Click(run, shell.settingsLayer, "Controls");
        Assert.True(shell.ControlsOpen);
        Assert.Equal(ControlsPanel.SlotName(InputAction.AimUp, 0), shell.Focused!.SceneObject.Name);

        // down four lines to FIRE, Enter waits for a key, F takes the first slot; M is taken by MUTE: refused
        for (int i = 0; i < 4; i++) Tap(Key.Down);
        Assert.Equal(ControlsPanel.SlotName(InputAction.Fire, 0), shell.Focused!.SceneObject.Name);
        Tap(Key.Enter);
        Tap(Key.F);
        Assert.Equal(Key.F, Input.Bindings.Get(InputAction.Fire, 0));
        // Opens the slot for capture again. It stays waiting through the refused F5 and the first
        // M, so neither needs another Enter.
        Tap(Key.Enter);
        Tap(Key.F5); // the level reload's key is not offered
        Assert.Equal(Key.F, Input.Bindings.Get(InputAction.Fire, 0));
        Assert.Contains("F5", shell.controls.Status);
        Tap(Key.M);
        // The first press of a taken key only records the conflict; the binding changes on the
        // second press, which also empties the slot of the action that had it.
        Assert.Equal(Key.F, Input.Bindings.Get(InputAction.Fire, 0));
        Assert.Equal(InputAction.Mute, shell.controls.ConflictWith);
        Assert.Contains("MUTE", shell.controls.Status);
        Assert.False(AudioSettings.Muted, "a key the panel takes does not also do what it is bound to");
        Tap(Key.M); // again: the player moves it
        Assert.Equal(Key.M, Input.Bindings.Get(InputAction.Fire, 0));
        Assert.Equal(Key.None, Input.Bindings.Get(InputAction.Mute, 0));
        Assert.True(shell.ControlsOpen && !AudioSettings.Muted);

        // Escape while waiting leaves the binding as it was and keeps the panel open
        Tap(Key.Enter);
        Tap(Key.Escape);
        Assert.True(shell.ControlsOpen && shell.controls.Capturing is null);
        Assert.Equal(Key.M, Input.Bindings.Get(InputAction.Fire, 0));

        // a gamepad slot takes gamepad buttons only
        Tap(Key.Right);
        // Two steps right lead from slot 0 to slot 2, the first gamepad slot.
        Tap(Key.Right);
        Assert.Equal(ControlsPanel.SlotName(InputAction.Fire, 2), shell.Focused!.SceneObject.Name);
        Tap(Key.Enter);
        // K is ignored by the gamepad slot but does not end the wait, so GamepadX is still
        // captured.
        Tap(Key.K);
        Tap(Key.GamepadX);
        Assert.Equal(Key.GamepadX, Input.Bindings.Get(InputAction.Fire, 2));
        // The empty slot 1 is left out of the names, and RT is the default still in slot 3.
        Assert.Equal("M / Pad X / RT", ControlSettings.Names(InputAction.Fire, withGamepad: true));

        // The first Escape leaves the controls panel for the settings, the second leaves the
        // settings for the start screen.
        Tap(Key.Escape);
        Tap(Key.Escape);
        Assert.True(shell.StartOpen);
        Assert.Contains("hold or M to fire", shell.keysHint.Value);
        Assert.Contains("(unbound) mutes", shell.keysHintMore.Value);
        Assert.Equal("MUTE", SceneManager.Find("MUTE  (M)", includeInactive: true)!.GetComponent<Engine.UI.Text>()!.Value); // the settings row names no key now

        var folder = TempFolder.NewPath("relaunch");
        try
        {
            Directory.CreateDirectory(folder);
            File.Copy(Preferences.FilePath, Path.Combine(folder, Preferences.FileName), overwrite: true);
            ControlSettings.ResetToDefaults(); // only the copied file may carry the bindings over
            // Preferences are read from the data path, so pointing it at the folder with the
            // copied file makes Load act as a fresh launch would.
            Application.DataPath = folder;
            GameSettings.Load();
            Assert.Equal(Key.M, ControlSettings.Bindings.Get(InputAction.Fire, 0));
            Assert.Equal(Key.GamepadX, ControlSettings.Bindings.Get(InputAction.Fire, 2));
            Assert.Equal(Key.None, ControlSettings.Bindings.Get(InputAction.Mute, 0));
            // The empty second field keeps the slot positions, so the gamepad buttons are still
            // third and fourth when read back.
            Assert.Equal("M,,GamepadX,GamepadRightTrigger", Preferences.GetString("settings.controls.fire"));
            Assert.DoesNotContain(run.Logs, e => e.Level >= LogLevel.Warning);

            ControlSettings.ResetToDefaults();
            Assert.Equal(Key.Space, Input.Bindings.Get(InputAction.Fire, 0));
            Assert.Equal(Key.M, Input.Bindings.Get(InputAction.Mute, 0));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Each entry breaks a different rule for stored bindings: slot count, key name, device,
    /// spelling, repetition within an action, or a clash with another action.
    /// </summary>
    public static TheoryData<string, string> BadBindings => new()
    {
        { "settings.controls.fire", "Space" },                  // not four slots
        { "settings.controls.fire", "Spaceship,,GamepadA," },   // no such key
        { "settings.controls.fire", "GamepadA,,," },            // a gamepad button in a keyboard slot
        { "settings.controls.fire", "7,,," },                   // a number, not a name
        { "settings.controls.fire", "Q,Q,," },                  // the same key twice
        { "settings.controls.restart", "Space,,," },            // Space is still the fire key's
    };

    [Theory]
    [MemberData(nameof(BadBindings))]
    public void AnUnusableStoredBinding_LeavesTheDefaults_WithAWarning(string key, string text)
    {
        using var run = new GameRun(bot: false);
        Preferences.SetString(key, text);
        GameSettings.Load();
        // Both actions are checked in every case, because the clash involves two of them: restart
        // asks for Space, and fire must keep it.
        Assert.Equal(Key.Space, Input.Bindings.Get(InputAction.Fire, 0));
        Assert.Equal(Key.R, Input.Bindings.Get(InputAction.Restart, 0));
        Assert.Contains(run.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains("settings.controls."));
    }

    [Fact]
    public void EachSettingsRow_IsOneStop_LeftAndRightChangeIt_EnterActivates()
    {
        using var run = new GameRun(bot: false, startScreen: true);
        run.Host.Run(3);
        var shell = SceneManager.FindObjectOfType<Shell>()!;
        void Tap(Key k) { run.Host.ScriptedInput.Tap(k); run.Host.Run(2); }

        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.Equal("DIFFICULTY Row", shell.Focused!.SceneObject.Name); // the panel's first row
        Tap(Key.Down);
        Assert.Equal("AIM SENSITIVITY Row", shell.Focused!.SceneObject.Name);
        // Two steps up and one down leave one step up, which is 1.25. D and the arrow key do the
        // same here.
        Tap(Key.Right);
        Tap(Key.D);
        Tap(Key.Left);
        Assert.Equal(1.25f, GameSettings.Sensitivity);
        Tap(Key.Down); // the next row, not the plus button of this one
        Assert.Equal("INVERT VERTICAL AIM Row", shell.Focused!.SceneObject.Name);
        Tap(Key.GamepadA);
        Assert.True(GameSettings.InvertY);
        Tap(Key.GamepadLeft);
        Assert.False(GameSettings.InvertY);
        // Closing the panel puts the focus on Play, not on the Settings button that opened it.
        Tap(Key.GamepadB);
        Assert.True(shell.StartOpen);
        Assert.Equal("Play", shell.Focused!.SceneObject.Name);
    }

    [Theory]
    // the row, then what it shows after Left, Left, Right, Right, a click, a click (it starts on the default)
    [InlineData("DIFFICULTY", "EASY,HARD,EASY,NORMAL,HARD,EASY")]
    [InlineData("CAMERA FOLLOWS AIM", "OFF,FULL,OFF,GENTLE,FULL,OFF")]
    public void AChoiceRow_StepsBackOnLeft_ForwardOnRightAndOnAClick_RoundBothEnds(string caption, string seen)
    {
        using var run = new GameRun(bot: false, startScreen: true);
        run.Host.Run(3);
        var shell = SceneManager.FindObjectOfType<Shell>()!;
        void Tap(Key k) { run.Host.ScriptedInput.Tap(k); run.Host.Run(2); }

        ShellTests.Click(run, shell.startLayer, "Settings");
        var row = shell.rows.Single(r => r.Caption == caption);
        // The focus starts on the first row, so the row's index is the number of Down taps needed.
        for (int i = shell.rows.IndexOf(row); i > 0; i--) Tap(Key.Down);
        Assert.Equal(caption + " Row", shell.Focused!.SceneObject.Name);

        var shown = new List<string>();
        // For DIFFICULTY, starting at NORMAL: Left gives EASY, A wraps round to HARD, Right wraps
        // back to EASY, GamepadRight gives NORMAL, and the two clicks then give HARD and EASY.
        foreach (var key in new[] { Key.Left, Key.A, Key.Right, Key.GamepadRight })
        {
            Tap(key);
            shown.Add(row.Shown);
        }
        for (int i = 0; i < 2; i++)
        {
            ShellTests.Click(run, shell.settingsLayer, caption + " Toggle");
            shown.Add(row.Shown);
        }
        Assert.Equal(seen, string.Join(",", shown));
        // Compares the text drawn on the toggle with the row's own value, which could differ if
        // the label were not refreshed.
        var value = SceneManager.Find(caption + " Toggle", includeInactive: true)!.Transform.GetChild(0).SceneObject.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(row.Shown, value.Value);
        Assert.Equal(caption + " Row", shell.Focused!.SceneObject.Name); // the keys stayed on the row
    }

    [Fact]
    public void AltEnter_NeverPressesTheFocusedButton()
    {
        using var run = new GameRun(bot: false, startScreen: true);
        run.Host.Run(3);
        var shell = SceneManager.FindObjectOfType<Shell>()!;
        var input = run.Host.ScriptedInput;
        // Alt goes down before Enter and is let go only after the frame that reads both. The two
        // further frames would reveal a press that took effect late.
        input.Press(Key.LeftAlt);
        input.Tap(Key.Enter);
        run.Host.Step();
        input.Release(Key.LeftAlt);
        run.Host.Run(2);
        Assert.True(shell.StartOpen, "Alt+Enter is the window's (fullscreen), not Play");
    }
}
