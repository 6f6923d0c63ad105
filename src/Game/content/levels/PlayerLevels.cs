namespace TurretRoad.Content;

/// <summary>A player's own level being played: the file it came from and the level made from it.</summary>
internal sealed record PlayerLevel(string Path, LevelFile File, LevelDesign Design)
{
    /// <summary>The key its results are kept under in the stats file: the file's name, apart from the campaign's numbers.</summary>
    public string StatsKey => System.IO.Path.GetFileName(Path);
}

/// <summary>The player's own levels: the one being played instead of the campaign, if any.</summary>
internal static class PlayerLevels
{
    /// <summary>The level the scene is built with in place of the campaign; null plays the campaign.</summary>
    public static PlayerLevel? Playing { get; set; }
}
