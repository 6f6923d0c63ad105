/*
 * Checks that a canvas with a 720 by 1280 reference resolution scales its elements to the screen,
 * and that the play area is cut to a given shape. The first test sets the screen size, builds a
 * scene, runs a frame so the layout happens, then compares rectangles and sends a scripted click.
 * The second only checks the arithmetic of WindowHost.PlayAreaWidth. The screen size is shared by
 * the process, so Dispose puts the default back after each case.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A canvas with a reference resolution lays its elements out in reference units scaled to the screen.</summary>
[Collection(ProcessWide.Name)]
public sealed class CanvasScalingTests : IDisposable
{
    public void Dispose() => Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);

    /// <summary>
    /// The scale is the smaller of w / 720 and h / 1280. At 480 by 854 these are 0.6667 and 0.6672,
    /// so the width wins narrowly.
    /// </summary>
    public static TheoryData<int, int, float> Screens => new()
    {
        { 720, 1280, 1f },          // the reference itself
        { 480, 854, 480f / 720f },  // taller than 9:16: the width decides
        { 1280, 720, 720f / 1280f }, // wider: the height decides
        { 300, 900, 300f / 720f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void ElementsScaleByTheSmallerRatio_SoAReferenceLayoutFitsAnyScreen_AndClicksFollow(int w, int h, float scale)
    {
        Screen.SetSize(w, h);
        Canvas canvas = null!;
        RectTransform wide = null!, corner = null!;
        var clicks = 0;
        using var scene = new TestScene(() =>
        {
            canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(720f, 1280f);
            wide = new SceneObject("Wide", canvas.Transform).AddComponent<RectTransform>();
            wide.SizeDelta = new Vector2(700f, 100f);
            wide.SceneObject.AddComponent<Button>().Clicked += () => clicks++;
            corner = new SceneObject("Corner", canvas.Transform).AddComponent<RectTransform>();
            // With anchor and pivot both in the top right corner, the -20 offset is the gap
            // between the two corners, and the gap scales too.
            corner.AnchorAt(Vector2.One);
            corner.Pivot = Vector2.One;
            corner.AnchoredPosition = new Vector2(-20f, -20f);
            corner.SizeDelta = new Vector2(100f, 40f);
        });
        scene.Run(1);

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var r = wide.Rect;
        Assert.True(MathF.Abs(r.Width - 700f * scale) < 0.01f && MathF.Abs(r.Height - 100f * scale) < 0.01f, $"wide element {r} at {w}x{h}");
        Assert.True(r.X >= 0f && r.XMax <= w, "a 700-unit element fits the screen's width");
        var c = corner.Rect;
        Assert.True(MathF.Abs(c.XMax - (w - 20f * scale)) < 0.01f && MathF.Abs(c.YMax - (h - 20f * scale)) < 0.01f, $"corner element {c}");

        // the click lands by the scaled rectangle: a point near its right edge, 340 of its 350 half-width units out
        var input = scene.Host.ScriptedInput;
        input.Pointer = new Vector2(w * 0.5f + 340f * scale, h * 0.5f);
        // Press and release get a frame each, and the pair must count as one click.
        input.Primary = true;
        scene.Run(1);
        input.Primary = false;
        scene.Run(1);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(720, 1280, 720)]
    [InlineData(1280, 720, 405)]
    [InlineData(1920, 1080, 608)]
    [InlineData(480, 854, 480)]
    [InlineData(721, 1280, 721)] // within a pixel of the shape: no margins
    public void AWiderWindowThanThePlayShape_ShowsACentredAreaOfThatShape(int w, int h, int expected)
    {
        // A height of 1080 gives 607.5, expected as 608, while 480 by 854 would allow 480.375 and
        // so keeps its full 480.
        Assert.Equal(expected, WindowHost.PlayAreaWidth(w, h, 9f / 16f));
        Assert.Equal(w, WindowHost.PlayAreaWidth(w, h, null));
    }
}
