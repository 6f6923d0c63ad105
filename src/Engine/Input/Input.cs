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

    /// <summary>The rest of a gamepad: west (X) and north (Y) faces, shoulders, triggers, Select and the pad's arrows.</summary>
    GamepadX, GamepadY, GamepadLeftShoulder, GamepadRightShoulder, GamepadLeftTrigger, GamepadRightTrigger, GamepadBack,
    GamepadUp, GamepadDown, GamepadLeft, GamepadRight,

    LeftAlt, RightAlt, RightShift, RightControl,
}

/// <summary>
/// Input as sampled once per frame before the ticks: every reader in a frame (ticks, routines) sees the
/// same values, and "went down this frame" is true for exactly one frame. A drag with the primary button
/// held is one touch (id 0) with phases began, moved/stationary and ended. The "Mouse X"/"Mouse Y" axes
/// are the pointer movement since the last frame in pixels (x right, y up) times <see cref="AxisSensitivity"/>.
/// <para>Keys and a stick play the same part: the arrow keys or WASD, and an aiming stick, move the aim at a
/// steady <see cref="KeyAimSpeed"/> pixels per real second, which adds to the axes and makes the touch (or, with
/// no button held, a touch of its own) move; the fire bindings (Space, a gamepad's A or right trigger unless the
/// player bound others, see <see cref="Bindings"/>) hold the primary button. So the
/// game's systems read one set of axes and one press whatever the device.</para>
/// <para>The source, the sensitivity and the inverted axis belong to the run: a new loop starts from the
/// defaults, so a program applies its settings once the loop exists (one made before is lost, and logged).</para>
/// </summary>
public static class Input
{
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";

    /// <summary>Pointer pixels per real second that a held aim key (or a stick at full tilt) stands for.</summary>
    public const float KeyAimSpeed = 600f;

    /// <summary>Stick tilts below this fraction are treated as rest.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>The input of one run: its source, this frame's sample and what the last frame held.</summary>
    internal sealed class State
    {
        internal readonly HashSet<Key> Held = new();
        internal readonly HashSet<Key> HeldBefore = new();
        internal readonly HashSet<Key> Consumed = new();
        internal readonly Touch[] TouchBuffer = new Touch[1];
        internal InputSample Sample;
        internal bool PrimaryBefore;
        internal bool HasPointerBefore;
        internal Vector2 PointerBefore;
        internal int TouchCount;
        internal float AxisSensitivity = DefaultAxisSensitivity;
        internal bool InvertY;
        internal IInputSource? Source;
        internal readonly InputBindings Bindings = new();
        internal bool ToggleFire;
        internal bool FireLatched;
        internal bool FireKeyBefore;
        internal Vector2 MousePosition;
        internal Vector2 MouseDelta;
        internal Vector2 AimDelta;
        internal bool PointerHeld;
        internal bool PointerDown;
        internal bool PointerUp;
        internal bool PrimaryHeld;
        internal bool PrimaryDown;
        internal bool PrimaryUp;
    }

    public const float DefaultAxisSensitivity = 0.1f;

    static State Run => RunState.Current.Get<State>();

    /// <summary>Scale from pixels to axis units (degrees of aim, in this game).</summary>
    public static float AxisSensitivity
    {
        get => Run.AxisSensitivity;
        set => Run.AxisSensitivity = value;
    }

    /// <summary>Turns the vertical aim round: "Mouse Y" reports downward movement as positive.</summary>
    public static bool InvertY
    {
        get => Run.InvertY;
        set => Run.InvertY = value;
    }

    /// <summary>Which keys and gamepad buttons stand for each <see cref="InputAction"/> in this run.</summary>
    public static InputBindings Bindings => Run.Bindings;

    /// <summary>
    /// Fire by toggling: a press of a fire binding starts firing and the next stops it, instead of firing while
    /// it is held (the pointer's button still fires while held). A pause lets go of it.
    /// </summary>
    public static bool ToggleFire
    {
        get => Run.ToggleFire;
        set
        {
            Run.ToggleFire = value;
            Run.FireLatched = false;
        }
    }

    /// <summary>Whether a binding of the action is held.</summary>
    public static bool GetAction(InputAction action)
    {
        var run = Run;
        return run.Bindings.AnyIn(action, run.Held);
    }

    /// <summary>Whether a binding of the action went down this frame (and none of its bindings was held before).</summary>
    public static bool GetActionDown(InputAction action)
    {
        var run = Run;
        return run.Bindings.AnyIn(action, run.Held) && !run.Bindings.AnyIn(action, run.HeldBefore);
    }

    /// <summary>
    /// Takes the key out of the rest of this frame: it reads as neither held nor gone down for any reader after
    /// this call (a menu that captured a press for itself, so the press does not also do what it is bound to).
    /// </summary>
    public static void Consume(Key key)
    {
        var run = Run;
        if (run.Held.Remove(key)) run.Consumed.Add(key);
        run.HeldBefore.Remove(key);
    }

    /// <summary>A key held with Alt is the window's (Alt+Enter toggles fullscreen), never the game's Enter.</summary>
    static void DropAltChords(HashSet<Key> held)
    {
        if (held.Contains(Key.LeftAlt) || held.Contains(Key.RightAlt)) held.Remove(Key.Enter);
    }

    public static IInputSource? Source
    {
        get => Run.Source;
        set => Run.Source = value;
    }

    public static Vector2 MousePosition => Run.MousePosition;
    public static Vector2 MouseDelta => Run.MouseDelta;

    /// <summary>This frame's aim from keys and stick, in pointer pixels (x right, y up).</summary>
    public static Vector2 AimDelta => Run.AimDelta;

