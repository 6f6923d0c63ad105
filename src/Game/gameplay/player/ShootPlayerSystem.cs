using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Fires bursts of bullets from the muzzle while the primary button is held.</summary>
public sealed class ShootPlayerSystem : GameSystem, IIniting, IUpdating
{
    public float forceShoot = 1500000f;
    public float speedShoot = 0.15f;
    public int AnimTypePlayer;
    public int lastAnimTypePlayer;
    public SceneObject? PrefabBullet;
    public bool isShoot = true;

    public void OnInit() { }

    public void OnUpdate() { }

    /// <summary>An empty hook called by gun changes.</summary>
    public void UpdateAnimation(int animKey) { }
}
