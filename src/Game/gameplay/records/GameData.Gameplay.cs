using Engine;
using TurretRoad.Gameplay;

namespace Quelmo;

/// <summary>
/// The gameplay part of the per-scene record: the run's player and the enemy registry. <c>enemies</c> and
/// <c>EnemysCar</c> always hold the same records (registration adds to both, removal takes from both).
/// </summary>
public sealed partial class GameData
{
    public List<Enemy> enemies = new();
    public Player? _Player;
    public Dictionary<Transform, Enemy> EnemysCar = new();
}
