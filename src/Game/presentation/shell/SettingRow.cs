using System.Globalization;
using Engine;
using Engine.UI;

namespace TurretRoad.Presentation;

/// <summary>
/// One line of the settings panel: a caption and either a button that shows its value and changes it
/// (on/off, or a few named values in turn) or a value between a minus and a plus button. A click changes the setting at once (it is stored and applied by its owner) and the line
/// shows the new value.
/// </summary>
internal sealed class SettingRow
{
    readonly string caption;
    readonly Func<string> show;
    readonly Action? toggle;
    readonly Action<int>? step;
    readonly bool oneButton;
    Text? value;
    Text? shownCaption;

    /// <summary>The caption as shown when it names a key (the key as bound); the row's name stays its caption.</summary>
    public Func<string>? ShownCaption { get; set; }

    SettingRow(string caption, Func<string> show, Action? toggle, Action<int>? step, bool oneButton)
    {
        this.caption = caption;
        this.show = show;
        this.toggle = toggle;
        this.step = step;
        this.oneButton = oneButton;
    }

    public string Caption => caption;

    /// <summary>The value as shown ("ON", "1.25", "80%").</summary>
    public string Shown => show();

    public static SettingRow Toggle(string caption, Func<bool> get, Action<bool> set) =>
        new(caption, () => get() ? "ON" : "OFF", () => set(!get()), null, true);

    public static SettingRow Stepper(string caption, Func<string> show, Action<int> step) => new(caption, show, null, step, false);

