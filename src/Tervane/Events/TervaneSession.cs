using System.Globalization;
using Engine;
using Tervane.Helpers;
using Tervane.Interfaces;

namespace Tervane.Events;

/// <summary>
/// One play session, from <see cref="Start"/> to <see cref="End"/>, stamped with the engine's UTC clock.
/// Unstamped times are the zero date-time. The length is measured on the monotonic clock, read at the same
/// two moments: the wall clock can be set back or forward while the game runs, and a session must not
/// come out negative or hours long for it.
/// </summary>
public class TervaneSession : ITervaneEventPathGenerator
{
    TimeSpan startMark, endMark;
    bool started, ended;

    public DateTime StartTime { get; private set; }

    public DateTime EndTime { get; private set; }

    /// <summary>The level reported with the session.</summary>
    public string Level { get; set; } = "0";

    /// <summary>From start to end on the monotonic clock; with a stamp missing, the difference of the stamps.</summary>
    public virtual TimeSpan SessionLength => started && ended ? endMark - startMark : EndTime - StartTime;

    public void Start()
    {
        StartTime = Clock.UtcNow;
        startMark = Clock.Elapsed;
        started = true;
    }

    public void End()
    {
        EndTime = Clock.UtcNow;
        endMark = Clock.Elapsed;
        ended = true;
    }

    /// <summary>
    /// apiRoot/unix time of sending/whole seconds of the session (truncated)/level. The level comes from
    /// outside the client, so it is escaped as URI data (digits pass unchanged).
    /// </summary>
    public string GenerateEventPath(string apiRoot) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}",
            apiRoot,
            DateTimeHelpers.UnixTimestamp(EndTime),
            SessionLength.Ticks / TimeSpan.TicksPerSecond,
            Uri.EscapeDataString(Level));
}
