using System.Numerics;
using Engine;

namespace TurretRoad.Gameplay;

/// <summary>An on-screen indicator that points at a world target outside the view.</summary>
public sealed class LookAtUIElement : Behaviour
{
    public SceneObject? Elements;

    public void UpdateCordinatesIndicator(Vector3 target) { }
}
