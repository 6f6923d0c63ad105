using System.Numerics;

namespace Engine.Physics;

/// <summary>An axis-aligned box in the XY plane: full extents <see cref="Size"/> around the offset, scaled by the object's scale.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set => size = value;
    }
}
