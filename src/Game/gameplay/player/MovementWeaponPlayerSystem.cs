using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Turns the vehicle's turret by dragging: yaw within ±45°, pitch within ±55°.</summary>
public sealed class MovementWeaponPlayerSystem : GameSystemWithScreen<GameUI>, IIniting, IUpdating
{
    const float MaxYaw = 45f;
    const float MaxPitch = 55f;

    public SceneObject? Player;
    public bool isShootPlayer = true;

    /// <summary>Accumulated yaw in degrees. The stored value is clamped, so dragging back turns at once.</summary>
    public float xRot;

    /// <summary>Accumulated pitch input in degrees (the turret pitches by its negative).</summary>
    public float yRot;

    public void OnInit() => Player = game._Player!._Player;

    public void OnUpdate()
    {
        if (!isShootPlayer) return;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            // only a finger that moved aims: a press, a still finger or a release leaves the turret alone
            if (touches[i].Phase != TouchPhase.Moved) continue;
            xRot = MathUtil.Clamp(xRot + Input.GetAxis(Input.MouseX), -MaxYaw, MaxYaw);
            yRot = MathUtil.Clamp(yRot + Input.GetAxis(Input.MouseY), -MaxPitch, MaxPitch);
            Player!.Transform.Rotation = Rotations.Euler(-yRot, xRot, 0f);
        }
    }
}
