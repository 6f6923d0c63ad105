using Engine;

namespace TurretRoad.Presentation;

/// <summary>The player's setting for camera shake: no shake at all when off (on unless the player turns it off; a new run starts on).</summary>
public static class CameraShake
{
    sealed class Switch
    {
        internal bool Enabled = true;
    }

    public static bool Enabled
    {
        get => RunLocal<Switch>.Current.Enabled;
        set => RunLocal<Switch>.Current.Enabled = value;
    }

    /// <summary>How far a shake moves the camera, 0 to 1 of its full swing (the player can turn it down).</summary>
    public static float Amount => AccessSettings.ShakeAmount;
}
