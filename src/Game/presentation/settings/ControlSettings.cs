using Engine;

namespace TurretRoad.Presentation;

/// <summary>
/// The player's controls: which keys and gamepad buttons stand for each action, whether fire is held or
/// toggled, and the aim assist. Each action's bindings live under a preference key of their own
/// ("settings.controls.fire" = "Space,,GamepadA,GamepadRightTrigger": two keyboard slots, then two gamepad
/// slots), never inside the saved record. <see cref="Load"/> reads them; a value that does not parse, names a
/// key twice or of the wrong device is logged as a warning and that action keeps its defaults. Every change
/// is stored at once and put into the engine's bindings, which the aim, fire and every other reader use, so a
/// remapped key goes the same way as the default one.
/// </summary>
public static class ControlSettings
{
    public const string Prefix = "settings.controls.";
    public const string ToggleFireKey = "settings.controls.toggleFire";
    public const string AimAssistKey = "settings.controls.aimAssist";

    /// <summary>The controls of one run, as read from the store and changed since.</summary>
    internal sealed class Values
    {
        internal readonly InputBindings Bindings = new();
        internal bool ToggleFire, AimAssist;
        internal Action? Changed;
    }

    static Values Run => RunLocal<Values>.Current;

    static InputBindings bindings => Run.Bindings;
    static bool toggleFire { get => Run.ToggleFire; set => Run.ToggleFire = value; }
    static bool aimAssist { get => Run.AimAssist; set => Run.AimAssist = value; }

    /// <summary>The preference key of each action's bindings, in the order of <see cref="InputAction"/>.</summary>
    public static readonly string[] BindingKeys = BuildKeys();

    /// <summary>Every key this class stores (a replay keeps them, so it plays back with the recorded controls).</summary>
    public static IEnumerable<string> AllKeys => BindingKeys.Append(ToggleFireKey).Append(AimAssistKey);

    public static event Action? Changed { add => Run.Changed += value; remove => Run.Changed -= value; }

    /// <summary>The player's bindings; change them through <see cref="Bind"/>, <see cref="Move"/>, <see cref="Clear"/>, <see cref="ResetToDefaults"/>.</summary>
    public static InputBindings Bindings => bindings;

    /// <summary>Press fire once to start firing and again to stop, instead of holding it.</summary>
    public static bool ToggleFire
    {
        get => toggleFire;
        set
        {
            toggleFire = value;
            Input.ToggleFire = value;
            Store(ToggleFireKey, value);
        }
    }

    /// <summary>A gentle pull of the aim toward the enemy nearest the crosshair while the player aims; it never fires.</summary>
    public static bool AimAssist
    {
        get => aimAssist;
        set { aimAssist = value; Store(AimAssistKey, value); }
    }

    /// <summary>Binds the key, or returns the action that holds it (nothing changes then).</summary>
    public static InputAction? Bind(InputAction action, int slot, Key key)
    {
        var other = bindings.Bind(action, slot, key);
        if (other is { } o) return o;
        StoreBindings();
        return null;
    }

    /// <summary>Moves the key from the action that holds it to this slot (the player chose to resolve the conflict so).</summary>
    public static void Move(InputAction action, int slot, Key key)
    {
        bindings.Move(action, slot, key);
        StoreBindings();
    }

    public static void Clear(InputAction action, int slot)
    {
        bindings.Clear(action, slot);
        StoreBindings();
    }

    public static void ResetToDefaults()
    {
        bindings.ResetToDefaults();
        StoreBindings();
    }

