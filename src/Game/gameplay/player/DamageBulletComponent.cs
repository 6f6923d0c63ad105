using Engine;

namespace TurretRoad.Gameplay;

/// <summary>On every bullet template: the damage one bullet deals and the effect spawned where it hits.</summary>
public sealed class DamageBulletComponent : Behaviour
{
    public float damageBullet = 10f;
    public SceneObject? vfxImpactBullet;

    public float DamageBullet => damageBullet;

    public SceneObject? VFXImpactBullet => vfxImpactBullet;
}
