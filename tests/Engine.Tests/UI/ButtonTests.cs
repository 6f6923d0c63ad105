/*
 * Tests how pointer positions and presses reach UI buttons. Build makes a canvas with two
 * overlapping buttons on a panel and a disabled one at the bottom edge, and records click names in
 * a list. One test asks UIEvents.HitTest directly; the other plays a press and release through
 * scripted input, frame by frame, and checks both the clicks and what the game sees of the press.
 * The points used rely on the default screen size, whose centre is (360, 640).
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(ProcessWide.Name)]
public class ButtonTests : IDisposable
{
    /// <summary>
    /// The screen size is process-wide and may have been changed by another test, so it is set
    /// before each test and put back after it.
    /// </summary>
    public ButtonTests() => Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);

    public void Dispose() => Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);

    sealed class Screens
    {
        public SceneObject Panel = null!;
        public Button Under = null!, Over = null!, Off = null!;
        public readonly List<string> Clicks = new();
    }

    // Under (centre, 200 x 200) with Over (centre, 100 x 100) drawn after it; Off at the bottom, not interactable
    static Screens Build()
    {
        var s = new Screens();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        s.Panel = new SceneObject("Panel", canvas.Transform);
        // Creates a button centred on its anchor and logs its name on each click, so a double
        // click would appear as two entries.
        Button Make(string name, Transform parent, Vector2 anchor, Vector2 size)
        {
            var rt = RectTransform.Create(name, parent, anchor, new(0.5f, 0.5f), Vector2.Zero, size);
            var b = rt.SceneObject.AddComponent<Button>();
            b.Clicked += () => s.Clicks.Add(name);
            return b;
        }
        s.Under = Make("Under", s.Panel.Transform, new(0.5f, 0.5f), new(200f, 200f));
        s.Over = Make("Over", s.Panel.Transform, new(0.5f, 0.5f), new(100f, 100f));
        // Centred on the bottom edge, it spans x 310 to 410 and y -50 to 50. The point (360, 30)
        // therefore lies inside it and misses only because it is not interactable.
        s.Off = Make("Off", canvas.Transform, new(0.5f, 0f), new(100f, 100f));
        s.Off.Interactable = false;
        return s;
    }

    [Fact]
    public void HitTest_FindsTheTopmostShownInteractableButton()
    {
        Screens ui = null!;
        using var scene = new TestScene(() => ui = Build());
        Assert.Same(ui.Over, UIEvents.HitTest(new Vector2(360f, 640f)));
        // Under spans x 260 to 460 and y 540 to 740, Over x 310 to 410 and y 590 to 690, so this
        // point belongs to Under alone.
        Assert.Same(ui.Under, UIEvents.HitTest(new Vector2(270f, 560f)));
        Assert.Same(ui.Under, UIEvents.HitTest(new Vector2(260f, 540f))); // the corner: edges count
        Assert.Null(UIEvents.HitTest(new Vector2(259f, 640f)));
        Assert.Null(UIEvents.HitTest(new Vector2(360f, 30f)));

        // A hidden button must let the hit through to the one beneath. Hiding the panel then takes
        // out Under as well, though that button itself stays active.
        ui.Over.SceneObject.SetActive(false);
        Assert.Same(ui.Under, UIEvents.HitTest(new Vector2(360f, 640f)));
        ui.Panel.SetActive(false);
        Assert.Null(UIEvents.HitTest(new Vector2(360f, 640f)));
    }

    [Theory]
    [InlineData(false, 360f, 640f, 360f, 640f, "Over", true)]
    [InlineData(false, 360f, 640f, 700f, 100f, "", true)]      // released elsewhere: no click
    [InlineData(false, 100f, 100f, 360f, 640f, "", true)]      // pressed elsewhere
    [InlineData(true, 360f, 640f, 360f, 640f, "Over", false)]  // the window's filter keeps button presses from the game
    [InlineData(true, 100f, 100f, 100f, 100f, "", true)]
    public void PressAndReleaseOnAButton_ClicksItOnce(bool filtered, float px, float py, float rx, float ry, string clicked, bool gameSeesPress)
    {
        Screens ui = null!;
        using var scene = new TestScene(() => ui = Build());
        var input = scene.Host.ScriptedInput;
        // The filter wraps the same scripted input, so both variants play identical movements and
        // differ only in what Input reports to the game.
        if (filtered) Input.Source = new UIInputFilter(input);
        bool pressSeen = false, touchSeen = false;

        // One frame with the button up comes first, so that the following frame sees a fresh
        // press.
        scene.Run(1);
        input.Pointer = new Vector2(px, py);
        input.Primary = true;
        scene.Run(1);
        // Read right after the frame of the press. Touches are checked again after the move, so
        // that one leaking through later is noticed too.
        pressSeen |= Input.PrimaryDown;
        touchSeen |= Input.TouchCount > 0;
        input.Pointer = new Vector2(rx, ry);
        scene.Run(1);
        touchSeen |= Input.TouchCount > 0;
        input.Primary = false;
        // The extra frames after the release would expose a click that is delivered late or
        // repeated.
        scene.Run(3);

        Assert.Equal(clicked == "" ? Array.Empty<string>() : new[] { clicked }, ui.Clicks);
        Assert.Equal(gameSeesPress, pressSeen);
        Assert.Equal(gameSeesPress, touchSeen);
    }
}
