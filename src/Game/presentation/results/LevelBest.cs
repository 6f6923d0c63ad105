using System.Globalization;

namespace TurretRoad.Presentation;

/// <summary>The best figures of one level, as kept in the stats file.</summary>
public sealed class LevelBest
{
    /// <summary>Longest time kept, in seconds (115 days): the result panel shows tenths of a second as a whole number.</summary>
    public const float MaxSeconds = 1e7f;

    public int Plays { get; set; }
    public int Wins { get; set; }

    /// <summary>The quickest win, in seconds of play; null before the first win.</summary>
    public float? BestTime { get; set; }

    public int MostKills { get; set; }
    public float BestAccuracy { get; set; }

    /// <summary>Null when every figure can be right; otherwise what is wrong, e.g. "BestTime is Infinity".</summary>
    public string? Problem()
    {
        if (Plays < 0) return "Plays is " + Show(Plays);
        if (Wins < 0 || Wins > Plays) return "Wins is " + Show(Wins) + " of " + Show(Plays) + " plays";
        if (BestTime is float t && !(t >= 0f && t <= MaxSeconds)) return "BestTime is " + Show(t) + ", not 0 to " + Show(MaxSeconds) + " seconds";
        if (MostKills < 0) return "MostKills is " + Show(MostKills);
        if (!(BestAccuracy >= 0f && BestAccuracy <= 1f)) return "BestAccuracy is " + Show(BestAccuracy) + ", not 0 to 1";
        return null;
    }

    /// <summary>The figures of both together: plays and wins added (up to the integer limit), the better of each best.</summary>
    public static LevelBest Merge(LevelBest a, LevelBest b) => new()
    {
        Plays = Add(a.Plays, b.Plays),
        Wins = Add(a.Wins, b.Wins),
        BestTime = a.BestTime is float x && b.BestTime is float y ? MathF.Min(x, y) : a.BestTime ?? b.BestTime,
        MostKills = Math.Max(a.MostKills, b.MostKills),
        BestAccuracy = MathF.Max(a.BestAccuracy, b.BestAccuracy),
    };

    /// <summary>A count one more or <paramref name="more"/> more, saturating rather than overflowing.</summary>
    public static int Add(int count, int more) => (int)Math.Min((long)count + more, int.MaxValue);

    static string Show(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
}
