/*
 * Plays headless runs and checks that a run's figures reach the result panel and the stats file.
 * The first test lets the bot win a level, then compares RunStats.Current with the panel's labels
 * and with what BestStats.Read returns. The other two put a damaged file or a pipe where BestStats
 * keeps its data and call BestStats.Record directly. In each test the GameRun is created before
 * the static BestStats and its file path are used.
 */
using Engine;
using Engine.UI;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace Game.Tests.Presentation;

/// <summary>The result panel shows the run's figures; the best ones go to a stats file of their own.</summary>
public sealed class ResultFiguresTests
{
    [Fact]
    public void AWonRun_ShowsItsFigures_AndKeepsTheBestTimeInTheStatsFile_ApartFromTheRecord()
    {
        using var run = new GameRun(bot: true);
        Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Finish, 6000));
        run.Host.Run(100); // the panel opens 1.5 s after the result
        var stats = RunStats.Current!;

        Assert.True(stats.Finished && stats.Won);
        Assert.True(stats.Shots > 0 && stats.Hits > 0 && stats.Hits <= stats.Shots, "shots " + stats.Shots + ", hits " + stats.Hits);
        Assert.True(stats.Kills >= 5, "kills " + stats.Kills);
        Assert.InRange(stats.Seconds, 40f, 90f);
        Assert.Equal(Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer, stats.HealthLeft);

        // The labels are sorted by their line number before joining, so the comparison with
        // stats.Figures doesn't depend on the order of the children in the scene.
        var labels = UIManager.GetUIScreen<FinishUI>().screenVictory!.GetComponentsInChildren<ResultFigures>();
        var shown = string.Join("\n", labels.OrderBy(l => l.line).Select(l => l.GetComponent<Text>()!.Value));
        Assert.Equal(stats.Figures, shown);
        Assert.Contains("KILLS " + stats.Kills, shown);
        Assert.Contains("ACCURACY " + MathF.Round(stats.Accuracy * 100f) + "%", shown);
        Assert.Contains("BEST TIME, LEVEL 1:", shown);

        // Entries are keyed by the level number as text. One finished run must have left one play
        // and one win, with this run's time and kills as the best.
        var best = BestStats.Read()["1"];
        Assert.Equal((1, 1, stats.Seconds, stats.Kills), (best.Plays, best.Wins, best.BestTime, best.MostKills));
        Assert.DoesNotContain("BestTime", Preferences.GetString(PlayerDataInstaller.saveKey));

        // a slower win of the same level keeps the better time; a loss never sets one
        BestStats.Record(1, won: true, seconds: stats.Seconds + 10f, kills: 1, accuracy: 0f);
        // The loss takes 1 s, far below the best time, so it would show up at once if losses
        // counted. Three plays, two wins and the first time remain.
        var (_, after) = BestStats.Record(1, won: false, seconds: 1f, kills: 0, accuracy: 0f);
        Assert.Equal((3, 2, stats.Seconds), (after.Plays, after.Wins, after.BestTime));
    }

    [Fact]
    public void ADamagedStatsFile_IsSetAside_WithAWarning_AndTheFiguresStartAgain()
    {
        using var run = new GameRun(bot: false);
        // The JSON breaks off inside the first entry, so it can't be parsed.
        File.WriteAllText(BestStats.FilePath, "{\"1\": {\"Plays\": ");
        var (before, after) = BestStats.Record(1, won: true, seconds: 50f, kills: 3, accuracy: 0.5f);

        Assert.Equal(0, before.Plays);
        Assert.Equal(50f, after.BestTime);
        Assert.True(File.Exists(BestStats.FilePath + ".corrupt"));
        Assert.Contains(run.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains(BestStats.FileName));
    }

    [Fact]
    public void APipeInPlaceOfTheStatsFile_OrOfItsTemporaryFile_NeverHoldsUpTheGame_NorAnEarlierSetAsideFile()
    {
        // mkfifo is a Unix command, so the test ends here on Windows.
        if (OperatingSystem.IsWindows()) return;
        using var run = new GameRun(bot: false);
        // The first set-aside name is already taken, so the pipe has to go to ".corrupt-2" and
        // this text must survive.
        File.WriteAllText(BestStats.FilePath + ".corrupt", "kept");
        foreach (var path in new[] { BestStats.FilePath, BestStats.FilePath + ".tmp" })
        {
            // an ordinary open of a pipe waits for its other end without end
            using var p = System.Diagnostics.Process.Start("mkfifo", path)!;
            p.WaitForExit();
        }

        var (before, after) = BestStats.Record(1, won: true, seconds: 50f, kills: 3, accuracy: 0.5f);
        Assert.Equal((0, 1), (before.Plays, after.Plays));
        Assert.Equal("kept", File.ReadAllText(BestStats.FilePath + ".corrupt"));
        Assert.True(File.Exists(BestStats.FilePath + ".corrupt-2"), "the pipe was not set aside");
        Assert.Equal(1, BestStats.Read()["1"].Plays);
    }
}