    /// <summary>
    /// One button over a few named values in order: a click or Right moves to the next (the last one back to
    /// the first), Left to the one before (the first one round to the last).
    /// </summary>
    public static SettingRow Cycle<T>(string caption, Func<T> get, Action<T> set, Func<T, string> name) where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return new(caption, () => name(get()), null, d =>
        {
            int at = Array.IndexOf(values, get());
            set(values[((at + d) % values.Length + values.Length) % values.Length]);
        }, true);
    }

    /// <summary>The rows in the order the panel shows them.</summary>
    public static List<SettingRow> All()
    {
        var rows = new List<SettingRow>
        {
            Cycle("DIFFICULTY", static () => Difficulty.Current, static v => Difficulty.Current = v, Difficulty.Caption),
            Stepper("AIM SENSITIVITY", static () => GameSettings.Sensitivity.ToString("0.00", CultureInfo.InvariantCulture),
                static d => GameSettings.Sensitivity += d * 0.25f),
            Toggle("INVERT VERTICAL AIM", static () => GameSettings.InvertY, static v => GameSettings.InvertY = v),
        };
        VolumeRows.AddTo(rows);
        rows.Add(Toggle("CAMERA SHAKE", static () => GameSettings.CameraShake, static v => GameSettings.CameraShake = v));
        rows.Add(Cycle("CAMERA FOLLOWS AIM", static () => GameSettings.CameraFollowing, static v => GameSettings.CameraFollowing = v,
            static v => v.ToString().ToUpperInvariant()));
        rows.Add(Toggle("SHOW FRAME RATE", static () => GameSettings.ShowFps, static v => GameSettings.ShowFps = v));
        rows.Add(Toggle("FULLSCREEN  (F11)", static () => GameSettings.Fullscreen, static v => GameSettings.Fullscreen = v));
        rows[^1].ShownCaption = static () => ControlHints.Captioned("FULLSCREEN", InputAction.Fullscreen);
        rows.Add(Toggle("VSYNC", static () => GameSettings.VSync, static v => GameSettings.VSync = v));
        rows.Add(Toggle("SHADOWS", static () => GameSettings.Shadows, static v => GameSettings.Shadows = v));
        return rows;
    }

    /// <summary>Clicks the toggle, or steps the value by delta steps (tests and keyboard use this too).</summary>
    public void Change(int delta = 1)
    {
        if (toggle is not null) toggle();
        else step?.Invoke(delta);
        Refresh();
    }

    public void Refresh()
    {
        if (value is not null) value.Value = show();
        if (shownCaption is not null && ShownCaption is not null) shownCaption.Value = ShownCaption();
    }

    /// <summary>The row-wide button the keys stop on (Left and Right change its value, Enter activates it).</summary>
    public Button? Stop { get; private set; }

    /// <summary>What Enter, a gamepad's A or a click on the row does: a toggle flips, a value steps up (wrapping at its top for choices).</summary>
    public void Activate() => Change(1);

    /// <summary>Whether Left and Right change this row (steppers and toggles alike).</summary>
    public bool Steps => step is not null || toggle is not null;

    /// <summary>Left or Right on the row: a value or a choice steps down or up; a toggle flips either way.</summary>
    public void Nudge(int delta) => Change(delta);

    /// <summary>The row's size in layout units at 100 %; its controls keep <see cref="Inset"/> inside its right end.</summary>
    public static readonly System.Numerics.Vector2 RowSize = new(640f, 70f);

    /// <summary>A row on two lines, its caption over its control, when one line would not hold both at the text size.</summary>
    public const float TwoLineHeight = 124f;

    const float Inset = 10f, ControlWidth = 250f, ControlHeight = 60f, StepWidth = 56f, Gap = 6f, CaptionHeight = 40f;

    /// <summary>Whether a row <paramref name="width"/> wide needs two lines at the text size.</summary>
    public static bool NeedsTwoLines(MenuFit fit, float width) => RowSize.X * fit.Scale > width + 0.5f;

    /// <summary>The row's height at the text size, on one line or two.</summary>
    public static float Height(MenuFit fit, bool twoLines) => (twoLines ? TwoLineHeight : RowSize.Y) * fit.Scale;

    /// <summary>Builds the row centred at <paramref name="y"/> in the panel, <paramref name="width"/> wide, at the text size.</summary>
    public SceneObject Build(Transform panel, float y, float width, MenuFit fit)
    {
        float k = fit.Scale;
        bool twoLines = NeedsTwoLines(fit, width);
        float height = Height(fit, twoLines), inset = Inset * k;
        // one stop per row for the keys; the minus, plus and value buttons inside it are for the pointer
        Stop = ShellWidgets.Button(panel, caption + " Row", new(0f, y), new(width, height), "", ShellWidgets.RowColor, Activate, 30f * k);
        var row = Stop.SceneObject.Transform;
        // the control (a toggle, or a minus, the value and a plus) takes the same span at the right end
        // whichever it is, so the rows line up and nothing reaches past the row's stripe
        float controlWidth = MathF.Min(ControlWidth * k, width - 2f * inset), controlHeight = ControlHeight * k;
        float right = width * 0.5f - inset, left = right - controlWidth;
        float captionLeft = -width * 0.5f + inset;
        float captionRight = twoLines ? right : left - Gap * k;
        float captionY = twoLines ? height * 0.5f - inset - CaptionHeight * k * 0.5f : 0f;
        float controlY = twoLines ? -height * 0.5f + inset + controlHeight * 0.5f : 0f;
        shownCaption = ShellWidgets.Label(row, caption, new((captionLeft + captionRight) * 0.5f, captionY),
            new(captionRight - captionLeft, twoLines ? CaptionHeight * k : controlHeight), caption, 30f * k, Color.White, TextAlignment.Left);
        if (oneButton)
        {
            var b = ShellWidgets.Button(row, caption + " Toggle", new((left + right) * 0.5f, controlY), new(controlWidth, controlHeight), "", ShellWidgets.QuietButton, () => Change(), 34f * k);
            ShellWidgets.SkipFocus(b);
            value = b.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        }
        else
        {
            float step = StepWidth * k, gap = Gap * k;
            var stepSize = new System.Numerics.Vector2(step, controlHeight);
            ShellWidgets.SkipFocus(ShellWidgets.Button(row, caption + " Less", new(left + step * 0.5f, controlY), stepSize, "-", ShellWidgets.QuietButton, () => Change(-1), 40f * k));
            // the value keeps a clear gap to the minus and the plus: a long one ("NORMAL") shrinks rather than meet them
            float valueWidth = controlWidth - 2f * (step + 2f * gap);
            value = ShellWidgets.Label(row, caption + " Value", new((left + right) * 0.5f, controlY), new(valueWidth, controlHeight), "", 28f * k, ShellWidgets.Gold, TextAlignment.Center);
            ShellWidgets.SkipFocus(ShellWidgets.Button(row, caption + " More", new(right - step * 0.5f, controlY), stepSize, "+", ShellWidgets.QuietButton, () => Change(1), 40f * k));
        }
        Refresh();
        return Stop.SceneObject;
    }
}