    /// <summary>The pointer's own button, without the keys and controls that also hold the primary button (the UI reads this).</summary>
    internal static bool PointerHeld => Run.PointerHeld;
    internal static bool PointerDown => Run.PointerDown;
    internal static bool PointerUp => Run.PointerUp;

    public static bool PrimaryHeld => Run.PrimaryHeld;
    public static bool PrimaryDown => Run.PrimaryDown;
    public static bool PrimaryUp => Run.PrimaryUp;

    public static int TouchCount => Run.TouchCount;

    public static Touch GetTouch(int index)
    {
        var run = Run;
        return index >= 0 && index < run.TouchCount ? run.TouchBuffer[index] : throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>The touches of this frame, in a fixed order.</summary>
    public static ReadOnlySpan<Touch> Touches
    {
        get
        {
            var run = Run;
            return run.TouchBuffer.AsSpan(0, run.TouchCount);
        }
    }

    /// <summary>Button 0 is the primary pointer button; other buttons are not reported.</summary>
    public static bool GetMouseButton(int button) => button == 0 && PrimaryHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && PrimaryDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && PrimaryUp;

    public static bool GetKey(Key key) => Run.Held.Contains(key);

    public static bool GetKeyDown(Key key)
    {
        var run = Run;
        return run.Held.Contains(key) && !run.HeldBefore.Contains(key);
    }

    public static bool GetKeyUp(Key key)
    {
        var run = Run;
        return !run.Held.Contains(key) && run.HeldBefore.Contains(key);
    }

    /// <summary>"Mouse X" and "Mouse Y": pointer movement of this frame times the sensitivity; other names give 0.</summary>
    public static float GetAxis(string name)
    {
        var run = Run;
        return name switch
        {
            MouseX => (run.MouseDelta.X + run.AimDelta.X) * run.AxisSensitivity,
            MouseY => (run.InvertY ? -(run.MouseDelta.Y + run.AimDelta.Y) : run.MouseDelta.Y + run.AimDelta.Y) * run.AxisSensitivity,
            _ => 0f,
        };
    }

    internal static void Poll(State run)
    {
        var held = run.Held;
        var heldBefore = run.HeldBefore;
        // a key taken out of the last frame was still held in it: it does not go down again while it stays held
        foreach (var k in run.Consumed) held.Add(k);
        run.Consumed.Clear();
        heldBefore.Clear();
        foreach (var k in held) heldBefore.Add(k);
        held.Clear();
        run.PrimaryBefore = run.PrimaryHeld;

        var keys = run.Sample.KeysHeld ??= new HashSet<Key>();
        keys.Clear();
        run.Sample.PrimaryHeld = false;
        run.Sample.AimStick = Vector2.Zero;
        run.Sample.FireHeld = false;
        if (run.HasPointerBefore) run.Sample.PointerPosition = run.PointerBefore;
        run.Source?.Poll(ref run.Sample);

        foreach (var k in keys) held.Add(k);
        DropAltChords(held);
        run.MousePosition = run.Sample.PointerPosition;
        // the first sample has no previous position: report no movement rather than a jump from the origin
        run.MouseDelta = run.HasPointerBefore ? run.MousePosition - run.PointerBefore : Vector2.Zero;
        run.PointerBefore = run.MousePosition;
        run.HasPointerBefore = true;

        bool pointerBefore = run.PointerHeld;
        run.PointerHeld = run.Sample.PrimaryHeld;
        run.PointerDown = run.PointerHeld && !pointerBefore;
        run.PointerUp = !run.PointerHeld && pointerBefore;
        run.AimDelta = KeyAim(run.Bindings, held, run.Sample.AimStick) * (KeyAimSpeed * Time.UnscaledDeltaTime);

        bool fireKey = run.Bindings.AnyIn(InputAction.Fire, held);
        if (run.ToggleFire)
        {
            if (fireKey && !run.FireKeyBefore) run.FireLatched = !run.FireLatched;
            if (Time.Paused) run.FireLatched = false;
            run.FireKeyBefore = fireKey;
            fireKey = run.FireLatched;
        }
        run.PrimaryHeld = run.Sample.PrimaryHeld || run.Sample.FireHeld || fireKey;
        run.PrimaryDown = run.PrimaryHeld && !run.PrimaryBefore;
        run.PrimaryUp = !run.PrimaryHeld && run.PrimaryBefore;

        run.TouchCount = 0;
        var delta = run.MouseDelta + run.AimDelta;
        if (run.PrimaryHeld || run.PrimaryUp)
        {
            var phase = run.PrimaryDown ? TouchPhase.Began
                : run.PrimaryUp ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            run.TouchBuffer[0] = new Touch(0, run.MousePosition, delta, phase);
            run.TouchCount = 1;
        }
        else if (run.AimDelta != Vector2.Zero)
        {
            // aiming by key or stick with nothing held: a moving touch of its own, so aim follows without firing
            run.TouchBuffer[0] = new Touch(1, run.MousePosition, delta, TouchPhase.Moved);
            run.TouchCount = 1;
        }
    }

    /// <summary>The aim direction of the held keys plus the stick (beyond its dead zone), each axis within −1..1.</summary>
    static Vector2 KeyAim(InputBindings bindings, HashSet<Key> held, Vector2 stick)
    {
        float x = 0f, y = 0f;
        if (bindings.AnyIn(InputAction.AimRight, held)) x += 1f;
        if (bindings.AnyIn(InputAction.AimLeft, held)) x -= 1f;
        if (bindings.AnyIn(InputAction.AimUp, held)) y += 1f;
        if (bindings.AnyIn(InputAction.AimDown, held)) y -= 1f;
        if (MathF.Abs(stick.X) > StickDeadZone) x += stick.X;
        if (MathF.Abs(stick.Y) > StickDeadZone) y += stick.Y;
        return new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }
}
