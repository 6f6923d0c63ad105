using Engine;
using Engine.UI;

namespace TurretRoad.Presentation;

/// <summary>
/// The controls panel: one line per action with two keyboard and two gamepad bindings. Pressing a binding
/// waits for the next key or button (Escape leaves it as it was, Backspace clears it). A key another action
/// holds is refused and the line that holds it is marked; pressing the same key again moves it here, any
/// other key is tried instead. "Reset to defaults" puts every binding back. Changes are stored and take effect
/// at once (<see cref="ControlSettings"/>).
/// </summary>
internal sealed class ControlsPanel
{
    const float RowHeight = 74f;
    static readonly float[] slotX = { -75f, 45f, 170f, 290f };
    static readonly Key[] allKeys = Enum.GetValues<Key>();
    static readonly Color ConflictColor = new(1f, 0.45f, 0.3f);

    public static readonly string[] Captions =
        { "AIM UP", "AIM DOWN", "AIM LEFT", "AIM RIGHT", "FIRE", "PAUSE", "MUTE", "FULLSCREEN", "SCREENSHOT", "RESTART" };

    readonly Text[,] slotTexts = new Text[InputBindings.ActionCount, InputBindings.Slots];
    readonly Text[] captions = new Text[InputBindings.ActionCount];
    Text status = null!, hint = null!;

    public SceneObject Layer { get; private set; } = null!;

    /// <summary>The binding waiting for a key, if any.</summary>
    public (InputAction Action, int Slot)? Capturing { get; private set; }

    /// <summary>The key refused last (held by <see cref="ConflictWith"/>): pressed again, it moves here.</summary>
    public Key RefusedKey { get; private set; }

    public InputAction? ConflictWith { get; private set; }

    /// <summary>What the panel says under the bindings (what to press, or why a key was refused).</summary>
    public string Status => status.Value + " " + hint.Value;

    public static ControlsPanel Build(Transform parent, Action back)
    {
        var p = new ControlsPanel();
        var layer = p.Layer = ShellWidgets.Layer("Controls", parent);
        float height = InputBindings.ActionCount * RowHeight + 380f;
        var panel = ShellWidgets.Panel(layer.Transform, new(700f, height)).Transform;
        float top = height * 0.5f;
        ShellWidgets.Label(panel, "Title", new(0f, top - 55f), new(600f, 76f), "CONTROLS", 58f, ShellWidgets.Gold, TextAlignment.Center);
        ShellWidgets.Label(panel, "Keys Heading", new((slotX[0] + slotX[1]) * 0.5f, top - 120f), new(240f, 40f), "KEYS", 26f, ShellWidgets.Gold, TextAlignment.Center);
        ShellWidgets.Label(panel, "Pad Heading", new((slotX[2] + slotX[3]) * 0.5f, top - 120f), new(240f, 40f), "GAMEPAD", 26f, ShellWidgets.Gold, TextAlignment.Center);
        for (int a = 0; a < InputBindings.ActionCount; a++)
        {
            float y = top - 175f - a * RowHeight;
            var action = (InputAction)a;
            p.captions[a] = ShellWidgets.Label(panel, Captions[a], new(-240f, y), new(200f, 56f), Captions[a], 26f, Color.White, TextAlignment.Left);
            for (int s = 0; s < InputBindings.Slots; s++)
            {
                int slot = s;
                var b = ShellWidgets.Button(panel, SlotName(action, s), new(slotX[s], y), new(114f, 62f), "", ShellWidgets.QuietButton, () => p.StartCapture(action, slot), 24f);
                p.slotTexts[a, s] = b.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
            }
        }
        float bottom = -top;
        // two short lines, what happened and what to do, so neither shrinks below a readable size
        p.status = ShellWidgets.Label(panel, "Status", new(0f, bottom + 180f), new(660f, 40f), "", 26f, Color.White, TextAlignment.Center);
        p.hint = ShellWidgets.Label(panel, "Status Hint", new(0f, bottom + 142f), new(660f, 40f), "", 26f, Color.White, TextAlignment.Center);
        ShellWidgets.Button(panel, "Reset", new(-160f, bottom + 70f), new(300f, 84f), "RESET TO DEFAULTS", ShellWidgets.QuietButton, p.ResetToDefaults, 30f);
        ShellWidgets.Button(panel, "Back", new(160f, bottom + 70f), new(300f, 84f), "BACK", ShellWidgets.ButtonColor, back);
        p.Refresh();
        return p;
    }

