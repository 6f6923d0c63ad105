/*
 * Drives one 25-damage machine-gun bullet into a car and into a soldier to pin the kill boundary
 * at zero health. Each test builds a CombatScene whose build callback hands back the target,
 * listens for DeadCharacterSignal, fires the hit and compares the target's state with the number
 * of death signals.
 */
using System.Numerics;
using Engine;
using TurretRoad.Gameplay;

namespace Game.Tests.Gameplay.Combat;

/// <summary>A hit that takes the health to exactly 0 kills; one point more and the enemy lives on.</summary>
public class ExactKillTests
{
    // machine-gun bullets of this scene do 25: 25 health lands on exactly 0, 26 on 1
    [Theory]
    [InlineData(25f, true)]
    [InlineData(26f, false)]
    public void ACarWhoseHealthLandsOnZero_Dies(float health, bool dies)
    {
        Car car = null!;
        using var s = new CombatScene(build: c => car = c.AddCar("Car", new Vector3(0f, 0f, 10f), health, 0f, 0));
        var deaths = new List<Transform>();
        Signals.Get<DeadCharacterSignal>().AddListener(deaths.Add);
        s.HitWith(s.MachineGunBullet, car.Root.Transform.Position);
        Assert.Equal(health - 25f, car.Health.health);
        Assert.Equal(dies, car.Health.isDead);
        Assert.Equal(dies ? 1 : 0, deaths.Count);
        Assert.Equal(dies ? 1 : 0, CombatScene.Appeared("Explosion").Count);
        s.AssertNoErrors();
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(26f, false)]
    public void ASoldierWhoseHealthLandsOnZero_Dies(float health, bool dies)
    {
        EnemySoldierHP soldier = null!;
        using var s = new CombatScene(build: c => soldier = c.AddSoldier("Soldier", new Vector3(0f, 10f, 10f), health, null));
        var deaths = new List<Transform>();
        Signals.Get<DeadCharacterSignal>().AddListener(deaths.Add);
        s.HitWith(s.MachineGunBullet, soldier.Transform.Position);
        // One more frame runs before IsDestroyed is read, so that a destruction requested by the
        // hit has time to take hold.
        s.Run(1);
        Assert.Equal(dies, soldier.IsDestroyed);
        Assert.Equal(dies ? 1 : 0, deaths.Count);
        // Health is checked on the survivor only: 26 - 25 leaves 1.
        if (!dies) Assert.Equal(1f, soldier.health);
        s.AssertNoErrors();
    }
}
