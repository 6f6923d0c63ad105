using Engine;

namespace TurretRoad.Gameplay;

/// <summary>
/// Health of anything damageable. Contract of every override: ignore the damage while the object's armour
/// is up, otherwise subtract it, and run the object's death once the health is 0 or less.
/// </summary>
public class HPEnemyBehaviour : Behaviour
{
    public virtual void Damage(float damage) { }

    public virtual void ChangeBronya() { }
}

/// <summary>
/// Health that an optional armour shields, shared by the boss, the surprise boxes and the soldiers: a hit
/// while the armour is up is ignored, any other is subtracted, and at 0 or less the object's death runs.
/// </summary>
public abstract class ArmouredHealth : HPEnemyBehaviour
{
    public float health = 100f;
    public SceneObject? vfxExplousion;
    public BronyaEnemyCar? bronyaEnemy;

    public override void Damage(float damage)
    {
        if (isBronyaChange()) return;
        health -= damage;
        if (health <= 0f) Dead();
    }

    public bool isBronyaChange() => EngineObject.IsAlive(bronyaEnemy) && bronyaEnemy!.isBronya;

    public abstract void Dead();
}

/// <summary>Armour of a damageable object; it absorbs hits while up and passes on a breaking blow's excess.</summary>
public class BronyaEnemyBehaviour : Behaviour
{
    public virtual void Damage(float damage) { }

    public virtual void Destruction() { }
}
