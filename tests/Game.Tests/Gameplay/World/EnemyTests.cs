/*
 * Follows enemy cars from registration to driving, and checks the table that unlocks new types.
 * Spawn points authored before the load give a wave at init, and each car is recorded in both the
 * enemies list and the EnemysCar dictionary; boss spawns and handed-over objects join the same
 * records later. The vehicle stands at the origin, so a car's distance to it is the length of its
 * position. Driving covers 10 units a second, and the first frame of a run ticks no system, which
 * is why the frame counts are one higher than the driving time suggests.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Quelmo;
using TurretRoad.Gameplay;

namespace Game.Tests.Gameplay.World;

public sealed class EnemyTests
{
    /// <summary>
    /// The points must exist while the scene is authored, because the wave is placed during the
    /// load and the tests read it right after construction.
    /// </summary>
    static WorldRun WithSpawnPoints(params Vector3[] points) => new(author: w =>
    {
        foreach (var p in points) WorldRun.Tagged("Spawn", Tags.Respawn, p);
    });

    /// <summary>
    /// The reach includes its limit: 130 drives, and a hundredth more stays put.
    /// </summary>
    [Theory]
    [InlineData(130f, true)]
    [InlineData(130.01f, false)]
    public void Car_DrivesAtTheVehicle_OnlyWithinReach(float distance, bool drives)
    {
        using var run = WithSpawnPoints(new Vector3(0f, 0f, distance));
        var car = Assert.Single(run.Game.enemies)._Enemy!;
        run.Run(31); // 30 ticking frames at 10 units per second
        float expected = drives ? distance - 5f : distance;
        Assert.Equal(expected, car.Transform.Position.Z, 2);
        // The particles and the isMass flag have to go along with driving, so a car out of reach
        // shows neither.
        Assert.Equal(drives, car.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Equal(drives, car.GetComponent<GravityCarComponent>()!.isMass);
    }

    [Fact]
    public void DrivingCar_TurnsToTheVehicle_AndIsFrozenOneSecondLater_ForGood()
    {
        // A 30-40-50 triangle: the car starts 50 units away and off both axes, so turning towards
        // the vehicle can't be mistaken for the heading it was created with.
        using var run = WithSpawnPoints(new Vector3(30f, 0f, 40f));
        var car = run.Game.enemies[0]._Enemy!;
        var body = car.GetComponent<Rigidbody>()!;
        var collider = car.GetComponent<BoxCollider>()!;
        run.Run(2); // first ticking frame: the freeze routine starts
        // With the vehicle at the origin, the negated position points at it.
        var toVehicle = Vector3.Normalize(-car.Transform.Position);
        Assert.True(Vector3.Dot(car.Transform.Forward, toVehicle) > 0.999f, "the car does not face the vehicle");
        // Reaches frame 61, just before the second is up; two more frames then carry the car past
        // the freeze.
        run.Run(59);
        Assert.False(body.IsKinematic);
        Assert.True(collider.Enabled);
        run.Run(2);
        Assert.True(body.IsKinematic, "not frozen a second after it first drove");
        Assert.False(collider.Enabled);
        run.Run(120);
        Assert.True(body.IsKinematic && !collider.Enabled, "the freeze did not last");
        // After 183 frames the car has driven for about 182, or some 30 units, which leaves it
        // about 20 from the vehicle and below the limit of 25.
        Assert.True(car.Transform.Position.Length() < 50f - 25f, "a frozen car must still drive");
    }

    [Fact]
    public void Wave_OneCopyPerSpawnPoint_EachRegisteredUnderItsOwnTransform()
    {
        var a = new Vector3(-5f, 0f, 200f);
        var b = new Vector3(5f, 0f, 220f);
        using var run = WithSpawnPoints(a, b);
        var enemies = run.Game.enemies;
        Assert.Equal(2, enemies.Count);
        Assert.Equal(new[] { a, b }, enemies.Select(e => e._Enemy!.Transform.Position));
        // The dictionary has to hold the very same records in the same order as the list.
        Assert.Equal(enemies, run.Game.EnemysCar.Values);
        foreach (var e in enemies)
        {
            Assert.NotSame(run.CarTemplate, e._Enemy);
            Assert.Null(e._Enemy!.Transform.Parent);
            Assert.Same(e, run.Game.EnemysCar[e._Enemy.Transform]);
            // Each record keeps the components of its own copy; one that pointed at the template
            // or at another car would pass on damage and effects to the wrong object.
            Assert.Same(e._Enemy.GetComponent<HPEnemyBehaviour>(), e.HPEnemy);
            Assert.Same(e._Enemy.GetComponent<BronyaEnemyBehaviour>(), e.bronyaEnemy);
            Assert.Same(e._Enemy.GetComponent<GravityCarComponent>(), e.gravityCar);
            Assert.Same(e._Enemy.GetComponent<VFXCarEnemyComponent>(), e.VFXCarEnemy);
        }
    }

    [Fact]
    public void NoWave_WhenSpawningIsOff_ButBossAndHandedOverEnemiesRegister_AndDriveUnfrozen()
    {
        SceneObject? handed = null;
        Transform? point = null;
        using var run = new WorldRun(author: w =>
        {
            // Turns off the automatic wave although a spawn point exists, so the two records below
            // can only come from the direct calls.
            w.Spawner.isSpawnCharacters = false;
            WorldRun.Tagged("Spawn", Tags.Respawn, new Vector3(0f, 0f, 50f));
            point = WorldRun.Tagged("Boss point", SceneObject.DefaultTag, new Vector3(10f, 0f, 60f)).Transform;
            var holder = new SceneObject("Holder");
            holder.Transform.Position = new Vector3(0f, 0f, 70f);
            handed = WorldRun.Tagged("Tutor car", SceneObject.DefaultTag, new Vector3(-10f, 0f, 70f), holder.Transform);
            handed.AddComponent<HPEnemyBehaviour>();
        });
        Assert.Empty(run.Game.enemies);

        run.Spawner.SpawnEnemyBoss(point!);
        run.Spawner.RegistrationEnemyNew(handed!);
        run.Spawner.RegistrationEnemyNew(handed!); // a second hand-over keeps the first record
        var enemies = run.Game.enemies;
        Assert.Equal(2, enemies.Count);
        Assert.Equal(2, run.Game.EnemysCar.Count);
        var bossCar = enemies[0];
        // A boss-stage car has no gravity component on record, unlike those of a wave, and further
        // down it is expected to stay unfrozen.
        Assert.Null(bossCar.gravityCar);
        Assert.NotNull(bossCar.VFXCarEnemy);
        Assert.Equal(point!.Position, bossCar._Enemy!.Transform.Position);
        var tutor = enemies[1];
        Assert.Same(handed, tutor._Enemy);
        // The hand-over must take the car out of its holder without moving it in the world; a
        // position kept relative to the holder would be 70 units off.
        Assert.Null(handed!.Transform.Parent);
        Assert.Equal(new Vector3(-10f, 0f, 70f), handed.Transform.Position);
        Assert.NotNull(tutor.HPEnemy);
        // Only the health component was added to this object, so the other parts stay null and
        // registration has to cope with that.
        Assert.Null(tutor.bronyaEnemy);
        Assert.Null(tutor.gravityCar);
        Assert.Null(tutor.VFXCarEnemy);

        var bossStart = bossCar._Enemy.Transform.Position;
        // One idle frame and 120 driving ones make 2 seconds, or 20 units.
        run.Run(121);
        Assert.False(bossCar._Enemy.GetComponent<Rigidbody>()!.IsKinematic, "a boss-stage car is never frozen");
        Assert.Equal(20f, Vector3.Distance(bossStart, bossCar._Enemy.Transform.Position), 1);
        // The handed-over car starts about 70.7 from the vehicle and ends near 50.7, just under
        // the limit of 51. It comes second in the list, so the missing parts of a record must not
        // stop the loop.
        Assert.True(handed.Transform.Position.Length() < 70f - 19f, "the handed-over enemy after it must drive too");
    }

    /// <summary>
    /// The rows agree with a check that fires once Level - lastLevelCreateNewEnemy reaches the
    /// interval: 5 - 3 = 2 is too early for 3, and 6 - 3 = 3 is enough. It then stores Level and
    /// raises the type count, up to the three types there are. A zero or negative interval is
    /// therefore met at once.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> Unlocks => new()
    {
        // interval, Level, lastLevelCreateNewEnemy, progressEnemyType → lastLevelCreateNewEnemy, progressEnemyType
        { 3, 0, 0, 1, 0, 1 },
        { 3, 2, 0, 1, 0, 1 },
        { 3, 3, 0, 1, 3, 2 },
        { 3, 5, 3, 2, 3, 2 },
        { 3, 6, 3, 2, 6, 3 },
        { 3, 9, 6, 3, 9, 3 }, // all unlocked: the check still moves, the count stays
        { 0, 0, 0, 1, 0, 2 },
        { 0, 1, 0, 2, 1, 3 },
        { -2, 4, 4, 3, 4, 3 },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void UnlockTable_GrowsTheTypes_AndAppendsTheUnlockedOnesToTheSpawner(int interval, int level, int last, int progress, int lastAfter, int progressAfter)
    {
        var types = new List<SceneObject>();
        using var run = new WorldRun(new PlayerData { Level = level, lastLevelCreateNewEnemy = last, progressEnemyType = progress }, author: w =>
        {
            // Emptied first, so that a repeated run of the callback would not leave types of an
            // earlier scene in the expected list.
            types.Clear();
            for (int i = 0; i < 3; i++) types.Add(WorldRun.MakeCarTemplate("Type " + i));
            // Handed over as a copy, which keeps types unchanged for the comparison below.
            w.Progression.PrefabsEnemy = new List<SceneObject>(types);
            w.Progression.intervalLeveCreateNewEnemy = interval;
        });
        Assert.Equal((lastAfter, progressAfter), (run.Player.lastLevelCreateNewEnemy, run.Player.progressEnemyType));
        // the authored entry stays first; the unlocked types follow in unlock order
        Assert.Equal(new[] { run.CarTemplate }.Concat(types.Take(progressAfter)), run.Spawner.PrefabsEnemy);
    }
}
