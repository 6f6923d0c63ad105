using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Gameplay;

/// <summary>A soldier's health: shielded while the armour of the car it rides is up.</summary>
public sealed class EnemySoldierHP : HPEnemyBehaviour
{
    const float EffectLifetime = 1.5f;

    public float health = 100f;
    public SceneObject? vfxExplousion;
    Animator? animator;
    public BronyaEnemyCar? bronyaEnemy;

    protected override void Start() => animator = GetComponent<Animator>();

    /// <summary>Has no guard against dying twice: more damage in the frame of death runs the death again.</summary>
    public override void Damage(float damage)
    {
        if (isBronyaChange()) return;
        health -= damage;
        if (health <= 0f) Dead();
    }

    public void Dead()
    {
        Destroy(Instantiate(vfxExplousion!, Transform.Position, Quaternion.Identity), EffectLifetime);
        Destroy(SceneObject);
        Signals.Get<DeadCharacterSignal>().Dispatch(Transform);
    }

    public bool isBronyaChange() => bronyaEnemy != null && bronyaEnemy.isBronya;

    public void AnimationUpdate(int typeAnim) => animator!.SetInteger(Tags.AnimType, typeAnim);
}
