using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// World poses through a hierarchy, with the expected figures worked out by hand: a yaw of 90° turns +z to +x
/// and +x to −z, a pitch of 90° turns +z to −y and +y to +z; a child's local rotation applies before its parent's.
/// </summary>
public class TransformPoseTests
{
    static void Near(Vector3 expected, Vector3 actual, string what, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"{what}: expected {expected}, got {actual}");

    /// <summary>Parent at (10,0,0), yawed 90°, scale 2; child at local (0,0,3), pitched 90°, local scale (1,0.5,3).</summary>
    static (Transform parent, Transform child) Pair()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 3);
        child.LocalEulerAngles = new Vector3(90, 0, 0);
        child.LocalScale = new Vector3(1, 0.5f, 3);
        return (parent, child);
    }

    [Fact]
    public void ChildUnderARotatedScaledParent_HasTheComposedWorldPose()
    {
        using var s = new TestScene(() => { });
        var (_, child) = Pair();
        Near(new Vector3(16, 0, 0), child.Position, "position: (10,0,0) + yaw90 of 2·(0,0,3)");
        Near(new Vector3(0, -1, 0), child.Forward, "forward: pitch turns +z to −y, the yaw leaves it");
        Near(new Vector3(1, 0, 0), child.Up, "up: pitch turns +y to +z, the yaw turns that to +x");
        Near(new Vector3(0, 0, -1), child.Right, "right: the yaw turns +x to −z");
        Near(new Vector3(2, 1, 6), child.LossyScale, "world scale: 2 times (1,0.5,3)");
        Near(new Vector3(16, -6, 0), child.TransformPoint(new Vector3(0, 0, 1)), "a point one unit ahead of the child, scaled by 6");
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(new Vector3(16, -6, 0)), "the inverse of that point");
    }

    [Fact]
    public void SettingAChildsWorldPose_StoresTheLocalPoseUnderTheParent()
    {
        using var s = new TestScene(() => { });
        var (_, child) = Pair();
        child.Position = new Vector3(10, 0, 4);
        Near(new Vector3(-2, 0, 0), child.LocalPosition, "(0,0,4) from the parent, unyawed to (−4,0,0), halved");
        child.Rotation = Quaternion.Identity;
        Near(new Vector3(0, 270, 0), child.LocalEulerAngles, "local rotation undoes the parent's yaw", 1e-2f);
        Near(Vector3.UnitZ, child.Forward, "world forward after setting the identity rotation");
        Near(new Vector3(10, 0, 4), child.Position, "position kept by the rotation change");
    }

    [Fact]
    public void MovingTheParent_CarriesTheChild()
    {
        using var s = new TestScene(() => { });
        var (parent, child) = Pair();
        var grandchild = new SceneObject("grandchild", child).Transform;
        grandchild.LocalPosition = new Vector3(0, 0, 1);
        // read every pose first, so that a remembered pose has to be dropped when an ancestor moves
        Near(new Vector3(16, 0, 0), child.Position, "child before the parent moves");
        Near(new Vector3(16, -6, 0), grandchild.Position, "grandchild: one unit along the child's forward (−y), scaled by 6");

        parent.EulerAngles = new Vector3(0, 180, 0);
        Near(new Vector3(10, 0, -6), child.Position, "yaw 180 turns the child's offset (0,0,6) to (0,0,−6)");
        Near(new Vector3(10, -6, -6), grandchild.Position, "the grandchild follows two levels down");
        parent.LocalScale = Vector3.One;
        Near(new Vector3(10, 0, -3), child.Position, "scale 1 halves the offset");
        Near(new Vector3(1, 0.5f, 3), child.LossyScale, "the world scale follows the parent's");
        Near(new Vector3(10, -3, -3), grandchild.Position, "the grandchild's offset shrinks to 3");
        parent.Position = Vector3.Zero;
        Near(new Vector3(0, -3, -3), grandchild.Position, "moving the parent moves the grandchild");
    }

    // Pair(): the child stands at (16,0,0), its forward −y, its world scale (2,1,6); each row changes one local
    // value and reads one world value of the child
    public static TheoryData<string, Action<Transform, Transform>, Func<Transform, Vector3>, Vector3> LocalChanges => new()
    {
        { "parent's local position", (p, _) => p.LocalPosition = Vector3.Zero, c => c.Position, new Vector3(6, 0, 0) },
        // unturned parent: the child's offset 2·(0,0,3) stays along z
        { "parent's local rotation", (p, _) => p.LocalRotation = Quaternion.Identity, c => c.Position, new Vector3(10, 0, 6) },
        { "parent's local Euler angles", (p, _) => p.LocalEulerAngles = new Vector3(0, 180, 0), c => c.Position, new Vector3(10, 0, -6) },
        { "parent's local scale", (p, _) => p.LocalScale = Vector3.One, c => c.Position, new Vector3(13, 0, 0) },
        // yaw 90 of 2·(0,0,1) is (2,0,0)
        { "own local position", (_, c) => c.LocalPosition = new Vector3(0, 0, 1), c => c.Position, new Vector3(12, 0, 0) },
        { "own local rotation", (_, c) => c.LocalRotation = Quaternion.Identity, c => c.Forward, new Vector3(1, 0, 0) },
        { "own local Euler angles", (_, c) => c.LocalEulerAngles = Vector3.Zero, c => c.Forward, new Vector3(1, 0, 0) },
        { "own local scale", (_, c) => c.LocalScale = Vector3.One, c => c.LossyScale, new Vector3(2, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(LocalChanges))]
    public void ALocalChange_IsSeenInTheWorldPose_ReadBeforeIt(string change, Action<Transform, Transform> apply, Func<Transform, Vector3> read, Vector3 expected)
    {
        using var s = new TestScene(() => { });
        var (parent, child) = Pair();
        // read every world value first, so that a remembered pose has to be dropped by the change
        Near(new Vector3(16, 0, 0), child.Position, "child before the change");
        Near(new Vector3(0, -1, 0), child.Forward, "child's forward before the change");
        Near(new Vector3(2, 1, 6), child.LossyScale, "child's world scale before the change");

        apply(parent, child);
        Near(expected, read(child), "after a change of the " + change);
    }

    [Theory]
    // object yawed 90° (forward +x), then pitched 90°: about its own x axis (world −z) or about world x
    [InlineData(Space.Self, 0, -1, 0, 1, 0, 0)]
    [InlineData(Space.World, 1, 0, 0, 0, 0, 1)]
    public void Rotate_InSelfOrWorldSpace_TurnsAboutTheRightAxes(Space space, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        using var s = new TestScene(() => { });
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(90, 0, 0, space);
        Near(new Vector3(fx, fy, fz), t.Forward, space + " forward");
        Near(new Vector3(ux, uy, uz), t.Up, space + " up");

        // the same under a parent yawed 90°: world space ignores the parent, self space follows the object
        var parent = new SceneObject("p").Transform;
        parent.EulerAngles = new Vector3(0, 90, 0);
        var c = new SceneObject("c", parent).Transform;
        c.Rotate(90, 0, 0, space);
        Near(new Vector3(fx, fy, fz), c.Forward, space + " forward under a parent");
        Near(new Vector3(ux, uy, uz), c.Up, space + " up under a parent");
    }

    [Fact]
    public void Reparenting_KeepsTheWorldPose_OrTheLocalOneWhenAsked()
    {
        using var s = new TestScene(() => { });
        var (parent, _) = Pair();
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(0, 30, 0);

        t.SetParent(parent, keepWorld: true);
        Near(new Vector3(1, 2, 3), t.Position, "world position kept");
        Near(new Vector3(0, 30, 0), t.EulerAngles, "world rotation kept", 1e-2f);
        Near(Vector3.One, t.LossyScale, "world scale kept");
        Near(new Vector3(-1.5f, 1, -4.5f), t.LocalPosition, "(−9,2,3) from the parent, unyawed to (−3,2,−9), halved");
        Near(new Vector3(0.5f, 0.5f, 0.5f), t.LocalScale, "local scale halves against the parent's 2");
        Near(new Vector3(0, 300, 0), t.LocalEulerAngles, "local yaw 30 − 90", 1e-2f);

        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(0, 5, 0);
        other.EulerAngles = new Vector3(90, 0, 0);
        t.SetParent(other, keepWorld: true);
        Near(new Vector3(1, 2, 3), t.Position, "world position kept from one parent to another");
        Near(new Vector3(0, 30, 0), t.EulerAngles, "world rotation kept from one parent to another", 1e-2f);
        t.SetParent(null, keepWorld: true);
        Near(new Vector3(1, 2, 3), t.Position, "world position kept back at the root");
        Near(Vector3.One, t.LocalScale, "scale back at the root");

        t.SetParent(parent, keepWorld: false);
        Near(new Vector3(1, 2, 3), t.LocalPosition, "without keepWorld the local position is what it was");
        Near(new Vector3(10, 0, 0) + new Vector3(6, 4, -2), t.Position, "and the world one moves: yaw90 of 2·(1,2,3) is (6,4,−2)");
    }

    [Fact]
    public void ReparentingOrMovingAnAncestor_MovesItsDescendants_AfterTheyWereRead()
    {
        using var s = new TestScene(() => { });
        var (parent, child) = Pair();
        var leaf = new SceneObject("leaf", child).Transform;
        leaf.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(16, -6, 0), leaf.Position, "leaf at first");

        // the parent keeps its local pose under a new root at (0,0,100): everything below it moves by (0,0,100)
        var root = new SceneObject("root").Transform;
        root.Position = new Vector3(0, 0, 100);
        parent.SetParent(root, keepWorld: false);
        Near(new Vector3(16, -6, 100), leaf.Position, "leaf after its grandparent went under a new root");
        Near(new Vector3(16, 0, 100), child.Position, "child after its parent went under a new root");

        root.EulerAngles = new Vector3(0, 180, 0);
        Near(new Vector3(-16, -6, 100), leaf.Position, "leaf after the new root turned half round");

        parent.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Identity);
        // unturned parent: child at 2·(0,0,3) = (0,0,6) from it, leaf one unit along the child's forward (−y) times 6
        Near(new Vector3(1, 2, 9), child.Position, "child after the parent was placed in world space");
        Near(new Vector3(1, -4, 9), leaf.Position, "leaf after the parent was placed in world space");

        child.SetParent(null, keepWorld: true);
        parent.Position = Vector3.Zero;
        Near(new Vector3(1, -4, 9), leaf.Position, "a detached branch no longer follows its old parent");
    }

    [Fact]
    public void ADestroyedBranch_ReadsThePoseItWasLeftWith_WhileNewObjectsMoveUnderTheSameParent()
    {
        using var s = new TestScene(() => { });
        var (parent, child) = Pair();
        var leaf = new SceneObject("leaf", child).Transform;
        leaf.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(16, -6, 0), leaf.Position, "leaf before the destroy");

        EngineObject.DestroyImmediate(child.SceneObject);
        Assert.True(!child && !leaf, "the branch compares equal to null");
        // the destroyed child has left its parent: its world pose is its local one, and the leaf hangs under it,
        // one unit along the child's pitched forward (−y), scaled by 3
        var expected = new[] { new Vector3(0, 0, 3), new Vector3(0, -3, 3), new Vector3(1, 0.5f, 3) };

        // new children under the same parent, read and moved after the destroy, take the room the branch gave up
        for (int i = 0; i < 4; i++)
        {
            var fresh = new SceneObject("fresh" + i, parent).Transform;
            fresh.LocalPosition = new Vector3(i, 0, 0);
            Near(new Vector3(10, 0, -2 * i), fresh.Position, "a fresh child, yaw 90 of 2·(" + i + ",0,0)");
            fresh.LocalPosition = new Vector3(0, 7, 0);
            Near(new Vector3(10, 14, 0), fresh.Position, "the fresh child moved");
        }
        parent.Position = new Vector3(-50, 0, 0);
        for (int read = 0; read < 2; read++)
        {
            Near(expected[0], child.Position, "destroyed child, read " + read);
            Near(expected[1], leaf.Position, "destroyed leaf, read " + read);
            Near(expected[2], leaf.LossyScale, "destroyed leaf's world scale, read " + read);
        }
    }

    /// <summary>
    /// The physics step's one-pass pose write leaves a transform exactly as the two setters do: the same
    /// local placement to the bit, and the same counts on it and on its children (physics compares them to
    /// spot teleports), at a root and below a turned, scaled parent.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PoseWrite_MatchesSetPositionAndRotation(bool parented)
    {
        using var s = new TestScene(() => { });
        var position = new Vector3(3.3f, -1.7f, 12.9f);
        var rotation = new Quaternion(0.1f, 0.7f, -0.2f, 0.9f); // not unit: both must normalise alike
        (Transform t, Transform kid) Made()
        {
            var (parent, child) = Pair();
            var t = parented ? child : parent;
            var kid = new SceneObject("grandchild", t).Transform;
            _ = kid.Position; // a cached world pose the write must make stale
            return (t, kid);
        }
        var (a, aKid) = Made();
        var (b, bKid) = Made();
        a.SetPositionAndRotation(position, rotation);
        b.WritePose(position, rotation);

        Assert.Equal(a.LocalPosition, b.LocalPosition);
        Assert.Equal(a.LocalRotation, b.LocalRotation);
        Assert.Equal(a.Version, b.Version);
        Assert.Equal(a.LocalVersion, b.LocalVersion);
        Assert.Equal(aKid.Version, bKid.Version);
        Assert.Equal(aKid.LocalVersion, bKid.LocalVersion);
        Assert.Equal(aKid.Position, bKid.Position);
    }
}
