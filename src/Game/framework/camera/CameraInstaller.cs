using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Quelmo;

/// <summary>
/// Fits the cameras to the actual screen so that the horizontal view authored for the target resolution is
/// kept: a taller screen gets a larger vertical field of view, a wider one a smaller. Each camera keeps the
/// value authored for it as its base, so fitting again never accumulates. Orthographic cameras keep their
/// authored horizontal extent the same way, through their size.
/// </summary>
[ExecutionOrder(10)]
public sealed class CameraInstaller : Behaviour
{
    public bool scaleFOV;
    public bool allCameras;
    public bool clampAspectRatio;
    public List<Camera> cameras = new();

    /// <summary>The resolution the scene was authored for (width, height in pixels).</summary>
    public Vector2 targetResolution;

    /// <summary>Bounds (minimum, maximum) of the target aspect ratio when clamping is on.</summary>
    public Vector2 screenRatioClamp = new(0f, 1f);

    /// <summary>Each fitted camera's base value in authored order: its vertical field of view in degrees, or its orthographic size.</summary>
    OrderedDictionary<Camera, float>? fovDictionary;

    protected override void Start()
    {
        if (!scaleFOV) return;
        var list = allCameras ? Camera.AllCameras : cameras;
        fovDictionary = new OrderedDictionary<Camera, float>(list.Count);
        // a camera listed twice is a content error and fails here
        foreach (var camera in list) fovDictionary.Add(camera, BaseValue(camera));
        Resize();
    }

    /// <summary>Fits every registered camera to the current screen, from its base value.</summary>
    public void Resize()
    {
        if (!scaleFOV)
        {
            Log.Info("Resize is disabled in Installer's settings");
            return;
        }
        float screenAspect = (float)Screen.Width / Screen.Height;
        float targetAspect = targetResolution.X / targetResolution.Y;
        if (clampAspectRatio) targetAspect = MathUtil.Clamp(targetAspect, screenRatioClamp.X, screenRatioClamp.Y);
        Log.Info("Current screen size is {0}x{1}. Aspect ratio is {2}", Screen.Width, Screen.Height, screenAspect);
        if (fovDictionary is null) return;
        foreach (var (camera, baseValue) in fovDictionary)
        {
            if (camera.Orthographic) camera.OrthographicSize = baseValue * targetAspect / screenAspect;
            else camera.FieldOfView = FitFieldOfView(baseValue, targetAspect, screenAspect);
        }
    }

    /// <summary>Registers one more camera with its current value as base; fits all cameras when autoResize.</summary>
    public void AddCamera(Camera camera, bool autoResize)
    {
        if (!scaleFOV) return;
        fovDictionary ??= new OrderedDictionary<Camera, float>();
        if (fovDictionary.ContainsKey(camera))
        {
            Log.Info("Camera was already added");
            return;
        }
        fovDictionary.Add(camera, BaseValue(camera));
        if (autoResize) Resize();
    }

    static float BaseValue(Camera camera) => camera.Orthographic ? camera.OrthographicSize : camera.FieldOfView;

    /// <summary>Vertical field of view in degrees that shows, at screenAspect, the horizontal view that baseFov shows at targetAspect.</summary>
    static float FitFieldOfView(float baseFov, float targetAspect, float screenAspect)
    {
        float horizontal = 2f * MathF.Atan(MathF.Tan(baseFov * MathUtil.Deg2Rad * 0.5f) * targetAspect);
        float vertical = MathF.Atan(MathF.Tan(horizontal * 0.5f) / screenAspect);
        return 2f * vertical * MathUtil.Rad2Deg;
    }
}
