using Engine;
using Engine.Hosting;

namespace TurretRoad;

/// <summary>Runs the game in the headless host or in the window, as the options say.</summary>
public static class GameRunner
{
    public static int Run(GameOptions options)
    {
        if (options.ExportSounds is { } soundDir) return Presentation.GameSounds.Export(soundDir);
        Content.GameContent.Register(options);
        if (options.Headless) return RunHeadless(options);
        var window = new WindowHostOptions
        {
            Title = "Turret Road",
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            Seed = options.Seed,
        };
        return WindowHost.Run(window, () =>
        {
            // the window host has just set its own input; the bot replaces it
            if (options.Bot) Input.Source = new Content.Bot();
            SceneManager.Load(0);
        });
    }

    static int RunHeadless(GameOptions options)
    {
        using var host = new HeadlessHost(seed: options.Seed);
        if (options.Bot) Input.Source = new Content.Bot();
        host.Load(0);
        int frames = options.Frames ?? 600;
        host.Run(frames);
        host.Loop.NotifyQuit();
        host.FlushRequests();
        Log.Info(Log.Format("Headless run ended after {0} frames", Time.FrameCount));
        return 0;
    }
}
