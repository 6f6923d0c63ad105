using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right turns forward to +x
    [InlineData(-90, 0, 0, 0, 1, 0)]    // negative pitch looks up
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerYawAndPitch_TurnForwardTheLeftHandedWay(float x, float y, float z, float fx, float fy, float fz)
    {
        using var s = new TestScene(() => { });
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 180)]
    [InlineData(0, 0, 180)]
    [InlineData(30, 300, 0)]
    public void EulerAngles_RoundTripIn0To360(float x, float y, float z)
    {
        var e = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Near(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void SpinAboutOwnZ_ReachesExactly180()
    {
        using var s = new TestScene(() => { });
        var t = new SceneObject("t").Transform;
        for (int i = 0; i < 60; i++) t.Rotate(0, 0, -3f);
        Assert.Equal(180f, t.EulerAngles.Z);
    }

    [Fact]
    public void Hierarchy_ReparentKeepsWorldPlacement_LookAtAndTranslateInOwnAxes()
    {
        using var s = new TestScene(() => { });
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(0, 0, 5);
        child.SetParent(parent, keepWorld: true);
        Near(new Vector3(0, 0, 5), child.Position);
        parent.Position += new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 6), child.Position);
        child.SetParent(null, true);
        Near(new Vector3(0, 0, 6), child.Position);

        // from (0, 0, 6), facing +z: look along +x, then move two units forward in own axes
        child.LookAt(new Vector3(10, 0, 6));
        Near(Vector3.UnitX, child.Forward);
        Near(Vector3.UnitY, child.Up);
        child.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 6), child.Position);
        child.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(2, 0, 7), child.Position);

        // look along +z with +x as the up hint: up is +x, so right (x + z = up × forward) is −y
        child.LookAt(new Vector3(2, 0, 20), Vector3.UnitX);
        Near(Vector3.UnitZ, child.Forward);
        Near(Vector3.UnitX, child.Up);
        child.Translate(new Vector3(1, 0, 0));
        Near(new Vector3(2, -1, 7), child.Position);
        Assert.Equal(0, parent.ChildCount);
    }

    [Theory]
    [InlineData(0, 1, 0, 1, 0, 0)]     // a right angle
    [InlineData(1, 0, 0, 1, 1, 0)]     // 45°
    [InlineData(0, 0, 2, 1, 0, 1)]     // 45°, lengths other than one
    [InlineData(1, 0, 0, -1, 0, 0)]    // opposite, along the fallback's first axis
    [InlineData(0, 1, 0, 0, -1, 0)]
    [InlineData(0, 0, 2, 0, 0, -3)]
    [InlineData(1, 1, 0, -1, -1, 0)]
    [InlineData(2, 0, 0, 3, 0, 0)]     // the same direction: no turn
    public void FromTo_IsTheShortestTurnTakingOneDirectionOntoTheOther(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var q = Rotations.FromTo(from, to);
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), "not a number: " + q);
        Assert.Equal(1f, q.Length(), 4);
        Near(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), q));
        float between = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to)), -1f, 1f));
        float turned = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(q.W)));
        Assert.True(MathF.Abs(between - turned) < 1e-3f, $"turned {turned} rad for directions {between} rad apart");
    }

    [Fact]
    public void ChildrenAndSiblings_ReadRight_BeforeTheFirstChild_AsChildrenComeAndGo_AndAfterTheLastLeaves()
    {
        using var s = new TestScene(() => { });
        var p = new SceneObject("p").Transform;
        Assert.Equal((0, 0), (p.ChildCount, p.Children.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetChild(0));

        var a = new SceneObject("a", p).Transform;
        var b = new SceneObject("b", p).Transform;
        var c = new SceneObject("c", p).Transform;
        Assert.Equal(new[] { a, b, c }, p.Children);
        Assert.Equal((1, 2), (b.GetSiblingIndex(), c.GetSiblingIndex()));

        b.SetParent(null);
        c.SetParent(a);
        Assert.Equal(new[] { a }, p.Children);
        Assert.Equal(new[] { c }, a.Children);
        Assert.True(b.Parent is null && b.ChildCount == 0 && c.Root == p && c.IsChildOf(p) && !b.IsChildOf(p));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.GetChild(0));

        a.SetParent(b);
        Assert.Equal((0, 1, 0), (p.ChildCount, b.ChildCount, a.GetSiblingIndex()));
        Assert.Same(b, c.Root);
    }
}
