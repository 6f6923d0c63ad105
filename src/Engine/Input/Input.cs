using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch of this frame. Positions are screen pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>The keys the engine reports (a desktop keyboard subset).</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Left, Right, Up, Down, LeftShift, LeftControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>A gamepad's buttons, reported as keys: south face (A), east face (B), Start.</summary>
    GamepadA, GamepadB, GamepadStart,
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
}

/// <summary>Where input comes from: the window, a scripted source for tests, a bot.</summary>
public interface IInputSource
{
    /// <summary>Called once per frame before any tick; fills the sample of this frame.</summary>
    void Poll(ref InputSample sample);
}

/// <summary>
/// Input as sampled once per frame before the ticks: every reader in a frame (ticks, routines) sees the
/// same values, and "went down this frame" is true for exactly one frame. A drag with the primary button
/// held is one touch (id 0) with phases began, moved/stationary and ended. The "Mouse X"/"Mouse Y" axes
/// are the pointer movement since the last frame in pixels (x right, y up) times <see cref="AxisSensitivity"/>.
/// </summary>
public static class Input
{
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";

    static readonly HashSet<Key> held = new();
    static readonly HashSet<Key> heldBefore = new();
    static readonly Touch[] touchBuffer = new Touch[1];
    static InputSample sample;
    static bool primaryBefore;
    static bool hasPointerBefore;
    static Vector2 pointerBefore;
    static int touchCount;

    /// <summary>Scale from pixels to axis units (degrees of aim, in this game).</summary>
    public static float AxisSensitivity { get; set; } = 0.1f;

    /// <summary>Turns the vertical aim round: "Mouse Y" reports downward movement as positive.</summary>
    public static bool InvertY { get; set; }

    public static IInputSource? Source { get; set; }

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }

    public static bool PrimaryHeld { get; private set; }
    public static bool PrimaryDown { get; private set; }
    public static bool PrimaryUp { get; private set; }

    public static int TouchCount => touchCount;

    public static Touch GetTouch(int index) =>
        index >= 0 && index < touchCount ? touchBuffer[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The touches of this frame, in a fixed order.</summary>
    public static ReadOnlySpan<Touch> Touches => touchBuffer.AsSpan(0, touchCount);

    /// <summary>Button 0 is the primary pointer button; other buttons are not reported.</summary>
    public static bool GetMouseButton(int button) => button == 0 && PrimaryHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && PrimaryDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && PrimaryUp;

    public static bool GetKey(Key key) => held.Contains(key);
    public static bool GetKeyDown(Key key) => held.Contains(key) && !heldBefore.Contains(key);
    public static bool GetKeyUp(Key key) => !held.Contains(key) && heldBefore.Contains(key);

    /// <summary>"Mouse X" and "Mouse Y": pointer movement of this frame times the sensitivity; other names give 0.</summary>
    public static float GetAxis(string name) => name switch
    {
        MouseX => MouseDelta.X * AxisSensitivity,
        MouseY => (InvertY ? -MouseDelta.Y : MouseDelta.Y) * AxisSensitivity,
        _ => 0f,
    };

    internal static void Poll()
    {
        heldBefore.Clear();
        foreach (var k in held) heldBefore.Add(k);
        held.Clear();
        primaryBefore = PrimaryHeld;

        var keys = sample.KeysHeld ??= new HashSet<Key>();
        keys.Clear();
        sample.PrimaryHeld = false;
        if (hasPointerBefore) sample.PointerPosition = pointerBefore;
        Source?.Poll(ref sample);

        foreach (var k in keys) held.Add(k);
        MousePosition = sample.PointerPosition;
        // the first sample has no previous position: report no movement rather than a jump from the origin
        MouseDelta = hasPointerBefore ? MousePosition - pointerBefore : Vector2.Zero;
        pointerBefore = MousePosition;
        hasPointerBefore = true;

        PrimaryHeld = sample.PrimaryHeld;
        PrimaryDown = PrimaryHeld && !primaryBefore;
        PrimaryUp = !PrimaryHeld && primaryBefore;

        touchCount = 0;
        if (PrimaryHeld || PrimaryUp)
        {
            var phase = PrimaryDown ? TouchPhase.Began
                : PrimaryUp ? TouchPhase.Ended
                : MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            touchBuffer[0] = new Touch(0, MousePosition, MouseDelta, phase);
            touchCount = 1;
        }
    }

    internal static void Reset()
    {
        held.Clear();
        heldBefore.Clear();
        sample = default;
        primaryBefore = false;
        hasPointerBefore = false;
        pointerBefore = default;
        touchCount = 0;
        MousePosition = default;
        MouseDelta = default;
        PrimaryHeld = PrimaryDown = PrimaryUp = false;
        Source = null;
        AxisSensitivity = 0.1f;
        InvertY = false;
    }
}

/// <summary>
/// Input for tests and bots: set the pointer and buttons, then advance frames. Changes take effect at the
/// next frame's poll.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<Key> keys = new();

    public Vector2 Pointer { get; set; }
    public bool Primary { get; set; }

    public void Press(Key key) => keys.Add(key);
    public void Release(Key key) => keys.Remove(key);

    /// <summary>Keys pressed for exactly one frame.</summary>
    readonly HashSet<Key> taps = new();
    public void Tap(Key key) => taps.Add(key);

    public void Poll(ref InputSample s)
    {
        s.PointerPosition = Pointer;
        s.PrimaryHeld = Primary;
        foreach (var k in keys) s.KeysHeld!.Add(k);
        foreach (var k in taps) s.KeysHeld!.Add(k);
        taps.Clear();
    }
}
