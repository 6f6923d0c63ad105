using System.Numerics;
using Engine;

namespace TurretRoad.Gameplay;

/// <summary>The boss's health: while its armour is up hits go to the armour; at 0 the boss explodes and the run is won.</summary>
public sealed class HPBoss : ArmouredHealth
{
    public const float ExplosionLifetime = 1.5f;
    /// <summary>The wreck sinks by this much when the boss dies.</summary>
    public const float SinkOnDeath = 0.5f;

    bool dead;

    protected override void Start() => bronyaEnemy = GetComponent<BronyaEnemyCar>();

    /// <summary>
    /// Runs once: the boss stays in the scene until the end of the frame, so a second hit in that frame
    /// must not lower it, explode it and win the run again.
    /// </summary>
    public override void Dead()
    {
        if (dead) return;
        dead = true;
        var position = Transform.Position - new Vector3(0f, SinkOnDeath, 0f);
        Transform.Position = position;
        if (vfxExplousion is not null) Destroy(Instantiate(vfxExplousion, position, Quaternion.Identity), ExplosionLifetime);
        Destroy(SceneObject);
        SceneManager.FindObjectOfType<FinishCollisionSystem>()!.Victory();
    }
}
