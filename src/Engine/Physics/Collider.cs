namespace Engine.Physics;

/// <summary>Base of the 3D colliders. A collider without a rigid body above it is static.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>A solid contact as handed to the collision callbacks.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; }

    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>Base of the 2D colliders (XY plane).</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }
}

public sealed class Collision2D
{
    public Collision2D(Collider2D collider) => Collider = collider;

    public Collider2D Collider { get; }

    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}
