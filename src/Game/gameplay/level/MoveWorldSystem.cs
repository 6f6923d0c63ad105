using System.Numerics;
using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Moves the authored moving parts of the scene along the world's z axis, in scaled time.</summary>
public sealed class MoveWorldSystem : GameSystem, IIniting, IUpdating
{
    public List<Transform> level = new();
    /// <summary>Units per second along +z.</summary>
    public float speedMoveLevel;

    public void OnInit() { }

    public void OnUpdate()
    {
        var step = new Vector3(0f, 0f, speedMoveLevel * Time.DeltaTime);
        for (int i = 0; i < level.Count; i++) level[i].Position += step;
    }
}
