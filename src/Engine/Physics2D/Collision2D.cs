using System.Numerics;

namespace Engine.Physics;

public sealed class Collision2D
{
    public Collision2D(Collider2D collider) => Collider = collider;

    internal Collision2D(Collider2D collider, Rigidbody2D? body, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = collider;
        Rigidbody = body;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider2D Collider { get; }

    public Rigidbody2D? Rigidbody { get; }

    /// <summary>Unit direction from this side towards the other at first contact.</summary>
    public Vector2 Normal { get; }

    public Vector2 RelativeVelocity { get; }

    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}
