/*
 * Plays the real game with each bot profile and measures what the bot did with the turret. Each
 * test opens a GameRun with a profile and a stored record that picks the level, advances it frame
 * by frame and reads the aim from the movement system, where xRot is the turn to the side and yRot
 * the tilt. Bootstrap, SceneManager and Input are static, so one run has to be closed before the
 * next begins and values are read while theirs is open.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Quelmo;
using TurretRoad.Bots;
using TurretRoad.Content;
using TurretRoad.Gameplay;

namespace Game.Tests.Content;

/// <summary>
/// The bots that stand in for players in the balance report: each plays one run per seed, the novice reads
/// only what the screen shows, and the lazy strategies do what they say.
/// </summary>
public class PlayerModelTests
{
    /// <summary>
    /// Rows carry names, which the test looks up again with Find, so a profile added to All is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<string> Profiles()
    {
        var data = new TheoryData<string>();
        foreach (var p in BotProfile.All) data.Add(p.Name);
        return data;
    }

    /// <summary>Twenty seconds of the second level: enough for several targets, reactions and redrawn errors.</summary>
    static (int Shots, float Health, float Yaw, float Pitch, int Enemies) Play(BotProfile profile, int seed)
    {
        using var run = new GameRun(bot: true, seed: seed, stored: Levels.RecordBefore(2), profile: profile);
        int shots = 0;
        var seen = new HashSet<SceneObject>();
        for (int frame = 0; frame < 1200; frame++)
        {
            run.Host.Run(1);
            // A bullet counts once, on the first frame that shows it, because the set refuses an
            // object it already holds.
            foreach (var b in SceneManager.FindAllWithTag(Tags.Bullet)) if (seen.Add(b)) shots++;
        }
        var aim = Bootstrap.GetSystem<MovementWeaponPlayerSystem>();
        return (shots, Bootstrap.GetSystem<CollisionLinePlayerSystem>().zdoroviePlayer, aim.xRot, aim.yRot, run.Game.enemies.Count);
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void EveryProfile_PlaysOneRunPerSeed(string name)
    {
        var profile = BotProfile.Find(name)!;
        var first = Play(profile, 5);
        // The results are compared exactly, floats included, so the slightest drift between two
        // runs with one seed fails.
        Assert.Equal(first, Play(profile, 5));
        Assert.True(first.Shots > 0, name + " never fired");
        // the novice's reactions and errors are drawn: another seed, another run
        if (profile.Model == BotModel.Novice) Assert.NotEqual(first, Play(profile, 6));
    }

    [Fact]
    public void TheHoldFireBot_NeverMovesTheTurret_AndTheSweeper_SweepsItsFullWidth()
    {
        // Each run has a block of its own, so the first is disposed before the second starts.
        using (var run = new GameRun(bot: true, stored: Levels.RecordBefore(1), profile: BotProfile.HoldFire))
        {
            var aim = Bootstrap.GetSystem<MovementWeaponPlayerSystem>();
            for (int i = 0; i < 600; i++)
            {
                run.Host.Run(1);
                // Checked on each of 600 frames, ten seconds, so a twitch that returned to rest
                // would be seen too. The resting tilt has its sign turned round in yRot.
                Assert.Equal((0f, -PlayerTruck.RestingPitch), (aim.xRot, aim.yRot));
            }
        }
        using (var run = new GameRun(bot: true, stored: Levels.RecordBefore(1), profile: BotProfile.Sweeper))
        {
            var aim = Bootstrap.GetSystem<MovementWeaponPlayerSystem>();
            // Both extremes start at the middle, so a sweep to one side leaves the other at 0 and
            // fails.
            float least = 0f, most = 0f;
            for (int i = 0; i < 600; i++)
            {
                run.Host.Run(1);
                least = MathF.Min(least, aim.xRot);
                most = MathF.Max(most, aim.xRot);
                Assert.Equal(-PlayerTruck.RestingPitch, aim.yRot);
            }
            Assert.True(least < -30f && most > 30f, $"the sweep went from {least:F1}° to {most:F1}°");
        }
    }

    [Fact]
    public void TheNovice_OnlyEverAimsAtWhatTheScreenShows()
    {
        using var run = new GameRun(bot: true, seed: 9, stored: Levels.RecordBefore(3), profile: BotProfile.Novice);
        var bot = (Bot)Input.Source!;
        int aimed = 0;
        for (int frame = 0; frame < 3000 && run.State == EGamestate.Game; frame++)
        {
            run.Host.Run(1);
            // Frames without a target are passed over, and the count kept here guards against a
            // test that checked nothing.
            if (bot.Target is not { } target) continue;
            aimed++;
            // The point tested lies 1.2 above the target's position. Its depth has to be checked
            // as well, since a point behind the camera can still give coordinates within the
            // screen.
            var s = Camera.Main!.WorldToScreenPoint(target.Position + new Vector3(0f, 1.2f, 0f));
            Assert.True(s.Z > 0f && s.X >= 0f && s.X <= Screen.Width && s.Y >= 0f && s.Y <= Screen.Height,
                $"frame {frame}: the novice aims at {target.SceneObject.Name}, which is at ({s.X:F0}, {s.Y:F0}) depth {s.Z:F1}, off the screen");
        }
        Assert.True(aimed > 600, "the novice aimed at something on only " + aimed + " frames");
    }

    [Fact]
    public void ACarBesideTheView_IsIgnoredByTheNovice_ButNotByTheExpert()
    {
        foreach (var (profile, turns) in new[] { (BotProfile.Novice, false), (BotProfile.Expert, true) })
        {
            using var run = new GameRun(bot: true, stored: Levels.RecordBefore(1), profile: profile);
            run.Host.Run(2);
            // a still world with one car, 30 units ahead and 15 to the right: 27° off the middle, outside the
            // portrait view's 15° to either side, inside the turret's 45°
            Bootstrap.GetSystem<MoveWorldSystem>().speedMoveLevel = 0f;
            Bootstrap.GetSystem<MovementEnemyCarSystem>().speedCar = 0f;
            var vehicle = run.Game._Player!._Player!.Transform;
            // Starts at 1 to leave the first car as the one target there is.
            for (int i = 1; i < run.Game.enemies.Count; i++) run.Game.enemies[i]._Enemy!.SetActive(false);
            var car = run.Game.enemies[0]._Enemy!;
            car.Transform.Position = vehicle.Position + new Vector3(15f, 0f, 30f);
            // Two seconds for the turret to turn; the check asks for 10° of the 27°, so the turn
            // need not be finished.
            run.Host.Run(120);
            float yaw = Bootstrap.GetSystem<MovementWeaponPlayerSystem>().xRot;
            // The comparison with 10 is made before the equality: the expert must have turned
            // further than 10°, and the novice must not have.
            Assert.True(turns == yaw > 10f, $"{profile.Name} turned to {yaw:F1}° with the only car beside the view");
        }
    }
}
