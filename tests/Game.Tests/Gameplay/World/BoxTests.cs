/*
 * Covers the surprise boxes from placement to reward. Run authors a WorldRun with a spawn point, a
 * box template and the two systems that place boxes and grant the cadence; the tests then count
 * live HPBoxSurprize objects frame by frame or damage one directly. A box pays out only when its
 * health reaches zero while the player holds the gun named in the registered resource.
 */
using System.Numerics;
using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace Game.Tests.Gameplay.World;

public sealed class BoxTests
{
    const string SurprisePath = "Box Suprize/Cadence";

    sealed class Boxes
    {
        public SpawnBoxSurprizeSystem Spawner = null!;
        public SceneObject Point = null!;
    }

    /// <summary>
    /// The spawner reaches the test through boxes, which is filled while the scene is authored. The
    /// armour component is added to the template only on request, and the copies made from it are
    /// expected to be armoured too.
    /// </summary>
    static WorldRun Run(Boxes boxes, float interval, EGun surprise = EGun.MachineGun, bool armour = false)
    {
        return new WorldRun(author: w =>
        {
            // registered with the scene: the fixture starts from a clean class-wide state
            Resources.Register(SurprisePath, new BoxSurprizeBulletScriptable { speedShoot = 0.04f, eGun = surprise });
            // The point is a child of the first level, and a placed box is expected to share that
            // parent as well as the point's position.
            boxes.Point = WorldRun.Tagged("Box point", Tags.PointBox, new Vector3(3f, 0f, 30f), w.Levels[0].Transform);
            var template = SceneObject.CreateTemplate("Box");
            var hp = template.AddComponent<HPBoxSurprize>();
            if (armour) hp.bronyaEnemy = template.AddComponent<BronyaEnemyCar>();
            template.AddComponent<BoxSurprizeComponent>();
            boxes.Spawner = FrameworkSceneSystem<SpawnBoxSurprizeSystem>(w);
            boxes.Spawner.PrefabBox = template;
            boxes.Spawner.timeSpawnBox = interval;
            FrameworkSceneSystem<BoxSurprizeSystem>(w);
        });
    }

    static T FrameworkSceneSystem<T>(WorldRun w) where T : GameSystem, new() => Framework.FrameworkScene.System<T>(w.PlayState);

    static List<HPBoxSurprize> LiveBoxes() => SceneManager.FindObjectsOfType<HPBoxSurprize>();

    [Fact]
    public void Boxes_ComeEveryInterval_UnderTheLevel_AndAnUnshotBoxIsGoneAfterFiveSeconds()
    {
        var boxes = new Boxes();
        using var run = Run(boxes, interval: 2f);
        float speed = run.Shoot.speedShoot;
        var placed = new List<int>();
        var gone = new List<int>();
        HPBoxSurprize? first = null;
        int seen = 0;
        // At 60 frames a second this is a little over 8 seconds: boxes come at 2, 4, 6 and 8, and
        // the first goes at 7. The loop must stop before 9, when the second would go, because only
        // the first one's end is tracked.
        for (int f = 0; f < 490; f++)
        {
            run.Run(1);
            var live = LiveBoxes();
            if (live.Count > 0 && first is null) first = live[0];
            // Has to run before the next line, which counts on gone being up to date in the very
            // frame the box vanishes.
            if (first is not null && gone.Count == 0 && !EngineObject.IsAlive(first)) gone.Add(Time.FrameCount);
            // Live plus gone is the number placed so far. At 7 seconds three live boxes become two
            // live and one gone, still 3, so a disappearance is not taken for a placement.
            if (live.Count + gone.Count > seen) { placed.Add(Time.FrameCount); seen = live.Count + gone.Count; }
        }

        // 60 frames per second: the first box about 2 s after init, then one every 2 s
        Assert.Equal(4, placed.Count);
        Assert.InRange(placed[0], 120, 122);
        for (int i = 1; i < placed.Count; i++) Assert.InRange(placed[i] - placed[i - 1], 119, 121);
        Assert.Single(gone);
        Assert.InRange(gone[0] - placed[0], 299, 301);
        // Boxes that nobody shot must leave the cadence as it was.
        Assert.Equal(speed, run.Shoot.speedShoot);

        var box = LiveBoxes()[0];
        Assert.Same(run.Levels[0].Transform, box.Transform.Parent);
        Assert.Equal(boxes.Point.Transform.Position, box.Transform.Position);
        Assert.Equal(Quaternion.Identity, box.Transform.Rotation);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void NoPositiveInterval_PlacesNoBox(float interval)
    {
        using var run = Run(new Boxes(), interval);
        // Five seconds of play, so that even a slow timer would have had time to place something.
        run.Run(300);
        Assert.Empty(LiveBoxes());
    }

    [Theory]
    [InlineData(EGun.MachineGun, EGun.MachineGun, false, 0.04f)]
    [InlineData(EGun.MachineGun, EGun.Bazooka, false, 0.15f)]
    [InlineData(EGun.Bazooka, EGun.MachineGun, false, 0.15f)]
    [InlineData(EGun.MachineGun, EGun.MachineGun, true, 0.15f)] // armour up: the box takes no damage
    public void ShotBox_GrantsTheCadence_OnlyForTheGunHeld(EGun held, EGun surprise, bool armour, float cadence)
    {
        var boxes = new Boxes();
        using var run = Run(boxes, interval: 0.5f, surprise, armour);
        // A known cadence, unlike the 0.04 of the resource, makes a grant visible.
        run.Shoot.speedShoot = 0.15f;
        run.Guns.baseGunPlayer = held;
        Assert.True(run.Host.RunUntil(() => LiveBoxes().Count > 0, 60));
        var box = LiveBoxes()[0];

        // The first hit leaves 40 of 100 health and must grant nothing; the second brings it to
        // exactly 0, and the grant has to be there within the same call.
        box.Damage(60f);
        Assert.Equal(0.15f, run.Shoot.speedShoot);
        box.Damage(40f);
        Assert.Equal(cadence, run.Shoot.speedShoot);
        Assert.Equal(armour ? 100f : 0f, box.health);
        run.Run(1);
        // A destroyed box is looked for only after a frame has run, while an armoured one must
        // still be alive with its full 100 health.
        Assert.Equal(armour, EngineObject.IsAlive(box));
    }
}
