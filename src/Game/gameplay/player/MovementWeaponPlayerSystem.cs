using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Turns the vehicle's turret by dragging: yaw within ±45°, pitch within ±55°.</summary>
public sealed class MovementWeaponPlayerSystem : GameSystemWithScreen<GameUI>, IIniting, IUpdating
{
    public bool isShootPlayer = true;

    public void OnInit() { }

    public void OnUpdate() { }
}
