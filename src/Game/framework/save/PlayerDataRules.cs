using System.Globalization;

namespace Quelmo;

/// <summary>
/// The range each field of the player record must lie in for the game to use it. A stored record is
/// brought into these ranges right after it is read, so an out-of-range value (an edited file, a record
/// from other content) can never index a list out of bounds or overflow a counter.
/// </summary>
public static class PlayerDataRules
{
    /// <summary>Highest number of won levels kept; far below the integer limit, so counting a win and showing "Level + 1" never overflow.</summary>
    public const int MaxLevel = 1_000_000_000;

    /// <summary>
    /// Brings every field into its range (Level 0..<see cref="MaxLevel"/>, lastLevelCreateNewEnemy 0..Level,
    /// progressEnemyType 1..enemy types, currentLevel 0..levels (0 when outside), isTutor 0..1) and returns a note per changed field ("currentLevel was -1"), or
    /// an empty list. <paramref name="levelCount"/> and <paramref name="enemyTypeCount"/> are what the
    /// content offers; 0 leaves that field without an upper bound.
    /// </summary>
    public static List<string> Clamp(PlayerData d, int levelCount, int enemyTypeCount)
    {
        var changed = new List<string>();
        d.Level = Into(changed, nameof(PlayerData.Level), d.Level, 0, MaxLevel);
        // the level of the last unlock cannot be after the levels won
        d.lastLevelCreateNewEnemy = Into(changed, nameof(PlayerData.lastLevelCreateNewEnemy), d.lastLevelCreateNewEnemy, 0, d.Level);
        d.progressEnemyType = Into(changed, nameof(PlayerData.progressEnemyType), d.progressEnemyType, 1, enemyTypeCount > 0 ? enemyTypeCount : int.MaxValue);
        // levelCount itself is the normal value after the last level is won: the level pick starts again
        // from the first; anything further is not a place in these levels, and starts there too
        if (d.currentLevel < 0 || (levelCount > 0 && d.currentLevel > levelCount))
        {
            changed.Add(nameof(PlayerData.currentLevel) + " was " + d.currentLevel.ToString(CultureInfo.InvariantCulture) + ", now 0");
            d.currentLevel = 0;
        }
        d.isTutor = Into(changed, nameof(PlayerData.isTutor), d.isTutor, 0, 1);
        return changed;
    }

    /// <summary>One more won level, saturating at <see cref="MaxLevel"/>.</summary>
    public static int NextLevel(int level) => level >= MaxLevel ? MaxLevel : Math.Max(0, level) + 1;

    static int Into(List<string> changed, string field, int value, int min, int max)
    {
        int v = Math.Clamp(value, min, max);
        if (v != value) changed.Add(field + " was " + value.ToString(CultureInfo.InvariantCulture) + ", now " + v.ToString(CultureInfo.InvariantCulture));
        return v;
    }
}
