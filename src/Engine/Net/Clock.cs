using System.Diagnostics;

namespace Engine;

/// <summary>
/// The current UTC time for game code. By default it is the system clock. A run that must be
/// reproducible (tests, scripted headless runs) can make it follow the engine's real-time clock instead:
/// <see cref="FollowEngineTime"/> fixes a UTC start and from then on the time is that start plus the
/// engine's real time since then (<see cref="Time.RealTimeSinceStartPrecise"/>, to the millisecond), so
/// advancing frames in the headless host advances the clock by exactly the frames' real time. The choice belongs to the loop that was running when it was made: a new
/// loop (a new run) goes back to the system clock.
/// </summary>
public static class Clock
{
    /// <summary>The clock choice of one run; a new run starts on the system clock.</summary>
    internal sealed class State
    {
        internal bool FollowsEngine;
        internal Func<DateTime>? Source;
        internal DateTime EngineStart;
        internal double EngineStartReal;
    }

    /// <summary>The current time, <see cref="DateTimeKind.Utc"/>.</summary>
    public static DateTime UtcNow
    {
        get
        {
            var run = RunState.Current;
            var clock = run.Get<State>();
            if (!clock.FollowsEngine || run.Loop is null) return DateTime.UtcNow;
            if (clock.Source is not null) return DateTime.SpecifyKind(clock.Source(), DateTimeKind.Utc);
            // whole milliseconds: a frame time such as 1/60 s is not exact in binary, and 4500 of them must
            // read as 75 s, not a hair under or over; whole ticks are added, since AddSeconds truncates a
            // fraction such as 1.234 to 1.2339999
            long ms = (long)Math.Round((run.Get<Time.State>().RealTimeSinceStartPrecise - clock.EngineStartReal) * 1000.0);
            return Saturating(clock.EngineStart, ms);
        }
    }

    /// <summary>
    /// A monotonic reading for measuring how long something lasted: it never goes back and never jumps when
    /// the system clock is set (by hand, or by time synchronisation), unlike <see cref="UtcNow"/>, which is
    /// for stamps only. Its zero is arbitrary: only the difference of two readings means anything. In a run
    /// whose time follows the engine (<see cref="FollowEngineTime"/> or <see cref="Set"/>) it is the engine's
    /// real time since start, to the millisecond, so headless runs measure the frames' real time exactly;
    /// otherwise the process's high-resolution timer.
    /// </summary>
    public static TimeSpan Elapsed
    {
        get
        {
            var run = RunState.Current;
            if (!run.Get<State>().FollowsEngine || run.Loop is null) return Stopwatch.GetElapsedTime(processStart);
            long ms = (long)Math.Round(run.Get<Time.State>().RealTimeSinceStartPrecise * 1000.0);
            return TimeSpan.FromTicks(ms * TimeSpan.TicksPerMillisecond);
        }
    }

    static readonly long processStart = Stopwatch.GetTimestamp();

    /// <summary>
    /// The start plus whole milliseconds, held at <see cref="DateTime.MaxValue"/>: a clock set near the end of
    /// time (or a recorded start there) must give a stamp, never an error.
    /// </summary>
    static DateTime Saturating(DateTime start, long ms)
    {
        long room = (DateTime.MaxValue.Ticks - start.Ticks) / TimeSpan.TicksPerMillisecond;
        return ms >= room ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc) : start.AddTicks(Math.Max(ms, 0) * TimeSpan.TicksPerMillisecond);
    }

    /// <summary>From now on the time is <paramref name="startUtc"/> plus the real time the engine runs from this call.</summary>
    public static void FollowEngineTime(DateTime startUtc)
    {
        var run = Running();
        run.Get<State>().FollowsEngine = true;
        run.Get<State>().Source = null;
        run.Get<State>().EngineStart = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        run.Get<State>().EngineStartReal = run.Get<Time.State>().RealTimeSinceStartPrecise;
    }

    /// <summary>Takes the time from a given source for the running loop (tests).</summary>
    public static void Set(Func<DateTime> now)
    {
        var run = Running();
        run.Get<State>().FollowsEngine = true;
        run.Get<State>().Source = now;
    }

    /// <summary>Back to the system clock.</summary>
    public static void UseSystemTime()
    {
        var clock = RunState.Current.Get<State>();
        clock.FollowsEngine = false;
        clock.Source = null;
    }

    static RunState Running()
    {
        var run = RunState.Current;
        return run.Loop is not null ? run : throw new InvalidOperationException("No engine loop is running.");
    }
}
