namespace Engine;

/// <summary>
/// The engine clock, in seconds. Scaled time follows <see cref="TimeScale"/> (0 stops it); real time does not.
/// Inside a fixed tick (and the contact callbacks of its physics step) <see cref="DeltaTime"/> is the fixed step.
/// Nothing carries to the next loop: a new loop starts at frame 0 with a time scale of 1 and the default fixed
/// step, and a setting made before a flow's first loop is lost (the engine logs that it was).
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>The clock of one run; a new loop starts at zero with the default scale and step.</summary>
    internal sealed class State
    {
        internal float TimeScale = 1f;
        float fixedDeltaTime = DefaultFixedDeltaTime, frameDelta;
        bool inFixedStep;

        internal float FixedDeltaTime { get => fixedDeltaTime; set { fixedDeltaTime = value; Refresh(); } }
        internal float FrameDelta { get => frameDelta; set { frameDelta = value; Refresh(); } }
        internal bool InFixedStep { get => inFixedStep; set { inFixedStep = value; Refresh(); } }

        /// <summary>What <see cref="DeltaTime"/> answers, worked out whenever one of the three above changes.</summary>
        internal float Delta;

        void Refresh() => Delta = inFixedStep ? fixedDeltaTime : frameDelta;

        internal float UnscaledDeltaTime;
        internal float TimeSinceStart;
        internal float RealTimeSinceStart;
        internal double RealTimeSinceStartPrecise;
        internal int FrameCount;
        internal bool Paused;
        internal Action<bool>? PausedChanged;
    }

    static State Run => RunState.Current.Get<State>();

    // the clock of the run whose frame this thread is running: ticks read the frame time thousands of times a
    // frame, and this is one thread-static read instead of finding the run and then its block
    [ThreadStatic] static State? framingClock;

    /// <summary>Marks the clock as the one the thread's frame reads; returns what to restore when the frame ends.</summary>
    internal static State? EnterFrame(State clock)
    {
        var outer = framingClock;
        framingClock = clock;
        return outer;
    }

    internal static void LeaveFrame(State? outer) => framingClock = outer;

    /// <summary>Scaled duration of this frame (the fixed step inside fixed ticks).</summary>
    public static float DeltaTime
    {
        get
        {
            return (framingClock ?? Run).Delta;
        }
    }

    /// <summary>Real duration of this frame, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime => Run.UnscaledDeltaTime;

    /// <summary>Global time scale; 0 pauses scaled time, fixed ticks and scaled waits.</summary>
    public static float TimeScale
    {
        get => Run.TimeScale;
        set => Run.TimeScale = value < 0f ? 0f : value;
    }

    /// <summary>The fixed physics step; a change takes effect from the next fixed tick.</summary>
    public static float FixedDeltaTime
    {
        get => Run.FixedDeltaTime;
        set => Run.FixedDeltaTime = value <= 0f ? DefaultFixedDeltaTime : value;
    }

    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart => Run.TimeSinceStart;

    /// <summary>Real seconds since start (the engine clock: fixed in the headless host).</summary>
    public static float RealTimeSinceStart => Run.RealTimeSinceStart;

    /// <summary>
    /// <see cref="RealTimeSinceStart"/> summed in double precision: exact enough to stamp wall-clock times
    /// over long runs, where the float sum of many frame times drifts by milliseconds.
    /// </summary>
    public static double RealTimeSinceStartPrecise => Run.RealTimeSinceStartPrecise;

    public static int FrameCount => Run.FrameCount;

    public static bool InFixedStep => Run.InFixedStep;

    /// <summary>
    /// Holds the game: while set, frames run only input, starts, the ticks of classes marked
    /// <see cref="TicksWhilePausedAttribute"/> (the UI), destroys and scene loads. Fixed ticks, physics, frame and
    /// late ticks of everything else, routines, engine timers and main-thread continuations wait, and neither
    /// scaled nor real time since start advances, whatever <see cref="TimeScale"/> is set to meanwhile.
    /// <see cref="UnscaledDeltaTime"/> still reports the frame's real duration for a pause screen's animation.
    /// </summary>
    public static bool Paused
    {
        get => Run.Paused;
        set
        {
            var run = Run;
            if (run.Paused == value) return;
            run.Paused = value;
            run.PausedChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="Paused"/> changes (audio, for one, holds its sounds). A new loop drops the listeners.</summary>
    public static event Action<bool>? PausedChanged
    {
        add => Run.PausedChanged += value;
        remove => Run.PausedChanged -= value;
    }
}
