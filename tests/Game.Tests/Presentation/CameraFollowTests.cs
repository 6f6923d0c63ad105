/*
 * Turns the vehicle to fixed angles in a running game and checks where the camera ends up for each
 * follow mode. One test projects the horizon and the aiming mark onto the screen; the other
 * measures what share of an 8 degree turn the camera takes and whether it gets there at once. The
 * mode is static, so both tests set it after the run is created and put Gentle back in a finally
 * block.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Presentation;

/// <summary>The gameplay camera's follow of the aim: a calm view that keeps the horizon and the mark in frame.</summary>
public class CameraFollowTests
{
    /// <summary>Aims (yaw, pitch down in degrees) at the corners and edges of what the turret allows.</summary>
    public static TheoryData<CameraFollowMode, float, float> Aims()
    {
        var data = new TheoryData<CameraFollowMode, float, float>();
        // Three modes by eight aims give 24 cases. Positive pitch looks down, so (0, -55) is
        // steeply up.
        foreach (var mode in new[] { CameraFollowMode.Off, CameraFollowMode.Gentle, CameraFollowMode.Full })
            foreach (var (yaw, pitch) in new[] { (0f, 5f), (45f, 5f), (-45f, 5f), (0f, 55f), (45f, 55f), (-30f, -40f), (0f, -55f), (45f, -55f) })
                data.Add(mode, yaw, pitch);
        return data;
    }

    [Theory]
    [MemberData(nameof(Aims))]
    public void AtEveryAim_TheHorizonStaysOnScreen_AndTheMarkInFrameUpTo45DegreesUp(CameraFollowMode mode, float yaw, float pitch)
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { isTutor = 1 });
        CameraFollow.Mode = mode;
        try
        {
            run.Host.Run(2);
            var vehicle = run.Game._Player!._Player!.Transform;
            // The rotation is written directly, and without a bot or input nothing here steers it
            // away while the camera follows.
            vehicle.Rotation = Rotations.Euler(pitch, yaw, 0f);
            // A gentle view needs time to glide, so the positions are read only after 90 frames.
            run.Host.Run(90);
            var camera = SceneManager.Find("Game Camera")!.GetComponent<Camera>()!;
            var eye = camera.Transform.Position;
            // Dropping the height leaves the compass direction of the view. A camera looking
            // exactly up or down would leave a zero vector, which cannot be normalized.
            var flat = Vector3.Normalize(camera.Transform.Forward with { Y = 0f });
            // A point 5000 units away at eye height stands in for the horizon, which needs no
            // object in the scene.
            var horizon = camera.WorldToScreenPoint(eye + flat * 5000f);
            Assert.True(horizon.Y > 0f && horizon.Y < Screen.Height, $"{mode} at yaw {yaw}, pitch {pitch}: the horizon is at row {horizon.Y:F0} of {Screen.Height}");
            // straight up the mark lies past what a view that keeps the horizon can show
            if (pitch < -45f) return;
            var mark = SceneManager.FindObjectOfType<CrosshairRay>()!.ScreenPoint;
            Assert.True(mark.X > 0f && mark.X < Screen.Width && mark.Y > 0f && mark.Y < Screen.Height,
                $"{mode} at yaw {yaw}, pitch {pitch}: the mark is at {mark} on a {Screen.Width}x{Screen.Height} screen");
        }
        finally
        {
            CameraFollow.Mode = CameraFollowMode.Gentle;
        }
    }

    /// <summary>
    /// The shares are fractions of the 8 degree turn: Gentle may settle anywhere from 1.6 to 5.6
    /// degrees, Off must stay within 0.008 degrees of zero, and Full must reach 8 almost exactly.
    /// </summary>
    [Theory]
    [InlineData(CameraFollowMode.Off, -0.001f, 0.001f)]
    [InlineData(CameraFollowMode.Gentle, 0.2f, 0.7f)]
    [InlineData(CameraFollowMode.Full, 0.999f, 1.001f)]
    public void AModestAim_TurnsTheViewByTheSettingsShare_AGentleOneAfterAGlide(CameraFollowMode mode, float minShare, float maxShare)
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { isTutor = 1 });
        CameraFollow.Mode = mode;
        try
        {
            run.Host.Run(2);
            var camera = SceneManager.Find("Game Camera")!.Transform;
            // Yaw is zero along +Z and grows toward +X, hence X before Z in Atan2.
            float Yaw() { var f = camera.Forward; return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg; }
            run.Game._Player!._Player!.Transform.Rotation = Rotations.Euler(PlayerTruck.RestingPitch, 8f, 0f);
            // The view after a single frame tells a jump from a glide once the settled angle is
            // known.
            run.Host.Run(1);
            float first = Yaw();
            run.Host.Run(90);
            float settled = Yaw();
            Assert.InRange(settled / 8f, minShare, maxShare);
            // a gentle view glides there; the others are there at once
            if (mode == CameraFollowMode.Gentle) Assert.True(first < settled * 0.5f, $"the gentle view jumped to {first:F2}° of {settled:F2}° in one frame");
            else Assert.Equal(settled, first, 3);
        }
        finally
        {
            CameraFollow.Mode = CameraFollowMode.Gentle;
        }
    }
}
