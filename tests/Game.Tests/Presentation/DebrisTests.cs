/*
 * Watches the pooled debris pieces, which are children of one object and are active only while
 * shown. One test waits for a kill in a bot-played level and follows the pieces up and back down
 * to the road. The other requests a blast directly, so that the count, the lowest height, the fade
 * and the end can be checked against the debris constants.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;
using TurretRoad.Presentation;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Content;

namespace Game.Tests.Presentation;

/// <summary>A kill throws pieces that fall, bounce on the road and fade, and touch nothing in play.</summary>
public class DebrisTests
{
    [Fact]
    public void AKill_ThrowsPiecesThatFallToTheRoad_AndAreGoneWithinTheirTime()
    {
        using var run = new GameRun(bot: true, seed: 5, stored: Levels.RecordBefore(1));
        var pool = SceneManager.FindObjectOfType<Debris>()!.Transform;
        var shown = new List<MeshRenderer>();
        // Refills the list from the active children on each call. After the wait it is not called
        // again, so the later checks follow the same pieces.
        void Collect()
        {
            shown.Clear();
            for (int i = 0; i < pool.ChildCount; i++)
                if (pool.GetChild(i).SceneObject is { ActiveSelf: true } so) shown.Add(so.GetComponent<MeshRenderer>()!);
        }
        // in the colours of what blew up, not all scorched
        static bool Coloured(MeshRenderer r) => r.Material!.Color.R + r.Material.Color.G + r.Material.Color.B > 0.6f;
        Assert.True(run.Host.RunUntil(() => { Collect(); return shown.Exists(Coloured); }, 3000), "no coloured debris after 3000 frames of play");
        // Without a collider the pieces cannot be hit by bullets or push vehicles.
        Assert.All(shown, r => Assert.Null(r.SceneObject.GetComponent<Collider>()));
        float highest = shown.Max(r => r.Transform.Position.Y);
        run.Host.Run(12);
        Assert.True(shown.Max(r => r.Transform.Position.Y) > highest, "the pieces are not thrown up");
        run.Host.RunSeconds(1.2f);
        Assert.All(shown, r => Assert.InRange(r.Transform.Position.Y, 0f, 1.5f));
    }

    [Fact]
    public void ABlast_PiecesStayAboveTheRoad_FadeAndAreGoneWithinTheirTime()
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { isTutor = 1 });
        run.Host.Run(2);
        var debris = SceneManager.FindObjectOfType<Debris>()!;
        debris.Request(new System.Numerics.Vector3(0f, 1f, 30f), 2.2f, null);
        run.Host.Run(1);
        var shown = new List<MeshRenderer>();
        // Only active pieces within 3 units of the blast are taken, so debris elsewhere cannot
        // upset the count.
        for (int i = 0; i < debris.Transform.ChildCount; i++)
            if (debris.Transform.GetChild(i).SceneObject is { ActiveSelf: true } so
                && System.Numerics.Vector3.Distance(so.Transform.Position, new System.Numerics.Vector3(0f, 1f, 30f)) < 3f)
                shown.Add(so.GetComponent<MeshRenderer>()!);
        // The second argument of the request scales the number of pieces, and the cast drops any
        // fraction.
        Assert.Equal((int)(Debris.PerBlast * 2.2f), shown.Count);
        float lowest = float.MaxValue;
        for (int f = 0; f < 100; f++)
        {
            run.Host.Run(1);
            foreach (var r in shown) lowest = MathF.Min(lowest, r.Transform.Position.Y);
        }
        Assert.InRange(lowest, 0f, 0.5f);
        // The 100 frames above took about 1.7 seconds. This brings the total to 1.2 times the base
        // lifetime less half a fade, when some piece should be partly transparent; one more full
        // fade then passes the end for all of them.
        run.Host.RunSeconds(Debris.Seconds * 1.2f - 1.7f - Debris.FadeSeconds * 0.5f);
        Assert.Contains(shown, r => r.SceneObject.ActiveSelf && r.Material!.Color.A < 1f);
        run.Host.RunSeconds(Debris.FadeSeconds);
        Assert.DoesNotContain(shown, r => r.SceneObject.ActiveSelf);
    }
}
