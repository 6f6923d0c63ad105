using Engine;
using Engine.Hosting;
using Engine.UI;
using TurretRoad.Presentation;

namespace TurretRoad;

/// <summary>
/// Runs the game in the headless host or in the window, as the options say, recording or playing back its
/// replay. Every way a run ends (the frame count, closing the window, the game quitting, SIGTERM, SIGINT or
/// SIGHUP) goes through the quit notification, which saves the player record, and then gives the analytics
/// requests in flight their bounded time.
/// </summary>
public static class GameRunner
{
    /// <summary>The exit code of a run whose replay file cannot be played.</summary>
    public const int ExitBadReplay = ExitCodes.BadReplay;

    public const int DefaultHeadlessFrames = 600;

    /// <summary>Wall-clock seconds a headless run gives the analytics replies after its last frame.</summary>
    public const double HeadlessFlushSeconds = 2.0;
    public const double QuitFlushSeconds = 1.0;

    /// <summary>
    /// Runs the game; a replay already opened and checked comes as <paramref name="playback"/>, else the one
    /// the options name is opened here. The signal handlers are the caller's, or installed here.
    /// </summary>
    /// <param name="script">A test's hand on a headless run that records: called before each of its frames with the host and the frame's index.</param>
    public static int Run(GameOptions options, Replay? playback = null, QuitSignals? signals = null, Action<HeadlessHost, int>? script = null)
    {
        if (options.ExportSounds is { } soundDir) return ExportSounds(soundDir);
        if (options.ExportLevels is { } levelDir) return ExportLevels(levelDir);
        using var own = signals is null ? QuitSignals.Install() : null;
        signals ??= own!;
        if (options.Replay is { } file)
        {
            string why = "";
            playback ??= Replays.Open(file, ReplayFolder.LevelsOf(options.SaveDir), out why);
            if (playback is null)
            {
                // the log's error line reaches stderr too, and never throws on a broken console
                Log.Error("Cannot play the replay: " + why);
                return ExitBadReplay;
            }
            Replays.Prepare(playback);
            Log.Info("Playing the replay " + Path.GetFileName(file) + " (" + playback.Frames.Count + " frames)");
        }
        // reading the level files costs its first use of the file and JSON code: it runs beside the start-up too
        Content.Levels.LoadAhead();
        CompileAhead();
        // the sound effects take longer to make than the content: they start first, beside it
        Presentation.GameSounds.MakeAhead();
        Content.GameContent.Register(options);
        int code;
        try
        {
            code = options.Headless ? RunHeadless(options, playback, script) : RunWindow(options, playback);
        }
        // the filter runs before the stack unwinds, while the scene and its record are still there; it never catches
        catch (Exception) when (SaveBeforeStopping())
        {
            throw;
        }
        if (signals.Received is { } s) Log.Info("Ended by " + s + "; progress was saved");
        return code;
    }

    /// <summary>
    /// Compiles the game's code on a background thread while the start screen stands, so the first frames
    /// of play and the first result do not pay for it (see <see cref="Engine.Hosting.CompileAhead"/>).
    /// </summary>
    internal static void CompileAhead() => Engine.Hosting.CompileAhead.Start(Presentation.BestStats.PrepareAhead,
        typeof(Engine.EngineLoop).Assembly, typeof(GameRunner).Assembly, typeof(Tervane.TervaneAnalytics).Assembly, typeof(Jitter2.World).Assembly);

    /// <summary>
    /// An error no guard caught is about to end the run (exit code 70): the player record is saved as it
    /// stands first, so a win on the result screen is not lost. That is safe whatever state the error left:
    /// the write is atomic, and the next start brings every field into its range. Returns false.
    /// </summary>
    internal static bool SaveBeforeStopping()
    {
        try
        {
            Quelmo.Bootstrap.SaveGame();
            Log.Warning("The game stops on an unexpected error; the progress was saved first.");
        }
        catch (Exception e)
        {
            Log.Exception(e, "Saving before the unexpected stop");
        }
        return false;
    }

    static int ExportSounds(string dir)
    {
        try
        {
            return Presentation.GameSounds.Export(dir, Content.Levels.ThemeKeys());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // a folder that is a file or cannot be made is the player's to fix: one line, no stack trace
            Log.Error("Could not write the sounds to '" + dir + "' (" + e.Message + ")");
            return ExitCodes.OutputFailed;
        }
    }

