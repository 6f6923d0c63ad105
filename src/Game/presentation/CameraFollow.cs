using Engine;

namespace TurretRoad.Presentation;

/// <summary>How far the gameplay camera turns with the aim.</summary>
public enum CameraFollowMode
{
    /// <summary>The view keeps looking down the road; it turns only to keep the aiming mark in frame.</summary>
    Off,

    /// <summary>The view turns a share of the aim's way, smoothly (the default).</summary>
    Gentle,

    /// <summary>The view turns with the aim one to one, as far as the horizon allows.</summary>
    Full,
}

/// <summary>The player's setting for the camera's follow of the aim (a new run starts gentle).</summary>
public static class CameraFollow
{
    sealed class Choice
    {
        internal CameraFollowMode Mode = CameraFollowMode.Gentle;
    }

    public static CameraFollowMode Mode
    {
        get => RunLocal<Choice>.Current.Mode;
        set => RunLocal<Choice>.Current.Mode = value;
    }
}
