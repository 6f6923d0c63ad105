using Engine;
using Engine.Physics;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>On the boss's bullet: every touch of the ground creates an enemy car there, turned as the bullet is.</summary>
public sealed class TriggerBulletBossComponent : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Terrain)) Bootstrap.GetSystem<SpawnCharactersSystem>().SpawnEnemyBoss(Transform);
    }
}
