using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Input from the raylib window: the mouse (the left button is the primary button, and a drag with it
/// held is the single touch), a touch screen's first touch, the keyboard keys of <see cref="Key"/> and the
/// first gamepad (left stick, triggers and buttons, reported as keys that the bindings give a meaning).
/// Positions are turned into our screen pixels, origin bottom-left.
/// </summary>
public sealed class WindowInput : IInputSource
{
    static readonly (Key Key, KeyboardKey Raylib)[] keyMap = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, Key> byRaylib = keyMap.ToDictionary(static m => m.Raylib, static m => m.Key);

    readonly X11ButtonPresses? presses = X11ButtonPresses.TryOpen();

    public void Poll(ref InputSample sample)
    {
        // window pixels (top-left, y down) to the play area's screen pixels (bottom-left, y up)
        int h = Rendering.Screen.Height;
        Vector2 p;
        bool held;
        if (Raylib.GetTouchPointCount() > 0)
        {
            p = Raylib.GetTouchPosition(0);
            held = true;
        }
        else
        {
            p = Raylib.GetMousePosition();
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
            // as with keys below: a click pressed and released between two polls counts as held for one frame
            if (presses is not null && presses.TakePresses() > 0 && !held && Raylib.IsCursorOnScreen()) held = true;
        }
        sample.PointerPosition = new Vector2(p.X - Rendering.Screen.OffsetX, h - (p.Y - Rendering.Screen.OffsetY));
        sample.PrimaryHeld = held;
        var keys = sample.KeysHeld!;
        for (int i = 0; i < keyMap.Length; i++)
            if (Raylib.IsKeyDown(keyMap[i].Raylib)) keys.Add(keyMap[i].Key);
        // a key pressed and released again between two polls is no longer down, but raylib queues its
        // press: it counts as held for this one frame, so the game still sees it go down
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (byRaylib.TryGetValue(k, out var key)) keys.Add(key);
        PollGamepad(ref sample);
    }

    /// <summary>The first gamepad: the left stick aims, the right trigger or A fires, A, B and Start are also keys, the pad is the arrow keys.</summary>
    static void PollGamepad(ref InputSample sample)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return;
        // the stick's y grows downwards; triggers rest at −1 and are fully pressed at 1
        sample.AimStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        var keys = sample.KeysHeld!;
        for (int i = 0; i < padMap.Length; i++)
            if (Raylib.IsGamepadButtonDown(pad, padMap[i].Button)) keys.Add(padMap[i].Key);
        // triggers rest at −1: held past a third of their travel, they are buttons like the others
        if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0.3f) keys.Add(Key.GamepadRightTrigger);
        if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > 0.3f) keys.Add(Key.GamepadLeftTrigger);
    }

    /// <summary>A gamepad's buttons as keys; what they do is the bindings' (<see cref="Input.Bindings"/>).</summary>
    static readonly (Key Key, GamepadButton Button)[] padMap =
    {
        (Key.GamepadA, GamepadButton.RightFaceDown), (Key.GamepadB, GamepadButton.RightFaceRight),
        (Key.GamepadX, GamepadButton.RightFaceLeft), (Key.GamepadY, GamepadButton.RightFaceUp),
        (Key.GamepadStart, GamepadButton.MiddleRight), (Key.GamepadBack, GamepadButton.MiddleLeft),
        (Key.GamepadLeftShoulder, GamepadButton.LeftTrigger1), (Key.GamepadRightShoulder, GamepadButton.RightTrigger1),
        (Key.GamepadUp, GamepadButton.LeftFaceUp), (Key.GamepadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadLeft, GamepadButton.LeftFaceLeft), (Key.GamepadRight, GamepadButton.LeftFaceRight),
    };

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl));
        list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.RightControl, KeyboardKey.RightControl));
        list.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((Key.RightAlt, KeyboardKey.RightAlt));
        return list.ToArray();
    }
}
