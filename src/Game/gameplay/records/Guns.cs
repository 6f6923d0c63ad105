using Engine;

namespace TurretRoad.Gameplay;

public enum EGun
{
    MachineGun = 0,
    Bazooka = 1,
}

/// <summary>One entry of the gun table.</summary>
public sealed class Gun
{
    public EGun eGun;
    public SceneObject? TypeBullet;
    public float speedShoot;
    public int animTypeShootGun;
}

/// <summary>The gun table (resource "Gun Player"); lookups take the first entry of a kind.</summary>
public sealed class GunScriptable
{
    public const string ResourcePath = "Gun Player";

    public Gun[] Gun = Array.Empty<Gun>();
}
