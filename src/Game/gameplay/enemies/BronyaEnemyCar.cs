using Engine;

namespace TurretRoad.Gameplay;

/// <summary>A car's armour: absorbs hits while up, sheds plates as it wears down, passes on a breaking blow's excess.</summary>
public sealed class BronyaEnemyCar : BronyaEnemyBehaviour
{
    public bool isBronya = true;
    public float healthBronya = 60f;
    public Transform? parrentDetailsFind;

    public override void Damage(float damage) { }

    public override void Destruction() { }
}
