using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Presentation;

/// <summary>
/// Places the gameplay camera, which rides on the vehicle that turns with the aim, by a calmer rule than
/// the vehicle's own turn: it looks down the road from behind the turret and follows the aim's yaw and
/// pitch by the share the player's <see cref="CameraFollow"/> setting gives, damped, so a flick of the aim
/// is a glide of the view. Two limits hold whatever the setting: the aiming mark stays inside the frame
/// (with a margin), and the camera never pitches so far that the horizon leaves the screen. Only the
/// camera's own pose is written, in the late tick; nothing that aims or fires reads it.
/// </summary>
// before the shake (which adds to this pose) and the mark's ray (which projects through it)
[ExecutionOrder(-20)]
public sealed class AimFollowCamera : Behaviour
{
    /// <summary>The share of the aim's turn a gentle camera takes, in yaw and in pitch.</summary>
    public const float GentleYawShare = 0.45f, GentlePitchShare = 0.3f;

    /// <summary>Seconds for a gentle camera to close about two thirds of the way to where it is going.</summary>
    public const float Lag = 0.16f;

    /// <summary>Degrees the horizon keeps inside the top or bottom edge of the view.</summary>
    public const float HorizonMargin = 5f;

    /// <summary>Degrees the aiming mark keeps inside the edges of the view.</summary>
    public const float MarkMargin = 6f;

    /// <summary>The vehicle the camera rides on; it turns with the aim.</summary>
    public Transform? vehicle;

    /// <summary>Where the aiming mark is (its world point is read a frame late, which the damping hides).</summary>
    public CrosshairRay? mark;

    /// <summary>The camera's place in the vehicle's axes at rest, its tilt down in degrees, and the aim's pitch at rest.</summary>
    public Vector3 offset;
    public float tilt;
    public float restingPitch;

    Camera? view;
    float yaw, pitch;
    bool placed;

    protected override void Start() => view = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (!IsAlive(vehicle) || view is null) return;
        var f = vehicle!.Forward;
        float aimYaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        float aimPitch = -MathF.Asin(MathUtil.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        var mode = CameraFollow.Mode;
        float yawShare = mode switch { CameraFollowMode.Off => 0f, CameraFollowMode.Gentle => GentleYawShare, _ => 1f };
        float pitchShare = mode switch { CameraFollowMode.Off => 0f, CameraFollowMode.Gentle => GentlePitchShare, _ => 1f };
        float wantYaw = aimYaw * yawShare;
        float wantPitch = restingPitch + (aimPitch - restingPitch) * pitchShare;
        if (!placed || mode == CameraFollowMode.Full)
        {
            yaw = wantYaw;
            pitch = wantPitch;
            placed = true;
        }
        else
        {
            float k = 1f - MathF.Exp(-Time.UnscaledDeltaTime / Lag);
            yaw += (wantYaw - yaw) * k;
            pitch += (wantPitch - pitch) * k;
        }
        float halfV = view.FieldOfView * 0.5f;
        float halfH = MathF.Atan(MathF.Tan(halfV * MathUtil.Deg2Rad) * Camera.Aspect) * MathUtil.Rad2Deg;
        if (IsAlive(mark) && mark!.Aimed)
        {
            // the mark's direction from where the camera stands: the view turns no less than keeps it in frame
            var to = mark.AimPoint - Transform.Position;
            if (to.LengthSquared() > 1e-4f)
            {
                float markYaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
                float markDown = -MathF.Atan2(to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * MathUtil.Rad2Deg;
                float slackH = MathF.Max(0f, halfH - MarkMargin), slackV = MathF.Max(0f, halfV - MarkMargin);
                yaw = MathUtil.Clamp(yaw, markYaw - slackH, markYaw + slackH);
                pitch = MathUtil.Clamp(pitch + tilt, markDown - slackV, markDown + slackV) - tilt;
            }
        }
        // last, so it wins: the view's centre stays close enough to level that the horizon is in the frame
        float level = MathF.Max(0f, halfV - HorizonMargin);
        pitch = MathUtil.Clamp(pitch + tilt, -level, level) - tilt;

        // written in the vehicle's axes, from nothing but the aim and the state above: a view at rest
        // stays exactly where it is, frame after frame, as the truck travels
        var turn = Rotations.Euler(pitch, yaw, 0f);
        var back = Quaternion.Inverse(vehicle.Rotation);
        Transform.LocalPosition = Vector3.Transform(Vector3.Transform(offset, turn), back);
        Transform.LocalRotation = Quaternion.Normalize(back * turn * Rotations.Euler(tilt, 0f, 0f));
    }
}
