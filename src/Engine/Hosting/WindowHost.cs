using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>How the window host runs.</summary>
public sealed record WindowHostOptions
{
    /// <summary>Portrait 720 × 1280 by default: content is authored for a 9:16 phone screen.</summary>
    public int Width { get; init; } = Screen.DefaultWidth;
    public int Height { get; init; } = Screen.DefaultHeight;

    /// <summary>Shrinks the window, keeping its shape, when the monitor is too small for it.</summary>
    public bool FitToMonitor { get; init; } = true;

    public string Title { get; init; } = "Engine";

    /// <summary>Frames to run before closing; null runs until the window is closed or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>When set, the last frame of the run is written to this path as a PNG (10 frames unless <see cref="Frames"/> says otherwise).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frame-rate cap; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    public int Seed { get; init; } = 12345;

    /// <summary>The window cannot be made smaller than this, in pixels.</summary>
    public int MinWidth { get; init; } = 320;
    public int MinHeight { get; init; } = 480;

    /// <summary>Where the window last was (size and position); kept on the monitor. Null opens at <see cref="Width"/> × <see cref="Height"/>.</summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>
    /// The widest shape (width ÷ height) of the play area. A wider window keeps its UI in a centred area of
    /// this shape and shows the scene across the whole window, with the vertical view the area's cameras
    /// have; the engine's screen size and the pointer are those of the area. Null uses the whole window.
    /// </summary>
    public float? MaxPlayAspect { get; init; }

    /// <summary>
    /// Called before each frame (a replay): returns the frame time to run instead of the real one, and may
    /// set the engine's pause; null returns run on real time.
    /// </summary>
    public Func<float?>? BeforeFrame { get; init; }

    /// <summary>
    /// Called when the display went away, after the quit notification and before the process ends with
    /// <see cref="WindowHost.ExitNoDisplay"/>: what the run must still finish (its replay) happens here, since no
    /// code after <see cref="WindowHost.Run"/> will run.
    /// </summary>
    public Action? AfterDisplayLost { get; init; }

    /// <summary>
    /// Called before each frame (a replay): the screen size the frame must be played at, or null for the size
    /// the window has. While set, the window is sized to it and all of it is the play area, the player cannot
    /// resize it or toggle fullscreen, and its place is not remembered; a frame waits, drawn blank and not
    /// counted, until the window has the size (at most <see cref="WindowHost.HeldSizeWaitFrames"/> frames).
    /// A window that does not take the size is said once in the log and the run goes on at the size it has.
    /// </summary>
    public Func<(int Width, int Height)?>? HeldScreenSize { get; init; }

    /// <summary>Losing focus or being minimised sets <see cref="Time.Paused"/>; the game decides when to lift it.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;
}

