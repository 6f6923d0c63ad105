using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Quelmo;
using TurretRoad.Bots;
using TurretRoad.Content;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace Game.Tests.Content;

/// <summary>
/// What a new player meets in the real scene: the tutorial's enemy falls to a press without a drag, the
/// aiming mark shows where a shot lands at every range, the turret stays on the truck when a win is staged,
/// and the boss stays ahead of the truck and within reach for as long as the stage lasts.
/// </summary>
public class FirstMinuteTests
{
    const int SlowMoFrames = 180; // three real seconds at 60 frames per second

    [Theory]
    // seed, frames into the slow motion before the press, frames the button is held (1: a click)
    [InlineData(12345, 0, 1)]
    [InlineData(12345, 90, 1)]
    [InlineData(12345, SlowMoFrames - 5, 1)]
    [InlineData(12345, 0, 60)]
    [InlineData(7, 30, 1)]
    [InlineData(7, 150, 20)]
    [InlineData(99, 60, 1)]
    [InlineData(99, SlowMoFrames + 20, 1)] // the slow motion ran out before the press
    public void APressWithoutDrag_KillsTheTutorialEnemy_BeforeItReachesTheLine(int seed, int wait, int hold)
    {
        using var run = new GameRun(bot: false, seed: seed);
        var tutor = Bootstrap.GetSystem<TutorControllerSystem>();
        Assert.True(run.Host.RunUntil(() => tutor.isSlowMo, 1200), "the tutorial's slow motion never began");
        var enemy = tutor.enemyTutor!;
        var health = enemy.GetComponent<HPEnemyCar>()!;
        var line = Bootstrap.GetSystem<CollisionLinePlayerSystem>();
        var aim = Bootstrap.GetSystem<MovementWeaponPlayerSystem>();
        // Kept to prove afterwards that the press alone did not turn the truck, so the kill owes
        // nothing to aiming.
        var rotation = run.Game._Player!._Player!.Transform.Rotation;

        run.Host.Run(wait);
        run.Host.ScriptedInput.Primary = true;
        run.Host.Run(hold);
        run.Host.ScriptedInput.Primary = false;
        // Stops at whichever outcome comes first, death or damage to the line, and the asserts
        // below tell them apart.
        Assert.True(run.Host.RunUntil(() => health.isDead || line.zdoroviePlayer < 100f, 600), "the tutorial enemy neither died nor reached the line");

        Assert.True(health.isDead, $"the tutorial enemy reached the line (seed {seed}, press after {wait} frames, held {hold})");
        // Full health is asked for as well, since the enemy could die in the same frame in which
        // it does damage.
        Assert.Equal(100f, line.zdoroviePlayer);
        Assert.Equal(rotation, run.Game._Player!._Player!.Transform.Rotation);
        // yRot carries the resting pitch with its sign turned, so equality means the aim never
        // left its rest.
        Assert.Equal(-PlayerTruck.RestingPitch, aim.yRot);
        run.Host.Run(2);
        // The indicator should be inactive by now, and a search of active objects alone would not
        // find it.
        var indicator = SceneManager.FindObjectOfType<LookAtUIElement>(includeInactive: true)!;
        Assert.False(indicator.SceneObject.ActiveInHierarchy, "the tutorial's indicator is still drawn after the tutorial");
    }

    [Fact]
    public void APressBeforeTheTutorialsPrompt_ClicksDry_AndSwellsTheIndicator_ButFiresNothing()
    {
        using var run = new GameRun(bot: false);
        var tutor = Bootstrap.GetSystem<TutorControllerSystem>();
        run.Host.Run(30);
        Assert.False(tutor.isSlowMo);
        var feedback = SceneManager.FindObjectOfType<TutorialPressFeedback>()!;
        run.Host.Recorder.Clear();

        run.Host.ScriptedInput.Primary = true;
        float largest = 1f;
        for (int i = 0; i < 30; i++)
        {
            run.Host.Run(1);
            largest = MathF.Max(largest, feedback.Scale);
            Assert.Empty(SceneManager.FindAllWithTag(Tags.Bullet));
        }
        run.Host.ScriptedInput.Primary = false;
        run.Host.Run(2);

        Assert.Equal(new[] { "dry-fire" }, run.Host.Recorder.Started);
        Assert.True(largest > 1.3f, "the indicator grew only to " + largest);
        Assert.Equal(1f, feedback.Scale);
        Assert.Equal(1f, feedback.Transform.LocalScale.X);

        // the prompt, once up, is edged so it reads on any ground
        Assert.True(run.Host.RunUntil(() => tutor.isSlowMo, 1200));
        run.Host.Run(1);
        Assert.True(tutor._TextTutor!.Enabled && tutor._TextTutor.Outline.A > 0f && tutor._TextTutor.FontSize >= 56f);
    }

