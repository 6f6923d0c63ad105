using Engine;

namespace Tervane.Helpers;

public static class DateTimeHelpers
{
    /// <summary>The current UTC time as whole seconds since 1970-01-01, truncated towards zero; the argument is not used.</summary>
    public static long UnixTimestamp(DateTime ignored)
    {
        _ = ignored;
        return (Clock.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;
    }
}
