using System.Collections;
using Engine;

namespace TurretRoad.Gameplay;

/// <summary>Spins the weapon's barrel up while the button is held and lets it run down after release.</summary>
public sealed class RotateWeaponComponent : Behaviour
{
    const float SpinUpRate = 3f;
    const float RunDownRate = -0.5f;

    /// <summary>Spin speed in degrees per frame at which spinning up stops.</summary>
    public float speedRotate;

    /// <summary>Current spin in degrees per frame; kept between presses, so a new press spins up from it.</summary>
    public float currentSpeed;

    public Transform? weaponRotate;
    Routine? enumerator;

    protected override void Update()
    {
        // the barrel answers every press, whether firing is allowed or not
        if (!Input.GetMouseButtonDown(0)) return;
        StopRoutine(enumerator);
        enumerator = StartRoutine(rotateWeapon());
    }

    public IEnumerator rotateWeapon()
    {
        while (Input.GetMouseButton(0))
        {
            if (currentSpeed < speedRotate) currentSpeed += Time.DeltaTime * SpinUpRate;
            weaponRotate!.Rotate(currentSpeed, 0f, 0f);
            yield return Wait.Frame;
        }
        while (currentSpeed > 0f)
        {
            currentSpeed += Time.DeltaTime * RunDownRate;
            weaponRotate!.Rotate(currentSpeed, 0f, 0f);
            yield return Wait.Frame;
        }
    }
}
