using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Input from the raylib window: the mouse (the left button is the primary button, and a drag with it
/// held is the single touch), a touch screen's first touch, the keyboard keys of <see cref="Key"/> and the
/// first gamepad (left stick, right trigger, A, B, Start).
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
        bool a = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
        sample.FireHeld = a || Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0.3f;
        var keys = sample.KeysHeld!;
        if (a) keys.Add(Key.GamepadA);
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) keys.Add(Key.GamepadB);
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight)) keys.Add(Key.GamepadStart);
        // the pad's arrows are the arrow keys: they aim in play and move between a menu's buttons
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) keys.Add(Key.Up);
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) keys.Add(Key.Down);
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) keys.Add(Key.Left);
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) keys.Add(Key.Right);
    }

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
        return list.ToArray();
    }
}
