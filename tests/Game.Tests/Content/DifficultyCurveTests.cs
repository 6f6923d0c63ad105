using Engine;
using Quelmo;
using TurretRoad.Bots;
using TurretRoad.Content;
using TurretRoad.Gameplay;

namespace Game.Tests.Content;

/// <summary>
/// The campaign's curve as the player models meet it, on four seeds per cell: the first level is won by
/// anyone who aims and costs those who do not, the second is still in reach of a new player, and the last
/// asks much of the average player and more of the new one. The bounds are the report's, widened to what
/// four runs can show; the report plays 32 seeds a cell.
/// </summary>
public class DifficultyCurveTests
{
    const int Seeds = 4;
    const int MaxFrames = 9000;

    public static TheoryData<int, string, int, int, float> Cells() => new()
    {
        // level, profile, least and most wins of four, least health lost on average (a loss loses it all)
        { 1, "average", 4, 4, 0f },
        { 1, "novice", 3, 4, 0f },
        { 1, "holdfire", 0, 4, 100f / 3f },
        { 1, "sweeper", 0, 4, 100f / 3f },
        { 2, "novice", 2, 4, 0f },
        { 2, "holdfire", 0, 0, 0f },
        { 2, "sweeper", 0, 0, 0f },
        { 8, "average", 1, 3, 0f },
        { 8, "novice", 0, 2, 0f },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void ThePlayerModels_MeetTheCurve(int level, string name, int leastWins, int mostWins, float leastLost)
    {
        var profile = BotProfile.Find(name)!;
        int wins = 0;
        float lost = 0f;
        for (int seed = 1; seed <= Seeds; seed++)
        {
            using var run = new GameRun(bot: true, seed: seed, stored: Levels.RecordBefore(level), profile: profile);
            Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Finish, MaxFrames), $"{name} on level {level}, seed {seed}: no result");
            float health = Math.Max(0f, Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer);
            if (run.Game.isVictory) wins++;
            lost += 100f - (run.Game.isVictory ? health : 0f);
        }
        Assert.InRange(wins, leastWins, mostWins);
        Assert.True(lost / Seeds >= leastLost, $"{name} lost only {lost / Seeds:F0} health on average on level {level}");
    }
}
