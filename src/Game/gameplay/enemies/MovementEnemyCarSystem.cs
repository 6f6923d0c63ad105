using System.Numerics;
using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Every registered enemy within reach turns to the player's vehicle and drives at it.</summary>
public sealed class MovementEnemyCarSystem : GameSystem, IUpdating
{
    /// <summary>Enemies farther away than this stay parked.</summary>
    public const float DriveDistance = 130f;

    /// <summary>Units per second.</summary>
    public float speedCar;

    public void OnUpdate()
    {
        var target = game._Player!._Player!.Transform.Position;
        var step = new Vector3(0f, 0f, speedCar * Time.DeltaTime);
        var enemies = game.enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!EngineObject.IsAlive(enemy._Enemy)) continue;
            var car = enemy._Enemy!.Transform;
            if (Vector3.Distance(car.Position, target) > DriveDistance) continue;
            car.LookAt(target, Vector3.UnitY);
            car.Translate(step, Space.Self);
            if (EngineObject.IsAlive(enemy.VFXCarEnemy)) enemy.VFXCarEnemy!.EnableVFX();
            // the freeze routine runs on this system, not on the car
            if (EngineObject.IsAlive(enemy.gravityCar) && !enemy.gravityCar!.isMass) StartRoutine(enemy.gravityCar.timeMass());
        }
    }
}
