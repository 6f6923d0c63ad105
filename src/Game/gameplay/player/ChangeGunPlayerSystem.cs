using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Switches the gun (bullet template and cadence) between the entries of the gun table.</summary>
public sealed class ChangeGunPlayerSystem : GameSystem, IIniting
{
    public EGun baseGunPlayer = EGun.MachineGun;
    public GunScriptable? gunScriptable;

    public void OnInit() { }

    public void ChanageGun(EGun eGun) { }
}
