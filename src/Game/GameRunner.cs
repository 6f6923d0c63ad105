using Engine;
using Engine.Hosting;

namespace TurretRoad;

/// <summary>
/// Runs the game in the headless host or in the window, as the options say. Every way a run ends (the
/// frame count, closing the window, the game quitting, SIGTERM, SIGINT or SIGHUP) goes through the quit
/// notification, which saves the player record, and then gives the analytics requests in flight their
/// bounded time.
/// </summary>
public static class GameRunner
{
    public const int DefaultHeadlessFrames = 600;

    /// <summary>Wall-clock seconds a headless run gives the analytics replies after its last frame.</summary>
    public const double HeadlessFlushSeconds = 2.0;
    public const double QuitFlushSeconds = 1.0;

    public static int Run(GameOptions options)
    {
        if (options.ExportSounds is { } soundDir) return ExportSounds(soundDir);
        using var signals = QuitSignals.Install();
        Content.GameContent.Register(options);
        int code = options.Headless ? RunHeadless(options) : RunWindow(options);
        if (signals.Received is { } s) Log.Info("Ended by " + s + "; progress was saved");
        return code;
    }

    static int ExportSounds(string dir)
    {
        try
        {
            return Presentation.GameSounds.Export(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // a folder that is a file or cannot be made is the player's to fix: one line, no stack trace
            Log.Error("Could not write the sounds to '" + dir + "' (" + e.Message + ")");
            return ExitCodes.OutputFailed;
        }
    }

    static int RunWindow(GameOptions options)
    {
        Presentation.GameSettings.Load();
        var window = new WindowHostOptions
        {
            Title = "Turret Road",
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            Seed = options.Seed,
            Placement = Presentation.GameSettings.Window,
            // the content is laid out for a 9:16 portrait screen; a wider window shows it whole in the middle
            MaxPlayAspect = 9f / 16f,
        };
        int code = WindowHost.Run(window, () =>
        {
            Presentation.GameSettings.Apply();
            // the window host has just set its own input; the bot replaces it
            if (options.Bot) Input.Source = new Content.Bot();
            else Presentation.Shell.StartScreenPending = true;
            SceneManager.Load(0);
        });
        Presentation.GameSettings.RememberWindow();
        return code;
    }

    static int RunHeadless(GameOptions options)
    {
        using var host = new HeadlessHost(seed: options.Seed);
        Presentation.GameSettings.Load();
        if (options.Bot) Input.Source = new Content.Bot();
        host.Load(0);
        int ran = host.Run(options.Frames ?? DefaultHeadlessFrames);
        // the state of the last frame is what is saved; waiting for replies steps no further frame
        host.Loop.NotifyQuit();
        // a run asked to end (a signal) must be gone within 3 s: its replies get less time
        host.FlushRequests(Application.QuitRequested ? QuitFlushSeconds : HeadlessFlushSeconds);
        Log.Info(Log.Format("Headless run ended after {0} frames", ran));
        return ExitCodes.Ok;
    }
}