    [Theory]
    // distance of the target car ahead of the truck, its offset across the road
    [InlineData(16f, 0f)]
    [InlineData(30f, 3f)]
    [InlineData(60f, -3.5f)]
    [InlineData(110f, 2f)]
    public void TheAimingMark_IsWhereTheFiredBulletStrikes(float ahead, float across)
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { isTutor = 1 });
        CameraShake.Enabled = false;
        try
        {
            run.Host.Run(2);
            // a still world: the truck, the cars and the view stay put while the bullet flies
            Bootstrap.GetSystem<MoveWorldSystem>().speedMoveLevel = 0f;
            Bootstrap.GetSystem<MovementEnemyCarSystem>().speedCar = 0f;
            var vehicle = run.Game._Player!._Player!.Transform;
            var car = run.Game.enemies[0]._Enemy!;
            car.Transform.Position = vehicle.Position + new Vector3(across, 0f, ahead);
            run.Host.Run(30);

            // turn the turret onto the car's middle, as a drag would
            var muzzle = vehicle.Find(Tags.SpawnBullet)!;
            var d = car.Transform.Position + new Vector3(0f, 1f, 0f) - muzzle.Position;
            vehicle.Rotation = Rotations.Euler(-MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathUtil.Rad2Deg, MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, 0f);
            // the view glides after the aim: the mark is read once it has come to rest, as the bullet flies
            run.Host.Run(60);
            var mark = SceneManager.FindObjectOfType<CrosshairRay>()!;
            Assert.True(mark.OnEnemy, $"the mark is not on the car {ahead} units ahead");
            var markAt = mark.ScreenPoint;

            Vector3? strike = null;
            var lastPosition = new Dictionary<Transform, Vector3>();
            void OnHit(Transform bullet, Transform target)
            {
                if (strike is not null || !bullet.CompareTag(Tags.Bullet) || !target.IsChildOf(car.Transform) && target != car.Transform) return;
                // the bullet is reported after the step that carried it in: its entry is on the step's path
                var from = lastPosition[bullet];
                var path = bullet.Position - from;
                strike = Physics.Raycast(from, path, c => c.IsTrigger && c.Transform == target, out var entry, path.Length() + 0.01f) ? entry.Point : from;
            }
            Signals.Get<CollisionEnemyCarSignal>().AddListener(OnHit);
            run.Host.ScriptedInput.Primary = true;
            for (int i = 0; i < 120 && strike is null; i++)
            {
                foreach (var b in SceneManager.FindAllWithTag(Tags.Bullet)) lastPosition[b.Transform] = b.Transform.Position;
                run.Host.Run(1);
                run.Host.ScriptedInput.Primary = false;
            }
            Assert.True(strike is not null, $"the bullet fired at the car {ahead} units ahead never struck it");
            var camera = SceneManager.Find("Game Camera")!.GetComponent<Camera>()!;
            var s = camera.WorldToScreenPoint(strike!.Value);
            float off = Vector2.Distance(markAt, new Vector2(s.X, s.Y));
            Assert.True(off <= 4f, $"the mark is {off:F1} px from where the bullet struck the car {ahead} units ahead");
        }
        finally
        {
            CameraShake.Enabled = true;
        }
    }

    [Fact]
    public void AStruckCar_FlashesWhite_WithAMarkerRoundTheMark_ThenLooksItselfAgain()
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { isTutor = 1 });
        run.Host.Run(2);
        Bootstrap.GetSystem<MoveWorldSystem>().speedMoveLevel = 0f;
        Bootstrap.GetSystem<MovementEnemyCarSystem>().speedCar = 0f;
        var vehicle = run.Game._Player!._Player!.Transform;
        var car = run.Game.enemies[0]._Enemy!;
        car.Transform.Position = vehicle.Position + new Vector3(0f, 0f, 30f);
        run.Host.Run(30);
        var muzzle = vehicle.Find(Tags.SpawnBullet)!;
        var d = car.Transform.Position + new Vector3(0f, 1f, 0f) - muzzle.Position;
        // The car stands straight ahead, so pitch is enough and the yaw stays 0.
        vehicle.Rotation = Rotations.Euler(-MathF.Atan2(d.Y, d.Z) * MathUtil.Rad2Deg, 0f, 0f);
        run.Host.Run(2);
        var meshes = car.GetComponentsInChildren<MeshRenderer>();
        // The list is built now; left as a lazy query it would read the materials after the flash
        // and compare them with themselves.
        var own = meshes.Select(m => m.Material).ToList();

        bool struck = false;
        Signals.Get<CollisionEnemyCarSignal>().AddListener((bullet, target) => struck |= bullet.CompareTag(Tags.Bullet) && target.IsChildOf(car.Transform));
        run.Host.ScriptedInput.Primary = true;
        run.Host.Run(1);
        run.Host.ScriptedInput.Primary = false;
        // Stepping ends on the frame of the strike, because a 0.05 s flash is only 3 frames long
        // and would be missed by a longer run.
        for (int i = 0; i < 120 && !struck; i++) run.Host.Run(1);
        Assert.True(struck, "the shot never struck the car");

        Assert.All(meshes, m => Assert.Equal("Hit flash", m.Material?.Name));
        Assert.True(SceneManager.Find("Hit Marker")?.ActiveInHierarchy == true, "no hit marker round the aiming mark");
        // the flash lasts 0.05 s and the marker 0.12 s: both are gone after 0.2 s
        run.Host.Run(12);
        Assert.Equal(own, meshes.Select(m => m.Material).ToList());
        // A missing marker passes here as hidden, while the same test above fails when the marker
        // is missing.
        Assert.False(SceneManager.Find("Hit Marker")?.ActiveInHierarchy == true, "the hit marker stayed up");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnExplosionShakesTheCamera_OnlyWhenTheSettingIsOn_AndLeavesItWhereItWas(bool enabled)
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { isTutor = 1 });
        CameraShake.Enabled = enabled;
        try
        {
            run.Host.Run(2);
            var camera = SceneManager.Find("Game Camera")!;
            var shaker = camera.GetComponent<CameraShaker>()!;
            var rest = camera.Transform.LocalPosition;
            float largest = 0f;
            // Five kicks with half a second after each, so that an offset left behind by one would
            // add up and show in the final comparison with the rest position.
            for (int kick = 0; kick < 5; kick++)
            {
                shaker.Kick(1f);
                for (int i = 0; i < 30; i++)
                {
                    run.Host.Run(1);
                    largest = MathF.Max(largest, Vector3.Distance(rest, camera.Transform.LocalPosition));
                }
            }
            // With the setting on, the largest shift must be noticeable yet bounded; with it off
            // the camera may not move at all.
            if (enabled) Assert.InRange(largest, 0.05f, 0.5f);
            else Assert.Equal(0f, largest);
            Assert.Equal(rest, camera.Transform.LocalPosition);
        }
        finally
        {
            CameraShake.Enabled = true;
        }
    }

    [Fact]
    public void AWonRun_StagesTheTurretOnTheTruckBed()
    {
        using var run = new GameRun(bot: true);
        Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Finish, 6000), "the bot did not finish the first level");
        Assert.True(run.Game.isVictory);
        // Two seconds into the result, so the staging is judged once it has been set up.
        run.Host.Run(120);

        var vehicle = run.Game._Player!._Player!.Transform;
        var weapon = SceneManager.FindWithTag(Tags.Weapon)!.Transform;
        Assert.Same(vehicle, weapon.Parent);
        var onBed = weapon.Position - vehicle.Position;
        // the bed is 2.6 wide from z −2.45 to 0.75 with its top at 1.5; the turret's base stands on it
        Assert.InRange(onBed.X, -1.2f, 1.2f);
        // The limits lie 0.05 inside the bed's ends and, across, 0.1 inside its sides; the height
        // may be 0.05 under the bed's top or 0.2 over it.
        Assert.InRange(onBed.Z, -2.4f, 0.7f);
        Assert.InRange(onBed.Y, 1.45f, 1.7f);
    }

    /// <summary>
    /// These are stored, zero-based levels: 2 is the third shown level, the first with a boss on
    /// the first pass, and 7 is the eighth.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(7)]
    public void AnIdleBossStage_KeepsTheBossAheadOfTheTruck_AndWithinReach_ForThreeMinutes(int level)
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { Level = level, currentLevel = level, isTutor = 1 });
        var boss = Bootstrap.GetSystem<MovementBossSytem>();
        var line = Bootstrap.GetSystem<CollisionLinePlayerSystem>();
        // nobody plays: keep the truck alive so the road and the stage run on
        run.Host.Run(2);
        line.zdoroviePlayer = 1e6f;
        Assert.True(run.Host.RunUntil(() => boss.BossMove, 6000), "the truck never reached the boss stage");
        var truck = run.Game._Player!._Player!.Transform;
        var bossAt = run.Game.Boss!.Transform;
        // The extremes start at opposite ends, so the first frame's gap replaces both.
        float nearest = float.MaxValue, farthest = 0f;
        for (int frame = 0; frame < 180 * 60; frame++)
        {
            run.Host.Run(1);
            // Checked on each frame, so a run that ends early fails at once instead of feeding
            // gaps from a finished scene into the extremes.
            Assert.Equal(EGamestate.Game, run.State);
            float gap = bossAt.Position.Z - truck.Position.Z;
            nearest = MathF.Min(nearest, gap);
            farthest = MathF.Max(farthest, gap);
        }
        // Judged after the loop, so a failure names the worst gap of the whole three minutes and
        // not just the first one past the limit.
        Assert.True(nearest >= 40f, $"the boss came within {nearest:F1} units of the truck");
        Assert.True(farthest <= Bot.Reach, $"the boss drew {farthest:F1} units ahead, out of reach");
        Assert.False(run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
    }
}