    /// <summary>The name a hint or the panel shows for a key ("Space", "Pad A", "—" for none).</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "-",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        Key.Backspace => "Bksp",
        Key.GamepadA => "Pad A",
        Key.GamepadB => "Pad B",
        Key.GamepadX => "Pad X",
        Key.GamepadY => "Pad Y",
        Key.GamepadStart => "Start",
        Key.GamepadBack => "Select",
        Key.GamepadLeftShoulder => "LB",
        Key.GamepadRightShoulder => "RB",
        Key.GamepadLeftTrigger => "LT",
        Key.GamepadRightTrigger => "RT",
        Key.GamepadUp => "D-Up",
        Key.GamepadDown => "D-Down",
        Key.GamepadLeft => "D-Left",
        Key.GamepadRight => "D-Right",
        _ => key.ToString(),
    };

    /// <summary>The action's bound keys as a hint shows them ("Space / Pad A"), keyboard first.</summary>
    public static string Names(InputAction action, bool withGamepad = false)
    {
        var parts = new List<string>(InputBindings.Slots);
        for (int s = 0; s < (withGamepad ? InputBindings.Slots : InputBindings.SlotsPerDevice); s++)
            if (bindings.Get(action, s) is var k && k != Key.None) parts.Add(KeyName(k));
        return parts.Count == 0 ? "(unbound)" : string.Join(" / ", parts);
    }

    /// <summary>Reads every control setting from the preference store and applies it.</summary>
    public static void Load()
    {
        var table = new Key[InputBindings.ActionCount, InputBindings.Slots];
        for (int a = 0; a < InputBindings.ActionCount; a++)
        {
            var action = (InputAction)a;
            for (int s = 0; s < InputBindings.Slots; s++) table[a, s] = InputBindings.Default(action, s);
            if (ReadAction(action) is { } stored)
                for (int s = 0; s < InputBindings.Slots; s++) table[a, s] = stored[s];
        }
        bindings.ResetToDefaults();
        if (SharedKey(table) is { } shared)
            StoredSetting.Warn(Prefix + "*", ControlSettings.KeyName(shared) + " bound to two actions", "the default keys");
        else
        {
            for (int a = 0; a < InputBindings.ActionCount; a++)
                for (int s = 0; s < InputBindings.Slots; s++) bindings.Clear((InputAction)a, s);
            for (int a = 0; a < InputBindings.ActionCount; a++)
                for (int s = 0; s < InputBindings.Slots; s++)
                    if (table[a, s] != Key.None) bindings.Move((InputAction)a, s, table[a, s]);
        }
        toggleFire = StoredSetting.Flag(ToggleFireKey, false, "true", "false");
        aimAssist = StoredSetting.Flag(AimAssistKey, false, "true", "false");
        Apply();
    }

    /// <summary>Puts the bindings into this run's input.</summary>
    public static void Apply()
    {
        Input.Bindings.CopyFrom(bindings);
        if (Input.ToggleFire != toggleFire) Input.ToggleFire = toggleFire;
    }

    /// <summary>The action's stored slots, or null when it has none or they are unusable (warned).</summary>
    static Key[]? ReadAction(InputAction action)
    {
        var key = BindingKeys[(int)action];
        if (!Preferences.HasKey(key)) return null;
        var text = Preferences.GetString(key);
        var parts = text.Split(',');
        if (parts.Length != InputBindings.Slots) return Unusable(key, text);
        var slots = new Key[InputBindings.Slots];
        for (int s = 0; s < slots.Length; s++)
        {
            if (parts[s].Length == 0) continue;
            if (char.IsDigit(parts[s][0]) || !Enum.TryParse<Key>(parts[s], out var k) || !Enum.IsDefined(k) || k == Key.None
                || InputBindings.IsGamepad(k) != s >= InputBindings.SlotsPerDevice || Array.IndexOf(slots, k) >= 0)
                return Unusable(key, text);
            slots[s] = k;
        }
        return slots;
    }

    static Key[]? Unusable(string key, string text)
    {
        StoredSetting.Warn(key, text, "the default keys");
        return null;
    }

    /// <summary>A key that two actions of the table hold, or null.</summary>
    static Key? SharedKey(Key[,] table)
    {
        var seen = new HashSet<Key>();
        foreach (var k in table)
            if (k != Key.None && !seen.Add(k)) return k;
        return null;
    }

    static void StoreBindings()
    {
        for (int a = 0; a < InputBindings.ActionCount; a++)
        {
            var names = new string[InputBindings.Slots];
            for (int s = 0; s < InputBindings.Slots; s++)
                names[s] = bindings.Get((InputAction)a, s) is var k && k != Key.None ? k.ToString() : "";
            Preferences.SetString(BindingKeys[a], string.Join(",", names));
        }
        Apply();
        Run.Changed?.Invoke();
    }

    static void Store(string key, bool value)
    {
        Preferences.SetString(key, value ? "true" : "false");
        Run.Changed?.Invoke();
    }

    static string[] BuildKeys()
    {
        var keys = new string[InputBindings.ActionCount];
        for (int a = 0; a < keys.Length; a++)
        {
            var name = ((InputAction)a).ToString();
            keys[a] = Prefix + char.ToLowerInvariant(name[0]) + name[1..];
        }
        return keys;
    }
}
