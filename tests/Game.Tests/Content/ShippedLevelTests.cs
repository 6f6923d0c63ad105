using System.Globalization;
using Engine;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace Game.Tests.Content;

/// <summary>
/// The campaign's levels as shipped play exactly as the levels did when they were written in code: each
/// builds to the same objects (the digest of its hierarchy) and the same seeded bot run ends the same way,
/// on the same frame, with the same health and kills. The expected figures were taken from the code-built
/// levels before they moved to files; a deliberate change to a shipped file changes its row, which is then
/// taken from the failure's message.
/// </summary>
public class ShippedLevelTests
{
    public static TheoryData<int, string, string> Expected() => new()
    {
        // shown level, digest of the built level, seeded expert run: won, frames to the result, health left, kills
        { 1, "70F0F0E5F028E5AC", "won 3737 100 13" },
        { 2, "CFFB8C073947FED0", "won 3652 100 24" },
        { 3, "104378847DF397FC", "won 3016 100 21" },
        { 4, "7504F9C9B7E3AF86", "won 3189 100 17" },
        { 5, "EED624104ADF2B51", "won 3410 100 19" },
        { 6, "0C33491F39EC9206", "won 3544 100 22" },
        { 7, "1A5A4081190CB282", "won 4224 90 26" }, // the car through the line is no kill
        { 8, "D89135AD74EF5B12", "won 3640 100 29" },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void EveryShippedLevel_BuildsAndPlaysAsTheCodeBuiltLevelDid(int level, string digest, string outcome)
    {
        using var run = new GameRun(bot: true, seed: 5, stored: Levels.RecordBefore(level));
        var built = SceneManager.Find("Level " + Levels.All[level - 1].Name, includeInactive: true)!;
        string actualDigest = LevelFingerprint.Of(built);
        Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Finish, 9000), "level " + level + " did not end");
        string actual = string.Format(CultureInfo.InvariantCulture, "{0} {1} {2:0.###} {3}",
            run.Game.isVictory ? "won" : "lost", Time.FrameCount, Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer, RunStats.Current!.Kills);
        Assert.Equal((digest, outcome), (actualDigest, actual));
    }
}
