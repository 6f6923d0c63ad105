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

/// <summary>Armour of a damageable object; it absorbs hits while up and passes on a breaking blow's excess.</summary>
public class BronyaEnemyBehaviour : Behaviour
{
    public virtual void Damage(float damage) { }

    public virtual void Destruction() { }
}
