/*
 * Drives the session client through start-up, pause, resume and focus changes, and checks the
 * reports it sends to a loopback endpoint. Each test opens an AnalyticsRun with a scene holding
 * one TervaneBehaviour, steps engine time, signals the application's state and waits for requests
 * before reading their paths. Start-up itself sends a report of length 0, so the first report from
 * a pause is the second request, and indexes into the paths count from there. Sending is
 * asynchronous, so a count is read after WaitForRequests or PumpUntil.
 */
using Engine;
using Tervane;
using Tervane.Helpers;

namespace Game.Tests.Analytics;

public sealed class TervaneTests
{
    /// <summary>The path segments after "/event/": application id, device id, unix time, length, level.</summary>
    static string[] Report(string path)
    {
        Assert.StartsWith("/event/", path);
        var parts = path["/event/".Length..].Split('/');
        // Also guards the escaping: a raw slash inside a segment would give a sixth part.
        Assert.Equal(5, parts.Length);
        return parts;
    }

    /// <summary>"length/level" of the reports from index <paramref name="from"/> on, sorted: requests in flight together may arrive in any order.</summary>
    static string[] LengthsAndLevels(string[] paths, int from) =>
        paths[from..].Select(p => string.Join("/", Report(p)[3..])).Order(StringComparer.Ordinal).ToArray();

    static long UnixNow() => DateTimeHelpers.UnixTimestamp(default);

    [Fact]
    public void StartUp_SendsExactlyOneZeroSession_OnTheDocumentedPath()
    {
        using var run = new AnalyticsRun(AnalyticsRun.TervaneOnly);
        long sentAt = UnixNow();
        // Ties the client's clock to the system's, so that the stamp compared with it below is
        // known to be real Unix time in seconds.
        Assert.InRange(sentAt, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);

        var path = Assert.Single(run.WaitForRequests(1));
        var r = Report(path);
        Assert.Equal(new[] { "turret-road", Device.UniqueIdentifier }, r[..2]);
        Assert.InRange(long.Parse(r[2], System.Globalization.CultureInfo.InvariantCulture), sentAt - 1, sentAt + 1);
        Assert.Equal(new[] { "0", "0" }, r[3..]);

        // The base address ends in a slash and the path begins with one, so the path's first
        // character is dropped.
        var uri = run.Settings.Url + path[1..];
        Assert.Equal(new[] { "Initializing Tervane", "Tervane initializing", "Tervane sending events", "Sending ping to " + uri, "Pinged tervane event" },
            run.Lines);
        // Thirty idle frames show that the start-up report is not sent again.
        run.Host.Run(30);
        Assert.Single(run.Server.Paths);
    }

