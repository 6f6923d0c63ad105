using System.Numerics;
using Engine;
using Engine.Physics;

namespace TurretRoad.Gameplay;

/// <summary>An enemy car's health: shielded by its armour, it explodes, reports its death and spins away.</summary>
public sealed class HPEnemyCar : HPEnemyBehaviour
{
    const float SinkOnDeath = 0.5f;
    const float WreckLifetime = 1.5f;
    const float ExplosionLifetime = 1.5f;
    const float SpinDegreesPerSecond = 300f;

    public float health = 100f;
    public float forceUpExplousion;
    public SceneObject? vfxExplousion;
    public bool isDead;
    Rigidbody? rigidbody;
    BronyaEnemyCar? bronyaEnemy;
    public BoxCollider? collider;

    protected override void Start()
    {
        rigidbody = GetComponent<Rigidbody>();
        bronyaEnemy = GetComponent<BronyaEnemyCar>();
    }

    protected override void Update()
    {
        if (isDead) Transform.Rotate(0f, 0f, Time.DeltaTime * SpinDegreesPerSecond);
    }

    public override void Damage(float damage)
    {
        if (isDead) return;
        // any hit, armour up or not, ends the car's drive by physics
        rigidbody!.IsKinematic = true;
        collider!.Enabled = false;
        if (bronyaEnemy!.isBronya) return;
        health -= damage;
        if (health <= 0f) Dead();
    }

    public void Dead()
    {
        float push = forceUpExplousion * Time.DeltaTime;
        rigidbody!.IsKinematic = false;
        rigidbody.AddForce(-Vector3.UnitX * push);
        rigidbody.AddForce(Vector3.UnitY * push);

        var position = Transform.Position;
        position.Y -= SinkOnDeath;
        Transform.Position = position;
        Destroy(Instantiate(vfxExplousion!, position, Quaternion.Identity), ExplosionLifetime);
        Destroy(SceneObject, WreckLifetime);

        Signals.Get<DeadCharacterSignal>().Dispatch(Transform);
        // untagged, the wreck matches no tag check (the line, the finish) while it drifts
        Tag = Tags.Untagged;
        isDead = true;
    }

    public bool isBronyaChange() => bronyaEnemy!.isBronya;
}
