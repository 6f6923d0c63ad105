using System.Globalization;
using Engine;
using Tervane.Helpers;
using Tervane.Interfaces;

namespace Tervane.Events;

/// <summary>
/// One play session, from <see cref="Start"/> to <see cref="End"/>, stamped with the engine's UTC clock.
/// Unstamped times are the zero date-time.
/// </summary>
public class TervaneSession : ITervaneEventPathGenerator
{
    public DateTime StartTime { get; private set; }

    public DateTime EndTime { get; private set; }

    /// <summary>The level reported with the session.</summary>
    public string Level { get; set; } = "0";

    public virtual TimeSpan SessionLength => EndTime - StartTime;

    public void Start() => StartTime = Clock.UtcNow;

    public void End() => EndTime = Clock.UtcNow;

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
