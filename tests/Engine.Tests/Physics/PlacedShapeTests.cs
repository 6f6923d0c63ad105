using Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class PlacedShapeTests
{
    /// <summary>
    /// A collider off its body's origin answers the exact tests' queries and its bounding box with the shape the world builds
    /// for its placement (a moved one answers them itself); they must match the moved and turned copy of the box bit for bit,
    /// or a scene with offset colliders would step differently from how it did.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.85f, 0f, 0f)]
    [InlineData(-1.25f, 3f, 7.5f, 0f)]
    [InlineData(0.3f, -0.1f, 2f, 0.7f)]
    public void SupportCentreAndBounds_MatchTheMovedCopyBitForBit(float x, float y, float z, float turn)
    {
        var size = new JVector(2.2f, 1.7f, 4.2f);
        var translation = new JVector(x, y, z);
        var rotation = JMatrix.CreateRotationY(turn);
        var collider = new SceneObject("Car").AddComponent<BoxCollider>();
        var shape = Build(collider, size, translation, rotation, null);
        var reference = new TransformedShape(new BoxShape(size), translation, rotation);

        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var d = new JVector(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            if (i % 10 == 0) d.Y = 0f;
            shape.SupportMap(d, out var got);
            reference.SupportMap(d, out var want);
            Assert.Equal(Bits(want), Bits(got));
        }
        var orientation = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationX(0.4f) * JMatrix.CreateRotationY(-1.1f));
        var at = new JVector(10f, -2f, 33f);
        shape.CalculateBoundingBox(orientation, at, out var box);
        reference.CalculateBoundingBox(orientation, at, out var wantBox);
        Assert.Equal((Bits(wantBox.Min), Bits(wantBox.Max)), (Bits(box.Min), Bits(box.Max)));
        shape.GetCenter(out var centre);
        reference.GetCenter(out var wantCentre);
        Assert.Equal(Bits(wantCentre), Bits(centre));

        // a spare placed again somewhere else answers for its new place
        var again = Build(collider, size, -translation, rotation, shape);
        var moved = new TransformedShape(new BoxShape(size), -translation, rotation);
        again.SupportMap(new JVector(1f, -1f, 1f), out var a);
        moved.SupportMap(new JVector(1f, -1f, 1f), out var b);
        Assert.Equal(Bits(b), Bits(a));
    }

    // the kind the world builds for the placement: only moved, or moved and turned; a spare keeps its kind
    static ColliderShape Build(Collider collider, JVector size, JVector translation, JMatrix rotation, ColliderShape? spare) =>
        ColliderShape.IsMovedOnly(rotation)
            ? MovedColliderShape.For(collider, size, translation, (MovedColliderShape?)spare)
            : PlacedColliderShape.For(collider, size, translation, rotation, (PlacedColliderShape?)spare);

    static (int, int, int) Bits(JVector v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
