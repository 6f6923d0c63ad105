using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Gameplay;

/// <summary>A surprise box's health: when it runs out the box explodes and its surprise is granted.</summary>
public sealed class HPBoxSurprize : HPEnemyBehaviour
{
    public const float ExplosionLifetime = 1.5f;

    public float health = 100f;
    public SceneObject? vfxExplousion;
    public Animator? animator;
    /// <summary>Optional armour; a box without it always takes damage.</summary>
    public BronyaEnemyCar? bronyaEnemy;

    protected override void Start() => animator = GetComponent<Animator>();

    public override void Damage(float damage)
    {
        if (isBronyaChange()) return;
        health -= damage;
        if (health <= 0f) Dead();
    }

    public bool isBronyaChange() => EngineObject.IsAlive(bronyaEnemy) && bronyaEnemy!.isBronya;

    public void Dead()
    {
        var position = Transform.Position;
        if (vfxExplousion is not null) Destroy(Instantiate(vfxExplousion, position, Quaternion.Identity), ExplosionLifetime);
        Signals.Get<BoxSurprizeSignal>().Dispatch(position);
        Destroy(SceneObject);
    }

    /// <summary>For authored animation content.</summary>
    public void AnimationUpdate(int typeAnim) => animator!.SetInteger(Tags.AnimType, typeAnim);
}
