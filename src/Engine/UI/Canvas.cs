namespace Engine.UI;

/// <summary>
/// Root of an overlay UI. Its rectangle is the whole screen; its elements are drawn after the 3D pass in
/// hierarchy order (later siblings over earlier ones), canvases in ascending <see cref="SortOrder"/> and
/// then scene order. Deactivating an element's object hides it and everything below it. In its frame tick
/// the first canvas handles the pointer for buttons; in its late tick each canvas puts the transforms of
/// its elements on their laid-out pixel positions, so code reading a UI object's position sees the pivot
/// in pixels with z 0 (headless too).
/// <para>With a <see cref="ReferenceResolution"/> the canvas scales: offsets, sizes and font sizes of its
/// elements are in reference units, and one unit is <see cref="ScaleFactor"/> pixels, the smaller of the
/// width and height ratios (a wider screen matches the height, a taller one the width), so a layout that
/// fits the reference fits any screen. Anchors stay fractions of the screen.</para>
/// </summary>
[TicksWhilePaused]
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }

    /// <summary>The screen size the layout is authored for, in pixels; null lays out in plain pixels.</summary>
    public System.Numerics.Vector2? ReferenceResolution { get; set; }

    /// <summary>Pixels per layout unit on the current screen (1 without a reference resolution).</summary>
    public float ScaleFactor => ReferenceResolution is { X: > 0f, Y: > 0f } r
        ? MathF.Max(1e-3f, MathF.Min(Rendering.Screen.Width / r.X, Rendering.Screen.Height / r.Y))
        : 1f;

    protected override void OnEnable()
    {
        Rendering.RenderRegistry.AddOrdered(UIRegistry.Canvases, this);
        UILayout.SyncTree(Transform, UIRect.FullScreen, ScaleFactor);
    }

    protected override void OnDisable() => Rendering.RenderRegistry.Remove(UIRegistry.Canvases, this);

    protected override void Update() => UIEvents.ProcessFrame();

    protected override void LateUpdate() => UILayout.SyncTree(Transform, UIRect.FullScreen, ScaleFactor);
}
