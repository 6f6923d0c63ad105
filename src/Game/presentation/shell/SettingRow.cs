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
    Text? value;

    SettingRow(string caption, Func<string> show, Action? toggle, Action<int>? step)
    {
        this.caption = caption;
        this.show = show;
        this.toggle = toggle;
        this.step = step;
    }

    public string Caption => caption;

    /// <summary>The value as shown ("ON", "1.25", "80%").</summary>
    public string Shown => show();

    public static SettingRow Toggle(string caption, Func<bool> get, Action<bool> set) =>
        new(caption, () => get() ? "ON" : "OFF", () => set(!get()), null);

    public static SettingRow Stepper(string caption, Func<string> show, Action<int> step) => new(caption, show, null, step);

    /// <summary>A button that steps through a few named values in turn, the last one back to the first.</summary>
    public static SettingRow Cycle(string caption, Func<string> show, Action next) => new(caption, show, next, null);

    /// <summary>The rows in the order the panel shows them.</summary>
    public static List<SettingRow> All()
    {
        var rows = new List<SettingRow>
        {
            Cycle("DIFFICULTY", static () => Difficulty.Caption(Difficulty.Current),
                static () => Difficulty.Current = Difficulty.Current == DifficultyLevel.Hard ? DifficultyLevel.Easy : Difficulty.Current + 1),
            Stepper("AIM SENSITIVITY", static () => GameSettings.Sensitivity.ToString("0.00", CultureInfo.InvariantCulture),
                static d => GameSettings.Sensitivity += d * 0.25f),
            Toggle("INVERT VERTICAL AIM", static () => GameSettings.InvertY, static v => GameSettings.InvertY = v),
        };
        VolumeRows.AddTo(rows);
        rows.Add(Toggle("CAMERA SHAKE", static () => GameSettings.CameraShake, static v => GameSettings.CameraShake = v));
        rows.Add(Cycle("CAMERA FOLLOWS AIM", static () => GameSettings.CameraFollowing.ToString().ToUpperInvariant(),
            static () => GameSettings.CameraFollowing = (CameraFollowMode)(((int)GameSettings.CameraFollowing + 1) % 3)));
        rows.Add(Toggle("SHOW FRAME RATE", static () => GameSettings.ShowFps, static v => GameSettings.ShowFps = v));
        rows.Add(Toggle("FULLSCREEN  (F11)", static () => GameSettings.Fullscreen, static v => GameSettings.Fullscreen = v));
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
    }

    public void Build(Transform panel, float y)
    {
        ShellWidgets.Label(panel, caption, new(-120f, y), new(380f, 60f), caption, 30f, Color.White, TextAlignment.Left);
        if (toggle is not null)
        {
            var b = ShellWidgets.Button(panel, caption + " Toggle", new(200f, y), new(180f, 64f), "", ShellWidgets.QuietButton, () => Change(), 34f);
            value = b.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        }
        else
        {
            ShellWidgets.Button(panel, caption + " Less", new(135f, y), new(64f, 64f), "-", ShellWidgets.QuietButton, () => Change(-1), 40f);
            value = ShellWidgets.Label(panel, caption + " Value", new(200f, y), new(80f, 60f), "", 30f, ShellWidgets.Gold, TextAlignment.Center);
            ShellWidgets.Button(panel, caption + " More", new(265f, y), new(64f, 64f), "+", ShellWidgets.QuietButton, () => Change(1), 40f);
        }
        Refresh();
    }
}
