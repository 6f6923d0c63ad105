using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Switches the gun (bullet template and cadence) between the entries of the gun table.</summary>
public sealed class ChangeGunPlayerSystem : GameSystem, IIniting
{
    public EGun baseGunPlayer = EGun.MachineGun;
    public GunScriptable? gunScriptable;
    ShootPlayerSystem? shootPlayer;

    public void OnInit()
    {
        gunScriptable = Resources.Load<GunScriptable>(GunScriptable.ResourcePath);
        shootPlayer = Bootstrap.GetSystem<ShootPlayerSystem>();
        ChanageGun(baseGunPlayer);
    }

    /// <summary>Takes the first table entry of that gun; a gun the table lacks leaves everything as it is.</summary>
    public void ChanageGun(EGun eGun)
    {
        var guns = gunScriptable!.Gun;
        for (int i = 0; i < guns.Length; i++)
        {
            var gun = guns[i];
            if (gun.eGun != eGun) continue;
            var shoot = shootPlayer!;
            shoot.PrefabBullet = gun.TypeBullet;
            shoot.speedShoot = gun.speedShoot;
            baseGunPlayer = gun.eGun;
            shoot.lastAnimTypePlayer = gun.animTypeShootGun;
            shoot.UpdateAnimation(gun.animTypeShootGun);
            return;
        }
    }
}
