/*
 * Plays the boss stage of a WorldRun from the trigger to the win: the player's vehicle enters the
 * trigger, the boss starts to move, its escort cars are released one by one, and periodic spawns
 * follow. BossLevel authors that scene and fills a Stage, through which a test reaches the objects
 * it needs. Other tests damage the boss directly or let its gun fire bullets that bring cars where
 * they land. Most checks depend on exact frame counts, and a run of two frames comes before the
 * first reading so that the systems have ticked.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Quelmo;
using TurretRoad.Analytics;
using TurretRoad.Gameplay;

namespace Game.Tests.Gameplay.World;

public sealed class BossTests
{
    /// <summary>
    /// Filled by the author callback of BossLevel, so its fields are usable only once the scene has
    /// been authored.
    /// </summary>
    sealed class Stage
    {
        public ControllStartCarBossCompoent Release = null!;
        public List<SceneObject> Cars = new();
        public SceneObject Stray = null!;
    }

    /// <summary>
    /// Level 4 is high enough for the boss and its trigger to be active. With load false the scene
    /// is left for the test to load, which lets it set the frame time first.
    /// </summary>
    static WorldRun BossLevel(Stage stage, int cars = 3, bool load = true) => new(new PlayerData { Level = 4 }, load: load, author: w =>
    {
        w.BossMover.DirectionMove = new Vector3(0f, 0f, 6f);
        stage.Release = w.Boss.AddComponent<ControllStartCarBossCompoent>();
        stage.Release.timeInterval = 2f;
        stage.Release.spawnPointsEnemy.Add(WorldRun.Tagged("Boss spawn", SceneObject.DefaultTag, new Vector3(0f, 0f, 140f)).Transform);
        // Starts the list afresh, so that it holds just the cars of the scene being authored even
        // if the callback runs again for the same Stage.
        stage.Cars.Clear();
        for (int i = 0; i < cars; i++)
        {
            // The escorts begin as children of the boss and move with it; their release has to
            // detach them.
            var car = WorldRun.Tagged("Boss car " + i, SceneObject.DefaultTag, new Vector3(4f * i, 0f, 145f), w.Boss.Transform);
            car.AddComponent<HPEnemyBehaviour>();
            stage.Cars.Add(car);
        }
        // The component gets its own copy of the list, so whatever it does to that list leaves
        // stage.Cars intact as the expected order.
        stage.Release.Cars = new List<SceneObject>(stage.Cars);
        stage.Stray = WorldRun.Body("Stray car", Tags.Enemy, new Vector3(30f, 0f, 0f));
    });

    /// <summary>Puts the body into the trigger and runs until a physics step has seen it (not every frame has one).</summary>
    static void Enter(WorldRun run, SceneObject body)
    {
        body.Transform.Position = WorldRun.BossTriggerAt;
        run.Run(2);
    }

    [Fact]
    public void OnlyThePlayer_StartsTheStage()
    {
        var stage = new Stage();
        using var run = BossLevel(stage);
        run.Run(2);
        float bossZ = run.Boss.Transform.Position.Z;

        // The stray car carries the Enemy tag and enters the very same trigger, so what is tested
        // is who enters and not whether contact is noticed at all.
        Enter(run, stage.Stray);
        run.Run(5);
        Assert.False(run.BossMover.BossMove);
        Assert.True(run.Spawner.isSpawnCharacters);
        Assert.True(run.GameUI.ProgressBarLevel!.ActiveSelf);
        Assert.Equal(10f, run.Mover.speedCar);
        Assert.Empty(run.Game.enemies);
        Assert.Equal(bossZ, run.Boss.Transform.Position.Z);

        Enter(run, run.Vehicle);
        Assert.True(run.BossMover.BossMove);
        Assert.False(run.Spawner.isSpawnCharacters);
        Assert.False(run.GameUI.ProgressBarLevel.ActiveSelf);
        Assert.Equal(25f, run.Mover.speedCar);
        // Read again after the stage has begun, because the boss may already have moved during the
        // two frames of Enter.
        bossZ = run.Boss.Transform.Position.Z;
        // Sixty frames make one second, in which a speed of 6 moves the boss 6 units.
        run.Run(60);
        // the boss is turned about, so its own forward axis is the world's back
        Assert.Equal(bossZ - 6f, run.Boss.Transform.Position.Z, 3);
    }

    [Fact]
    public void CarsGoOut_OneAfterAnother_ThenASpawnEveryThreeSeconds()
    {
        var stage = new Stage();
        using var run = BossLevel(stage, load: false);
        run.Host.FrameTime = 1f / 64f; // sums of this frame time are exact, so every wait ends on a known frame
        run.Scene.Load();
        run.Run(2);
        var registered = new List<int>();
        run.Vehicle.Transform.Position = WorldRun.BossTriggerAt;
        // Six hundred frames fit five registrations and no sixth: the fifth comes 3 x 129 + 193 =
        // 580 frames after the first, and another would need 193 more.
        for (int f = 0; f < 600; f++)
        {
            int before = run.Game.enemies.Count;
            run.Run(1);
            // Each new enemy gets the number of the frame it appeared in; two in one frame would
            // show up as a gap of 0.
            for (int i = before; i < run.Game.enemies.Count; i++) registered.Add(Time.FrameCount);
        }

        // The escorts must register in list order, ahead of the periodic spawns.
        Assert.Equal(stage.Cars, run.Game.enemies.Take(3).Select(e => e._Enemy));
        Assert.All(stage.Cars, c => Assert.Null(c.Transform.Parent));
        Assert.True(stage.Release.isLoopSpawnEnemy);
        Assert.Equal(5, registered.Count);
        // each release: one frame, then 2 s (128 frames); the periodic spawns: one frame, then 3 s
        int[] gaps = { registered[1] - registered[0], registered[2] - registered[1], registered[3] - registered[2], registered[4] - registered[3] };
        // Three escorts account for the first two gaps only. The third 129 is the wait after the
        // last escort, which ends with the first periodic spawn, and 193 is the first full period
        // of 3 x 64 + 1 frames.
        Assert.Equal(new[] { 129, 129, 129, 193 }, gaps);
        // A spawned car is a copy, so its name is compared by its beginning only.
        Assert.StartsWith(run.CarTemplate.Name, run.Game.enemies[3]._Enemy!.Name);
    }

    [Fact]
    public void AnEscortDestroyedBeforeItsRelease_IsSkipped_AndTheOthersStillGo()
    {
        var stage = new Stage();
        using var run = BossLevel(stage);
        run.Run(2);
        // Destroyed at once and before the trigger is entered, so the release routine meets a dead
        // entry in the middle of its list.
        EngineObject.DestroyImmediate(stage.Cars[1]);
        Enter(run, run.Vehicle);
        run.Run(400);
        Assert.Equal(new[] { stage.Cars[0], stage.Cars[2] }, run.Game.enemies.Take(2).Select(e => e._Enemy));
        Assert.True(stage.Release.isLoopSpawnEnemy, "the periodic spawning still starts after the last escort");
        Assert.DoesNotContain(run.Scene.Logs, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void WithoutCars_NothingIsReleased_AndNoSpawningStarts()
    {
        var stage = new Stage();
        using var run = BossLevel(stage, cars: 0);
        run.Run(2);
        // The trigger is entered as usual, which leaves the empty car list as the only reason for
        // nothing to happen.
        Enter(run, run.Vehicle);
        run.Run(400);
        Assert.False(stage.Release.isLoopSpawnEnemy);
        Assert.Empty(run.Game.enemies);
    }

    public static TheoryData<bool, float[], float, bool> Hits => new()
    {
        // armour up, hits in one frame → health, won
        { true, new[] { 150f }, 100f, false },
        { false, new[] { 60f }, 40f, false },
        { false, new[] { 60f, 40f }, 0f, true },
        { false, new[] { 100f, 30f }, -30f, true }, // a second hit in the killing frame wins only once
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Damage_IgnoredUnderArmour_AndHealthZeroKillsTheBossAndWins(bool armour, float[] hits, float health, bool won)
    {
        var stage = new Stage();
        using var run = BossLevel(stage);
        run.Run(2);
        var hp = run.Boss.GetComponent<HPBoss>()!;
        run.Boss.GetComponent<BronyaEnemyCar>()!.isBronya = armour;
        float y = run.Boss.Transform.Position.Y;

        // No frame runs between the hits, so a second hit can still reach a boss that the first
        // has already killed.
        foreach (var h in hits) hp.Damage(h);
        Assert.Equal(health, hp.health);
        Assert.Equal(won, run.Game.isVictory);
        Assert.Equal(won ? EGamestate.Finish : EGamestate.Game, Bootstrap.GetCurrentGamestate());
        if (!won) return;

        // The killing hit itself lowers the boss by half a unit, before any further frame has run.
        Assert.Equal(y - 0.5f, run.Boss.Transform.Position.Y);
        // started as 5, completes as 6
        Assert.Equal(5, run.Player.Level);
        Assert.Equal(new[] { (ProgressionStatus.Start, "5"), (ProgressionStatus.Complete, "6") }, run.Progressions);
        // The boss object is still there when the win is reported and is gone one frame later.
        run.Run(1);
        Assert.False(EngineObject.IsAlive(run.Boss));
    }

    [Fact]
    public void BossFires_FromTheStageOn_AndEveryLandingBulletBringsACar()
    {
        var stage = new Stage();
        ShootBossSystem? gun = null;
        using var run = new WorldRun(new PlayerData { Level = 2 }, author: w =>
        {
            var ground = WorldRun.Tagged("Ground", Tags.Terrain, new Vector3(0f, -1f, 100f));
            // The box is 1 high around y -1, so its top lies at -0.5, and it reaches from z -100
            // to 300, well beyond the place where the bullets land.
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 400f);
            var bullet = SceneObject.CreateTemplate("BulletBoss");
            bullet.AddComponent<Rigidbody>();
            var shape = bullet.AddComponent<BoxCollider>();
            shape.IsTrigger = true;
            shape.Size = new Vector3(0.5f, 0.5f, 0.5f);
            bullet.AddComponent<TriggerBulletBossComponent>();
            gun = Framework.FrameworkScene.System<ShootBossSystem>(w.PlayState);
            gun.BulletBoss = bullet;
            gun.timeShoot = 1f;
        });
        static List<SceneObject> Bullets() => SceneManager.Roots.Where(o => o.Name.StartsWith("BulletBoss", StringComparison.Ordinal)).ToList();
        run.Run(2);
        Assert.Equal(run.Boss.Transform.Find(Tags.SpawnBullet), gun!.spawnBullet);
        // Four seconds at a timeShoot of 1 would be ample for a shot, so the silence shows that
        // the gun waits for the stage.
        run.Run(240);
        Assert.Empty(Bullets()); // nothing fires before the stage

        run.Vehicle.Transform.Position = WorldRun.BossTriggerAt;
        run.Run(2);
        Assert.True(gun.isShoot);
        // The first shot falls in a narrow window: none 172 frames after the vehicle was moved,
        // exactly one 15 frames later. That is about 3 seconds, longer than timeShoot alone.
        run.Run(170);
        Assert.Empty(Bullets());
        run.Run(15);
        var first = Assert.Single(Bullets());
        Assert.Equal(gun.spawnBullet!.Position, first.Transform.Position, new NearlyEqual(0.2f));
        Assert.True(run.Host.RunUntil(() => run.Game.enemies.Count > 0, 120), "a landed bullet brought no car");
        var car = run.Game.enemies[0];
        Assert.Null(car.gravityCar);
        // The car has to stand within one unit of z 149; a wider limit could not tell the landing
        // place from other spawn positions nearby.
        Assert.True(MathF.Abs(car._Enemy!.Transform.Position.Z - 149f) < 1f, "the car does not stand where the bullet landed");
        run.Run(60);
        Assert.Equal(2, Bullets().Count);

        // the boss goes down: its gun falls silent without a word
        run.Boss.GetComponent<BronyaEnemyCar>()!.isBronya = false;
        run.Boss.GetComponent<HPBoss>()!.Damage(1000f);
        // Long enough for bullets already in the air to disappear as well as for new shots to show
        // up.
        run.Run(300);
        Assert.Empty(Bullets());
        Assert.DoesNotContain(run.Scene.Logs, e => e.Level == LogLevel.Error);
    }
}

/// <summary>Vectors within a distance of each other count as equal.</summary>
public sealed class NearlyEqual(float distance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The limit itself counts as equal. The relation doesn't chain: with 0.2, points at 0 and 0.15
    /// match, and so do 0.15 and 0.3, but 0 and 0.3 don't.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= distance;

    /// <summary>
    /// Equal values must share a hash code, and with a tolerance no hash of the coordinates can
    /// promise that; a constant does, at the cost of hashed lookups.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
