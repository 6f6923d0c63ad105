using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>
/// The boss's gun: after a first pause of three seconds it fires a bullet from its muzzle every
/// <see cref="timeShoot"/> seconds. Firing begins with the boss stage (<see cref="BeginFiring"/>).
/// </summary>
public sealed class ShootBossSystem : GameSystem, IIniting
{
    public const float FirstShotDelay = 3f;
    public const float BulletLifetime = 3f;

    /// <summary>Seconds between two shots.</summary>
    public float timeShoot;
    public float forceShoot;
    public Transform? spawnBullet;
    public SceneObject? BulletBoss;
    public bool isShoot;

    Routine? firing;

    public void OnInit() => spawnBullet = game.Boss?.Transform.Find(Tags.SpawnBullet);

    public void StartShoot() => isShoot = true;

    /// <summary>Allows firing and starts the firing routine unless it runs already.</summary>
    public void BeginFiring()
    {
        StartShoot();
        if (firing is null || firing.IsDone) firing = StartRoutine(TimeShoot());
    }

    public IEnumerator TimeShoot()
    {
        yield return Wait.Seconds(FirstShotDelay);
        while (isShoot)
        {
            if (!Fire()) yield break;
            yield return Wait.Seconds(timeShoot);
            yield return null;
        }
    }

    /// <summary>False once the boss or its muzzle is gone: the routine then ends without a word.</summary>
    bool Fire()
    {
        if (!EngineObject.IsAlive(spawnBullet) || BulletBoss is null) return false;
        var bullet = Instantiate(BulletBoss, spawnBullet!.Position, Quaternion.Identity);
        bullet.GetComponent<Rigidbody>()?.AddForce(spawnBullet.Forward * forceShoot * Time.DeltaTime, ForceMode.Force);
        Destroy(bullet, BulletLifetime);
        return true;
    }
}
