/*
 * Runs the two SDK wrappers in a headless application and checks what they ask of their SDKs:
 * start-up calls, the hold on game time, a scene reload, and the events file that progression
 * events are appended to. Each test opens an AnalyticsRun, which loads the scene built by
 * Wrappers, then steps frames by hand and reads static counters and lists on SocialSdk and
 * GameAnalyticsSdk. Settings on that static state are made inside a run: in beforeLoad where
 * start-up reads them, after construction otherwise.
 */
using TestSupport;
using Engine;
using TurretRoad.Analytics;

namespace Game.Tests.Analytics;

public sealed class SdkTests
{
    /// <summary>
    /// Serves as the scene builder, so it runs again at each load of scene 0 and adds a second pair
    /// of wrappers on a reload.
    /// </summary>
    static void Wrappers()
    {
        new SceneObject("FacebookSingleton").AddComponent<FacebookSingleton>();
        new SceneObject("GameAnalitics").AddComponent<GameAnalitics>();
    }

    public static TheoryData<string, bool, bool, int, int, bool> StartUps => new()
    {
        // case, initialised already, initialisation fails, initialise calls, activate-app calls, failure logged
        { "fresh", false, false, 1, 1, false },
        { "initialised already", true, false, 0, 1, false },
        { "initialisation fails", false, true, 1, 0, true },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void SocialSdk_StartUp(string _, bool initialised, bool fails, int inits, int activations, bool failureLogged)
    {
        using var run = new AnalyticsRun(Wrappers, beforeLoad: r =>
        {
            // Has to happen before the scene loads, because the wrappers look at the initialised
            // state and call the SDK while loading.
            SocialSdk.Reset(initialised);
            SocialSdk.FailInit = fails;
        });
        Assert.Equal(inits, SocialSdk.InitCalls);
        // An SDK that is already initialised gets its activate-app call during the load itself; a
        // fresh one shows 0 here and 1 after the two frames below.
        Assert.Equal(initialised ? 1 : 0, SocialSdk.ActivateAppCalls); // initialisation completes a frame later
        run.Host.Run(2);
        Assert.Equal(activations, SocialSdk.ActivateAppCalls);
        Assert.Equal(!fails, SocialSdk.IsInitialized);
        Assert.Equal(failureLogged, run.Lines.Contains("Failed to Initialize the Facebook SDK"));
        // Further frames show that a failed initialisation is not tried again: the count stays at
        // 1.
        run.Host.Run(5);
        Assert.Equal(inits, SocialSdk.InitCalls);
    }

    [Fact]
    public void SocialSdkCoveringTheGame_StopsGameTime_AndGivesBackFullSpeed()
    {
        using var run = new AnalyticsRun(Wrappers);
        run.Host.Run(2);
        // A speed other than 1 tells the two outcomes apart: the last assertion expects 1, so the
        // wrapper sets full speed and does not bring back 0.15.
        Time.TimeScale = 0.15f;
        SocialSdk.SetGameShown(false);
        Assert.Equal(0f, Time.TimeScale);
        float scaled = Time.TimeSinceStart;
        run.Host.Run(10);
        // Exact equality holds because ten frames at scale 0 add nothing to the scaled time.
        Assert.Equal(scaled, Time.TimeSinceStart);
        SocialSdk.SetGameShown(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ReloadedScene_BringsWrappersThatRemoveThemselves_SoEachSdkStartsOnce()
    {
        using var run = new AnalyticsRun(Wrappers);
        var analytics = GameAnalitics.Instance;
        var social = FacebookSingleton.Instance;
        Assert.NotNull(analytics);
        // Taken before the reload, so that the same count afterwards proves the copy made no call.
        Assert.Equal(1, GameAnalyticsSdk.InitializeCalls);

        SceneManager.Load(0);
        // the copies are gone at once, before any start
        Assert.Same(analytics, Assert.Single(SceneManager.FindObjectsOfType<GameAnalitics>()));
        Assert.Same(social, Assert.Single(SceneManager.FindObjectsOfType<FacebookSingleton>()));
        // The copy's scene object has to go too, not just its component, or an empty root would be
        // left behind by each reload.
        Assert.Single(SceneManager.Roots, o => o.Name == "GameAnalitics");
        run.Host.Run(3);
        Assert.Equal(1, GameAnalyticsSdk.InitializeCalls);
        Assert.Equal(1, SocialSdk.InitCalls);
        Assert.Same(analytics, GameAnalitics.Instance);
    }

    [Fact]
    public void ProgressionOfAWonAndALostRun_ReachesTheSdk_AsStatusAndLevelLabel()
    {
        using var run = new AnalyticsRun(Wrappers);
        var ga = GameAnalitics.Instance!;
        ga.SendEvent(ProgressionStatus.Start, 3);    // the level shown as 3 begins
        ga.SendEvent(ProgressionStatus.Complete, 4); // won: the next level's number
        ga.SendEvent(ProgressionStatus.Start, 3);
        ga.SendEvent(ProgressionStatus.Fail, 3);     // lost

        Assert.Equal(new[] { (ProgressionStatus.Start, "3"), (ProgressionStatus.Complete, "4"), (ProgressionStatus.Start, "3"), (ProgressionStatus.Fail, "3") },
            GameAnalyticsSdk.Sent.Select(e => (e.Status, e.Progression)));
        // The file holds one JSON object per line in sending order, so lines[1] is the win and
        // lines[3] the loss.
        var lines = File.ReadAllLines(GameAnalyticsSdk.EventsFilePath);
        Assert.Equal(4, lines.Length);
        // The status is written as a number (2 for Complete, 3 for Fail), the level as a string,
        // and the time in UTC with milliseconds.
        Assert.Matches("^\\{\"status\":2,\"level\":\"4\",\"utc\":\"\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d\\.\\d{3}Z\"\\}$", lines[1]);
        Assert.StartsWith("{\"status\":3,\"level\":\"3\",", lines[3]);
        Assert.Contains("Game analytics SDK: progression Fail 3", run.Lines);
    }

    [Fact]
    public void AFullEventsFile_MovesAsideToOneOlderFile_BeforeTheNextLine()
    {
        using var run = new AnalyticsRun(Wrappers);
        // The size is checked before a line is written: two lines, about 110 bytes, are under the
        // limit, so the third still goes in, and the fourth finds about 165 and moves the file
        // first.
        GameAnalyticsSdk.RotateAtBytes = 150; // three lines of about 55 bytes pass it
        for (int level = 1; level <= 8; level++) GameAnalyticsSdk.NewProgressionEvent(ProgressionStatus.Start, level.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // 1-3 moved aside at the 4th, 4-6 replaced them at the 7th
        string[] Levels(string path) => File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("level").GetString()!).ToArray();
        Assert.Equal(["4", "5", "6"], Levels(GameAnalyticsSdk.OlderEventsFilePath));
        Assert.Equal(["7", "8"], Levels(GameAnalyticsSdk.EventsFilePath));
        // The older file is moved whole, with the line end of its last event.
        Assert.EndsWith("\n", File.ReadAllText(GameAnalyticsSdk.OlderEventsFilePath));
        // Two moves have taken place by now, yet there is a single older file, so disk use stays
        // bounded.
        Assert.Equal(["progression.1.jsonl", "progression.jsonl"], Directory.GetFiles(run.Folder, "progression*").Select(Path.GetFileName).Order());
        Assert.Equal(8, run.Lines.Count(l => l.StartsWith("Game analytics SDK: progression Start ", StringComparison.Ordinal)));

        // an older file that cannot be replaced keeps the lines coming, past the bound
        File.Delete(GameAnalyticsSdk.OlderEventsFilePath);
        // A directory on the older file's path makes the move fail. Levels 7, 8 and 9 fill the
        // file past the limit, so 10 and 11 each meet the failing move and must still be appended.
        Directory.CreateDirectory(GameAnalyticsSdk.OlderEventsFilePath);
        for (int level = 9; level <= 11; level++) GameAnalyticsSdk.NewProgressionEvent(ProgressionStatus.Start, level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(["7", "8", "9", "10", "11"], Levels(GameAnalyticsSdk.EventsFilePath));
        Assert.DoesNotContain(run.Lines, l => l.Contains("could not record", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second argument is what must stand ahead of the new event: a whole line is left as it
    /// is, while a cut-off one gains a line end, so the damage stays within that one line.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("{\"status\":1,\"level\":\"2\",\"utc\":\"x\"}\n", "{\"status\":1,\"level\":\"2\",\"utc\":\"x\"}\n")]
    [InlineData("{\"status\":1,\"lev", "{\"status\":1,\"lev\n")] // cut short by a full disk
    public void TheNextLine_StartsOnALineOfItsOwn(string before, string kept)
    {
        using var run = new AnalyticsRun(Wrappers);
        File.WriteAllText(GameAnalyticsSdk.EventsFilePath, before);
        GameAnalyticsSdk.NewProgressionEvent(ProgressionStatus.Fail, "3");
        var text = File.ReadAllText(GameAnalyticsSdk.EventsFilePath);
        Assert.StartsWith(kept, text, StringComparison.Ordinal);
        Assert.StartsWith("{\"status\":3,\"level\":\"3\",", text[kept.Length..], StringComparison.Ordinal);
        Assert.EndsWith("}\n", text, StringComparison.Ordinal);
        // One line end more than the kept text has: 1 for the empty file, 2 for the others. A
        // blank line in between would raise the count.
        Assert.Equal(kept.Count(c => c == '\n') + 1, text.Count(c => c == '\n'));
    }

    [FactNeeding(Need.DevFull)]
    public void AnEventsFileOnAFullDevice_LosesTheLineWithAWarning_AndTheLevelGoesOn()
    {
        using var run = new AnalyticsRun(Wrappers);
        // Writes to /dev/full fail with a "no space left" error, and the link sends the append
        // there without filling a real disk.
        File.CreateSymbolicLink(GameAnalyticsSdk.EventsFilePath, "/dev/full");
        GameAnalyticsSdk.NewProgressionEvent(ProgressionStatus.Start, "2");
        // The event still counts as sent; the failed write costs its line in the file and one
        // warning, and throws nothing into the game.
        Assert.Single(GameAnalyticsSdk.Sent);
        Assert.Single(run.Lines, l => l.StartsWith("Game analytics SDK: could not record the event", StringComparison.Ordinal));
    }
}