/// <summary>
/// Runs the engine in a resizable raylib window: real time, the window's input, the same
/// <see cref="EngineLoop"/> as the headless host, then one drawn frame (3D pass, then UI). Focus changes
/// and minimising reach behaviours as focus and pause notifications, closing as the quit notification.
/// F12 writes the frame to a PNG in <see cref="Application.DataPath"/>.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const int ExitOk = 0;
    public const int ExitScreenshotFailed = 1;
    public const int ExitNoDisplay = 3;
    public const int DefaultScreenshotFrames = 10;

    /// <summary>Drawn frames a held screen size waits for the window to take it before the run goes on without.</summary>
    public const int HeldSizeWaitFrames = 30;

    /// <summary>A frame that took longer than this (a stall, a debugger) counts as this long.</summary>
    public const float MaxFrameDelta = 0.25f;

    /// <summary>Wall-clock time the requests in flight get when the window closes.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(1.5);

    readonly WindowHostOptions options;
    readonly RaylibRenderer renderer;
    bool appliedFullscreen;
    bool appliedVSync;
    bool focused;
    bool minimized;
    bool quitSent;
    bool disposed;
    string? pendingShot;
    bool pendingFromKey;
    (int Width, int Height)? requestedSize;
    int sizeWait;
    bool sizeRefusalSaid;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when no display can show it.</summary>
    public WindowHost(WindowHostOptions options)
    {
        this.options = options;
        if (!DisplayPreflight.DisplayUsable(out var why, holdOpen: true)) throw new InvalidOperationException(NoDisplayMessage(why));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        appliedVSync = Display.VSync;
        // multisampling is a hint: a GL without multisampled visuals opens the window without it
        // a window held to a replay's sizes is not the player's to resize
        var resizable = options.HeldScreenSize is null ? ConfigFlags.ResizableWindow : 0;
        Raylib.SetConfigFlags(resizable | ConfigFlags.Msaa4xHint | (appliedVSync ? ConfigFlags.VSyncHint : 0));
        try
        {
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            DisplayPreflight.Release();
        }
        // the display can go between the check above and here; every raylib call on a window that did not
        // open would touch a null GL context and crash the process
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException(NoDisplayMessage("the window did not open (the display went away or refused it)"));
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        if (options.Placement is { } place) Restore(place);
        if (options.FitToMonitor && !Held) FitToMonitor();
        Raylib.SetTargetFPS(options.TargetFps);
        // Escape belongs to the game (its pause menu); closing the window is the close button's job
        Raylib.SetExitKey(KeyboardKey.Null);
        RememberPlacement();
        ApplyDisplay();

        Loop = new EngineLoop();
        // losing the display ends the process inside Xlib; the quit (and so the save) comes first
        DisplayPreflight.OnDisplayLost(DisplayLost, ExitNoDisplay);
        Rng.Seed(options.Seed);
        Input.Source = new UIInputFilter(new WindowInput());
        HostHooks.Created?.Invoke(Loop);
        OpenSound();
        FitPlayArea();
        renderer = new RaylibRenderer();
        focused = Raylib.IsWindowFocused();
        minimized = Raylib.IsWindowMinimized();
    }

    public EngineLoop Loop { get; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Path of the last screenshot written, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>False once a screenshot asked for by the options or <see cref="CaptureNextFrame"/> could not be written (a failed F12 shot is only logged).</summary>
    public bool ScreenshotsOk { get; private set; } = true;

    public static string NoDisplayMessage(string why) => "Cannot open the game window: " + why + ". " + char.ToUpperInvariant(DisplayPreflight.Advice[0]) + DisplayPreflight.Advice[1..] + ".";

    /// <summary>
    /// Opens the window, lets the caller load the first scene, runs until the window closes, the game quits
    /// or the frame count is reached, and returns the exit code (3 with a message when there is no display).
    /// </summary>
    public static int Run(WindowHostOptions options, Action loadFirstScene)
    {
        // the constructor checks the display itself, holding its connection until the window has one
        WindowHost host;
        try
        {
            host = new WindowHost(options);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return ExitNoDisplay;
        }
        using var _ = host;
        loadFirstScene();
        // --frames 0 opens and closes the window without running a frame, as the headless host runs none
        if (options.Frames is not 0) while (host.Step()) { }
        return host.ScreenshotsOk ? ExitOk : ExitScreenshotFailed;
    }

    /// <summary>Requests a PNG of the next drawn frame.</summary>
    public void CaptureNextFrame(string path)
    {
        pendingShot = path;
        pendingFromKey = false;
    }

    /// <summary>Runs one frame and draws it; false when the run is over.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Raylib.WindowShouldClose()) return false;
        if (options.HeldScreenSize?.Invoke() is { } size && !TakeSize(size))
        {
            // the frame is played once the window has its size; until then the window only shows black
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            return true;
        }
        float dt = FrameCount == 0 ? 0f : MathF.Min(Raylib.GetFrameTime(), MaxFrameDelta);
        if (options.BeforeFrame?.Invoke() is float forced) dt = forced;
        // Alt+Enter is the window's own, whatever the bindings; the fullscreen action (F11 by default) is read below
        if (!Held && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && Raylib.IsKeyPressed(KeyboardKey.Enter))
            Display.Fullscreen = !Display.Fullscreen;
        ApplyDisplay();
        RememberPlacement();
        FitPlayArea();
        PollWindowState();

        Loop.RunFrame(dt);
        Mixer.Update(dt);
        if (!Held && Input.GetActionDown(InputAction.Fullscreen)) Display.Fullscreen = !Display.Fullscreen;

        int? limit = options.Frames ?? (options.ScreenshotPath is null ? null : DefaultScreenshotFrames);
        bool last = limit is int n && FrameCount + 1 >= n;
        if (last && options.ScreenshotPath is { } shot) CaptureNextFrame(shot);
        else if (Input.GetActionDown(InputAction.Screenshot))
        {
            pendingFromKey = true;
            pendingShot = Path.Combine(Application.DataPath, "screenshot_" + DateTime.Now.ToString("yyyyMMdd_HHmmss_fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        }

        Raylib.BeginDrawing();
        DrawFrame();
        if (pendingShot is { } path)
        {
            pendingShot = null;
            WriteScreenshot(path, asked: !pendingFromKey);
        }
        Raylib.EndDrawing();
        FrameCount++;
        return !last && !Application.QuitRequested;
    }

    bool Held => options.HeldScreenSize is not null;

    /// <summary>
    /// True when the window has the size, or has been given its chance to take it: asks for the size once,
    /// then waits for the window system's answer (a resize) for at most <see cref="HeldSizeWaitFrames"/> frames.
    /// </summary>
    bool TakeSize((int Width, int Height) size)
    {
        bool has = Raylib.GetScreenWidth() == size.Width && Raylib.GetScreenHeight() == size.Height;
        if (requestedSize != size)
        {
            if (has && requestedSize is null) return true;
            requestedSize = size;
            sizeWait = 0;
            Raylib.SetWindowSize(size.Width, size.Height);
            return false;
        }
        // raylib reports the asked size at once; the window system's resize (or its refusal) arrives with the
        // events of a later frame
        if (sizeWait < 0) return true;
        if (++sizeWait < HeldSizeWaitFrames && !(Raylib.IsWindowResized() && has)) return false;
        sizeWait = -1;
        has = Raylib.GetScreenWidth() == size.Width && Raylib.GetScreenHeight() == size.Height;
        if (!has && !sizeRefusalSaid)
        {
            sizeRefusalSaid = true;
            Log.Warning("The window could not take the recorded screen size " + size.Width + " x " + size.Height + " (it is " + Raylib.GetScreenWidth() + " x " + Raylib.GetScreenHeight() + "): the replay plays on, and its clicks and aim may not land where they did");
        }
        return true;
    }

    /// <summary>A machine without a sound device plays silently: said once in the log, nothing else changes.</summary>
    static void OpenSound()
    {
        if (RaylibAudioBackend.TryOpen(out var why) is { } device) Mixer.UseBackend(device);
        else Log.Info("Sound: off (" + why + ")");
    }

    // a window wider than the play area shows the scene across all of it, with the vertical view the play
    // area's fitting gives (so the column in the middle is exactly the play area's view, and what it projects
    // stays where the play area puts it); the UI keeps to the column
    void DrawFrame() => renderer.DrawFrame(Screen.OffsetX, Screen.OffsetY);

    /// <summary>The engine's screen is the play area: the window, or its centred part of the widest allowed shape.</summary>
    void FitPlayArea()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Screen.SetWindow(w, h, Held ? w : PlayAreaWidth(w, h, options.MaxPlayAspect), h);
    }

    /// <summary>The play area's width in a window of w × h pixels: all of it, or h × the widest shape allowed.</summary>
    public static int PlayAreaWidth(int w, int h, float? maxAspect) =>
        maxAspect is float a && a > 0f && w > h * a + 1f ? Math.Max(1, (int)MathF.Round(h * a)) : w;

    void ApplyDisplay()
    {
        if (!Held && Display.Fullscreen != appliedFullscreen)
        {
            appliedFullscreen = Display.Fullscreen;
            Raylib.ToggleBorderlessWindowed();
            Log.Info(appliedFullscreen ? "Fullscreen on" : "Fullscreen off");
        }
        if (Display.VSync != appliedVSync)
        {
            appliedVSync = Display.VSync;
            if (appliedVSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    void RememberPlacement()
    {
        if (Held || appliedFullscreen || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        Display.Placement = new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Puts the window back where it was, trimmed to its monitor so it never opens off screen.</summary>
    void Restore(WindowPlacement place)
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        var origin = Raylib.GetMonitorPosition(m);
        int w = Math.Max(options.MinWidth, place.Width), h = Math.Max(options.MinHeight, place.Height);
        if (mw > 0 && mh > 0)
        {
            w = Math.Min(w, mw);
            h = Math.Min(h, mh);
        }
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            int x = Math.Clamp(place.X, (int)origin.X, (int)origin.X + mw - w);
            int y = Math.Clamp(place.Y, (int)origin.Y, (int)origin.Y + mh - h);
            Raylib.SetWindowPosition(x, y);
        }
    }

    void PollWindowState()
    {
        bool f = Raylib.IsWindowFocused();
        if (f != focused)
        {
            focused = f;
            if (!f && options.PauseOnFocusLoss) Time.Paused = true;
            Loop.NotifyFocus(f);
        }
        bool m = Raylib.IsWindowMinimized();
        if (m != minimized)
        {
            minimized = m;
            if (m && options.PauseOnFocusLoss) Time.Paused = true;
            Loop.NotifyPause(m);
        }
    }

    void WriteScreenshot(string path, bool asked)
    {
        // the 2D overlay still sits in rlgl's batch until it is flushed; reading first would miss it
        Rlgl.DrawRenderBatchActive();
        string full = path;
        string why = "";
        bool ok = false;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) why = " (the image could not be written there)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // a parent that is a file, a folder that cannot be made: the run goes on, the exit code says so
            why = " (" + e.Message + ")";
        }
        if (ok)
        {
            LastScreenshot = full;
            Log.Info("Screenshot written to " + full);
        }
        else
        {
            // a player's F12 shot that fails is said in the log; only a shot the command line asked for sets the exit code
            if (asked) ScreenshotsOk = false;
            Log.Error("Could not write the screenshot " + full + why);
        }
    }

    void FitToMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        float k = MathF.Min((float)mw / w, (float)mh / h);
        Raylib.SetWindowSize(Math.Max(1, (int)(w * k)), Math.Max(1, (int)(h * k)));
    }

    void DisplayLost()
    {
        Log.Error("The connection to the display was lost: the game saves and ends (exit code " + ExitNoDisplay + ").");
        if (quitSent)
        {
            // lost while the window was closing: the quit was sent, what follows the run has not happened yet
            options.AfterDisplayLost?.Invoke();
            return;
        }
        quitSent = true;
        Loop.NotifyQuit();
        options.AfterDisplayLost?.Invoke();
        Http.WaitForInFlight(QuitGrace);
        Log.FlushRepeats();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!quitSent)
        {
            quitSent = true;
            Loop.NotifyQuit();
        }
        // the reports the quit sent get a bounded time, as in the headless host; their completions only log
        Http.WaitForInFlight(QuitGrace);
        Loop.Queue.Drain();
        Mixer.Close();
        Raylib.CloseWindow();
        Loop.Dispose();
    }
}
