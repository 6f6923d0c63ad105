using System.Numerics;
using Engine;
using Engine.UI;

namespace TurretRoad.Presentation;

/// <summary>Builds the shell's panels: rectangles in the 720 × 1280 layout units of a scaling canvas.</summary>
internal static class ShellWidgets
{
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.07f, 0.72f);
    public static readonly Color PanelColor = new(0.07f, 0.09f, 0.15f, 0.94f);
    public static readonly Color ButtonColor = new(0.2f, 0.42f, 0.75f);
    public static readonly Color QuietButton = new(0.25f, 0.28f, 0.36f);
    public static readonly Color DangerButton = new(0.78f, 0.26f, 0.2f);
    public static readonly Color Gold = new(1f, 0.84f, 0.25f);
    public static readonly Color RowColor = new(0.1f, 0.12f, 0.19f);

    /// <summary>Marks a button the keys' highlight passes over (a row's own minus and plus: the row is the stop).</summary>
    public sealed class NotAStop : Component;

    public static void SkipFocus(Button b) => b.SceneObject.AddComponent<NotAStop>();

    /// <summary>
    /// A full-screen layer that swallows clicks, so nothing under an open panel is pressed through it. It dims
    /// the whole window, the margins of a wide one too; what it holds is centred, so it stays in the layout's column.
    /// </summary>
    public static SceneObject Layer(string name, Transform parent)
    {
        var so = Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        so.GetComponent<RectTransform>()!.SpansWindow = true;
        so.AddComponent<Image>().Color = Backdrop;
        so.AddComponent<Button>();
        so.SetActive(false);
        return so;
    }

    public static SceneObject Panel(Transform parent, Vector2 size)
    {
        var so = Rect("Panel", parent, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size);
        so.AddComponent<Image>().Color = PanelColor;
        return so;
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, string caption, Color color, Action onClick, float fontSize = 44f)
    {
        var so = Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        so.AddComponent<Image>().Color = color;
        var b = so.AddComponent<Button>();
        b.Clicked += onClick;
        Label(so.Transform, "Caption", Vector2.Zero, size - new Vector2(16f, 0f), caption, fontSize, Color.White, TextAlignment.Center);
        FocusFrame(so.Transform);
        return b;
    }

    public const string FocusFrameName = "Focus Frame";
    const float FrameWidth = 5f;

    /// <summary>
    /// A gold outline along the button's inner edge, hidden until the keys' highlight is on it: a lighter fill
    /// alone leaves the white caption pale on pale, and the highlight must read at a glance. Inside, so it never
    /// covers the value shown between a setting's minus and plus.
    /// </summary>
    static void FocusFrame(Transform button)
    {
        var frame = Rect(FocusFrameName, button, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var ft = frame.Transform;
        float half = FrameWidth * 0.5f;
        Rect("Top", ft, new(0f, 1f), new(1f, 1f), new(0f, -half), new(0f, FrameWidth)).AddComponent<Image>().Color = Gold;
        Rect("Bottom", ft, new(0f, 0f), new(1f, 0f), new(0f, half), new(0f, FrameWidth)).AddComponent<Image>().Color = Gold;
        Rect("Left", ft, new(0f, 0f), new(0f, 1f), new(half, 0f), new(FrameWidth, 0f)).AddComponent<Image>().Color = Gold;
        Rect("Right", ft, new(1f, 0f), new(1f, 1f), new(-half, 0f), new(FrameWidth, 0f)).AddComponent<Image>().Color = Gold;
        frame.SetActive(false);
    }

    public static Text Label(Transform parent, string name, Vector2 position, Vector2 size, string value, float fontSize, Color color, TextAlignment alignment)
    {
        var text = Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), position, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>Destroys what a layer holds, so it can be built again at another size.</summary>
    public static void Clear(SceneObject layer)
    {
        var t = layer.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(t.GetChild(i).SceneObject);
    }

    public static SceneObject Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        RectTransform.Create(name, parent, anchorMin, anchorMax, new Vector2(0.5f, 0.5f), position, size).SceneObject;
}
