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

    /// <summary>A frame that took longer than this (a stall, a debugger) counts as this long.</summary>
    public const float MaxFrameDelta = 0.25f;

    /// <summary>Wall-clock time the requests in flight get when the window closes.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(1.5);

    readonly WindowHostOptions options;
    readonly RaylibRenderer renderer;
    bool focused;
    bool minimized;
    bool quitSent;
    bool disposed;
    string? pendingShot;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when no display can show it.</summary>
    public WindowHost(WindowHostOptions options)
    {
        this.options = options;
        if (!DisplayPreflight.DisplayUsable(out var why)) throw new InvalidOperationException(NoDisplayMessage(why));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        // the display can go between the check above and here; every raylib call on a window that did not
        // open would touch a null GL context and crash the process
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException(NoDisplayMessage("the window did not open (the display went away or refused it)"));
        if (options.FitToMonitor) FitToMonitor();
        Raylib.SetTargetFPS(options.TargetFps);

        Loop = new EngineLoop();
        Rng.Seed(options.Seed);
        Input.Source = new UIInputFilter(new WindowInput());
        HostHooks.Created?.Invoke(Loop);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer = new RaylibRenderer();
        focused = Raylib.IsWindowFocused();
        minimized = Raylib.IsWindowMinimized();
    }

    public EngineLoop Loop { get; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Path of the last screenshot written, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>False once a screenshot could not be written.</summary>
    public bool ScreenshotsOk { get; private set; } = true;

    public static string NoDisplayMessage(string why) => "Cannot open the game window: " + why + ". " + char.ToUpperInvariant(DisplayPreflight.Advice[0]) + DisplayPreflight.Advice[1..] + ".";

    /// <summary>
    /// Opens the window, lets the caller load the first scene, runs until the window closes, the game quits
    /// or the frame count is reached, and returns the exit code (3 with a message when there is no display).
    /// </summary>
    public static int Run(WindowHostOptions options, Action loadFirstScene)
    {
        if (!DisplayPreflight.DisplayUsable(out var why))
        {
            Log.Error(NoDisplayMessage(why));
            return ExitNoDisplay;
        }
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
        while (host.Step()) { }
        return host.ScreenshotsOk ? ExitOk : ExitScreenshotFailed;
    }

    /// <summary>Requests a PNG of the next drawn frame.</summary>
    public void CaptureNextFrame(string path) => pendingShot = path;

    /// <summary>Runs one frame and draws it; false when the run is over.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Raylib.WindowShouldClose()) return false;
        float dt = FrameCount == 0 ? 0f : MathF.Min(Raylib.GetFrameTime(), MaxFrameDelta);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        PollWindowState();

        Loop.RunFrame(dt);

        int? limit = options.Frames ?? (options.ScreenshotPath is null ? null : DefaultScreenshotFrames);
        bool last = limit is int n && FrameCount + 1 >= n;
        if (last && options.ScreenshotPath is { } shot) pendingShot = shot;
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            pendingShot = Path.Combine(Application.DataPath, "screenshot_" + DateTime.Now.ToString("yyyyMMdd_HHmmss_fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");

        Raylib.BeginDrawing();
        renderer.DrawFrame();
        if (pendingShot is { } path)
        {
            pendingShot = null;
            WriteScreenshot(path);
        }
        Raylib.EndDrawing();
        FrameCount++;
        return !last && !Application.QuitRequested;
    }

    void PollWindowState()
    {
        bool f = Raylib.IsWindowFocused();
        if (f != focused)
        {
            focused = f;
            Loop.NotifyFocus(f);
        }
        bool m = Raylib.IsWindowMinimized();
        if (m != minimized)
        {
            minimized = m;
            Loop.NotifyPause(m);
        }
    }

    void WriteScreenshot(string path)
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
            ScreenshotsOk = false;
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
        Raylib.CloseWindow();
        Loop.Dispose();
    }
}
