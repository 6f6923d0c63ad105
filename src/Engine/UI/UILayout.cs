using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Layout of UI rectangles: pure maths over the hierarchy and the screen size, so it runs (and is tested)
/// without a window. An object under a canvas without a rectangle of its own uses its parent's.
/// </summary>
public static class UILayout
{
    /// <summary>The rectangle of an element in its parent's rectangle; offsets and sizes are in units of scale pixels.</summary>
    public static UIRect Compute(UIRect parent, RectTransform rt, float scale = 1f) =>
        Compute(rt.SpansWindow ? UIRect.FullWindow : parent, rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta, scale);

    public static UIRect Compute(UIRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, float scale = 1f)
    {
        var boxMin = parent.PointAt(anchorMin);
        var boxMax = parent.PointAt(anchorMax);
        var size = boxMax - boxMin + sizeDelta * scale;
        // a stretched box narrower than its negative margins would turn inside out: it collapses instead
        size = Vector2.Max(size, Vector2.Zero);
        var pivotPoint = boxMin + (boxMax - boxMin) * pivot + anchoredPosition * scale;
        var min = pivotPoint - size * pivot;
        return new UIRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle of whatever an object's rectangle is laid out in.</summary>
    public static UIRect ParentRect(Transform t) => t.Parent is { } p ? RectOf(p) : UIRect.FullScreen;

    /// <summary>The rectangle of an object: the screen for a canvas, its own for an element, else its parent's.</summary>
    public static UIRect RectOf(Transform t)
    {
        var so = t.SceneObject;
        if (so.GetComponent<Canvas>() is not null) return UIRect.FullScreen;
        var rt = so.GetComponent<RectTransform>();
        var parent = ParentRect(t);
        return rt is null ? parent : Compute(parent, rt, ScaleOf(t));
    }

    /// <summary>Pixels per layout unit for an object: its canvas's scale factor, 1 outside any canvas.</summary>
    public static float ScaleOf(Transform t) => FindCanvas(t)?.ScaleFactor ?? 1f;

    /// <summary>The nearest canvas on the object or its ancestors, or null.</summary>
    public static Canvas? FindCanvas(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var c = x.SceneObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Lays out the active elements under an object and puts their transforms on their pivots.</summary>
    internal static void SyncTree(Transform t, UIRect rect, float scale)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var so = c.SceneObject;
            if (!so.ActiveInHierarchy) continue;
            var rt = so.GetComponent<RectTransform>();
            var childRect = rt is not null && rt.Enabled ? rt.Sync(rect, scale) : rect;
            SyncTree(c, childRect, scale);
        }
    }

    /// <summary>The drawn rectangle of an element grown by its world scale about its pivot.</summary>
    public static UIRect Scaled(UIRect r, Vector2 pivot, Vector3 scale)
    {
        if (scale.X == 1f && scale.Y == 1f) return r;
        var p = r.PointAt(pivot);
        float w = r.Width * scale.X, h = r.Height * scale.Y;
        return new UIRect(p.X - w * pivot.X, p.Y - h * pivot.Y, w, h);
    }
}
