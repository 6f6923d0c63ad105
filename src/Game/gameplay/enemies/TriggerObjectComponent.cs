using System.Numerics;
using Engine;
using Engine.Physics;

namespace TurretRoad.Gameplay;

/// <summary>Damages its own object when something of the damaging tag with bullet data enters its trigger.</summary>
public sealed class TriggerObjectComponent : Behaviour
{
    const float ImpactLifetime = 1.5f;

    public string tagObjectTrigger = Tags.Bullet;
    HPEnemyBehaviour? hpBehaviour;
    BronyaEnemyBehaviour? bronyaBehaviour;

    protected override void Start()
    {
        hpBehaviour = GetComponent<HPEnemyBehaviour>();
        bronyaBehaviour = GetComponent<BronyaEnemyBehaviour>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(tagObjectTrigger)) return;
        var bullet = other.GetComponent<DamageBulletComponent>();
        if (bullet == null) return;
        hpBehaviour!.Damage(bullet.DamageBullet);
        if (bronyaBehaviour != null) bronyaBehaviour.Damage(bullet.DamageBullet);
        // the bullet is left to fly on: it may hit further triggers
        Destroy(Instantiate(bullet.VFXImpactBullet!, other.Transform.Position, Quaternion.Identity), ImpactLifetime);
    }
}
