/*
 * Checks how Camera turns world points into screen pixels and back, and which camera Camera.Main
 * picks as cameras are tagged, switched off or destroyed. The screen size is static state, so the
 * constructor and Dispose set the default size around each test case. Tests open a TestScene
 * first, build cameras with MakeCamera, and then change the screen or the cameras' activation and
 * look again.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, so they cannot change the static
/// screen size or camera list under each other.
/// </summary>
[Collection(ProcessWide.Name)]
public class CameraTests : IDisposable
{
    public CameraTests() => Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);

    public void Dispose() => Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);

    static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = SceneObject.DefaultTag, string name = "Camera")
    {
        var so = new SceneObject(name) { Tag = tag };
        so.Transform.Position = position;
        so.Transform.EulerAngles = euler;
        return so.AddComponent<Camera>();
    }

    /// <summary>
    /// The perspective rows rely on a default vertical field of view of 60 degrees. In the
    /// orthographic row the size of 5 is half the view height, so 1280 pixels span 10 units, 128
    /// each: x = 360 + 2.5 * 128 = 680 and y = 640 + 5 * 128 = 1280.
    /// </summary>
    public static TheoryData<string, bool, Vector3, float, Vector3, int, int, Vector3> Projections => new()
    {
        // the figure raylib's own projection gave for this camera (1280 x 720, fov 60)
        { "perspective, pitched", false, new Vector3(0f, 1.5f, -8f), 10f, new Vector3(3f, 0f, 0f), 1280, 720, new Vector3(869.8f, 353.3f, 8.139f) },
        { "perspective, centre", false, Vector3.Zero, 0f, new Vector3(0f, 0f, 5f), 720, 1280, new Vector3(360f, 640f, 5f) },
        // behind the camera: the divide by a negative depth mirrors x and y through the centre
        { "perspective, behind", false, Vector3.Zero, 0f, new Vector3(1f, 1f, -2f), 720, 1280, new Vector3(360f - 360f * (1f / (2f * MathF.Tan(MathF.PI / 6f) * 0.5625f)), 640f - 640f * (1f / (2f * MathF.Tan(MathF.PI / 6f))), -2f) },
        { "orthographic", true, Vector3.Zero, 0f, new Vector3(2.5f, 5f, 10f), 720, 1280, new Vector3(680f, 1280f, 10f) },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void WorldToScreenPoint_PixelsFromBottomLeft_DepthInFront(string name, bool ortho, Vector3 camPos, float pitch, Vector3 point, int w, int h, Vector3 expected)
    {
        using var s = new TestScene(() => { });
        var cam = MakeCamera(camPos, new Vector3(pitch, 0f, 0f));
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5f;
        // The size changes after the camera is made, so the projection has to use the current
        // screen, not the one at creation.
        Screen.SetSize(w, h);
        var p = cam.WorldToScreenPoint(point);
        Assert.True(Vector3.Distance(expected, p) < 0.15f, $"{name}: expected {expected}, got {p}");
    }

    [Fact]
    public void WorldToScreenPoint_FollowsTheScreenSizeAfterAResize()
    {
        using var s = new TestScene(() => { });
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var sizes = new List<(int, int)>();
        Action<int, int> onResize = (w, h) => sizes.Add((w, h));
        Screen.Resized += onResize;
        try
        {
            // a point on the top edge of the view and one on the right edge stay on those edges
            float t = MathF.Tan(30f * MathUtil.Deg2Rad);
            // Half the field of view is 30 degrees, so at depth 10 the top edge lies 10 * tan 30 =
            // 5.77 units up, whatever the screen size.
            var top = new Vector3(0f, 10f * t, 10f);
            foreach (var (w, h) in new[] { (720, 1280), (1280, 720), (1280, 720), (500, 500) })
            {
                Screen.SetSize(w, h);
                // The horizontal half extent grows with the aspect ratio: at 1280 x 720 it is 5.77
                // * 1.78, about 10.26 units.
                var right = new Vector3(10f * t * w / h, 0f, 10f);
                var pt = cam.WorldToScreenPoint(top);
                var pr = cam.WorldToScreenPoint(right);
                Assert.True(MathF.Abs(pt.X - w / 2f) < 0.01f && MathF.Abs(pt.Y - h) < 0.05f, $"top edge at {w}x{h}: {pt}");
                Assert.True(MathF.Abs(pr.X - w) < 0.05f && MathF.Abs(pr.Y - h / 2f) < 0.01f, $"right edge at {w}x{h}: {pr}");
            }
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            Screen.Resized -= onResize;
        }
        // Only real changes raise the event: the first size equals the default already set, and
        // the third repeats the second, so two of the four calls report.
        Assert.Equal(new[] { (1280, 720), (500, 500) }, sizes);
    }

    [Fact]
    public void ScreenPointToRay_GoesBackThroughTheProjectedPoint()
    {
        using var s = new TestScene(() => { });
        var cam = MakeCamera(new Vector3(1f, 2f, -3f), new Vector3(15f, 30f, 0f));
        var world = new Vector3(4f, 0.5f, 6f);
        var screen = cam.WorldToScreenPoint(world);
        cam.ScreenPointToRay(new Vector2(screen.X, screen.Y), out var origin, out var dir);
        var toPoint = Vector3.Normalize(world - origin);
        // Both vectors have unit length, so a dot product above 0.99999 puts the point in front of
        // the origin and within about 0.26 degrees of the ray.
        Assert.True(Vector3.Dot(toPoint, dir) > 0.99999f, $"ray {dir} misses the point (direction to it {toPoint})");
    }

    [Fact]
    public void Main_IsTheFirstTaggedActiveCamera_ElseTheFirstActive_SwitchedByActivation()
    {
        Camera a = null!, b = null!, c = null!;
        using var s = new TestScene(() =>
        {
            a = MakeCamera(Vector3.Zero, Vector3.Zero, name: "A");
            b = MakeCamera(Vector3.Zero, Vector3.Zero, Camera.MainCameraTag, "B");
            c = MakeCamera(Vector3.Zero, Vector3.Zero, Camera.MainCameraTag, "C");
        });
        // A was made first but has no main tag; B and C both have it, and B comes earlier.
        Assert.Same(b, Camera.Main);
        Assert.Equal(new[] { a, b, c }, Camera.AllCameras);

        b.SceneObject.SetActive(false);
        Assert.Same(c, Camera.Main);
        // Disabling the component must take a camera out just as deactivating its object does; the
        // untagged A is then the only one left.
        c.Enabled = false;
        Assert.Same(a, Camera.Main);
        a.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Empty(Camera.AllCameras);

        b.SceneObject.SetActive(true);
        Assert.Same(b, Camera.Main);
        EngineObject.Destroy(b.SceneObject);
        // One frame runs so that the destroy has been carried out before the check.
        s.Run(1);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void ANewLoop_ForgetsTheCamerasOfTheLastOne()
    {
        // The test does not destroy this camera, so only the change of scene can remove it from
        // the static list.
        using (new TestScene(() => MakeCamera(Vector3.Zero, Vector3.Zero))) Assert.NotNull(Camera.Main);
        using var s = new TestScene(() => { });
        Assert.Null(Camera.Main);
    }
}
