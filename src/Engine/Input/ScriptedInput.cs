using System.Numerics;

namespace Engine;

/// <summary>
/// Input for tests and bots: set the pointer and buttons, then advance frames. Changes take effect at the
/// next frame's poll.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<Key> keys = new();

    public Vector2 Pointer { get; set; }
    public bool Primary { get; set; }

    /// <summary>An aiming stick's tilt, each axis −1..1 (a gamepad's left stick).</summary>
    public Vector2 Stick { get; set; }

    /// <summary>A fire control other than the pointer (a gamepad's trigger).</summary>
    public bool Fire { get; set; }

    public void Press(Key key) => keys.Add(key);
    public void Release(Key key) => keys.Remove(key);

    /// <summary>Keys pressed for exactly one frame.</summary>
    readonly HashSet<Key> taps = new();
    public void Tap(Key key) => taps.Add(key);

    public void Poll(ref InputSample s)
    {
        s.PointerPosition = Pointer;
        s.PrimaryHeld = Primary;
        s.AimStick = Stick;
        s.FireHeld = Fire;
        foreach (var k in keys) s.KeysHeld!.Add(k);
        foreach (var k in taps) s.KeysHeld!.Add(k);
        taps.Clear();
    }
}
