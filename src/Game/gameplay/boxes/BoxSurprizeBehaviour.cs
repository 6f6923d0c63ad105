using System.Numerics;

namespace TurretRoad.Gameplay;

/// <summary>A surprise data asset (under "Box Suprize"); shared, read-only content.</summary>
public class BoxSurprizeBehaviour
{
    /// <summary>Grants the surprise of a box destroyed at boxPos.</summary>
    public virtual void Init(Vector3 boxPos) { }
}
