using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Gameplay;

/// <summary>An on-screen indicator that points at a world target outside the view.</summary>
public sealed class LookAtUIElement : Behaviour
{
    /// <summary>Distance in pixels the indicator keeps from every screen edge.</summary>
    const float EdgeMargin = 70f;

    /// <summary>Stands in for a zero component of the direction, so both edge scalings stay finite.</summary>
    const float AxisNudge = 0.01f;

    public SceneObject? Elements;

    /// <summary>
    /// Puts the indicator on the target's screen point, or, when the target is off screen, on the screen edge
    /// in its direction with the arrows shown and turned towards it. Positions are pixels from the bottom-left.
    /// </summary>
    public void UpdateCordinatesIndicator(Vector3 target)
    {
        var p = Camera.Main!.WorldToScreenPoint(target);
        if (MathUtil.Approximately(p.Z, 0f)) return;
        float w = Screen.Width, h = Screen.Height;
        float cx = w * 0.5f, cy = h * 0.5f;
        var d = new Vector3(p.X - cx, p.Y - cy, 0f);
        float x = p.X, y = p.Y;
        bool behind = p.Z < 0f;
        // behind the camera the projection is mirrored through the centre, so the direction is flipped back
        if (behind) d = -d;
        if (behind || x < 0f || x > w || y < 0f || y > h)
        {
            Elements!.SetActive(true);
            Transform.Rotation = Rotations.FromTo(Vector3.UnitY, d);
            var n = Vector3.Normalize(d);
            if (n.X == 0f) n.X = AxisNudge;
            if (n.Y == 0f) n.Y = AxisNudge;
            // the edge the direction meets first is the nearer of the vertical and the horizontal one
            var toSide = n * (cx / MathF.Abs(n.X));
            var toTopOrBottom = n * (cy / MathF.Abs(n.Y));
            var edge = toSide.LengthSquared() < toTopOrBottom.LengthSquared() ? toSide : toTopOrBottom;
            x = cx + edge.X;
            y = cy + edge.Y;
        }
        x = MathUtil.Clamp(x, EdgeMargin, w - EdgeMargin);
        y = MathUtil.Clamp(y, EdgeMargin, h - EdgeMargin);
        Transform.Position = new Vector3(x, y, 0f);
    }
}
