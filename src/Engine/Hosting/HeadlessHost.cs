using Engine.Audio;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine without a window: a fixed frame time, no drawing, a scripted input source. Real time is
/// the engine clock (frames × frame time), so waits of real seconds are deterministic and nothing sleeps.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(float frameTime = DefaultFrameTime, int seed = 12345)
    {
        FrameTime = frameTime;
        // a new run reports the first of each exception in full again
        Log.ResetRepeats();
        Loop = new EngineLoop();
        Rng.Seed(seed);
        Input.Source = ScriptedInput;
        // never a device here: tests read what would have played
        Mixer.UseBackend(Recorder);
        HostHooks.Created?.Invoke(Loop);
    }

    public EngineLoop Loop { get; }

    public float FrameTime { get; set; }

    public ScriptedInput ScriptedInput { get; } = new();

    /// <summary>What the mixer asked to play during this host's run.</summary>
    public RecordingAudioBackend Recorder { get; } = new();

    /// <summary>Loads the scene with that build index now (outside a frame).</summary>
    public void Load(int buildIndex) => SceneManager.Load(buildIndex);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Loop.RunFrame(FrameTime);
        Mixer.Update(FrameTime);
    }

    /// <summary>Runs n frames (fewer if the application asks to quit); returns the number run.</summary>
    public int Run(int frames)
    {
        int i = 0;
        for (; i < frames && !Application.QuitRequested; i++) Step();
        return i;
    }

    /// <summary>Runs frames until the condition holds or maxFrames have run; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs frames for the given seconds of real time.</summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>
    /// Headless frames do not sleep, so a short run can end before its HTTP replies arrive: gives the
    /// requests in flight up to maxSeconds of wall-clock time, then runs the completions that arrived on
    /// this thread. No frame is stepped, so the scene (and what is saved from it) does not depend on how
    /// fast the network answers.
    /// </summary>
    public void FlushRequests(double maxSeconds = 2.0)
    {
        Http.WaitForInFlight(TimeSpan.FromSeconds(maxSeconds));
        Loop.Queue.Drain();
    }

    /// <summary>
    /// Runs frames until the condition holds, for at most the given wall-clock seconds, sleeping a
    /// millisecond between frames so work on other threads (HTTP replies) can arrive; returns whether it held.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, double maxSeconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => Loop.Dispose();
}
