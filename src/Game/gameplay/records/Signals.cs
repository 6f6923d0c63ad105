using System.Numerics;
using Engine;

namespace TurretRoad.Gameplay;

/// <summary>A surprise box died at this world position.</summary>
public sealed class BoxSurprizeSignal : Signal<Vector3>;

/// <summary>A collider (other) entered the trigger of an enemy (target).</summary>
public sealed class CollisionEnemyCarSignal : Signal<Transform, Transform>;

/// <summary>A collider reached the player's line.</summary>
public sealed class CollsionLinePlayerSignal : Signal<Transform>;

/// <summary>An enemy (car or soldier) died.</summary>
public sealed class DeadCharacterSignal : Signal<Transform>;

/// <summary>A collider entered the finish.</summary>
public sealed class FinishCollisionSignal : Signal<Transform>;

/// <summary>A collider entered the boss-stage trigger.</summary>
public sealed class TriggerChangeBossLevelSignal : Signal<Transform>;