    /// <summary>Writes the shipped campaign files, byte for byte, so a player's own level can start from one.</summary>
    static int ExportLevels(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var file in Content.LevelFiles.ShippedFiles()) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)), overwrite: true);
            Log.Info("The campaign's level files were written to " + dir);
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Could not write the level files to '" + dir + "' (" + e.Message + ")");
            return ExitCodes.OutputFailed;
        }
    }

    static int RunWindow(GameOptions options, Replay? playback)
    {
        // the display's settings and the window's place are needed before the window's loop exists
        var placement = GameSettings.ReadDisplay();
        ReplayWriter? recording = null;
        IInputSource? replayed = null;
        int next = 0;
        var window = new WindowHostOptions
        {
            Title = "Turret Road",
            Frames = playback?.Frames.Count ?? options.Frames,
            ScreenshotPath = options.Screenshot,
            Seed = playback is null ? options.Seed : Replays.Seed(playback),
            Placement = placement,
            // the content is laid out for a 9:16 portrait screen; a wider window shows it whole in the middle
            MaxPlayAspect = 9f / 16f,
            // a replay pauses where the recording did, not where this window happens to lose focus
            PauseOnFocusLoss = playback is null,
            AfterDisplayLost = () =>
            {
                if (recording is not null) Replays.Finish(recording);
                recording = null;
            },
            // a replay plays at the screen size each frame was recorded at: the menus' layout, their hit tests
            // and the aim's pixel deltas are those of the run
            HeldScreenSize = playback is null ? null : () =>
                next < playback.Frames.Count && playback.Frames[next] is { ScreenWidth: > 0, ScreenHeight: > 0 } f ? (f.ScreenWidth, f.ScreenHeight) : null,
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
            GameSettings.Load();
            if (playback is not null)
            {
                Start(playback);
                replayed = Replays.Input(playback);
                Input.Source = Replays.UiFilter(playback) ? new UIInputFilter(replayed) : replayed;
            }
            else
            {
                // the window host has just set its own input; the bot replaces it
                bool bot = options.Bot;
                // the window keeps the system clock (a pause must not hold the wall-clock stamps); its replay
                // follows the engine's clock from the recorded start, so its stamps come close but not exact
                recording = Replays.Begin(options.Seed, Clock.UtcNow, startScreen: !bot, uiFilter: !bot);
                IInputSource raw = bot ? new Bots.Bot() : Input.Source is UIInputFilter f ? f.Inner : Input.Source!;
                var recorder = new ReplayRecorder(raw, recording);
                Input.Source = bot ? recorder : new UIInputFilter(recorder);
                Shell.StartScreenPending = !bot;
            }
            SceneManager.Load(0);
        });
        GameSettings.RememberWindow();
        if (recording is not null) Replays.Finish(recording);
        return code == ExitCodes.Ok && !Replays.Held(replayed) ? ExitBadReplay : code;
    }

    static int RunHeadless(GameOptions options, Replay? playback, Action<HeadlessHost, int>? script)
    {
        using var host = new HeadlessHost(seed: playback is null ? options.Seed : Replays.Seed(playback));
        GameSettings.Load();
        ReplayWriter? recording = null;
        IInputSource? replayed = null;
        if (playback is not null)
        {
            Start(playback);
            replayed = Replays.Input(playback);
            Input.Source = Replays.UiFilter(playback) ? new UIInputFilter(replayed) : replayed;
        }
        else
        {
            // a headless run follows the engine's clock from its start, so a replay of it stamps the same times
            recording = Replays.Begin(options.Seed, Clock.UtcNow, startScreen: false, uiFilter: false);
            Clock.FollowEngineTime(Replays.StartUtc(recording.Header));
            Input.Source = new ReplayRecorder(options.Bot ? new Bots.Bot() : host.ScriptedInput, recording);
        }
        host.Load(0);
        int frames = 0;
        if (playback is not null)
        {
            for (int i = 0; i < playback.Frames.Count && !Application.QuitRequested; i++, frames++)
            {
                var f = playback.Frames[i];
                Time.Paused = f.Paused;
                Engine.Rendering.Screen.SetSize(f.ScreenWidth, f.ScreenHeight);
                host.FrameTime = f.FrameTime;
                host.Step();
            }
        }
        else if (script is null) frames = host.Run(options.Frames ?? DefaultHeadlessFrames);
        else
            for (int n = options.Frames ?? DefaultHeadlessFrames; frames < n && !Application.QuitRequested; frames++)
            {
                script(host, frames);
                host.Step();
            }
        // the state of the last frame is what is saved; waiting for replies steps no further frame
        host.Loop.NotifyQuit();
        if (recording is not null) Replays.Finish(recording);
        // a run asked to end (a signal) must be gone within 3 s: its replies get less time
        host.FlushRequests(Application.QuitRequested ? QuitFlushSeconds : HeadlessFlushSeconds);
        bool held = Replays.Held(replayed);
        Log.Info(Log.Format("Headless run ended after {0} frames", frames));
        return held ? ExitCodes.Ok : ExitBadReplay;
    }

    static void Start(Replay playback)
    {
        Clock.FollowEngineTime(Replays.StartUtc(playback));
        Shell.StartScreenPending = Replays.StartScreen(playback);
    }
}
