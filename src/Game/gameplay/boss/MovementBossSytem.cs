using System.Numerics;
using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Moves the boss in its own axes once the boss stage has begun.</summary>
public sealed class MovementBossSytem : GameSystem, IUpdating
{
    /// <summary>Displacement per second in the boss's own axes.</summary>
    public Vector3 DirectionMove;
    public bool BossMove;

    public void OnUpdate()
    {
        if (!BossMove || !EngineObject.IsAlive(game.Boss)) return;
        game.Boss!.Transform.Translate(DirectionMove * Time.DeltaTime, Space.Self);
    }
}
