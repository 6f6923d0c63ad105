using Engine;

namespace Quelmo;

/// <summary>
/// The per-scene shared record, created new by the bootstrap at every scene start. The fields that hold
/// the run's gameplay records (enemies, _Player, EnemysCar) belong with those records and are added there,
/// as a second part of this class, so the framework does not depend on the gameplay.
/// </summary>
public sealed partial class GameData
{
    public bool isVictory;
    public SceneObject? Level;
    public SceneObject? Boss;
}
