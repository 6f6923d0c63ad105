namespace TurretRoad.Presentation;

/// <summary>The player's setting for camera shake: no shake at all when off (on unless the player turns it off).</summary>
public static class CameraShake
{
    public static bool Enabled { get; set; } = true;
}
