using Engine;
using Engine.Hosting;
using TurretRoad;
using Tervane;
using TurretRoad.Analytics;

namespace Game.Tests.Analytics;

/// <summary>
/// One application run for the analytics tests: a headless host whose clock follows the engine's real time
/// from the system time at start, a loopback endpoint, a temporary data folder, the "Settings" asset and a
/// scene built by the test. The client and the SDK stand-ins start from a fresh state.
/// </summary>
public sealed class AnalyticsRun : IDisposable
{
    public static void TervaneOnly() => new SceneObject("Tervane").AddComponent<TervaneBehaviour>();

    readonly List<LogEntry> log;

    public AnalyticsRun(Action? build = null, string? url = null, Action<AnalyticsRun>? beforeLoad = null)
    {
        Log.ToConsole = false;
        log = Log.StartCapture();
        Folder = TempFolder.NewPath("analytics-tests");
        Application.DataPath = Folder;
        Host = new HeadlessHost();
        Clock.FollowEngineTime(DateTime.UtcNow);
        Settings = AnalyticsContent.Register(url ?? Server.BaseUrl);
        SceneManager.Register(0, "Analytics", build ?? (() => AnalyticsContent.AddTo()));
        beforeLoad?.Invoke(this);
        Host.Load(0);
    }

    public LoopbackServer Server { get; } = new();

    public HeadlessHost Host { get; }

    public string Folder { get; }

    public Settings Settings { get; }

    public IEnumerable<string> Lines => log.Select(e => e.Message);

    public IEnumerable<string> Errors => log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Pause(bool paused) => Host.Loop.NotifyPause(paused);

    public void Focus(bool focused) => Host.Loop.NotifyFocus(focused);

    /// <summary>Runs frames (the HTTP completions come back at their drains) until the condition holds, within a wall-clock bound.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 10) => Host.PumpUntil(condition, seconds);

    /// <summary>Waits until the endpoint has seen <paramref name="count"/> requests and every completion has run.</summary>
    public string[] WaitForRequests(int count)
    {
        Assert.True(PumpUntil(() => Server.Paths.Length >= count && Http.InFlight == 0),
            "expected " + count + " requests, the endpoint saw " + Server.Paths.Length);
        Host.Step(); // the drain that runs the completions
        return Server.Paths;
    }

    public void Dispose()
    {
        Log.StopCapture();
        Host.Dispose();
        Server.Dispose();
        TempFolder.Remove(Folder);
    }
}
