using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth: the background colour fills the view (the sky).</summary>
    SolidColor,

    /// <summary>Depth only: the camera draws over what earlier cameras drew.</summary>
    DepthOnly,

    /// <summary>Nothing is cleared.</summary>
    Nothing,
}

/// <summary>
/// A camera looking along its object's forward (+z), with its object's up as up. Perspective cameras have a
/// vertical field of view in degrees; orthographic ones a size (half the view height in world units). The
/// main camera is the first active, enabled camera tagged "MainCamera" in scene order, else the first
/// active, enabled camera. Several active cameras draw one after another in ascending <see cref="Depth"/>;
/// switching cameras is activating and deactivating their objects.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth; equal depths in scene order.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The colour a <see cref="CameraClearFlags.SolidColor"/> camera clears to (the sky).</summary>
    public Color BackgroundColor { get; set; } = RenderSettings.DefaultSkyColor;

    /// <summary>Width over height of the screen.</summary>
    public static float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    /// <summary>The main camera, by the rule above; null when no camera is active. Allocation-free.</summary>
    public static Camera? Main
    {
        get
        {
            var all = RenderRegistry.Cameras;
            Camera? first = null;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.IsDestroyed) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every active, enabled camera of the scene in scene order (a new list).</summary>
    public static List<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>();
            GetAllCameras(list);
            return list;
        }
    }

    /// <summary>Fills the list with every active, enabled camera in scene order, without allocating.</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(RenderRegistry.Cameras);
    }

    public static int AllCamerasCount => RenderRegistry.Cameras.Count;

    protected override void OnEnable() => RenderRegistry.AddOrdered(RenderRegistry.Cameras, this);

    protected override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Cameras, this);

    /// <summary>
    /// Projects a world point with the current screen size: x, y in pixels from the bottom-left corner,
    /// z the distance in front of the camera along its forward axis in world units (negative behind). A
    /// point behind a perspective camera keeps the mirrored x, y that the depth divide gives it.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.Width, Screen.Height);

    /// <summary>The same projection for a given view size in pixels.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float width, float height)
    {
        var t = Transform;
        var v = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float aspect = height > 0f ? width / height : 1f;
        float nx, ny;
        if (Orthographic)
        {
            float size = OrthographicSize == 0f ? 1e-6f : OrthographicSize;
            nx = v.X / (size * aspect);
            ny = v.Y / size;
        }
        else
        {
            float z = v.Z;
            // a point in the camera's own plane has no projection; nudge it so the result stays finite
            if (MathF.Abs(z) < 1e-6f) z = z < 0f ? -1e-6f : 1e-6f;
            float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            nx = v.X / (z * tanHalf * aspect);
            ny = v.Y / (z * tanHalf);
        }
        return new Vector3((nx + 1f) * 0.5f * width, (ny + 1f) * 0.5f * height, v.Z);
    }

    /// <summary>
    /// The ray from the camera through a screen point (pixels from the bottom-left): its origin on the near
    /// plane and its unit direction in world space.
    /// </summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var t = Transform;
        var rot = t.Rotation;
        float w = Screen.Width, h = Screen.Height;
        float aspect = h > 0f ? w / h : 1f;
        float nx = w > 0f ? screen.X / w * 2f - 1f : 0f;
        float ny = h > 0f ? screen.Y / h * 2f - 1f : 0f;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, NearClip);
            origin = t.Position + Vector3.Transform(local, rot);
            direction = t.Forward;
            return;
        }
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dirLocal = Vector3.Normalize(new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f));
        direction = Vector3.Transform(dirLocal, rot);
        origin = t.Position + direction * (NearClip / dirLocal.Z);
    }
}
