/*
 * Checks how anchors, pivot, offset and size become a rectangle, first through UILayout.Compute
 * alone and then through elements under a canvas in a running scene. The scene tests build a bar
 * with a child, or a single pointer, change something, run frames and read positions back, because
 * layout is brought up to date by a frame. Coordinates are pixels with y growing upwards. The
 * expected numbers rest on the default screen size, which the constructor sets and Dispose
 * restores around each test.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(ProcessWide.Name)]
public class LayoutTests : IDisposable
{
    public LayoutTests() => Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);

    public void Dispose() => Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);

    /// <summary>
    /// The origin is not zero, so a result that leaves out the parent's own position fails. The
    /// parent spans 100..500 across and 50..250 up.
    /// </summary>
    static readonly UIRect Parent = new(100f, 50f, 400f, 200f);

    /// <summary>
    /// Each row holds anchor minimum, anchor maximum, pivot, position, size and result. Size is
    /// added to the span between the anchors: in the stretched row 400 - 20 = 380 and 200 - 20 =
    /// 180, and around the centre (300, 150) that starts at (110, 60). Where the anchors coincide
    /// the span is zero and size is the whole extent.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, UIRect> Cases => new()
    {
        { "centred, fixed size", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100f, 40f), new UIRect(250f, 130f, 100f, 40f) },
        { "top-left corner, pivot top-left, offset in", new(0f, 1f), new(0f, 1f), new(0f, 1f), new(10f, -5f), new(80f, 20f), new UIRect(110f, 225f, 80f, 20f) },
        { "bottom-right corner, pivot bottom-right", new(1f, 0f), new(1f, 0f), new(1f, 0f), Vector2.Zero, new(30f, 30f), new UIRect(470f, 50f, 30f, 30f) },
        { "stretched with 10 px margins", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20f, -20f), new UIRect(110f, 60f, 380f, 180f) },
        { "top strip, full width", new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, 30f), new UIRect(100f, 220f, 400f, 30f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Compute_PlacesTheRectangleByAnchorsPivotAndOffset(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UIRect expected)
    {
        var r = UILayout.Compute(Parent, aMin, aMax, pivot, pos, size);
        Assert.True(Near(expected, r), $"{name}: expected {expected}, got {r}");
    }

    static bool Near(UIRect a, UIRect b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;

    static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size) =>
        RectTransform.Create(name, parent, anchor, pivot, pos, size);

    [Fact]
    public void ElementTransform_IsItsPivotInPixels_AndFollowsTheScreenAfterAResize()
    {
        RectTransform bar = null!, child = null!;
        using var s = new TestScene(() =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            bar = Element("Bar", canvas.Transform, new(0.5f, 1f), new(0.5f, 1f), new(0f, -20f), new(300f, 40f));
            child = Element("Fill", bar.Transform, new(0f, 0f), new(0f, 0f), new(5f, 5f), new(10f, 10f));
        });
        // The top centre of a 720 by 1280 screen is (360, 1280), and 20 down gives 1260. The bar's
        // bottom left corner is then (210, 1220), and the child sits 5 further in on both axes.
        Assert.Equal(new Vector3(360f, 1260f, 0f), bar.Transform.Position);
        Assert.Equal(new Vector3(215f, 1225f, 0f), child.Transform.Position);

        Screen.SetSize(1000, 600);
        // The new size reaches the elements in a layout pass, so a frame must run before the
        // positions are read.
        s.Run(1);
        Assert.Equal(new Vector3(500f, 580f, 0f), bar.Transform.Position);
        Assert.Equal(new Vector3(355f, 545f, 0f), child.Transform.Position);
        Assert.True(Near(new UIRect(350f, 540f, 300f, 40f), bar.Rect), $"bar rect {bar.Rect}");
    }

    // a layout that settled is reused frame after frame; a change of an element's settings must still reach
    // it and everything laid out inside it at the next layout pass
    [Fact]
    public void ChangingASettledElementsSettings_MovesItAndItsChildren_AtTheNextFrame()
    {
        RectTransform bar = null!, child = null!;
        using var s = new TestScene(() =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            bar = Element("Bar", canvas.Transform, new(0.5f, 1f), new(0.5f, 1f), new(0f, -20f), new(300f, 40f));
            child = Element("Fill", bar.Transform, new(0f, 0f), new(0f, 0f), new(5f, 5f), new(10f, 10f));
        });
        // Several unchanged frames let the layout settle, so the change below is made to a result
        // already being reused.
        s.Run(3);
        Assert.Equal(new Vector3(215f, 1225f, 0f), child.Transform.Position);

        // 100 px narrower and 60 px further down: the bar spans 260..460 and its bottom sits at 1180
        bar.SizeDelta = new Vector2(200f, 40f);
        bar.AnchoredPosition = new Vector2(0f, -60f);
        s.Run(1);
        Assert.Equal(new Vector3(360f, 1220f, 0f), bar.Transform.Position);
        // The child's own settings were not touched; it moves because the bar's bottom left corner
        // is now (260, 1180).
        Assert.Equal(new Vector3(265f, 1185f, 0f), child.Transform.Position);
    }

    [Fact]
    public void MovingTheTransform_MovesTheElement_AndPuttingItBackRestoresIt()
    {
        RectTransform pointer = null!;
        using var s = new TestScene(() =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            pointer = Element("Pointer", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(50f, 50f));
        });
        var start = pointer.Transform.Position;
        pointer.Transform.Position = new Vector3(100f, 200f, 0f);
        // Two frames show that layout keeps a position written straight to the transform instead
        // of pulling the element back to its old place.
        s.Run(2);
        Assert.Equal(new Vector3(100f, 200f, 0f), pointer.Transform.Position);
        Assert.True(Near(new UIRect(75f, 175f, 50f, 50f), pointer.Rect), $"moved rect {pointer.Rect}");

        // Setting the position through the element reaches the transform at once, with no frame in
        // between.
        pointer.Position = new Vector3(10f, 20f, 0f);
        Assert.Equal(new Vector3(10f, 20f, 0f), pointer.Transform.Position);
        pointer.Transform.Position = start;
        s.Run(1);
        // The start was the anchor point itself, so going back must give an offset of exactly
        // zero.
        Assert.Equal(Vector2.Zero, pointer.AnchoredPosition);
    }
}
