namespace Engine;

/// <summary>The things a player does with keys and gamepad buttons, each bound in <see cref="InputBindings"/>.</summary>
public enum InputAction { AimUp, AimDown, AimLeft, AimRight, Fire, Pause, Mute, Fullscreen, Screenshot, Restart }

/// <summary>
/// Which keys and gamepad buttons stand for each <see cref="InputAction"/>: two keyboard slots (0 and 1) and two
/// gamepad slots (2 and 3) per action, <see cref="Key.None"/> for an empty one. A key serves one action at most:
/// <see cref="Bind"/> refuses a key another action holds and names that action, so the caller can ask the
/// player whether to move it (<see cref="Move"/>). Reading is allocation-free.
/// </summary>
public sealed class InputBindings
{
    public const int SlotsPerDevice = 2;
    public const int Slots = SlotsPerDevice * 2;

    public static readonly int ActionCount = Enum.GetValues<InputAction>().Length;

    readonly Key[] slots = new Key[ActionCount * Slots];

    public InputBindings() => ResetToDefaults();

    /// <summary>The defaults: arrows and WASD aim, Space fires, Escape or P pauses, M mutes, F11 and F12, R restarts;
    /// on a gamepad the pad's arrows aim, A or the right trigger fire, Start pauses, Y restarts.</summary>
    public static Key Default(InputAction action, int slot) => (action, slot) switch
    {
        (InputAction.AimUp, 0) => Key.Up, (InputAction.AimUp, 1) => Key.W, (InputAction.AimUp, 2) => Key.GamepadUp,
        (InputAction.AimDown, 0) => Key.Down, (InputAction.AimDown, 1) => Key.S, (InputAction.AimDown, 2) => Key.GamepadDown,
        (InputAction.AimLeft, 0) => Key.Left, (InputAction.AimLeft, 1) => Key.A, (InputAction.AimLeft, 2) => Key.GamepadLeft,
        (InputAction.AimRight, 0) => Key.Right, (InputAction.AimRight, 1) => Key.D, (InputAction.AimRight, 2) => Key.GamepadRight,
        (InputAction.Fire, 0) => Key.Space, (InputAction.Fire, 2) => Key.GamepadA, (InputAction.Fire, 3) => Key.GamepadRightTrigger,
        (InputAction.Pause, 0) => Key.Escape, (InputAction.Pause, 1) => Key.P, (InputAction.Pause, 2) => Key.GamepadStart,
        (InputAction.Mute, 0) => Key.M,
        (InputAction.Fullscreen, 0) => Key.F11,
        (InputAction.Screenshot, 0) => Key.F12,
        (InputAction.Restart, 0) => Key.R, (InputAction.Restart, 2) => Key.GamepadY,
        _ => Key.None,
    };

    /// <summary>Whether the key is a gamepad button (it goes in slots 2 and 3).</summary>
    public static bool IsGamepad(Key key) => key is >= Key.GamepadA and <= Key.GamepadStart or >= Key.GamepadX and <= Key.GamepadRight;

    public Key Get(InputAction action, int slot) => slots[Index(action, slot)];

    /// <summary>Whether the action has a binding among the held keys.</summary>
    public bool AnyIn(InputAction action, HashSet<Key> held)
    {
        int at = (int)action * Slots;
        for (int i = 0; i < Slots; i++)
            if (slots[at + i] != Key.None && held.Contains(slots[at + i])) return true;
        return false;
    }

    /// <summary>The action other than <paramref name="except"/> that holds the key, or null.</summary>
    public InputAction? UserOf(Key key, InputAction except)
    {
        if (key == Key.None) return null;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] == key && i / Slots != (int)except) return (InputAction)(i / Slots);
        return null;
    }

    /// <summary>
    /// Puts the key in the slot, unless another action holds it (that action is returned and nothing
    /// changes) or it is of the other device than the slot (a keyboard key in a gamepad slot): then an
    /// <see cref="ArgumentException"/>. The same key in the action's other slot moves to this one.
    /// </summary>
    public InputAction? Bind(InputAction action, int slot, Key key)
    {
        CheckDevice(slot, key);
        if (UserOf(key, action) is { } other) return other;
        Place(action, slot, key);
        return null;
    }

    /// <summary>Takes the key from whichever action holds it and puts it in the slot (the player chose to move it).</summary>
    public void Move(InputAction action, int slot, Key key)
    {
        CheckDevice(slot, key);
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] == key) slots[i] = Key.None;
        Place(action, slot, key);
    }

    public void Clear(InputAction action, int slot) => slots[Index(action, slot)] = Key.None;

    public void ResetToDefaults()
    {
        for (int a = 0; a < ActionCount; a++)
            for (int s = 0; s < Slots; s++) slots[a * Slots + s] = Default((InputAction)a, s);
    }

    public void CopyFrom(InputBindings other) => Array.Copy(other.slots, slots, slots.Length);

    void Place(InputAction action, int slot, Key key)
    {
        int at = (int)action * Slots;
        for (int i = 0; i < Slots; i++)
            if (slots[at + i] == key) slots[at + i] = Key.None;
        slots[Index(action, slot)] = key;
    }

    static void CheckDevice(int slot, Key key)
    {
        if (key == Key.None || IsGamepad(key) != slot >= SlotsPerDevice)
            throw new ArgumentException(key + " cannot go in slot " + slot, nameof(key));
    }

    static int Index(InputAction action, int slot)
    {
        if ((uint)action >= (uint)ActionCount || (uint)slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot));
        return (int)action * Slots + slot;
    }
}
