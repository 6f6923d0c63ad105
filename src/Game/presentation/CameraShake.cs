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
}
