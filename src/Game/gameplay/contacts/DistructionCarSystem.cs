using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Listens to bullet contacts on enemies and, as authored, takes no action on them.</summary>
public sealed class DistructionCarSystem : GameSystem, IIniting
{
    public void OnInit() => Signals.Get<CollisionEnemyCarSignal>().AddListener(TriggerCarEnemy);

    public void TriggerCarEnemy(Transform other, Transform target)
    {
        // bullets and everything else alike are left alone here
        _ = other.CompareTag(Tags.Bullet);
    }
}
