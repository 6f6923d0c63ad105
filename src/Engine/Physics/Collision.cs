using System.Numerics;

namespace Engine.Physics;

/// <summary>A solid contact as handed to the collision callbacks of one side.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    internal Collision(Collider collider, Rigidbody? body, Vector3 relativeVelocity)
    {
        Collider = collider;
        Rigidbody = body;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>Velocity of the other side relative to this one as the contact began (or ended), before the contact changed it (units/s).</summary>
    public Vector3 RelativeVelocity { get; }

    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}
