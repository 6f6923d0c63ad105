using Engine;
using Engine.Physics;

namespace TurretRoad.Gameplay;

/// <summary>On every enemy object bullets can hit: any collider entering its trigger is reported with this object.</summary>
public sealed class TriggerEnemyCarComponent : Behaviour
{
    protected override void OnTriggerEnter(Collider other) =>
        Signals.Get<CollisionEnemyCarSignal>().Dispatch(other.Transform, Transform);
}

/// <summary>On the player's line: whatever reaches it is reported.</summary>
public sealed class CollisionLinePlayerComponent : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => Signals.Get<CollsionLinePlayerSignal>().Dispatch(other.Transform);
}

/// <summary>Interchangeable with <see cref="CollisionLinePlayerComponent"/>.</summary>
public sealed class TriggerLinePlayerComponent : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => Signals.Get<CollsionLinePlayerSignal>().Dispatch(other.Transform);
}

/// <summary>On the finish's trigger volume.</summary>
public sealed class FinishCollisionComponent : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => Signals.Get<FinishCollisionSignal>().Dispatch(other.Transform);
}

/// <summary>On the boss-stage trigger of a boss level.</summary>
public sealed class TriggerChangeBossLevelComponent : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => Signals.Get<TriggerChangeBossLevelSignal>().Dispatch(other.Transform);
}
