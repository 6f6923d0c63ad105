/*
 * Checks what bullets and the player's line do to enemies: armour wear, shed plates, car and
 * soldier deaths, and the plain damage trigger. Enemies made in the CombatScene build action
 * already exist when the test body begins. The tests then fire, place a bullet with HitWith or let
 * an overlap act, and run frames until the contact is handled. Results are read from the live
 * components, the registries and the journal. The scene's bullet templates do 25 damage by
 * default, which the armour numbers build on.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Tests.Framework;
using TurretRoad.Gameplay;
using static Game.Tests.Gameplay.Combat.CombatScene;

namespace Game.Tests.Gameplay.Combat;

public class DamageTests
{
    /// <summary>Armour, plate count, then after each hit of 25: armour left, plates left, armour up, car health.</summary>
    public static TheoryData<float, int, (float Armour, int Plates, bool Up, float Health)[]> ArmourCases => new()
    {
        // 20 per plate: -5 on the plate sheds 1 + 1 plates; then two asked, one left; then the blow breaks it
        { 60f, 3, new[] { (35f, 1, true, 100f), (10f, 0, true, 100f), (-15f, 0, false, 85f) } },
        // a blow equal to the armour left leaves it up at 0; the next one goes wholly to the health
        { 25f, 1, new[] { (0f, 0, true, 100f), (0f, 0, false, 75f) } },
    };

    [Theory]
    [MemberData(nameof(ArmourCases))]
    public void FiredBullets_WearTheArmourDown_ShedPlates_AndPassABreakingBlowsExcessToTheHealth(
        float armour, int plates, (float Armour, int Plates, bool Up, float Health)[] afterHits)
    {
        // Filled in by the build action, which runs while the scene is constructed, so it is set
        // when the loop begins.
        Car car = null!;
        using var s = new CombatScene(build: c => car = c.AddCar("Car", new Vector3(0f, 0f, 10f), 100f, armour, plates));
        for (int hit = 0; hit < afterHits.Length; hit++)
        {
            // Appeared reads the whole journal, so entries of earlier hits must go before this hit
            // is counted.
            FrameworkScene.Journal.Clear();
            // One frame of press gives one shot; the release is seen while the bullet flies, so
            // the next round is a new press. The bullet covers 0.6 units a frame from Z 1 to the
            // trigger's front at Z 8, about 12 frames, well inside the limit of 60.
            s.Input.Primary = true;
            s.Run(1);
            s.Input.Primary = false;
            var bullet = SceneManager.FindObjectOfType<DamageBulletComponent>()!.SceneObject;
            Assert.True(s.Host.RunUntil(() => bullet.IsDestroyed, 60), "hit " + (hit + 1) + ": the bullet never reached the car");

            var (left, platesLeft, up, health) = afterHits[hit];
            string when = "after hit " + (hit + 1) + ": ";
            // the impact appears in the frame whose end took the bullet away
            Assert.Equal(new[] { Time.FrameCount }, Appeared("Impact"));
            Assert.Equal(left, car.Armour.healthBronya);
            Assert.Equal(platesLeft, car.Armour.detailsCar.Count);
            Assert.Equal(up, car.Armour.isBronya);
            Assert.Equal(health, car.Health.health);
            Assert.True(car.Body.IsKinematic && !car.BodyCollider.Enabled, when + "a hit stops the car's physics and its body collider");
        }
        // A shed plate has no parent. Both cases end with all plates shed, so the count is the
        // starting one; the holder named Plates also matches the prefix but has no Rigidbody.
        Assert.Equal(plates, SceneManager.FindObjectsOfType<Rigidbody>().Count(b => b.Name.StartsWith("Plate", StringComparison.Ordinal) && b.Transform.Parent is null));
        s.RunSeconds(3.1f);
        Assert.DoesNotContain(SceneManager.FindObjectsOfType<Rigidbody>(), b => b.Name.StartsWith("Plate", StringComparison.Ordinal) && b.Transform.Parent is null);
        s.AssertNoErrors();
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(60f, false)]
    public void ShedPlates_FlyStraightBackNearThePlayer_AndToOneSideFartherAway(float distance, bool near)
    {
        Car car = null!;
        // 30 armour on 3 plates is 10 a plate, so one blow of 25 is enough to shed the first.
        using var s = new CombatScene(build: c => car = c.AddCar("Car", new Vector3(0f, 0f, distance), 100f, 30f, 3));
        var first = car.Armour.detailsCar[0];
        var start = first.Transform.Position;
        s.HitWith(s.MachineGunBullet, car.Root.Transform.Position);
        // Shedding frees the plate in place: the push shows as velocity only after the next
        // physics step, hence the extra frame before reading it.
        Assert.Null(first.Transform.Parent);
        Assert.False(first.IsKinematic);
        Assert.Equal(start, first.Transform.Position);
        s.Run(1);
        // one plate of mass 1 pushed for one 0.02 s step: 3500 → 70 units/s, 1500 → 30 units/s
        var v = first.Velocity;
        // Far plates may go to either side, so the sign of X is left open.
        bool ok = near ? MathF.Abs(v.Z + 70f) < 0.5f && MathF.Abs(v.X) < 0.01f : MathF.Abs(MathF.Abs(v.X) - 30f) < 0.5f && MathF.Abs(v.Z) < 0.01f;
        Assert.True(ok, "plate velocity " + v + " at " + distance + " units from the player");
    }

    [Fact]
    public void ACarsDeath_ExplodesIt_UnregistersExactlyIt_AndASoldierDeathChangesNoRegistry()
    {
        Car dying = null!, other = null!;
        EnemySoldierHP shielded = null!;
        using var s = new CombatScene(build: c =>
        {
            dying = c.AddCar("Dying", new Vector3(0f, 0f, 10f), 20f, 0f, 0);
            other = c.AddCar("Other", new Vector3(10f, 0f, 10f), 100f, 50f, 2);
            shielded = c.AddSoldier("Shielded", new Vector3(-10f, 0f, 10f), 10f, other.Armour);
        });
        s.Register(dying);
        s.Register(other);
        var deaths = new List<Transform>();
        Signals.Get<DeadCharacterSignal>().AddListener(deaths.Add);

        var deadAt = dying.Root.Transform.Position;
        s.HitWith(s.MachineGunBullet, deadAt);
        int frameOfDeath = Time.FrameCount;
        Assert.Equal(new[] { dying.Root.Transform }, deaths);
        Assert.Equal(new[] { other.Root }, s.Game.enemies.Select(e => e._Enemy));
        Assert.Equal(new[] { other.Root.Transform }, s.Game.EnemysCar.Keys);
        Assert.True(dying.Health.isDead && dying.Root.CompareTag(Tags.Untagged), "the dead car is marked dead and untagged");
        Assert.Equal(new[] { frameOfDeath }, Appeared("Explosion"));
        var explosion = SceneManager.FindObjectsOfType<Probe>().Single(p => p.Name.StartsWith("Explosion", StringComparison.Ordinal));
        Assert.Equal(deadAt - new Vector3(0f, 0.5f, 0f), explosion.Transform.Position);

        var roll = dying.Root.Transform.EulerAngles.Z;
        s.Run(1);
        Assert.NotEqual(roll, dying.Root.Transform.EulerAngles.Z);
        // A blow to a car already dead must not report its death again.
        dying.Health.Damage(50f);
        Assert.Single(deaths);

        // the shield of a car whose armour is up; a soldier is no registry key
        s.HitWith(s.MachineGunBullet, shielded.Transform.Position);
        Assert.Equal(10f, shielded.health);
        var soldier = s.AddSoldier("Soldier", s.Line.Transform.Position, 50f, null);
        s.Run(2);
        // at the line the first crushing pass kills it and the second runs its death again
        Assert.Equal(new[] { dying.Root.Transform, soldier.Transform, soldier.Transform }, deaths);
        // One from the car and two from the soldier, whose death ran twice.
        Assert.Equal(3, Appeared("Explosion").Count);
        Assert.True(soldier.IsDestroyed);
        Assert.Single(s.Game.enemies);
        Assert.Single(s.Game.EnemysCar);

        // Counts from the death, as the steps between used frames of their own: 70 frames is 1.4
        // s, and six more make 1.52 s, just past the 75 frames of 1.5 s.
        s.Run(frameOfDeath + 70 - Time.FrameCount);
        Assert.False(dying.Root.IsDestroyed, "the wreck went before its 1.5 s");
        s.Run(6);
        Assert.True(dying.Root.IsDestroyed && explosion.IsDestroyed, "the wreck and its explosion outlived 1.5 s");
        s.AssertNoErrors();
    }

    /// <summary>Armour A at the line, car health 5000: the health takes 3000 − A below 2000, nothing from 2000 on.</summary>
    [Theory]
    [InlineData(500f, 2500f, false)]
    [InlineData(1000f, 3000f, false)]
    [InlineData(1500f, 3500f, false)]
    [InlineData(2500f, 5000f, true)]
    public void AnArmouredEnemyAtTheLine_BreaksBelow2000_AndSurvivesAbove(float armour, float healthLeft, bool armourUp)
    {
        Car car = null!;
        // The car starts on the line. With armour 500 it loses 2500 of its 5000 health; with
        // armour 1500 it loses 1500 and keeps 3500.
        using var s = new CombatScene(build: c => car = c.AddCar("Car", c.Line.Transform.Position, 5000f, armour, 2));
        s.Run(2);
        Assert.Equal(healthLeft, car.Health.health);
        Assert.Equal(armourUp, car.Armour.isBronya);
        // The player pays for the contact in each case, also when the armour survives.
        Assert.Equal(90f, s.LineSystem.zdoroviePlayer);
        s.AssertNoErrors();
    }

    /// <summary>
    /// Each refused case fails one condition alone: the second has data but the wrong tag, the
    /// third the right tag but no data.
    /// </summary>
    public static TheoryData<string, bool, bool> TriggerObjectCases => new()
    {
        { Tags.Bullet, true, true },
        { Tags.Enemy, true, false },
        { Tags.Bullet, false, false },
    };

    [Theory]
    [MemberData(nameof(TriggerObjectCases))]
    public void ADamageTrigger_TakesOnlyBulletsWithData_AndLetsThemFlyOn(string tag, bool withData, bool damaged)
    {
        EnemySoldierHP target = null!;
        using var s = new CombatScene(build: c =>
        {
            // At height 10, clear of the vehicle and the line, so that the hitter is what touches
            // it.
            var so = Touching("Target", Tags.Enemy, new Vector3(0f, 10f, 0f));
            target = so.AddComponent<EnemySoldierHP>();
            target.vfxExplousion = c.Explosion;
            so.AddComponent<TriggerObjectComponent>();
        });
        var hitter = Touching("Hitter", tag, new Vector3(0f, 10f, 0f));
        if (withData) hitter.AddComponent<DamageBulletComponent>().vfxImpactBullet = s.Impact;
        s.Run(2);
        // Neither the health nor the damage is set in this test: the expected 90 rests on the
        // components' defaults of 100 and 10.
        Assert.Equal(damaged ? 90f : 100f, target.health);
        Assert.Equal(damaged ? 1 : 0, Appeared("Impact").Count);
        Assert.False(hitter.IsDestroyed, "the damage trigger leaves the bullet alone");
        s.AssertNoErrors();
    }
}
