using Engine;
using Engine.Physics;

namespace Quelmo;

/// <summary>
/// Turns the 3D contact callbacks of the object it sits on into events, so other objects can follow that
/// object's contacts without a component of their own. Each event carries the other object's transform.
/// </summary>
public sealed class CollisionListener : Behaviour
{
    public event Action<Transform>? CollisionEnterEvent;
    public event Action<Transform>? CollisionExitEvent;
    public event Action<Transform>? TriggerEnterEvent;
    public event Action<Transform>? TriggetExitEvent;

    protected override void OnCollisionEnter(Collision collision) => CollisionEnterEvent?.Invoke(collision.Transform);

    protected override void OnCollisionExit(Collision collision) => CollisionExitEvent?.Invoke(collision.Transform);

    protected override void OnTriggerEnter(Collider other) => TriggerEnterEvent?.Invoke(other.Transform);

    protected override void OnTriggerExit(Collider other) => TriggetExitEvent?.Invoke(other.Transform);
}
