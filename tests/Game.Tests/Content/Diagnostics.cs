/*
 * Plays one level for up to 9000 frames and prints its progress, then its warnings and errors, to
 * the test output; it asserts nothing, so it fails only when something throws.
 */
using Quelmo;
using TurretRoad.Gameplay;
using Xunit.Abstractions;

namespace Game.Tests.Content;

public class Diagnostics(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void Trace(int level, bool bot)
    {
        // Level 0 stores no record and so gets the tutorial; otherwise the enemy type follows by
        // whole-number division, so level 3 gives 1 + 3 / 2 = 2.
        var stored = level == 0 ? null : new PlayerData { Level = level, currentLevel = level, isTutor = 1, progressEnemyType = 1 + level / 2, lastLevelCreateNewEnemy = level };
        using var run = new GameRun(bot, stored: stored);
        for (int f = 0; f < 9000; f++)
        {
            run.Host.Step();
            // A line every 300 frames, 5 s at 60 per second, and one for the final frame, which
            // also lets the break below be reached.
            if (f % 300 == 0 || run.State == EGamestate.Finish)
            {
                var g = run.Game;
                var hp = Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer;
                var boss = g.Boss;
                string bossInfo = Engine.EngineObject.IsAlive(boss) && boss!.ActiveInHierarchy ? $" boss z={boss.Transform.Position.Z:F0} hp={boss.GetComponent<HPBoss>()!.health} armour={boss.GetComponent<BronyaEnemyCar>()!.healthBronya}" : "";
                output.WriteLine($"{f} {run.State} z={g._Player!._Player!.Transform.Position.Z:F1} hp={hp} enemies={g.enemies.Count}{bossInfo} win={g.isVictory} L={run.Player.Level}");
                if (run.State == EGamestate.Finish) break;
            }
        }
        foreach (var e in run.Logs) if (e.Level != Engine.LogLevel.Info) output.WriteLine(e.Level + " " + e.Message);
    }
}
