using System.Numerics;

namespace Engine;

/// <summary>Where input comes from: the window, a scripted source for tests, a bot.</summary>
public interface IInputSource
{
    /// <summary>Called once per frame before any tick; fills the sample of this frame.</summary>
    void Poll(ref InputSample sample);
}

/// <summary>What an input source reports for one frame; the engine derives phases and edges from it.</summary>
public struct InputSample
{
    /// <summary>Pointer position in screen pixels from the bottom-left.</summary>
    public Vector2 PointerPosition;

    /// <summary>Whether the primary pointer button (left mouse button, first touch) is held.</summary>
    public bool PrimaryHeld;

    /// <summary>Keys held this frame.</summary>
    public HashSet<Key>? KeysHeld;

    /// <summary>An aiming stick (a gamepad's left stick), each axis −1..1, x right, y up; zero when there is none.</summary>
    public Vector2 AimStick;

    /// <summary>Whether a fire control other than the pointer (a gamepad's trigger or A button) is held.</summary>
    public bool FireHeld;
}
