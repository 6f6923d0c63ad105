/*
 * Exercises CameraInstaller on a headless scene: a 60° camera authored for 1080 × 1920 must keep
 * its horizontal view on screens of other shapes. Start sets the screen size before it builds the
 * scene, because the installer makes its first fit while the scene loads, and a Rig carries the
 * camera and installer out of the build callback to the assertions. The tests then read the field
 * of view, trigger further fits through Resize and AddCamera, and compare captured log messages.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Quelmo;

namespace Game.Tests.Utilities;

public sealed class CameraFittingTests
{
    /// <summary>
    /// In degrees. The expected angles are rounded to three decimals, so an exact comparison would
    /// fail.
    /// </summary>
    const float Tolerance = 0.01f;

    /// <summary>
    /// Both fields stay null until the scene's build callback has run, so read them only after
    /// Start has returned.
    /// </summary>
    sealed class Rig
    {
        public CameraInstaller Installer = null!;
        public Camera Camera = null!;
    }

    /// <summary>One 60° camera and an installer for a 1080 × 1920 target, started on a screen of the given size.</summary>
    static UtilityScene Start(Rig rig, int width, int height, bool scaleFov = true, Vector2? clamp = null)
    {
        Screen.SetSize(width, height);
        return new UtilityScene(() =>
        {
            rig.Camera = new SceneObject("Camera").AddComponent<Camera>();
            rig.Camera.FieldOfView = 60f;
            rig.Installer = new SceneObject("Installer").AddComponent<CameraInstaller>();
            rig.Installer.scaleFOV = scaleFov;
            rig.Installer.cameras.Add(rig.Camera);
            rig.Installer.targetResolution = new Vector2(1080, 1920);
            if (clamp is Vector2 c)
            {
                rig.Installer.clampAspectRatio = true;
                rig.Installer.screenRatioClamp = c;
            }
        });
    }

    /// <summary>
    /// The kept half-width is tan(30°) × 0.5625 ≈ 0.3248. On 1080 × 2340 (aspect 0.4615) that gives
    /// 2 × atan(0.3248 / 0.4615) = 70.264°, and on 1536 × 2048 (aspect 0.75) 46.826°.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 0f, 60f)]
    [InlineData(1080, 2340, 0f, 0f, 70.264f)]
    [InlineData(1536, 2048, 0f, 0f, 46.826f)]
    [InlineData(1080, 2340, 0.5f, 0.6f, 70.264f)]   // 0.5625 lies inside the bounds
    [InlineData(1080, 1920, 0.6f, 0.7f, 63.253f)]   // target aspect raised to 0.6
    public void Start_FitsTheVerticalFieldOfView_KeepingTheAuthoredHorizontalView(int width, int height, float min, float max, float expected)
    {
        var rig = new Rig();
        // A max of 0 stands for "no clamp", since an attribute argument cannot hold a Vector2.
        using var scene = Start(rig, width, height, clamp: max > 0f ? new Vector2(min, max) : null);
        Assert.InRange(rig.Camera.FieldOfView, expected - Tolerance, expected + Tolerance);

        // A second fit must start again from the stored 60°. Working from the fitted 70.264° would
        // widen the view to about 81.2° on the tall screen.
        rig.Installer.Resize();
        Assert.InRange(rig.Camera.FieldOfView, expected - Tolerance, expected + Tolerance);
    }

    [Fact]
    public void Start_LogsTheScreenSizeAndAspect()
    {
        // Capture has to begin before Start, because the message is written while the scene loads.
        var log = Log.StartCapture();
        var rig = new Rig();
        using var scene = Start(rig, 1080, 1920);
        Assert.Contains(log, e => e.Level == LogLevel.Info && e.Message == "Current screen size is 1080x1920. Aspect ratio is 0.5625");
    }

    [Fact]
    public void SwitchedOff_StartChangesAndLogsNothing_AndResizeSaysItIsDisabled()
    {
        var log = Log.StartCapture();
        var rig = new Rig();
        using var scene = Start(rig, 1080, 2340, scaleFov: false);
        Assert.Equal(60f, rig.Camera.FieldOfView);
        Assert.Empty(log);

        rig.Installer.Resize();
        Assert.Equal(["Resize is disabled in Installer's settings"], log.Select(e => e.Message));
        Assert.Equal(60f, rig.Camera.FieldOfView);
    }

    [Fact]
    public void AddCamera_Twice_LogsAndKeepsTheFirstBaseValue()
    {
        var rig = new Rig();
        using var scene = Start(rig, 1080, 2340);
        // An angle that no fit would produce here, so any write by the repeated AddCamera shows
        // up.
        rig.Camera.FieldOfView = 90f;
        var log = Log.StartCapture();

        rig.Installer.AddCamera(rig.Camera, autoResize: true);
        Assert.Equal(["Camera was already added"], log.Select(e => e.Message));
        Assert.Equal(90f, rig.Camera.FieldOfView);

        // The result comes from the first base of 60°; had 90° replaced it, this would be about
        // 101.3°.
        rig.Installer.Resize();
        Assert.InRange(rig.Camera.FieldOfView, 70.264f - Tolerance, 70.264f + Tolerance);

        var late = new SceneObject("Late").AddComponent<Camera>();
        rig.Installer.AddCamera(late, autoResize: true);
        Assert.InRange(late.FieldOfView, 70.264f - Tolerance, 70.264f + Tolerance);
    }

    [Fact]
    public void AllCameras_FitsTheActiveOnes_AndOrthographicOnesKeepTheirHorizontalExtent()
    {
        Screen.SetSize(1080, 2340);
        Camera perspective = null!, orthographic = null!, inactive = null!;
        using var scene = new UtilityScene(() =>
        {
            perspective = new SceneObject("Perspective").AddComponent<Camera>();
            orthographic = new SceneObject("Orthographic").AddComponent<Camera>();
            orthographic.Orthographic = true;
            orthographic.OrthographicSize = 5f;
            var off = new SceneObject("Off");
            inactive = off.AddComponent<Camera>();
            off.SetActive(false);
            var installer = new SceneObject("Installer").AddComponent<CameraInstaller>();
            installer.scaleFOV = true;
            installer.allCameras = true;
            installer.targetResolution = new Vector2(1080, 1920);
        });

        Assert.InRange(perspective.FieldOfView, 70.264f - Tolerance, 70.264f + Tolerance);
        // half-height × aspect is the half-width: 5 × 0.5625 at the target, the same on the taller screen
        float halfWidth = orthographic.OrthographicSize * 1080f / 2340f;
        // Both sides are 2.8125, so the half-height must have grown from 5 to about 6.094.
        Assert.InRange(halfWidth, 5f * 0.5625f - 1e-4f, 5f * 0.5625f + 1e-4f);
        Assert.Equal(60f, orthographic.FieldOfView);
        Assert.Equal(60f, inactive.FieldOfView);
    }
}
