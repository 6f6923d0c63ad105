/*
 * Subscribes to Screen.Resized only while enabled and answers each event by calling the
 * installer's Resize.
 */
using Engine;
using Engine.Rendering;
using Quelmo;

namespace TurretRoad.Presentation;

/// <summary>Fits the cameras again whenever the window changes size.</summary>
public sealed class ScreenFitter : Behaviour
{
    public CameraInstaller? installer;

    Action<int, int>? onResized;

    protected override void OnEnable()
    {
        // Created once and reused, so enabling again allocates no new delegate.
        onResized ??= OnResized;
        Screen.Resized += onResized;
    }

    protected override void OnDisable()
    {
        if (onResized is not null) Screen.Resized -= onResized;
    }

    void OnResized(int width, int height)
    {
        // With no live installer the event is ignored.
        if (IsAlive(installer)) installer!.Resize();
    }
}
