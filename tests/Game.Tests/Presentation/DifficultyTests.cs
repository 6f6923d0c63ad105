using Engine;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace Game.Tests.Presentation;

/// <summary>
/// The difficulty a player picks: kept under a key of its own, it changes the cars' speed at once and the
/// wave's spacing from the next run, and never the record; the first run asks for it, and two losses in a
/// row bring one offer of the easy one.
/// </summary>
public sealed class DifficultyTests
{
    static List<float> SpawnZ() =>
        SceneManager.FindWithTag(Tags.Level)!.Transform.Find("Spawns")!.Children
            .Where(c => c.SceneObject.ActiveSelf).Select(c => c.LocalPosition.Z).OrderBy(z => z).ToList();

    [Theory]
    // clicks on the settings' line from Normal, the difficulty then, the cars' speed (tuned 10), the gaps' share
    [InlineData(1, DifficultyLevel.Hard, 11.5f, 0.85f)]
    [InlineData(2, DifficultyLevel.Easy, 8.5f, 1.2f)]
    [InlineData(3, DifficultyLevel.Normal, 10f, 1f)]
    public void ChosenInTheSettings_ChangesTheCarsSpeedAtOnce_TheWavesSpacingNextRun_AndIsKept(int clicks, DifficultyLevel chosen, float speed, float spacing)
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { isTutor = 1 });
        run.Host.Run(5);
        var normal = SpawnZ();
        var shell = SceneManager.FindObjectOfType<Shell>()!;
        run.Host.ScriptedInput.Tap(Key.Escape);
        run.Host.Step();
        ShellTests.Click(run, shell.pauseLayer, "Settings");
        for (int i = 0; i < clicks; i++) ShellTests.Click(run, shell.settingsLayer, "DIFFICULTY Toggle");
        Assert.Contains(shell.rows, r => r.Caption == "DIFFICULTY" && r.Shown == Difficulty.Caption(chosen));
        shell.Back();
        shell.Back();
        run.Host.Run(1);

        Assert.Equal(speed, Bootstrap.GetSystem<MovementEnemyCarSystem>().speedCar, 4);
        Assert.Equal(Difficulty.Text(chosen), Preferences.GetString(Difficulty.Key));
        Assert.DoesNotContain("ifficult", Preferences.GetString(PlayerDataInstaller.saveKey));

        Bootstrap.GameRestart(0);
        run.Host.Run(2);
        var spaced = SpawnZ();
        Assert.Equal(speed, Bootstrap.GetSystem<MovementEnemyCarSystem>().speedCar, 4);
        // the same first car, the gaps scaled, and no car past where the tuned wave ends: fewer cars on the
        // road when they are stretched, more when they are closed up (the wave starts over behind itself)
        Assert.Equal(normal[0], spaced[0], 3);
        for (int i = 1; i < Math.Min(spaced.Count, normal.Count); i++) Assert.Equal((normal[i] - normal[0]) * spacing, spaced[i] - spaced[0], 2);
        Assert.True(spaced[^1] <= normal[^1] + 0.01f, "a car waits past the end of the tuned wave");
        Assert.Equal(Math.Sign(1f - spacing), Math.Sign(spaced.Count - normal.Count));
        Assert.Equal(spaced.Count, run.Game.enemies.Count);
        Assert.Equal(0, run.Player.Level);

        // a relaunch reads it back from the preference file
        var relaunch = TempFolder.NewPath("relaunch");
        var folder = Application.DataPath;
        Directory.CreateDirectory(relaunch);
        try
        {
            File.Copy(Preferences.FilePath, Path.Combine(relaunch, Preferences.FileName));
            Application.DataPath = relaunch;
            Difficulty.Load();
            Assert.Equal(chosen, Difficulty.Current);
        }
        finally
        {
            Application.DataPath = folder;
            Directory.Delete(relaunch, true);
        }
    }

    [Fact]
    public void TheBossStagesSpeed_IsScaledToo_AndAnUnusableStoredValue_IsNormalWithAWarning()
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { isTutor = 1 });
        Preferences.SetString(Difficulty.Key, "nightmare");
        Difficulty.Load();
        run.Host.Run(1);
        Assert.Equal(DifficultyLevel.Normal, Difficulty.Current);
        Assert.Contains(run.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains(Difficulty.Key) && e.Message.Contains("nightmare"));

        Difficulty.Current = DifficultyLevel.Easy;
        var mover = Bootstrap.GetSystem<MovementEnemyCarSystem>();
        // what the boss stage does to the speed: the rules' new value, scaled from the next frame on
        mover.speedCar = 25f;
        run.Host.Run(1);
        Assert.Equal(25f * Difficulty.EasySpeed, mover.speedCar, 4);
        run.Host.Run(10);
        Assert.Equal(25f * Difficulty.EasySpeed, mover.speedCar, 4);
    }

    [Fact]
    public void TheFirstRunsStartScreen_AsksForADifficulty_AndNeverAgainOnceAsked()
    {
        var folder = TempFolder.NewPath("difficulty");
        try
        {
            using (var run = new GameRun(bot: false, startScreen: true, dataDir: folder))
            {
                run.Host.Run(3);
                var shell = SceneManager.FindObjectOfType<Shell>()!;
                Assert.True(shell.difficultyChoice.ActiveInHierarchy, "the first run's start screen does not ask for a difficulty");
                Assert.Equal("Play", shell.Focused!.SceneObject.Name);
                ShellTests.Click(run, shell.startLayer, "Difficulty HARD");
                Assert.Equal(DifficultyLevel.Hard, Difficulty.Current);
                ShellTests.Click(run, shell.startLayer, "Difficulty EASY");
                ShellTests.Click(run, shell.startLayer, "Play");
                Assert.False(shell.StartOpen);
                // the run's systems tick from the frame after the first one that is not paused
                run.Host.Run(3);
                Assert.Equal(10f * Difficulty.EasySpeed, Bootstrap.GetSystem<MovementEnemyCarSystem>().speedCar, 4);
            }
            using (var again = new GameRun(bot: false, startScreen: true, dataDir: folder))
            {
                again.Host.Run(3);
                Assert.Equal(DifficultyLevel.Easy, Difficulty.Current);
                Assert.False(SceneManager.FindObjectOfType<Shell>()!.difficultyChoice.ActiveInHierarchy, "the start screen asks again");
            }
        }
        finally
        {
            TempFolder.Remove(folder);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoLossesInARow_BringOneOfferOfEasy_WhichSwitchesOnlyWhenTaken(bool take)
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { isTutor = 1 });
        var offers = new List<bool>();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Finish, 9000), "nobody playing did not lose");
            run.Host.Run(100); // the panel opens 1.5 s after the result
            var offer = SceneManager.Find("Easy Offer", includeInactive: true)!;
            offers.Add(offer.ActiveInHierarchy);
            Assert.Equal(DifficultyLevel.Normal, Difficulty.Current);
            if (take && offer.ActiveInHierarchy)
            {
                // taken: it switches and plays the level again, the record as it was
                var record = Preferences.GetString(PlayerDataInstaller.saveKey);
                ShellTests.Click(run, offer, "Play On Easy");
                run.Host.Run(2);
                Assert.Equal(DifficultyLevel.Easy, Difficulty.Current);
                Assert.Equal(EGamestate.Game, run.State);
                Assert.Equal(record, Preferences.GetString(PlayerDataInstaller.saveKey));
                Assert.Equal(new[] { false, true }, offers);
                return;
            }
            // the panel's own button, or R, is the player's "no"
            run.Host.ScriptedInput.Tap(Key.R);
            run.Host.Run(2);
        }
        Assert.False(take, "the offer was never made");
        Assert.Equal(new[] { false, true, false }, offers);
        Assert.Equal(DifficultyLevel.Normal, Difficulty.Current);
    }
}
