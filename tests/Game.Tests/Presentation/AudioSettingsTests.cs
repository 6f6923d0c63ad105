/*
 * Starts real game runs and compares the mixer with the sound settings after they are set, saved,
 * reloaded or toggled with the M key. The settings and the mixer are static and outlive a run, so
 * a relaunch is imitated by forgetting the settings and starting a second run on the same data
 * folder. Other cases write text straight into the preferences and call Load, to see which values
 * are accepted and which give way to a default with a logged warning.
 */
using Engine;
using Engine.Audio;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Presentation;

namespace Game.Tests.Presentation;

/// <summary>The sound settings: kept under keys of their own, applied at once, through a restart and a relaunch.</summary>
public class AudioSettingsTests
{
    static readonly PlayerData Played = new() { isTutor = 1 };

    static string NewFolder() => TempFolder.NewPath("audio");

    /// <summary>
    /// Compares the floats exactly, so a value that lost precision on its way through the stored
    /// text would fail. The caller's label tells which stage went wrong.
    /// </summary>
    static void AssertMixer(float master, float music, float effects, bool muted, string when)
    {
        Assert.True(Mixer.MasterVolume == master && Mixer.MusicVolume == music && Mixer.EffectsVolume == effects && Mixer.Muted == muted,
            when + ": the mixer has " + Mixer.MasterVolume + "/" + Mixer.MusicVolume + "/" + Mixer.EffectsVolume + " muted " + Mixer.Muted);
    }

    [Fact]
    public void TheSettings_SurviveARestart_AndARelaunch_UnderTheirOwnKeys()
    {
        var dir = NewFolder();
        try
        {
            // The inner block disposes the first run before the second opens the same folder.
            using (var run = new GameRun(bot: false, stored: Played, dataDir: dir))
            {
                run.Host.Run(2);
                AssertMixer(AudioSettings.DefaultMaster, AudioSettings.DefaultMusic, AudioSettings.DefaultEffects, false, "a first run");
                AudioSettings.Master = 0.6f;
                AudioSettings.Music = 0.25f;
                AudioSettings.Effects = 0.4f;
                AssertMixer(0.6f, 0.25f, 0.4f, false, "at once");
                // Setting a value changes only the mixer as far as the checks above go; this call
                // comes before the restart and relaunch so that the store has the values to give
                // back.
                AudioSettings.Save();

                Bootstrap.GameRestart(0);
                run.Host.Run(3);
                AssertMixer(0.6f, 0.25f, 0.4f, false, "after a restart");
                // The player's save record must hold no sound settings, and the number is stored
                // with a point as decimal separator.
                Assert.DoesNotContain("audio", Preferences.GetString(PlayerDataInstaller.saveKey));
                Assert.Equal("0.25", Preferences.GetString(AudioSettings.MusicKey));
            }

            // a new process knows nothing but what the store holds
            AudioSettings.Forget();
            using (var run = new GameRun(bot: false, stored: Played, dataDir: dir))
            {
                run.Host.Run(2);
                AssertMixer(0.6f, 0.25f, 0.4f, false, "after a relaunch");
            }
        }
        finally
        {
            // Runs even after a failed assertion, so that the changed static values do not leak
            // into other tests.
            AudioSettings.Forget();
            TempFolder.Remove(dir);
        }
    }

    [Fact]
    public void M_TogglesMute_AtOnce_AndTheChoiceIsKept()
    {
        using var run = new GameRun(bot: false, stored: Played);
        run.Host.Run(2);
        var changes = 0;
        void Count() => changes++;
        // The event is static, so the handler has to be removed in the finally block or it would
        // go on counting after this test.
        AudioSettings.Changed += Count;
        try
        {
            run.Host.ScriptedInput.Tap(Key.M);
            run.Host.Run(2);
            Assert.True(Mixer.Muted, "M did not mute");
            Assert.Equal("1", Preferences.GetString(AudioSettings.MuteKey));
            // Exactly one notification is expected for one tap, although two frames ran: the key
            // must not toggle again in the second.
            Assert.Equal(1, changes);

            run.Host.ScriptedInput.Tap(Key.M);
            run.Host.Run(1);
            Assert.False(Mixer.Muted, "a second M did not unmute");
            Assert.Equal("0", Preferences.GetString(AudioSettings.MuteKey));
        }
        finally
        {
            AudioSettings.Changed -= Count;
        }
    }

    [Fact]
    public void M_UnderTheSettingsPanel_TogglesMute_AndTheMuteLineShowsIt()
    {
        using var run = new GameRun(bot: false, stored: Played);
        run.Host.Run(2);
        var shell = SceneManager.FindObjectOfType<Shell>()!;
        run.Host.ScriptedInput.Tap(Key.Escape);
        run.Host.Step();
        shell.OpenSettings();
        run.Host.Step();
        // The row's toggle is found by its object name, which includes the key, and its ON or OFF
        // text sits on the first child.
        var shown = SceneManager.Find("MUTE  (M) Toggle")!.Transform.GetChild(0).SceneObject.GetComponent<Engine.UI.Text>()!;
        Assert.Equal("OFF", shown.Value);

        run.Host.ScriptedInput.Tap(Key.M);
        run.Host.Run(2);
        // The key has to work while the game is paused, and must not close the panel.
        Assert.True(shell.SettingsOpen && Time.Paused);
        Assert.True(Mixer.Muted, "M under the open settings did not mute");
        Assert.Equal("ON", shown.Value);
    }

    [Theory]
    [InlineData(AudioSettings.MasterKey, "loud")]
    [InlineData(AudioSettings.MasterKey, "NaN")]
    [InlineData(AudioSettings.MasterKey, "7")]      // outside 0..1
    [InlineData(AudioSettings.EffectsKey, "-1")]
    [InlineData(AudioSettings.MuteKey, "yes")]      // mute is "1" or "0"
    public void ABadStoredValue_FallsBackToItsDefault_WithAWarning(string key, string stored)
    {
        using var run = new GameRun(bot: false, stored: Played);
        Preferences.SetString(key, stored);
        // Load is called again because the run had already started when the bad text was written.
        // All four mixer values are then checked, so one bad key may not disturb the others.
        AudioSettings.Load();
        AssertMixer(AudioSettings.DefaultMaster, AudioSettings.DefaultMusic, AudioSettings.DefaultEffects, false, key + " = '" + stored + "'");
        Assert.Contains(run.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains(key) && e.Message.Contains("'" + stored + "'"));
    }

    [Fact]
    public void AGoodStoredValue_IsTakenAsItIs_WithoutAWarning()
    {
        using var run = new GameRun(bot: false, stored: Played);
        Preferences.SetString(AudioSettings.MasterKey, "0.3");
        AudioSettings.Load();
        Assert.Equal(0.3f, Mixer.MasterVolume);
        Assert.DoesNotContain(run.Logs, e => e.Level == LogLevel.Warning);
    }
}
