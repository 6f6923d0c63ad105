namespace Engine;

/// <summary>
/// The engine clock, in seconds. Scaled time follows <see cref="TimeScale"/> (0 stops it); real time does not.
/// Inside a fixed tick (and the contact callbacks of its physics step) <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    static float timeScale = 1f;
    static float fixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>Scaled duration of this frame (the fixed step inside fixed ticks).</summary>
    public static float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDelta;

    /// <summary>Real duration of this frame, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Global time scale; 0 pauses scaled time, fixed ticks and scaled waits.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>The fixed physics step; a change takes effect from the next fixed tick.</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value <= 0f ? DefaultFixedDeltaTime : value;
    }

    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Real seconds since start (the engine clock: fixed in the headless host).</summary>
    public static float RealTimeSinceStart { get; internal set; }

    /// <summary>
    /// <see cref="RealTimeSinceStart"/> summed in double precision: exact enough to stamp wall-clock times
    /// over long runs, where the float sum of many frame times drifts by milliseconds.
    /// </summary>
    public static double RealTimeSinceStartPrecise { get; internal set; }

    public static int FrameCount { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    internal static float FrameDelta { get; set; }

    static bool paused;

    /// <summary>
    /// Holds the game: while set, frames run only input, starts, the ticks of classes marked
    /// <see cref="TicksWhilePausedAttribute"/> (the UI), destroys and scene loads. Fixed ticks, physics, frame and
    /// late ticks of everything else, routines, engine timers and main-thread continuations wait, and neither
    /// scaled nor real time since start advances, whatever <see cref="TimeScale"/> is set to meanwhile.
    /// <see cref="UnscaledDeltaTime"/> still reports the frame's real duration for a pause screen's animation.
    /// </summary>
    public static bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            PausedChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="Paused"/> changes (audio, for one, holds its sounds). A new loop drops the listeners.</summary>
    public static event Action<bool>? PausedChanged;

    /// <summary>Engine-wide settings survive scene loads; a new loop resets the clock itself.</summary>
    internal static void ResetClock()
    {
        UnscaledDeltaTime = 0f;
        FrameDelta = 0f;
        TimeSinceStart = 0f;
        RealTimeSinceStart = 0f;
        RealTimeSinceStartPrecise = 0d;
        FrameCount = 0;
        InFixedStep = false;
        timeScale = 1f;
        paused = false;
        PausedChanged = null;
        fixedDeltaTime = DefaultFixedDeltaTime;
    }
}