    [Fact]
    public void Sessions_RunFromResumeToPause_WithWholeSecondsAndTheLastLevel()
    {
        using var run = new AnalyticsRun(AnalyticsRun.TervaneOnly);
        // a pause before any resume reports the session that start-up began
        run.Host.RunSeconds(5);
        run.Pause(true);
        Assert.Equal(new[] { "0/0", "5/0" }, LengthsAndLevels(run.WaitForRequests(2), 0));

        run.Pause(false);
        // More than a minute on purpose: a length taken from the seconds part of a time span would
        // come out as 15, not 75.
        run.Host.RunSeconds(75);
        run.Pause(true);
        Assert.Equal(new[] { "75", "0" }, Report(run.WaitForRequests(3)[2])[3..]);

        // a level event reaches the running session; a name in other letter case is not the level event
        run.Pause(false);
        TervaneAnalytics.SetLevel(7);
        TervaneAnalytics.CustomEvent("Level", "9");
        run.Host.RunSeconds(2);
        run.Focus(false);
        // Losing focus has already sent 2/7 but did not restart the session, so the pause a second
        // later reports 3/7.
        run.Host.RunSeconds(1);
        run.Pause(true); // one trip to the background: the same session goes twice
        Assert.Equal(new[] { "2/7", "3/7" }, LengthsAndLevels(run.WaitForRequests(5), 3));

        run.Focus(true);
        run.Host.RunSeconds(1);
        run.Pause(true);
        // Regaining focus began a new session: its length counts from there, and level 7 does not
        // carry over.
        Assert.Equal(new[] { "1", "0" }, Report(run.WaitForRequests(6)[5])[3..]);

        var notices = run.Lines.Where(l => l.StartsWith("OnApplication", StringComparison.Ordinal) || l.StartsWith("TervaneAnalytics", StringComparison.Ordinal)).ToList();
        // The four pause signals before the focus loss log two lines each, which makes the 8
        // skipped. A focus change logs three, as it passes through the pause handler, and the
        // pause after it two, so the return of focus starts at 13.
        Assert.Equal(new[] { "OnApplicationFocus False", "OnApplicationPause True", "TervaneAnalytics -> ApplicationPaused" },
            notices.Skip(8).Take(3));
        Assert.Equal(new[] { "OnApplicationFocus True", "OnApplicationPause False", "TervaneAnalytics -> ApplicationResumed" },
            notices.Skip(13).Take(3));
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(-2.0)]    // the clock set back two hours during the session
    [InlineData(5.0)]     // set forward five hours
    public void SessionLength_IsTheTimePlayed_WhenTheWallClockIsSetMeanwhile_AndTheStampIsTheWallClocks(double hours)
    {
        using var run = new AnalyticsRun(AnalyticsRun.TervaneOnly);
        run.WaitForRequests(1);
        run.Pause(false);
        run.Host.RunSeconds(4);
        var setTo = Clock.UtcNow.AddHours(hours);
        // The clock is fixed at this instant from here on, so the stamp can be compared exactly. A
        // length taken from it would be about 4 - 7200 or 4 + 18000 seconds; the expected 5 is the
        // 4 + 1 seconds of engine time.
        Clock.Set(() => setTo);
        run.Host.RunSeconds(1);
        run.Pause(true);

        var r = Report(run.WaitForRequests(2)[1]);
        Assert.Equal(new[] { "5", "0" }, r[3..]);
        Assert.Equal(((DateTimeOffset)setTo).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture), r[2]);
    }

    [Fact]
    public void SegmentsFromContentAndDevice_AreEscapedAsUriData()
    {
        using var run = new AnalyticsRun(AnalyticsRun.TervaneOnly, beforeLoad: r => r.Settings.AppId = "my app/1");
        TervaneAnalytics.SetLevel(0);
        // A level event may carry any text, and it replaces the 0 set just before.
        TervaneAnalytics.CustomEvent(DefaultEvents.Level, "a/b c");
        run.Pause(true);
        var paths = run.WaitForRequests(2);
        Assert.All(paths, p => Assert.StartsWith("/event/my%20app%2F1/" + Device.UniqueIdentifier + "/", p));
        // The two requests may arrive in either order, so the level is looked for in both paths.
        Assert.Contains(paths, p => p.EndsWith("/a%2Fb%20c", StringComparison.Ordinal));
    }

    public static TheoryData<string> Failures => new() { "server error", "closed port" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedReport_IsLoggedWithTheErrorText_NotRetried_AndTheGameGoesOn(string failure)
    {
        // A null address means the run's own endpoint, which answers 500; with the closed port
        // nothing reaches that endpoint and its status has no effect.
        string? url = failure == "closed port" ? "http://127.0.0.1:" + LoopbackServer.ClosedPort() + "/" : null;
        using var run = new AnalyticsRun(AnalyticsRun.TervaneOnly, url, r => r.Server.Status = 500);
        Assert.True(run.PumpUntil(() => run.Lines.Any(l => l.StartsWith("Failed to ping tervane ", StringComparison.Ordinal))));

        var sending = run.Lines.Single(l => l.StartsWith("Sending ping to ", StringComparison.Ordinal));
        var uri = sending["Sending ping to ".Length..];
        var failed = run.Lines.Single(l => l.StartsWith("Failed to ping tervane ", StringComparison.Ordinal));
        // The text for an HTTP status is fixed, while that for a refused connection depends on the
        // platform, so there it just has to be non-empty.
        if (failure == "server error")
            Assert.Equal("Failed to ping tervane " + uri + ": HTTP/1.1 500 Internal Server Error", failed);
        else
            Assert.Matches("^Failed to ping tervane " + System.Text.RegularExpressions.Regex.Escape(uri) + ": .+", failed);
        Assert.DoesNotContain("Pinged tervane event", run.Lines);

        int frame = Time.FrameCount;
        run.Host.Run(60);
        Assert.Equal(frame + 60, Time.FrameCount);
        // The pause sends a second report. Two sendings in all then prove that the first was not
        // repeated during the 60 frames.
        run.Pause(true);
        Assert.True(run.PumpUntil(() => run.Lines.Count(l => l.StartsWith("Failed to ping tervane ", StringComparison.Ordinal)) == 2));
        Assert.Equal(2, run.Lines.Count(l => l.StartsWith("Sending ping to ", StringComparison.Ordinal)));
        Assert.Equal(url is null ? 2 : 0, run.Server.Paths.Length);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void SilentEndpoint_IsGivenUpAfterTheTimeOut()
    {
        // Checks the normal limit as a constant, since the run below shortens the one in use to
        // keep the test quick.
        Assert.Equal(TimeSpan.FromSeconds(10), TervaneSender.SendTimeout);
        using var run = new AnalyticsRun(AnalyticsRun.TervaneOnly, beforeLoad: r =>
        {
            r.Server.Silent = true;
            TervaneSender.RequestTimeout = TimeSpan.FromMilliseconds(300);
        });
        Assert.True(run.PumpUntil(() => run.Lines.Any(l => l.StartsWith("Failed to ping tervane ", StringComparison.Ordinal))));
        // A silent endpoint still records the request it leaves unanswered, so its path is there
        // to read.
        var uri = run.Settings.Url + run.Server.Paths.Single()[1..];
        Assert.Contains("Failed to ping tervane " + uri + ": " + Http.TimeoutError, run.Lines);
    }

    [Fact]
    public void SecondBehaviour_InAReloadedScene_RemovesItself_AndStartsNothing()
    {
        using var run = new AnalyticsRun(AnalyticsRun.TervaneOnly);
        var first = SceneManager.FindObjectOfType<TervaneBehaviour>()!;
        run.WaitForRequests(1);

        SceneManager.Load(0);
        run.Host.Step();
        Assert.True(EngineObject.IsAlive(first), "the first client survives the reload");
        Assert.Same(first, Assert.Single(SceneManager.FindObjectsOfType<TervaneBehaviour>()));
        Assert.Single(run.Lines, l => l == "Initializing Tervane");

        // A copy left alive would also hear this pause, and would show as a third request and a
        // second notice.
        run.Pause(true);
        Assert.Equal(2, run.WaitForRequests(2).Length);
        run.Host.Run(10);
        Assert.Equal(2, run.Server.Paths.Length);
        Assert.Single(run.Lines, l => l == "OnApplicationPause True");
    }

    [Fact]
    public void MissingSettings_IsAContentError_AndPausesThenFindNoSession()
    {
        // Drops the registered settings after AnalyticsRun has added them and before the scene
        // loads, so Awake fails; the failure is logged as an error and does not stop the load.
        using var run = new AnalyticsRun(AnalyticsRun.TervaneOnly, beforeLoad: _ => Resources.Clear());
        Assert.Contains(run.Errors, e => e.Contains("Awake of TervaneBehaviour", StringComparison.Ordinal) && e.Contains("\"Settings\"", StringComparison.Ordinal));
        // With no session begun, a pause logs a message and sends nothing.
        run.Pause(true);
        Assert.Contains("Tervane session empty on pause!", run.Lines);
        run.Host.Run(10);
        Assert.Empty(run.Server.Paths);
    }
}
