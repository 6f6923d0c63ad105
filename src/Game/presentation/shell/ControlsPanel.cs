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
    Text? status, hint;

    public SceneObject Layer { get; private set; } = null!;

    /// <summary>The binding waiting for a key, if any.</summary>
    public (InputAction Action, int Slot)? Capturing { get; private set; }

    /// <summary>The key refused last (held by <see cref="ConflictWith"/>): pressed again, it moves here.</summary>
    public Key RefusedKey { get; private set; }

    public InputAction? ConflictWith { get; private set; }

    /// <summary>What the panel says under the bindings (what to press, or why a key was refused).</summary>
    public string Status => status?.Value + " " + hint?.Value;

    Action back = null!;

    /// <summary>Turns the pages of the actions when they do not all fit the height at the text size.</summary>
    public Pager Pager { get; private set; } = null!;

    public static ControlsPanel Build(Transform parent, Action back, Action turned)
    {
        var p = new ControlsPanel { back = back, Pager = new Pager(turned) };
        p.Layer = ShellWidgets.Layer("Controls", parent);
        return p;
    }

    const float PanelWidth = 700f, HeadBlock = 100f, FootBlock = 242f, SlotWidth = 114f, SlotHeight = 62f, CaptionHeight = 34f, SlotGap = 8f;

    /// <summary>
    /// Empties the panel and builds it at the text size: a line per action while the caption and four slots fit
    /// across, else the caption over its slots; the actions go in pages when they do not all fit the height.
    /// What waits for a key, and what was refused, stay as they were.
    /// </summary>
    public void Fill(MenuFit fit)
    {
        ShellWidgets.Clear(Layer);
        float k = fit.Scale, head = fit.Head;
        float width = fit.Span(PanelWidth), inner = width - 40f;
        bool twoLines = PanelWidth * k > width + 0.5f;
        float slotWidth = twoLines ? MathF.Min(SlotWidth * k, (inner - 3f * SlotGap) / InputBindings.Slots) : SlotWidth * k, slotHeight = SlotHeight * k;
        float pitch = twoLines ? (CaptionHeight + SlotHeight + 14f) * k : RowHeight * k;
        float headBlock = HeadBlock * head + 40f * k, footBlock = FootBlock * head, band = (Pager.BandHeight + Pager.BandGap) * head;
        float room = fit.Height - headBlock - footBlock;
        int count = InputBindings.ActionCount;
        int perPage = count * pitch <= room + 0.5f ? count : Math.Max(1, (int)((room - band) / pitch));
        int pages = (count + perPage - 1) / perPage;
        Pager.Reset(pages);
        float height = headBlock + Math.Min(perPage, count) * pitch + (pages > 1 ? band : 0f) + footBlock;
        var panel = ShellWidgets.Panel(Layer.Transform, new(width, height)).Transform;
        float top = height * 0.5f;
        // the slots' centres: as laid out at 100 %, or spread evenly across the panel under the caption
        Span<float> x = stackalloc float[InputBindings.Slots];
        for (int s = 0; s < x.Length; s++)
            x[s] = twoLines ? -inner * 0.5f + slotWidth * (s + 0.5f) + SlotGap * s + (inner - InputBindings.Slots * slotWidth - 3f * SlotGap) * 0.5f : slotX[s] * k;
        ShellWidgets.Label(panel, "Title", new(0f, top - 55f * head), new(width - 100f, 76f * head), "CONTROLS", 58f * head, ShellWidgets.Gold, TextAlignment.Center);
        float headingY = top - HeadBlock * head - 20f * k;
        ShellWidgets.Label(panel, "Keys Heading", new((x[0] + x[1]) * 0.5f, headingY), new(2f * slotWidth + SlotGap, 40f * k), "KEYS", 26f * k, ShellWidgets.Gold, TextAlignment.Center);
        ShellWidgets.Label(panel, "Pad Heading", new((x[2] + x[3]) * 0.5f, headingY), new(2f * slotWidth + SlotGap, 40f * k), "GAMEPAD", 26f * k, ShellWidgets.Gold, TextAlignment.Center);
        for (int a = 0; a < count; a++)
        {
            float y = top - headBlock - pitch * (a % perPage + 0.5f);
            var action = (InputAction)a;
            // each action's caption and slots under one object of its own, so a page shows or hides them together
            var line = ShellWidgets.Rect(Captions[a] + " Line", panel, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, y), new(width, pitch));
            var lt = line.Transform;
            float slotY = twoLines ? -pitch * 0.5f + slotHeight * 0.5f + 4f * k : 0f;
            float captionY = twoLines ? pitch * 0.5f - CaptionHeight * k * 0.5f - 4f * k : 0f;
            captions[a] = twoLines
                ? ShellWidgets.Label(lt, Captions[a], new(0f, captionY), new(inner, CaptionHeight * k), Captions[a], 26f * k, Color.White, TextAlignment.Left)
                : ShellWidgets.Label(lt, Captions[a], new(-240f * k, 0f), new(200f * k, 56f * k), Captions[a], 26f * k, Color.White, TextAlignment.Left);
            for (int s = 0; s < InputBindings.Slots; s++)
            {
                int slot = s;
                var b = ShellWidgets.Button(lt, SlotName(action, s), new(x[s], slotY), new(slotWidth, slotHeight), "", ShellWidgets.QuietButton, () => StartCapture(action, slot), 24f * k);
                slotTexts[a, s] = b.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
            }
            Pager.Add(line, a / perPage);
        }
        float bottom = -top;
        if (pages > 1) Pager.BuildBand(panel, bottom + footBlock + band * 0.5f - Pager.BandGap * head * 0.5f, inner, fit);
        // two short lines, what happened and what to do, so neither shrinks below a readable size
        var (said, todo, color) = status is null || hint is null ? ("", "", Color.White) : (status.Value, hint.Value, status.Color);
        status = ShellWidgets.Label(panel, "Status", new(0f, bottom + 186f * head), new(inner, 40f * head), said, 26f * k, color, TextAlignment.Center);
        hint = ShellWidgets.Label(panel, "Status Hint", new(0f, bottom + 144f * head), new(inner, 40f * head), todo, 26f * k, color, TextAlignment.Center);
        float button = (inner - 20f) * 0.5f;
        ShellWidgets.Button(panel, "Reset", new(-(button + 20f) * 0.5f, bottom + 70f * head), new(button, 84f * head), ResetCaption(k), ShellWidgets.QuietButton, ResetToDefaults, 30f * k);
        ShellWidgets.Button(panel, "Back", new((button + 20f) * 0.5f, bottom + 70f * head), new(button, 84f * head), "BACK", ShellWidgets.ButtonColor, back, 44f * k);
        Pager.Show(Pager.Page);
        Refresh();
    }

    /// <summary>The reset button's caption: shorter once the text has grown, so it keeps its size in half the panel's width.</summary>
    static string ResetCaption(float scale) => scale > MenuFit.HeadScale ? "RESET ALL" : "RESET TO DEFAULTS";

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
        if (status is null || hint is null) return;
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
