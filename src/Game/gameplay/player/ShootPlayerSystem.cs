using System.Collections;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Fires bursts of bullets from the muzzle while the primary button is held.</summary>
public sealed class ShootPlayerSystem : GameSystem, IIniting, IUpdating
{
    const float BulletLifetime = 3f;

    public float forceShoot = 1500000f;
    public float speedShoot = 0.15f;
    public int AnimTypePlayer;
    public int lastAnimTypePlayer;
    public SceneObject? PrefabBullet;
    public bool isShoot = true;

    public SceneObject? Player;
    public Transform? pointSpawnBullet;
    public ParticleSystem? effectAmmo;
    Routine? enumerator;

    public void OnInit()
    {
        Player = game._Player!._Player!;
        pointSpawnBullet = Player.Transform.Find(Tags.SpawnBullet);
        effectAmmo = Player.GetComponentInChildren<ParticleSystem>();
    }

    public void OnUpdate()
    {
        if (!isShoot) return;
        if (!Input.GetMouseButtonDown(0)) return;
        AnimTypePlayer = lastAnimTypePlayer;
        // one burst at a time: a new press restarts it, so the first shot never waits for the old cadence
        StopRoutine(enumerator);
        enumerator = StartRoutine(Shoot());
    }

    /// <summary>The burst: one shot, then the gun's pause and one frame, while the button is held and firing is allowed.</summary>
    public IEnumerator Shoot()
    {
        while (Input.GetMouseButton(0) && isShoot)
        {
            // template, force and cadence are read per shot, so a gun change shows at the next bullet
            var vehicle = Player!.Transform;
            var bullet = Instantiate(PrefabBullet!, pointSpawnBullet!.Position, vehicle.Rotation);
            bullet.GetComponent<Rigidbody>()!.AddForce(vehicle.Forward * forceShoot * Time.DeltaTime);
            if (effectAmmo != null) effectAmmo.Play();
            Destroy(bullet, BulletLifetime);
            yield return Wait.Seconds(speedShoot);
            yield return Wait.Frame;
        }
    }

    /// <summary>An empty hook called by gun changes.</summary>
    public void UpdateAnimation(int animKey) { }
}
