using System.Globalization;
using Engine;
using Engine.UI;

namespace TurretRoad.Presentation;

/// <summary>
/// The frame-rate label the player turns on in the settings: real frames per second, smoothed and shown four
/// times a second, and counted during a pause too (the menus are drawn then). It sits on the shell's canvas,
/// which stays active, so it can show and hide its label as the setting changes.
/// </summary>
[TicksWhilePaused]
public sealed class FrameRateCounter : Behaviour
{
    /// <summary>Seconds each figure stays before the next.</summary>
    const float ShownFor = 0.25f;

    /// <summary>Weight of the newest frame in the running average.</summary>
    const float Smoothing = 0.1f;

    static readonly string[] texts = new string[1000];

    Text label = null!;
    float average;
    float shownFor;

    /// <summary>Adds the label under <paramref name="canvas"/> and the counter to it; build it after the panels so it draws over them.</summary>
    public static FrameRateCounter Build(Transform canvas)
    {
        // in the bottom corner, clear of the top bar's health bar
        var label = ShellWidgets.Rect("FPS", canvas, new(1f, 0f), new(1f, 0f), new(-82f, 22f), new(150f, 36f)).AddComponent<Text>();
        label.FontSize = 24f;
        label.Alignment = TextAlignment.Right;
        label.Color = new Color(1f, 1f, 0.6f);
        label.SceneObject.SetActive(false);
        var counter = canvas.SceneObject.AddComponent<FrameRateCounter>();
        counter.label = label;
        return counter;
    }

    protected override void Update()
    {
        if (label.SceneObject.ActiveSelf != GameSettings.ShowFps) label.SceneObject.SetActive(GameSettings.ShowFps);
        if (!GameSettings.ShowFps) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        average = average <= 0f ? 1f / dt : average + (1f / dt - average) * Smoothing;
        shownFor += dt;
        if (shownFor < ShownFor) return;
        shownFor = 0f;
        int n = Math.Clamp((int)MathF.Round(average), 0, texts.Length - 1);
        label.Value = texts[n] ??= n.ToString(CultureInfo.InvariantCulture) + " FPS";
    }
}
