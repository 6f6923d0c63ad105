/*
 * Relays the engine's 2D collision and trigger callbacks to matching events, passing on just a
 * transform, so subscribers get no contact details.
 */
using Engine;
using Engine.Physics;

namespace Quelmo;

/// <summary>The 2D counterpart of <see cref="CollisionListener"/>.</summary>
public sealed class CollisionListener2D : Behaviour
{
    public event Action<Transform>? CollisionEnterEvent2D;
    public event Action<Transform>? CollisionExitEvent2D;
    public event Action<Transform>? TriggerEnterEvent2D;
    public event Action<Transform>? TriggetExitEvent2D;

    /// <summary>
    /// Subscribers run synchronously inside the engine callback, in subscription order; without
    /// any, the event is null and the contact is ignored.
    /// </summary>
    protected override void OnCollisionEnter2D(Collision2D collision) => CollisionEnterEvent2D?.Invoke(collision.Transform);

    protected override void OnCollisionExit2D(Collision2D collision) => CollisionExitEvent2D?.Invoke(collision.Transform);

    protected override void OnTriggerEnter2D(Collider2D other) => TriggerEnterEvent2D?.Invoke(other.Transform);

    protected override void OnTriggerExit2D(Collider2D other) => TriggetExitEvent2D?.Invoke(other.Transform);
}
