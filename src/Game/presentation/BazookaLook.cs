using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// Shows the gun in hand on the turret: the spinning barrels for the machine gun, a launcher tube for the
/// bazooka while the rage lasts. It only follows the gun switch and changes which parts are shown.
/// </summary>
public sealed class BazookaLook : Behaviour
{
    public SceneObject? machineGun;
    public SceneObject? bazooka;

    ChangeGunPlayerSystem? guns;
    bool showing;

    protected override void Start() => Apply(false);

    protected override void LateUpdate()
    {
        if (!IsAlive(guns))
        {
            guns = Bootstrap.FindSystem<ChangeGunPlayerSystem>();
            if (guns is null) return;
        }
        bool rage = guns!.baseGunPlayer == EGun.Bazooka;
        if (rage != showing) Apply(rage);
    }

    void Apply(bool rage)
    {
        showing = rage;
        if (IsAlive(machineGun)) machineGun!.SetActive(!rage);
        if (IsAlive(bazooka)) bazooka!.SetActive(rage);
    }
}
