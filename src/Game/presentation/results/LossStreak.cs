using System.Globalization;
using Engine;

namespace TurretRoad.Presentation;

/// <summary>
/// Losses in a row on the level being played, under a preference key of its own (<see cref="Key"/>, as
/// "LOSSES OFFERED LEVEL", the level by its stats key), so the result panel can offer the easy difficulty
/// after the second one. A win ends the streak; the offer is made once in a streak, whatever the player
/// answers. A stored value that does not read is a fresh streak.
/// </summary>
public static class LossStreak
{
    public const string Key = "results.lossStreak";

    /// <summary>Losses in a row after which the easy difficulty is offered.</summary>
    public const int LossesBeforeOffer = 2;

    public static (string Level, int Losses, bool Offered) Read()
    {
        var parts = Preferences.GetString(Key).Split(' ', 3);
        if (parts.Length == 3 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int losses) && (parts[1] == "0" || parts[1] == "1"))
            return (parts[2], Math.Max(0, losses), parts[1] == "1");
        return ("", 0, false);
    }

    /// <summary>Counts one finished run of a level (its stats key).</summary>
    public static void Record(string level, bool won)
    {
        var (last, losses, offered) = Read();
        if (won)
        {
            // a win after no loss leaves the store alone: nothing to end, and no write at every win
            if (losses > 0) Write(level, 0, false);
        }
        else if (last == level) Write(level, losses + 1, offered);
        else Write(level, 1, false);
    }

    /// <summary>Whether the result panel should offer the easy difficulty now.</summary>
    public static bool OfferDue => Difficulty.Current != DifficultyLevel.Easy && Read() is { Losses: >= LossesBeforeOffer, Offered: false };

    public static void MarkOffered()
    {
        var (level, losses, _) = Read();
        Write(level, losses, true);
    }

    static void Write(string level, int losses, bool offered) =>
        Preferences.SetString(Key, string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", losses, offered ? 1 : 0, level));
}