    public static string SlotName(InputAction action, int slot) =>
        Captions[(int)action] + (slot < InputBindings.SlotsPerDevice ? " Key " + (slot + 1) : " Pad " + (slot - 1));

    public void StartCapture(InputAction action, int slot)
    {
        Capturing = (action, slot);
        RefusedKey = Key.None;
        ConflictWith = null;
        Say("PRESS A " + (slot < InputBindings.SlotsPerDevice ? "KEY" : "GAMEPAD BUTTON") + " FOR " + Captions[(int)action],
            "ESC KEEPS IT, BACKSPACE CLEARS IT", ShellWidgets.Gold);
        Refresh();
    }

    /// <summary>Reads this frame's presses while a binding waits for one; every key it looks at is taken out of the frame.</summary>
    public void UpdateCapture()
    {
        if (Capturing is not { } c) return;
        bool pad = c.Slot >= InputBindings.SlotsPerDevice;
        for (int i = 0; i < allKeys.Length; i++)
        {
            var k = allKeys[i];
            if (!Input.GetKeyDown(k)) continue;
            Input.Consume(k);
            if (k == Key.Escape || (pad && k == Key.GamepadB)) Cancel();
            else if (k == Key.Backspace)
            {
                ControlSettings.Clear(c.Action, c.Slot);
                Done();
            }
            else if (InputBindings.IsGamepad(k) == pad && k is not (Key.LeftAlt or Key.RightAlt)) Offer(c, k);
            return;
        }
    }

    void Offer((InputAction Action, int Slot) c, Key k)
    {
        if (k == Key.F5)
        {
            // the level reload's own key, in every run: bound here as well, a press would do both
            Say("! F5 RELOADS THE LEVEL", "PRESS ANOTHER KEY, ESC KEEPS IT", ConflictColor);
            return;
        }
        if (k == RefusedKey && ConflictWith is { } from)
        {
            ControlSettings.Move(c.Action, c.Slot, k);
            Done(ControlSettings.KeyName(k) + " MOVED FROM " + Captions[(int)from] + " TO " + Captions[(int)c.Action]);
            return;
        }
        if (ControlSettings.Bind(c.Action, c.Slot, k) is { } other)
        {
            RefusedKey = k;
            ConflictWith = other;
            Say("! " + ControlSettings.KeyName(k).ToUpperInvariant() + " IS " + Captions[(int)other] + "'S", "PRESS IT AGAIN TO MOVE IT, ESC KEEPS", ConflictColor);
            Refresh();
            return;
        }
        Done();
    }

    public void Cancel() => Done();

    void Done(string said = "")
    {
        Capturing = null;
        RefusedKey = Key.None;
        ConflictWith = null;
        Say(said, "", Color.White);
        Refresh();
    }

    void Say(string what, string todo, Color color)
    {
        status.Value = what;
        hint.Value = todo;
        status.Color = hint.Color = color;
    }

    void ResetToDefaults()
    {
        ControlSettings.ResetToDefaults();
        Done("EVERY CONTROL IS BACK TO ITS DEFAULT");
    }

    public void Refresh()
    {
        for (int a = 0; a < InputBindings.ActionCount; a++)
        {
            var action = (InputAction)a;
            bool conflict = ConflictWith == action;
            // the line that holds a refused key is marked by a sign as well as a colour
            captions[a].Value = conflict ? "! " + Captions[a] : Captions[a];
            captions[a].Color = conflict ? ConflictColor : Color.White;
            for (int s = 0; s < InputBindings.Slots; s++)
            {
                bool waiting = Capturing is { } c && c.Action == action && c.Slot == s;
                var key = ControlSettings.Bindings.Get(action, s);
                bool refused = conflict && key == RefusedKey;
                slotTexts[a, s].Value = waiting ? "PRESS" : refused ? "! " + ControlSettings.KeyName(key) : ControlSettings.KeyName(key);
                slotTexts[a, s].Color = waiting ? ShellWidgets.Gold : refused ? ConflictColor : Color.White;
            }
        }
    }
}
