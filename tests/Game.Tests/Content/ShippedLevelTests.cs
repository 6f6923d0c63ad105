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
/// levels before they moved to files, and taken again when the waves and bosses were retuned to the curve
/// the balance report measures (levels 1 and 3 to 8); a deliberate change to a shipped file changes its
/// row, which is then taken from the failure's message.
/// </summary>
public class ShippedLevelTests
{
    public static TheoryData<int, string, string> Expected() => new()
    {
        // shown level, digest of the built level, seeded expert run: won, frames to the result, health left, kills
        { 1, "0608EADF8A3E5BC4", "won 3737 100 20" },
        { 2, "CFFB8C073947FED0", "won 3652 100 24" },
        { 3, "48434E2F3D25CC14", "won 3155 100 22" },
        { 4, "C00A12166147E344", "won 3116 100 20" },
        { 5, "6BC15E0A494FF80B", "won 3273 100 21" },
        { 6, "5CEEA9D2C7719907", "won 3544 100 22" },
        // the one car that reaches the line is no kill: kills are what the player's fire destroyed
        { 7, "0F92AD6F6ACB38EA", "won 4174 90 29" },
        { 8, "F61638BD41934CAE", "won 4119 80 28" },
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
