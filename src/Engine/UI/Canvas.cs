namespace Engine.UI;

/// <summary>
/// Root of an overlay UI. Its rectangle is the whole screen; its elements are drawn after the 3D pass in
/// hierarchy order (later siblings over earlier ones), canvases in ascending <see cref="SortOrder"/> and
/// then scene order. Deactivating an element's object hides it and everything below it. In its frame tick
/// the first canvas handles the pointer for buttons; in its late tick each canvas puts the transforms of
/// its elements on their laid-out pixel positions, so code reading a UI object's position sees the pivot
/// in pixels with z 0 (headless too).
/// </summary>
[TicksWhilePaused]
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }

    protected override void OnEnable()
    {
        Rendering.RenderRegistry.AddOrdered(Rendering.RenderRegistry.Canvases, this);
        UILayout.SyncTree(Transform, UIRect.FullScreen);
    }

    protected override void OnDisable() => Rendering.RenderRegistry.Remove(Rendering.RenderRegistry.Canvases, this);

    protected override void Update() => UIEvents.ProcessFrame();

    protected override void LateUpdate() => UILayout.SyncTree(Transform, UIRect.FullScreen);
}
