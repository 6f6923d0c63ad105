using System.Numerics;
using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Turns a bullet entering an enemy's trigger into damage, an impact effect and the bullet's removal.</summary>
public sealed class CollisionCarEnemySystem : GameSystem, IIniting
{
    const float ImpactLifetime = 1f;

    public void OnInit() => Signals.Get<CollisionEnemyCarSignal>().AddListener(TriggerObject);

    public void TriggerObject(Transform other, Transform target)
    {
        // a contact reports nothing: whatever fails ends its handling after the steps already done
        try
        {
            if (!other.CompareTag(Tags.Bullet)) return;
            var bullet = other.GetComponent<DamageBulletComponent>();
            var health = target.GetComponent<HPEnemyBehaviour>();
            var armour = target.GetComponent<BronyaEnemyBehaviour>();
            if (bullet == null || health == null) return;
            // health first: while the armour is up the health ignores the hit and the armour passes on only a breaking blow's excess
            health.Damage(bullet.DamageBullet);
            if (armour != null) armour.Damage(bullet.DamageBullet);
            Destroy(Instantiate(bullet.VFXImpactBullet!, other.Position, Quaternion.Identity), ImpactLifetime);
            Destroy(other.SceneObject);
        }
        catch (Exception)
        {
        }
    }
}
