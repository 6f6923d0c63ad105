using System.Numerics;
using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// The aim assist the player can turn on (off unless asked for): while the player aims or holds fire, the
/// turret turns gently (<see cref="PullDegreesPerSecond"/>) toward the live enemy nearest the line of fire,
/// if one lies within <see cref="ConeDegrees"/> of it. It only turns the aim, within the turret's limits; it
/// never fires, and with no input it does nothing. A run it helped is marked on its result panel.
/// </summary>
public sealed class AimAssistSystem : GameSystem, IIniting, IUpdating
{
    public const float ConeDegrees = 7f;
    public const float PullDegreesPerSecond = 15f;
    const float MaxYaw = 45f, MaxPitch = 55f;

    /// <summary>Where the shots leave (set by the content that installs this).</summary>
    public Transform? muzzle;

    MovementWeaponPlayerSystem? aim;

    /// <summary>Whether the assist turned the aim at all in this run.</summary>
    public bool Used { get; private set; }

    public void OnInit()
    {
        aim = Bootstrap.FindSystem<MovementWeaponPlayerSystem>();
        Used = false;
    }

    public void OnUpdate()
    {
        if (!ControlSettings.AimAssist || aim is not { isShootPlayer: true, Player: { } vehicle } || muzzle is null) return;
        if (!Aiming()) return;
        if (Nearest(muzzle.Position, vehicle.Transform.Forward) is not { } target) return;
        float step = PullDegreesPerSecond * Time.DeltaTime;
        if (step <= 0f) return;
        var from = muzzle.Position;
        // a step on each axis, whichever way brings the line of fire nearer (free of the rotation's conventions)
        float now = Off(from, target, aim.xRot, aim.yRot);
        float right = MathUtil.Clamp(aim.xRot + step, -MaxYaw, MaxYaw), left = MathUtil.Clamp(aim.xRot - step, -MaxYaw, MaxYaw);
        float offRight = Off(from, target, right, aim.yRot), offLeft = Off(from, target, left, aim.yRot);
        if (offRight < now && offRight <= offLeft) (aim.xRot, now) = (right, offRight);
        else if (offLeft < now) (aim.xRot, now) = (left, offLeft);
        float up = MathUtil.Clamp(aim.yRot + step, -MaxPitch, MaxPitch), down = MathUtil.Clamp(aim.yRot - step, -MaxPitch, MaxPitch);
        float offUp = Off(from, target, aim.xRot, up), offDown = Off(from, target, aim.xRot, down);
        if (offUp < now && offUp <= offDown) aim.yRot = up;
        else if (offDown < now) aim.yRot = down;
        vehicle.Transform.Rotation = Rotations.Euler(-aim.yRot, aim.xRot, 0f);
        if (!Used)
        {
            Used = true;
            if (RunStats.Current is { } stats) stats.AimAssisted = true;
        }
    }

    /// <summary>The player is aiming (a moved touch: drag, keys or stick) or holding fire.</summary>
    static bool Aiming()
    {
        if (Input.PrimaryHeld) return true;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++)
            if (touches[i].Phase == TouchPhase.Moved) return true;
        return false;
    }

    /// <summary>Degrees between the line of fire at this aim and the direction to the target.</summary>
    static float Off(Vector3 from, Vector3 target, float xRot, float yRot)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(-yRot, xRot, 0f));
        return Angle(forward, target - from);
    }

    static float Angle(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(d, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>The middle of the live enemy nearest the line of fire, within the cone; null when none is.</summary>
    Vector3? Nearest(Vector3 from, Vector3 forward)
    {
        Vector3? best = null;
        float bestAngle = ConeDegrees;
        var enemies = game.enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i]._Enemy;
            if (!EngineObject.IsAlive(e) || !e!.ActiveInHierarchy || !e.CompareTag(Tags.Enemy)) continue;
            var at = e.Transform.Position + Vector3.UnitY;
            float angle = Angle(forward, at - from);
            if (angle < bestAngle)
            {
                bestAngle = angle;
                best = at;
            }
        }
        if (EngineObject.IsAlive(game.Boss) && game.Boss!.ActiveInHierarchy && game.Boss.CompareTag(Tags.Boss))
        {
            var at = game.Boss.Transform.Position + Vector3.UnitY * 2f;
            if (Angle(forward, at - from) < bestAngle) best = at;
        }
        return best;
    }
}
