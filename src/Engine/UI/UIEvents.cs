using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The pointer as the UI sees it, and button clicks. A press that starts on a button and ends on the
/// same button clicks it, in the frame tick of the release. The window's input goes through
/// <see cref="UIInputFilter"/>, which feeds this before the game sees the frame's input and keeps presses
/// on buttons from the game; without the filter (the headless host's scripted input) the UI reads the
/// engine's input, and such a press reaches the game as well. Nothing carries to the next loop.
/// </summary>
public static class UIEvents
{
    /// <summary>The UI pointer of one run.</summary>
    internal sealed class State
    {
        internal int FedFrame = -1;
        internal int ProcessedFrame = -1;
        internal bool Held;
        internal bool Down;
        internal bool Up;
        internal Vector2 Pointer;
        internal Button? Pressed;
        internal readonly List<Canvas> Order = new();
    }

    static State Run => RunState.Current.Get<State>();

    /// <summary>The button under the pointer when the current press began, or null.</summary>
    public static Button? PressedButton => Run.Pressed;

    /// <summary>Called by the filter during the input poll with the raw pointer.</summary>
    internal static void Feed(Vector2 position, bool primaryHeld)
    {
        var run = Run;
        run.Down = primaryHeld && !run.Held;
        run.Up = !primaryHeld && run.Held;
        run.Held = primaryHeld;
        run.Pointer = position;
        run.FedFrame = Time.FrameCount;
    }

    /// <summary>Handles this frame's pointer once, however many canvases tick.</summary>
    internal static void ProcessFrame()
    {
        var run = Run;
        int frame = Time.FrameCount;
        if (run.ProcessedFrame == frame) return;
        run.ProcessedFrame = frame;
        if (run.FedFrame != frame)
        {
            run.Pointer = Input.MousePosition;
            run.Down = Input.PointerDown;
            run.Up = Input.PointerUp;
            run.Held = Input.PointerHeld;
        }
        if (run.Down) run.Pressed = HitTest(run.Pointer);
        if (!run.Up) return;
        var b = run.Pressed;
        run.Pressed = null;
        if (b is null || b.IsDestroyed || !b.IsActiveAndEnabled || !b.Interactable) return;
        if (HitTest(run.Pointer) != b) return;
        try
        {
            b.Click();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Exception in the click of the button on '" + b.SceneObject.Name + "'");
        }
    }

    /// <summary>The topmost interactable button whose rectangle holds the point (pixels, bottom-left), or null.</summary>
    public static Button? HitTest(Vector2 point)
    {
        var order = Run.Order;
        GetCanvasesInDrawOrder(order);
        Button? hit = null;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            HitTestTree(c.Transform, UIRect.FullScreen, c.ScaleFactor, point, ref hit);
        }
        order.Clear();
        return hit;
    }

    static void HitTestTree(Transform t, UIRect parentRect, float scale, Vector2 point, ref Button? hit)
    {
        var so = t.SceneObject;
        var rect = parentRect;
        if (so.GetComponent<Canvas>() is null && so.GetComponent<RectTransform>() is { Enabled: true } rt)
            rect = UILayout.Scaled(UILayout.Compute(parentRect, rt, scale), rt.Pivot, t.LossyScale);
        // later objects draw over earlier ones, so the last hit in draw order wins
        var b = so.GetComponent<Button>();
        if (b is not null && b.IsActiveAndEnabled && b.Interactable && rect.Contains(point)) hit = b;
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveInHierarchy) HitTestTree(children[i], rect, scale, point, ref hit);
    }

    /// <summary>Active canvases in draw order: ascending sort order, then scene order. Allocation-free.</summary>
    public static void GetCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        var all = UIRegistry.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // insertion keeps scene order among equal sort orders
            int j = into.Count;
            while (j > 0 && into[j - 1].SortOrder > c.SortOrder) j--;
            into.Insert(j, c);
        }
    }
}
