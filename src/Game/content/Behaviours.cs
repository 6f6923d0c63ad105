using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Quelmo;

namespace TurretRoad.Content;

/// <summary>
/// The look of one level (sky, ground, light), applied when the level is shown. Levels are hidden when the
/// scene wakes and only the one picked for the run is shown again, so only its look is ever applied.
/// </summary>
public sealed class LevelLook : Behaviour
{
    public Color sky = RenderSettings.DefaultSkyColor;
    public Color ground = RenderSettings.DefaultGroundColor;
    public Vector3 lightDirection = RenderSettings.DefaultLightDirection;
    public float ambient = RenderSettings.DefaultAmbient;

    /// <summary>The endless ground sits a little under the road's surface, so the road never flickers through it.</summary>
    public const float GroundHeight = -0.08f;

    protected override void Start()
    {
        RenderSettings.GroundEnabled = true;
        RenderSettings.GroundColor = ground;
        RenderSettings.GroundHeight = GroundHeight;
        RenderSettings.LightDirection = lightDirection;
        RenderSettings.Ambient = ambient;
        foreach (var camera in SceneManager.FindObjectsOfType<Camera>(includeInactive: true)) camera.BackgroundColor = sky;
    }
}

/// <summary>Fits the cameras again whenever the window changes size.</summary>
public sealed class ScreenFitter : Behaviour
{
    public CameraInstaller? installer;

    Action<int, int>? onResized;

    protected override void OnEnable()
    {
        onResized ??= OnResized;
        Screen.Resized += onResized;
    }

    protected override void OnDisable()
    {
        if (onResized is not null) Screen.Resized -= onResized;
    }

    void OnResized(int width, int height)
    {
        if (IsAlive(installer)) installer!.Resize();
    }
}

/// <summary>Throws the parts of a wreck apart once, when it appears.</summary>
public sealed class RagdollBurst : Behaviour
{
    /// <summary>Speed in units per second given to each part, away from the wreck's centre and upwards.</summary>
    public float speed = 7f;

    protected override void Start()
    {
        var centre = Transform.Position;
        var parts = GetComponentsInChildren<Rigidbody>();
        for (int i = 0; i < parts.Count; i++)
        {
            var away = parts[i].Transform.Position - centre;
            away.Y = 0f;
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
            parts[i].AddForce((away * 0.4f + Vector3.UnitY * 1.2f) * speed, ForceMode.VelocityChange);
            parts[i].AngularVelocity = new Vector3(away.Z, 0.5f, -away.X) * 4f;
        }
    }
}
