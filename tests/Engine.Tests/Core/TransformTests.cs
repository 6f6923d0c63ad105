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

        child.LookAt(new Vector3(0, 0, 16));
        Near(Vector3.UnitZ, child.Forward);
        child.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(0, 0, 8), child.Position);

        var q = Rotations.FromTo(Vector3.UnitY, Vector3.UnitX);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, q));
        Assert.Equal(0, parent.ChildCount);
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
