using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI element in pixels, placed by anchors (fractions of the parent rectangle, or of
/// the screen under a canvas), an offset and a pivot. Screen pixels count from the bottom-left corner.
/// The anchors span a box in the parent; the rectangle is that box grown by <see cref="SizeDelta"/>, and
/// its pivot sits at the box's pivot point moved by <see cref="AnchoredPosition"/>. Equal anchors give a
/// fixed-size element pinned to a point of the parent; anchors 0 and 1 stretch it with the parent.
/// <para>The element's world position is its pivot in pixels with z 0. Moving the object's transform (or
/// <see cref="Position"/>) moves the element: the move goes into <see cref="AnchoredPosition"/>. Under a
/// scaling canvas the offset and size are in its layout units (see <see cref="Canvas.ScaleFactor"/>). Its world
/// rotation turns it about the screen normal, about the pivot; its scale grows it about the pivot.</para>
/// </summary>
public sealed class RectTransform : Behaviour
{
    [RuntimeState] bool synced;
    [RuntimeState] Vector3 lastLocal;

    // what the last layout was made from: while none of it changes, the layout pass reuses its rectangle
    [RuntimeState] UIRect lastParent, lastRect;
    [RuntimeState] float lastScale;
    [RuntimeState] int lastSettings = -1, lastTransformVersion = -1;
    [RuntimeState] int settings;

    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f), anchoredPosition, sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; settings++; } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; settings++; } }
    public Vector2 Pivot { get => pivot; set { pivot = value; settings++; } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; settings++; } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; settings++; } }

    /// <summary>
    /// Lays the element out in the whole window instead of its parent: a dimming layer or an edge glow reaches
    /// the margins a wide window shows beside the play area. Its children are laid out in it as usual.
    /// </summary>
    public bool SpansWindow { get => spansWindow; set { spansWindow = value; settings++; } }

    bool spansWindow;

    /// <summary>
    /// A new UI object under the parent with its rectangle placed: anchors in fractions of the parent,
    /// the pivot in fractions of the element, the offset and size in pixels (layout units under a scaling canvas).
    /// </summary>
    public static RectTransform Create(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A new UI object pinned to one point of the parent (both anchors there); otherwise as above.</summary>
    public static RectTransform Create(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta) =>
        Create(name, parent, anchor, anchor, pivot, anchoredPosition, sizeDelta);

    /// <summary>Sets both anchors to one point of the parent.</summary>
    public void AnchorAt(Vector2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
    }

    /// <summary>Anchors 0..1 with no offset: the element fills its parent (minus the given margins in pixels).</summary>
    public void Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * margin, -2f * margin);
    }

    /// <summary>The laid-out rectangle on the screen now (before rotation and scale).</summary>
    public UIRect Rect => UILayout.Compute(UILayout.ParentRect(Transform), this, UILayout.ScaleOf(Transform));

    /// <summary>World position: the pivot in pixels, z 0. Setting it moves the element there.</summary>
    public Vector3 Position
    {
        get
        {
            var p = Rect.PointAt(Pivot);
            return new Vector3(p.X, p.Y, 0f);
        }
        set
        {
            var p = Rect.PointAt(Pivot);
            float scale = UILayout.ScaleOf(Transform);
            AnchoredPosition += new Vector2(value.X - p.X, value.Y - p.Y) / scale;
            Sync(UILayout.ParentRect(Transform), scale);
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public Vector3 EulerAngles
    {
        get => Transform.EulerAngles;
        set => Transform.EulerAngles = value;
    }

    /// <summary>The element's up direction in screen space (after its rotation).</summary>
    public Vector3 Up => Transform.Up;

    public Vector3 Right => Transform.Right;

    /// <summary>Turn about the screen normal in degrees, counter-clockwise on screen.</summary>
    public float ScreenAngle
    {
        get
        {
            var r = Transform.Right;
            return MathF.Atan2(r.Y, r.X) * MathUtil.Rad2Deg;
        }
    }

    protected override void OnEnable() => Sync(UILayout.ParentRect(Transform), UILayout.ScaleOf(Transform));

    /// <summary>Lays the element out in its parent's rectangle and puts its transform on the pivot.</summary>
    internal UIRect Sync(UIRect parentRect, float scale)
    {
        if (spansWindow) parentRect = UIRect.FullWindow;
        var tr = Transform;
        // nothing it is made from changed (parent rectangle, scale, own settings, the transform): still laid out
        if (synced && settings == lastSettings && tr.Version == lastTransformVersion && scale == lastScale && parentRect == lastParent)
            return lastRect;
        var rect = UILayout.Compute(parentRect, this, scale);
        if (synced && tr.LocalPosition != lastLocal)
        {
            // code moved the object through its transform since the last layout: keep that move
            var pivotBefore = rect.PointAt(Pivot);
            var world = tr.Position;
            AnchoredPosition += new Vector2(world.X - pivotBefore.X, world.Y - pivotBefore.Y) / scale;
            rect = UILayout.Compute(parentRect, this, scale);
        }
        var p = rect.PointAt(Pivot);
        var want = new Vector3(p.X, p.Y, 0f);
        if (Vector3.DistanceSquared(tr.Position, want) > 1e-6f) tr.Position = want;
        lastLocal = tr.LocalPosition;
        synced = true;
        lastParent = parentRect;
        lastScale = scale;
        lastSettings = settings;
        lastTransformVersion = tr.Version;
        lastRect = rect;
        return rect;
    }
}
