using System.Numerics;

namespace Engine;

/// <summary>One frame of a replay: what the engine's clock and input source gave that frame.</summary>
public struct ReplayFrame
{
    /// <summary>Real seconds of the frame.</summary>
    public float FrameTime;

    /// <summary>Whether the engine was paused at the frame's start.</summary>
    public bool Paused;

    /// <summary>The screen's size in pixels that frame (layout and pointer positions depend on it).</summary>
    public int ScreenWidth, ScreenHeight;

    public Vector2 Pointer;
    public bool Primary;
    public Vector2 Stick;
    public bool Fire;

    /// <summary>Held keys, one bit per <see cref="Key"/> value.</summary>
    public ulong KeysLow, KeysHigh;
}
