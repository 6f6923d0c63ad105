using Engine;
using Engine.Hosting;

namespace TurretRoad;

/// <summary>Runs the game in the headless host or in the window, as the options say.</summary>
public static class GameRunner
{
    public static int Run(GameOptions options)
    {
        Content.GameContent.Register(options);
        if (options.Headless) return RunHeadless(options);
        var window = new WindowHostOptions
        {
            Title = "Turret Road",
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            Seed = options.Seed,
        };
        return WindowHost.Run(window, static () => SceneManager.Load(0));
    }

    /// <summary>
    /// Headless frames do not sleep, so a short run can end before its analytics replies arrive: give the
    /// requests in flight a little wall-clock time, stepping frames so their completions are handled.
    /// </summary>
    static void FlushRequests(HeadlessHost host)
    {
        var deadline = DateTime.UtcNow.AddSeconds(2);
        while (Http.InFlight > 0 && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(5);
        }
        host.Step();
    }

    static int RunHeadless(GameOptions options)
    {
        using var host = new HeadlessHost(seed: options.Seed);
        host.Load(0);
        int frames = options.Frames ?? 600;
        host.Run(frames);
        host.Loop.NotifyQuit();
        FlushRequests(host);
        Log.Info(Log.Format("Headless run ended after {0} frames", Time.FrameCount));
        return 0;
    }
}
