using Engine;
using Engine.Rendering;
using Quelmo;
using TurretRoad.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Presentation;

/// <summary>Shots that miss show where they strike the road: a puff and a mark that fades.</summary>
public class GroundHitsTests
{
    [Fact]
    public void ShotsIntoTheRoad_LeaveMarksWhereTheyStrike_ThatFadeWithinFourSeconds()
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { isTutor = 1 });
        run.Host.Run(2);
        var vehicle = run.Game._Player!._Player!.Transform;
        // aimed down and to the side, away from every car: the shots go into the road some 8 units ahead
        vehicle.Rotation = Rotations.Euler(18f, -30f, 0f);
        var hits = SceneManager.FindObjectOfType<GroundHits>()!.Transform;
        int Shown()
        {
            int n = 0;
            for (int i = 0; i < hits.ChildCount; i++)
            {
                var c = hits.GetChild(i).SceneObject;
                if (c.Name == "Ground Mark" && c.ActiveSelf) n++;
            }
            return n;
        }
        run.Host.ScriptedInput.Primary = true;
        run.Host.Run(40);
        run.Host.ScriptedInput.Primary = false;
        run.Host.Run(10);
        Assert.True(Shown() > 0, "no mark on the road after a burst fired into it");
        var muzzle = vehicle.Find(TurretRoad.Gameplay.Tags.SpawnBullet)!.Position;
        for (int i = 0; i < hits.ChildCount; i++)
        {
            var c = hits.GetChild(i).SceneObject;
            if (c.Name != "Ground Mark" || !c.ActiveSelf) continue;
            var at = c.Transform.Position;
            // the line of fire meets the road about 2.8 / tan 18° ≈ 8.6 units from the muzzle along the ground,
            // 30° to the left: 4.3 to the left of it (the truck drives on along z, never across)
            Assert.InRange(at.X - muzzle.X, -5.5f, -3f);
            Assert.InRange(at.Y, 0f, 0.05f);
        }
        run.Host.RunSeconds(GroundHits.MarkSeconds + 0.2f);
        Assert.Equal(0, Shown());
    }
}
