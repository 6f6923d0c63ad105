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
    static Func<DateTime>? source;
    static EngineLoop? owner;
    static DateTime engineStart;
    static double engineStartReal;

    /// <summary>The current time, <see cref="DateTimeKind.Utc"/>.</summary>
    public static DateTime UtcNow
    {
        get
        {
            if (owner is null || owner != SceneManager.Loop) return DateTime.UtcNow;
            if (source is not null) return DateTime.SpecifyKind(source(), DateTimeKind.Utc);
            // whole milliseconds: a frame time such as 1/60 s is not exact in binary, and 4500 of them must
            // read as 75 s, not a hair under or over; whole ticks are added, since AddSeconds truncates a
            // fraction such as 1.234 to 1.2339999
            long ms = (long)Math.Round((Time.RealTimeSinceStartPrecise - engineStartReal) * 1000.0);
            return engineStart.AddTicks(ms * TimeSpan.TicksPerMillisecond);
        }
    }

    /// <summary>From now on the time is <paramref name="startUtc"/> plus the real time the engine runs from this call.</summary>
    public static void FollowEngineTime(DateTime startUtc)
    {
        owner = SceneManager.Loop ?? throw new InvalidOperationException("No engine loop is running.");
        source = null;
        engineStart = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        engineStartReal = Time.RealTimeSinceStartPrecise;
    }

    /// <summary>Takes the time from a given source for the running loop (tests).</summary>
    public static void Set(Func<DateTime> now)
    {
        owner = SceneManager.Loop ?? throw new InvalidOperationException("No engine loop is running.");
        source = now;
    }

    /// <summary>Back to the system clock.</summary>
    public static void UseSystemTime()
    {
        owner = null;
        source = null;
    }
}
