using Engine;
using Engine.Hosting;
using Engine.UI;
using TurretRoad.Presentation;

namespace TurretRoad;

/// <summary>Runs the game in the headless host or in the window, as the options say, recording or playing back its replay.</summary>
public static class GameRunner
{
    /// <summary>The exit code of a run whose replay file cannot be played.</summary>
    public const int ExitBadReplay = 4;

    public static int Run(GameOptions options)
    {
        if (options.ExportSounds is { } soundDir) return Presentation.GameSounds.Export(soundDir);
        Replay? playback = null;
        if (options.Replay is { } file)
        {
            try
            {
                playback = Replay.Load(file);
            }
            catch (InvalidDataException e)
            {
                Log.Error("Cannot play the replay: " + e.Message);
                Console.Error.WriteLine("Cannot play the replay: " + e.Message + ".");
                return ExitBadReplay;
            }
            Replays.Prepare(playback);
            Log.Info("Playing the replay " + Path.GetFileName(file) + " (" + playback.Frames.Count + " frames)");
        }
        Content.GameContent.Register(options);
        return options.Headless ? RunHeadless(options, playback) : RunWindow(options, playback);
    }

    static int RunWindow(GameOptions options, Replay? playback)
    {
        GameSettings.Load();
        Replay? recording = null;
        int next = 0;
        var window = new WindowHostOptions
        {
            Title = "Turret Road",
            Frames = playback?.Frames.Count ?? options.Frames,
            ScreenshotPath = options.Screenshot,
            Seed = playback is null ? options.Seed : Replays.Seed(playback),
            Placement = GameSettings.Window,
            // the content is laid out for a 9:16 portrait screen; a wider window shows it whole in the middle
            MaxPlayAspect = 9f / 16f,
            // a replay pauses where the recording did, not where this window happens to lose focus
            PauseOnFocusLoss = playback is null,
            BeforeFrame = playback is null ? null : () =>
            {
                if (next >= playback.Frames.Count) return null;
                var f = playback.Frames[next++];
                Time.Paused = f.Paused;
                return f.FrameTime;
            },
        };
        int code = WindowHost.Run(window, () =>
        {
            GameSettings.Apply();
            if (playback is not null)
            {
                Start(playback);
                Input.Source = Replays.UiFilter(playback) ? new UIInputFilter(new ReplayInput(playback)) : new ReplayInput(playback);
            }
            else
            {
                // the window host has just set its own input; the bot replaces it
                bool bot = options.Bot;
                // the window keeps the system clock (a pause must not hold the wall-clock stamps); its replay
                // follows the engine's clock from the recorded start, so its stamps come close but not exact
                recording = Replays.Begin(options.Seed, Clock.UtcNow, startScreen: !bot, uiFilter: !bot);
                IInputSource raw = bot ? new Content.Bot() : Input.Source is UIInputFilter f ? f.Inner : Input.Source!;
                var recorder = new ReplayRecorder(raw, recording);
                Input.Source = bot ? recorder : new UIInputFilter(recorder);
                Shell.StartScreenPending = !bot;
            }
            SceneManager.Load(0);
        });
        GameSettings.RememberWindow();
        if (recording is not null) Replays.Finish(recording);
        return code;
    }

    static int RunHeadless(GameOptions options, Replay? playback)
    {
        using var host = new HeadlessHost(seed: playback is null ? options.Seed : Replays.Seed(playback));
        GameSettings.Load();
        Replay? recording = null;
        if (playback is not null)
        {
            Start(playback);
            Input.Source = Replays.UiFilter(playback) ? new UIInputFilter(new ReplayInput(playback)) : new ReplayInput(playback);
        }
        else
        {
            // a headless run follows the engine's clock from its start, so a replay of it stamps the same times
            recording = Replays.Begin(options.Seed, Clock.UtcNow, startScreen: false, uiFilter: false);
            Clock.FollowEngineTime(Replays.StartUtc(recording));
            Input.Source = new ReplayRecorder(options.Bot ? new Content.Bot() : host.ScriptedInput, recording);
        }
        host.Load(0);
        if (playback is not null)
        {
            for (int i = 0; i < playback.Frames.Count && !Application.QuitRequested; i++)
            {
                var f = playback.Frames[i];
                Time.Paused = f.Paused;
                Engine.Rendering.Screen.SetSize(f.ScreenWidth, f.ScreenHeight);
                host.FrameTime = f.FrameTime;
                host.Step();
            }
        }
        else host.Run(options.Frames ?? 600);
        int frames = Time.FrameCount;
        host.Loop.NotifyQuit();
        if (recording is not null) Replays.Finish(recording);
        host.FlushRequests();
        Log.Info(Log.Format("Headless run ended after {0} frames", frames));
        return 0;
    }

    static void Start(Replay playback)
    {
        Clock.FollowEngineTime(Replays.StartUtc(playback));
        Shell.StartScreenPending = Replays.StartScreen(playback);
    }
}
