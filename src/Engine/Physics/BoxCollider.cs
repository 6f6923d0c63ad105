using System.Numerics;

namespace Engine.Physics;

/// <summary>A box in the object's own axes: full extents <see cref="Size"/> around <see cref="Center"/>, both scaled by the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;
    Vector3 center;

    /// <summary>Full extents in local units (not half extents).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            Changed();
        }
    }

    /// <summary>Centre of the box in local units.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            center = value;
            Changed();
        }
    }

    internal override Vector3 LocalSize => size;

    internal override Vector3 LocalCenter => center;
}
