using Engine;

namespace TurretRoad.Gameplay;

/// <summary>Marks a surprise box for authoring; it has no behaviour.</summary>
public sealed class BoxSurprizeComponent : Behaviour;
