using System.Numerics;
using Engine;
using Engine.UI;
using Quelmo;

namespace TurretRoad.Presentation;

/// <summary>
/// On the loss panel: after the second loss in a row on a level, a question and a button that switches to
/// the easy difficulty and plays the level again. It is shown once in a streak; the panel's own button (or
/// R) plays again as before, which is the player's "no". Nothing switches without the click.
/// </summary>
public sealed class EasyOffer : Behaviour
{
    public SceneObject? offer;

    protected override void OnEnable()
    {
        bool due = RunStats.Current is { Finished: true, Won: false } && LossStreak.OfferDue;
        offer?.SetActive(due);
        if (due) LossStreak.MarkOffered();
    }

    public void Accept()
    {
        Difficulty.Current = DifficultyLevel.Easy;
        Log.Info("Difficulty set to easy from the result panel");
        Bootstrap.GameRestart(0);
    }

    /// <summary>The offer's question and button, under the loss panel, hidden until due.</summary>
    public static void Build(Transform lossPanel)
    {
        var offer = Rect("Easy Offer", lossPanel, new(0.5f, 0.41f), Vector2.Zero, new(680f, 230f));
        offer.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.12f, 0.7f);
        var ot = offer.Transform;
        Label(ot, "Question", new(0f, 70f), new(640f, 50f), "A TOUGH ONE. TRY IT ON EASY?", 34f, Color.White);
        Label(ot, "Note", new(0f, 28f), new(640f, 36f), "Slower cars, more room between them", 26f, new Color(1f, 1f, 1f, 0.8f));
        var button = Rect("Play On Easy", ot, new(0.5f, 0.5f), new(0f, -52f), new(400f, 96f));
        button.AddComponent<Image>().Color = new Color(0.2f, 0.42f, 0.75f);
        var component = lossPanel.SceneObject.AddComponent<EasyOffer>();
        component.offer = offer;
        button.AddComponent<Button>().Clicked += component.Accept;
        Label(button.Transform, "Label", Vector2.Zero, new(400f, 96f), "PLAY ON EASY", 42f, Color.White);
        offer.SetActive(false);
    }

    static SceneObject Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        RectTransform.Create(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, size).SceneObject;

    static void Label(Transform parent, string name, Vector2 position, Vector2 size, string value, float fontSize, Color color)
    {
        var text = RectTransform.Create(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAlignment.Center;
    }
}
