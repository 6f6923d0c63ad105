/*
 * Drives the settings panel through real clicks and checks that a change reaches three places:
 * GameSettings, the engine's own static settings such as Input and Display, and the stored
 * preferences. A relaunch is imitated by copying the preference file to a new folder and loading
 * again from there. Because display settings belong to the process and not to a run, the class
 * joins a shared xUnit collection, whose tests don't run in parallel with one another, and puts
 * the display back at the end.
 */
using Engine;
using Engine.Hosting;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Presentation;

namespace Game.Tests.Presentation;

/// <summary>Settings are kept under keys of their own, survive a relaunch, apply at once and shrug off bad values.</summary>
[Collection(ProcessWide.Name)]
public sealed class SettingsTests
{
    static void Relaunch(string toFolder)
    {
        // a fresh start of the game reads the preference file of its folder anew
        Directory.CreateDirectory(toFolder);
        // The copy comes before DataPath changes, while Preferences.FilePath still names the file
        // of the current run. Load comes last, so that it reads from the new folder.
        File.Copy(Preferences.FilePath, Path.Combine(toFolder, Preferences.FileName), overwrite: true);
        Application.DataPath = toFolder;
        GameSettings.Load();
    }

    [Fact]
    public void ChangedInThePanel_AppliedAtOnce_StoredOutsideTheRecord_AndKeptAcrossARelaunch()
    {
        using var run = new GameRun(bot: false);
        run.Host.Run(5);
        GameSettings.Load();
        var shell = SceneManager.FindObjectOfType<Shell>()!;
        run.Host.ScriptedInput.Tap(Key.Escape);
        run.Host.Step();
        ShellTests.Click(run, shell.pauseLayer, "Settings");
        Assert.True(shell.SettingsOpen);

        ShellTests.Click(run, shell.settingsLayer, "INVERT VERTICAL AIM Toggle");
        ShellTests.Click(run, shell.settingsLayer, "AIM SENSITIVITY More");
        ShellTests.Click(run, shell.settingsLayer, "AIM SENSITIVITY More");
        ShellTests.Click(run, shell.settingsLayer, "CAMERA SHAKE Toggle");
        ShellTests.Click(run, shell.settingsLayer, "SHOW FRAME RATE Toggle");
        ShellTests.Click(run, shell.settingsLayer, "FULLSCREEN  (F11) Toggle");
        ShellTests.Click(run, shell.settingsLayer, "VSYNC Toggle");
        ShellTests.Click(run, shell.settingsLayer, "MASTER VOLUME Less");
        ShellTests.Click(run, shell.settingsLayer, "MUSIC VOLUME More");
        ShellTests.Click(run, shell.settingsLayer, "EFFECTS VOLUME Less");
        // gentle, then full
        ShellTests.Click(run, shell.settingsLayer, "CAMERA FOLLOWS AIM Toggle");
        ShellTests.Click(run, shell.settingsLayer, "SHADOWS Toggle");
        Assert.True(GameSettings.InvertY && Input.InvertY, "inverting applies to the input at once");
        Assert.Equal(CameraFollowMode.Full, CameraFollow.Mode);
        Assert.False(Engine.Rendering.RenderSettings.Shadows, "turning shadows off reaches the renderer's settings");
        Assert.Equal(("full", "false"), (Preferences.GetString(GameSettings.CameraFollowKey), Preferences.GetString(GameSettings.ShadowsKey)));
        Assert.Equal(1.5f, GameSettings.Sensitivity);
        // The input gets a tenth of the setting, so 1.5 becomes 0.15. It is compared to five
        // decimals because of float rounding.
        Assert.Equal(0.15f, Input.AxisSensitivity, 5);
        Assert.True(Display.Fullscreen && !Display.VSync, "display settings reach the display");
        Assert.False(CameraShake.Enabled, "turning the shake off reaches the camera's shaker");
        Assert.Contains(shell.rows, r => r.Caption == "AIM SENSITIVITY" && r.Shown == "1.50");
        // the volumes are the sound's own settings, a tenth a press from their defaults 0.8, 0.5, 0.8
        Assert.Equal((0.7f, 0.6f, 0.7f), (AudioSettings.Master, AudioSettings.Music, AudioSettings.Effects));
        Assert.Equal("0.7", Preferences.GetString(AudioSettings.MasterKey));
        Assert.Contains(shell.rows, r => r.Caption == "MUSIC VOLUME" && r.Shown == "60%");

        ShellTests.Click(run, shell.settingsLayer, "Back");
        Assert.True(shell.PauseOpen, "Back returns to the menu that opened the settings");

        Assert.Equal("true", Preferences.GetString(GameSettings.InvertYKey));
        Display.Fullscreen = false; // what F11 does in the window: the store and the panel follow
        Assert.Equal("false", Preferences.GetString(GameSettings.FullscreenKey));
        Assert.Contains(shell.rows, r => r.Caption == "FULLSCREEN  (F11)" && r.Shown == "OFF");
        // Switched on again so that the relaunch has a stored value that differs from the false
        // the finally block puts back.
        Display.Fullscreen = true;
        Bootstrap.GameRestart(0); // writes the record
        run.Host.Step();
        Assert.DoesNotContain("settings", Preferences.GetString(PlayerDataInstaller.saveKey));

        var folder = TempFolder.NewPath("relaunch");
        // A failed assertion in this block still reaches the finally, so the display settings and
        // the folder don't outlast the test.
        try
        {
            GameSettings.InvertY = false; // only the file may carry the values over
            // Memory now holds false while the stored text says true, so a true after the relaunch
            // can come only from the file.
            Preferences.SetString(GameSettings.InvertYKey, "true");
            Relaunch(folder);
            Assert.True(GameSettings.InvertY);
            Assert.Equal(1.5f, GameSettings.Sensitivity);
            Assert.False(GameSettings.CameraShake);
            Assert.True(GameSettings.ShowFps);
            Assert.Equal((CameraFollowMode.Full, false), (GameSettings.CameraFollowing, GameSettings.Shadows));
            Assert.True(Display.Fullscreen && !Display.VSync);
            // The volumes are held by AudioSettings, apart from GameSettings. Forgetting them
            // first makes the next read come from the copied file and not from memory.
            AudioSettings.Forget();
            Assert.Equal(0.6f, AudioSettings.Music, 4);
        }
        finally
        {
            // the run's settings end with it; the display is the process's
            Display.Fullscreen = false;
            Display.VSync = true;
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The rows cover text that isn't a number, numbers out of range and words outside the known
    /// choices. NaN needs a row of its own: it parses as a float, and every ordering comparison
    /// with it is false, so a test for "too small or too large" would let it through.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { GameSettings.SensitivityKey, "fast" },
        { GameSettings.SensitivityKey, "9" },      // outside 0.25..3
        { GameSettings.SensitivityKey, "NaN" },
        { GameSettings.InvertYKey, "maybe" },
        { GameSettings.CameraShakeKey, "" },
        { GameSettings.CameraFollowKey, "wobbly" },
        { GameSettings.ShadowsKey, "soft" },
        { GameSettings.WindowKey, "10,20,-5,300" },
    };

    /// <summary>
    /// Stores one bad value, loads, and then checks several settings and not just the damaged one,
    /// so a bad entry must not disturb its neighbours.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadStoredValue_FallsBackToItsDefault_WithAWarning(string key, string text)
    {
        using var run = new GameRun(bot: false);
        Preferences.SetString(key, text);
        GameSettings.Load();

        Assert.Equal(GameSettings.DefaultSensitivity, GameSettings.Sensitivity);
        Assert.False(GameSettings.InvertY);
        Assert.True(GameSettings.CameraShake);
        Assert.Equal((CameraFollowMode.Gentle, true), (GameSettings.CameraFollowing, GameSettings.Shadows));
        Assert.Null(GameSettings.Window);
        // The warning has to name both the key and the rejected text in quotes, so that a player's
        // log shows which entry was dropped.
        Assert.Contains(run.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains(key) && e.Message.Contains("'" + text + "'"));
    }
}
