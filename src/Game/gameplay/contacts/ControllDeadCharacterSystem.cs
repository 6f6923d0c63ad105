using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Takes a dead enemy out of the run's registry (the list and the map together).</summary>
public sealed class ControllDeadCharacterSystem : GameSystem, IIniting
{
    public void OnInit() => Signals.Get<DeadCharacterSignal>().AddListener(DeadCharacter);

    /// <summary>Soldiers and objects never registered are not keys, and change nothing.</summary>
    public void DeadCharacter(Transform character)
    {
        if (!game.EnemysCar.TryGetValue(character, out var enemy)) return;
        game.enemies.Remove(enemy);
        game.EnemysCar.Remove(character);
    }
}
