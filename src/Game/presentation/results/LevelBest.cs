namespace TurretRoad.Presentation;

/// <summary>The best figures of one level, as kept in the stats file.</summary>
public sealed class LevelBest
{
    public int Plays { get; set; }
    public int Wins { get; set; }

    /// <summary>The quickest win, in seconds of play; null before the first win.</summary>
    public float? BestTime { get; set; }

    public int MostKills { get; set; }
    public float BestAccuracy { get; set; }
}
