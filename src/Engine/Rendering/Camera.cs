namespace Engine.Rendering;

/// <summary>
/// A camera looking along its object's forward (+z). Perspective cameras have a vertical field of view in
/// degrees; orthographic ones a size (half the view height in world units). The main camera is the first
/// active, enabled camera tagged "MainCamera" in scene order, else the first active, enabled camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth; equal depths in scene order.</summary>
    public float Depth { get; set; }

    public static Camera? Main
    {
        get
        {
            var all = SceneManager.FindObjectsOfType<Camera>();
            Camera? first = null;
            foreach (var c in all)
            {
                if (!c.Enabled) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every active, enabled camera of the scene in scene order.</summary>
    public static List<Camera> AllCameras => SceneManager.FindObjectsOfType<Camera>().FindAll(static c => c.Enabled);
}

/// <summary>The drawable size of the window in pixels (the headless host reports a fixed size).</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 720;
    public static int Height { get; internal set; } = 1280;

    /// <summary>Sets the size the engine reports (hosts and tests).</summary>
    public static void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
