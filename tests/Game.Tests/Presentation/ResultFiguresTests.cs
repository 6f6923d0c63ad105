/*
 * Checks the figures of a run in two places: the live RunStats of a run and the best figures per
 * level that BestStats keeps in a JSON file. The tests that touch the file create a GameRun first
 * and count on it starting with no stored figures, so the counts they expect begin at zero. They
 * then either let the run finish and record itself, or write the file by hand and go through
 * BestStats.Record and BestStats.Read. Record returns the figures before and after the call, which
 * shows what was read from a damaged file as well as what was written.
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
        // RunUntil gives up at the cap and returns false, so a run that never finishes fails here
        // instead of hanging.
        Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Finish, 6000));
        run.Host.Run(100); // the panel opens 1.5 s after the result
        var stats = RunStats.Current!;

        Assert.True(stats.Finished && stats.Won);
        Assert.True(stats.Shots > 0 && stats.Hits > 0 && stats.Hits <= stats.Shots, "shots " + stats.Shots + ", hits " + stats.Hits);
        Assert.True(stats.Kills >= 5, "kills " + stats.Kills);
        Assert.InRange(stats.Seconds, 40f, 90f);
        Assert.Equal(Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer, stats.HealthLeft);

        var labels = UIManager.GetUIScreen<FinishUI>().screenVictory!.GetComponentsInChildren<ResultFigures>();
        // The labels are sorted by their line number, so the comparison with Figures doesn't
        // depend on the order in which the components are found.
        var shown = string.Join("\n", labels.OrderBy(l => l.line).Select(l => l.GetComponent<Text>()!.Value));
        Assert.Equal(stats.Figures, shown);
        Assert.Contains("KILLS " + stats.Kills, shown);
        Assert.Contains("ACCURACY " + MathF.Round(stats.Accuracy * 100f) + "%", shown);
        Assert.Contains("BEST TIME, LEVEL 1:", shown);

        // The test hasn't called Record yet, so one play and one win here mean that the finished
        // run wrote its own figures.
        var best = BestStats.Read()["1"];
        Assert.Equal((1, 1, stats.Seconds, stats.Kills), (best.Plays, best.Wins, best.BestTime, best.MostKills));
        Assert.DoesNotContain("BestTime", Preferences.GetString(PlayerDataInstaller.saveKey));

        // a slower win of the same level keeps the better time; a loss never sets one
        BestStats.Record("1", won: true, seconds: stats.Seconds + 10f, kills: 1, accuracy: 0f);
        // After these two calls the plays go 1, 2, 3 and the wins 1, 2, 2. The loss took 1 second,
        // less than the stored time, so it would show up as the best time if losses were compared
        // too.
        var (_, after) = BestStats.Record("1", won: false, seconds: 1f, kills: 0, accuracy: 0f);
        Assert.Equal((3, 2, stats.Seconds), (after.Plays, after.Wins, after.BestTime));
    }

    /// <summary>
    /// Counts deaths and crossings of the line independently through signals, then checks the kills
    /// in RunStats against their difference. Both cases start with isTutor = 1, so the tutorial
    /// doesn't take part.
    /// </summary>
    [Theory]
    [InlineData(false)] // nobody plays: every car dies crushed at the line, none of them a kill
    [InlineData(true)]  // fire held at rest: some are shot down, the rest get through
    public void CarsCrushedAtTheLine_AreNotKills_ButCarsShotDownAre(bool holdFire)
    {
        using var run = new GameRun(bot: holdFire, profile: TurretRoad.Bots.BotProfile.HoldFire, stored: new PlayerData { isTutor = 1 });
        run.Host.Step();
        int deaths = 0, throughTheLine = 0;
        Signals.Get<DeadCharacterSignal>().AddListener(_ => deaths++, 2000);
        // The tag check leaves out whatever else the signal reports, because a crossing by
        // something that isn't an enemy would be subtracted from the deaths below.
        Signals.Get<CollsionLinePlayerSignal>().AddListener(t => { if (t.CompareTag(Tags.Enemy)) throughTheLine++; }, -1);
        Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Finish, 9000));
        var stats = RunStats.Current!;
        run.Host.Run(2);

        // Without this floor the last check could pass on an empty run, as 0 deaths less 0
        // crossings is also 0 kills.
        Assert.True(throughTheLine >= (holdFire ? 1 : 10), throughTheLine + " cars reached the line");
        if (holdFire) Assert.True(stats.Kills > 0, "nothing the held fire shot down counted");
        else Assert.Equal(0, stats.Kills);
        // every death of a car or a soldier is a kill but the line's crushing
        Assert.Equal(deaths - throughTheLine, stats.Kills);
    }

    [Fact]
    public void ARunLostWithoutAShot_CountsNoKills_ForTheCarsCrushedAtTheLine()
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { isTutor = 1 });
        Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Finish, 6000), "ten cars never got through");
        run.Host.Run(2);
        var stats = RunStats.Current!;

        Assert.False(stats.Won);
        Assert.Equal(0f, stats.HealthLeft);
        Assert.Equal((0, 0), (stats.Shots, stats.Kills));
        // The text is matched with its five spaces, so a change to the layout of Figures has to be
        // made here too.
        Assert.Contains("KILLS 0     SHOTS 0", stats.Figures);
    }

    [Fact]
    public void ADamagedStatsFile_IsSetAside_WithAWarning_AndTheFiguresStartAgain()
    {
        using var run = new GameRun(bot: false);
        // The JSON breaks off in the middle of a value, so no level can be read from it and the
        // file is set aside as a whole. A file that parses but holds a bad level is treated
        // differently, as a later test shows.
        File.WriteAllText(BestStats.FilePath, "{\"1\": {\"Plays\": ");
        var (before, after) = BestStats.Record("1", won: true, seconds: 50f, kills: 3, accuracy: 0.5f);

        Assert.Equal(0, before.Plays);
        Assert.Equal(50f, after.BestTime);
        Assert.True(File.Exists(BestStats.FilePath + ".corrupt"));
        Assert.Contains(run.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains(BestStats.FileName));
    }

    [FactNeeding(Need.Unix)]
    public void APipeInPlaceOfTheStatsFile_OrOfItsTemporaryFile_NeverHoldsUpTheGame_NorAnEarlierSetAsideFile()
    {
        using var run = new GameRun(bot: false);
        // The name for a set-aside file is taken beforehand, so the pipe has to move to the next
        // free one, ".corrupt-2", and leave this text alone.
        File.WriteAllText(BestStats.FilePath + ".corrupt", "kept");
        foreach (var path in new[] { BestStats.FilePath, BestStats.FilePath + ".tmp" })
        {
            // an ordinary open of a pipe waits for its other end without end
            SpecialFiles.MakePipe(path);
        }

        var (before, after) = BestStats.Record("1", won: true, seconds: 50f, kills: 3, accuracy: 0.5f);
        Assert.Equal((0, 1), (before.Plays, after.Plays));
        Assert.Equal("kept", File.ReadAllText(BestStats.FilePath + ".corrupt"));
        Assert.True(File.Exists(BestStats.FilePath + ".corrupt-2"), "the pipe was not set aside");
        Assert.Equal(1, BestStats.Read()["1"].Plays);
    }

    /// <summary>
    /// Filters by the file's name, so warnings from other parts of the run don't disturb the
    /// counts.
    /// </summary>
    static IEnumerable<string> StatsWarnings(GameRun run) =>
        run.Logs.Where(e => e.Level == LogLevel.Warning && e.Message.Contains(BestStats.FileName)).Select(e => e.Message);

    [Fact]
    public void FiguresThatCannotBeRight_AreDroppedLevelByLevel_WithAWarning_AndTheNextRecordIsWritten()
    {
        using var run = new GameRun(bot: false);
        // Each entry is valid JSON but breaks a rule of its own: a negative count or accuracy, a
        // count too large for an int, more wins than plays, or a value of the wrong kind. 1e39
        // lies above the largest float, about 3.4e38.
        var bad = new Dictionary<string, string>
        {
            ["2"] = "{\"Plays\":2,\"Wins\":1,\"BestTime\":1e39}", // reads as infinity, which no writer takes
            ["3"] = "{\"Plays\":-1}",
            ["4"] = "{\"Plays\":1,\"BestAccuracy\":-0.5}",
            ["5"] = "{\"Plays\":1e10}",
            ["6"] = "{\"Plays\":1,\"Wins\":2}",
            ["7"] = "null",
            ["8"] = "{\"Plays\":1,\"BestTime\":\"soon\"}",
            ["9"] = "[1]",
        };
        File.WriteAllText(BestStats.FilePath, "{\"1\":{\"Plays\":3,\"Wins\":2,\"BestTime\":40.5,\"MostKills\":7,\"BestAccuracy\":0.5},"
            + string.Join(",", bad.Select(b => "\"" + b.Key + "\":" + b.Value)) + "}");

        var all = BestStats.Read();
        // The second read meets the same bad levels again, yet a single warning is expected below,
        // so repeated reads must not repeat it.
        BestStats.Read();
        Assert.Equal(["1"], all.Keys);
        Assert.Equal((3, 2, 40.5f), (all["1"].Plays, all["1"].Wins, all["1"].BestTime));
        var warning = Assert.Single(StatsWarnings(run));
        foreach (var key in bad.Keys) Assert.Contains("\"" + key + "\":", warning);

        // The dropped level 2 counts as never played, so its earlier figures are zero and the new
        // ones take its place in the file.
        var (before, _) = BestStats.Record("2", won: true, seconds: 30f, kills: 1, accuracy: 0.25f);
        Assert.Equal(0, before.Plays);
        Assert.Equal(["1", "2"], BestStats.Read().Keys.Order());
        Assert.False(File.Exists(BestStats.FilePath + ".tmp"), "the write left its temporary file");
        Assert.False(File.Exists(BestStats.FilePath + ".corrupt"), "a file with one bad level was set aside whole");
    }

    [Fact]
    public void AStatsFileAfterAByteOrderMark_IsRead()
    {
        using var run = new GameRun(bot: false);
        File.WriteAllBytes(BestStats.FilePath, [0xEF, 0xBB, 0xBF, .. "{\"1\":{\"Plays\":4,\"Wins\":1,\"BestTime\":61.5}}"u8]);
        Assert.Equal(61.5f, BestStats.Read()["1"].BestTime);
        Assert.Empty(StatsWarnings(run));
    }

    /// <summary>
    /// The rows follow one pattern: up to 15 levels won, the key is that number plus one. From 16
    /// on it is 8 + played + 1, so 8299 won with level 3 played gives 12, and the keys stay within
    /// 1 to 16.
    /// </summary>
    public static TheoryData<int, int, string> CampaignKeys => new()
    {
        // levels won before the run, the level played (from 0) → the key; eight levels, two rounds kept
        { 0, 0, "1" },
        { 7, 7, "8" },
        { 8, 0, "9" },
        { 15, 7, "16" },
        { 16, 0, "9" },
        { 8299, 3, "12" },
        { 1_000_000_000, 7, "16" },
        // a record whose two fields disagree: past the kept rounds, the level played decides
        { 40, 2, "11" },
    };

    [Theory]
    [MemberData(nameof(CampaignKeys))]
    public void TheCampaignsFigures_AreKeptUnderBoundedKeys(int levelsWon, int played, string key)
    {
        // The rows are worked out for eight levels, so a campaign of another length fails here
        // first, with a clear cause. CampaignLength is static and has to be set before CampaignKey
        // is asked.
        Assert.Equal(8, TurretRoad.Content.Levels.All.Length);
        BestStats.CampaignLength = TurretRoad.Content.Levels.All.Length;
        Assert.Equal(key, BestStats.CampaignKey(levelsWon, played));
    }

    [Fact]
    public void AnOlderFileKeyedByEveryLevelNumber_IsFoldedIntoTheBoundedKeys_AndShrinks()
    {
        using var run = new GameRun(bot: false);
        // the keys an older game wrote as the campaign came round: level 9, 17, 25, … are all the first level
        var entries = Enumerable.Range(1, 4000).Select(n => "\"" + n + "\":{\"Plays\":1,\"Wins\":1,\"BestTime\":" + (100 + n % 50) + ",\"MostKills\":" + n % 13 + "}");
        File.WriteAllText(BestStats.FilePath, "{" + string.Join(",", entries) + ",\"my-level.json\":{\"Plays\":2}}");
        long before = new FileInfo(BestStats.FilePath).Length;

        var all = BestStats.Read();
        // The 4000 numbers fold into keys 1 to 16, and the named level keeps its own key, which
        // makes 17.
        Assert.Equal(17, all.Count);
        Assert.Equal(2, all["my-level.json"].Plays);
        // 9, 17, 25, … 3993: 499 numbers, none of whose times (100 + n % 50) is 100 as n is odd, 201 giving 101
        Assert.Equal((499, 499, 101f, 12), (all["9"].Plays, all["9"].Wins, all["9"].BestTime, all["9"].MostKills));
        Assert.Empty(StatsWarnings(run));

        BestStats.Record("1", won: false, seconds: 5f, kills: 0, accuracy: 0f);
        // The size is checked after Record, which writes the folded figures back. About 4000
        // entries have become 17, well under a hundredth of the old length.
        Assert.InRange(new FileInfo(BestStats.FilePath).Length, 1, before / 100);
    }
}
