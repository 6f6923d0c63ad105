/*
 * Checks where a MeshRenderer draws: its local placement, combined with its object's transform,
 * must match what a child object at that placement would get. The first test builds such a child
 * as the reference and compares poses and materials part by part. The second spawns two copies of
 * one template, then edits one copy and the template to see that neither edit shows up on another
 * renderer.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class MeshRendererTests
{
    // object poses: plain, turned and moved, scaled unevenly and turned, mirrored
    public static TheoryData<Vector3, Vector3, Vector3> ObjectPoses => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new Vector3(4f, -2f, 30f), new Vector3(10f, 75f, -20f), Vector3.One },
        { new Vector3(-1f, 5f, 2f), new Vector3(0f, -130f, 40f), new Vector3(2f, 0.5f, 3f) },
        { new Vector3(0f, 1f, 0f), new Vector3(0f, 90f, 0f), new Vector3(-1f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(ObjectPoses))]
    public void LocalPlacement_DrawsWhereAChildAtThatPlacementIs(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var root = SceneObject.CreateTemplate("Rocket");
        root.Transform.LocalPosition = position;
        root.Transform.LocalEulerAngles = euler;
        root.Transform.LocalScale = scale;
        var child = new SceneObject("Fin", root.Transform).Transform;
        // The child is only a yardstick: its world pose comes from the transform hierarchy, and
        // the renderer on the root must reach the same values from the same local ones.
        child.LocalPosition = new Vector3(0.2f, -0.3f, -0.45f);
        child.LocalEulerAngles = new Vector3(90f, 0f, 30f);
        child.LocalScale = new Vector3(0.7f, 0.05f, 0.25f);
        var renderer = root.AddComponent<MeshRenderer>();
        var body = new Material(Color.Gray);
        var tip = new Material(Color.Red);
        renderer.Material = body;
        renderer.SetLocalPlacement(child.LocalPosition, child.LocalRotation, child.LocalScale);
        renderer.AddPart(PrimitiveMesh.Sphere, child.LocalPosition * 2f, child.LocalRotation, child.LocalScale, tip);

        var (p, q, s) = renderer.DrawnPose;
        // Exact equality, with no tolerance, so the renderer has to round just as the hierarchy
        // does.
        Assert.Equal(child.Position, p);
        Assert.Equal(child.Rotation, q);
        Assert.Equal(child.LossyScale, s);
        Assert.Same(body, renderer.DrawnPart(0).Material);
        // Part 1 was added at twice the offset, so the child moves there before its pose is
        // compared.
        child.LocalPosition *= 2f;
        Assert.Equal((PrimitiveMesh.Sphere, tip, child.Position, child.Rotation, child.LossyScale), renderer.DrawnPart(1));
    }

    [Fact]
    public void Copies_ShareTheTemplatesPlacement_AndAChangeStaysOnTheRendererChanged()
    {
        var template = SceneObject.CreateTemplate("Bullet");
        var tracer = template.AddComponent<MeshRenderer>();
        tracer.LocalScale = new Vector3(0.1f, 0.1f, 1.5f);
        using var s = new TestScene(() => { });
        var a = EngineObject.Instantiate(template, new Vector3(10f, 0f, 0f), Quaternion.Identity).GetComponent<MeshRenderer>()!;
        var b = EngineObject.Instantiate(template, new Vector3(20f, 0f, 0f), Quaternion.Identity).GetComponent<MeshRenderer>()!;
        Assert.Equal(new Vector3(0.1f, 0.1f, 1.5f), a.DrawnPose.Scale);

        a.LocalPosition = new Vector3(0f, 1f, 0f);
        tracer.LocalScale = Vector3.One;
        tracer.AddPart(PrimitiveMesh.Sphere, Vector3.Zero, Quaternion.Identity, Vector3.One);
        // The renderer's own mesh counts as part 0; only the template, given a sphere after the
        // copies were made, has two.
        Assert.Equal((1, 1, 2), (a.PartCount, b.PartCount, tracer.PartCount));
        // Spawn position (10, 0, 0) plus the local (0, 1, 0) gives (10, 1, 0); the scale is still
        // the one the template had at spawn time.
        Assert.Equal((new Vector3(10f, 1f, 0f), new Vector3(0.1f, 0.1f, 1.5f)), (a.DrawnPose.Position, a.DrawnPose.Scale));
        Assert.Equal((new Vector3(20f, 0f, 0f), new Vector3(0.1f, 0.1f, 1.5f)), (b.DrawnPose.Position, b.DrawnPose.Scale));
        Assert.Equal(Vector3.One, tracer.LocalScale);
    }
}
