using System.Numerics;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>A new pause between shots, granted only while the player holds the named gun; the next gun change replaces it.</summary>
public sealed class BoxSurprizeBulletScriptable : BoxSurprizeBehaviour
{
    /// <summary>Seconds between two shots.</summary>
    public float speedShoot;
    public EGun eGun;

    public override void Init(Vector3 boxPos)
    {
        if (Bootstrap.GetSystem<ChangeGunPlayerSystem>().baseGunPlayer != eGun) return;
        Bootstrap.GetSystem<ShootPlayerSystem>().speedShoot = speedShoot;
    }
}
