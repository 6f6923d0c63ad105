using Engine;
using Engine.UI;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// The controls hint at the start of a run: shown for a few seconds of play, then gone. It is not drawn
/// while the game is paused (the start screen and the pause menu sit over the play area, and a hint showing
/// through between their buttons reads as part of the menu), nor while the first-run tutorial holds the
/// controls: aiming is locked then and the tutorial asks for a click, so "drag to aim" would contradict it.
/// Its seconds count only while it is shown, so a player who has just finished the tutorial still reads it.
/// </summary>
[TicksWhilePaused]
public sealed class ControlsHint : Behaviour
{
    public float seconds = 5f;

    float elapsed;
    Text[]? texts;

    protected override void Update()
    {
        // its lines: its own text and the one under it
        texts ??= SceneObject.GetComponentsInChildren<Text>().ToArray();
        bool shown = !Time.Paused && !TutorialHoldsTheControls();
        for (int i = 0; i < texts.Length; i++) texts[i].Enabled = shown;
        if (!shown) return;
        elapsed += Time.DeltaTime;
        if (elapsed >= seconds) SceneObject.SetActive(false);
    }

    static bool TutorialHoldsTheControls() =>
        Bootstrap.Systems.TryGetValue(typeof(TutorControllerSystem), out var s)
        && s is TutorControllerSystem { player: { isTutor: 0 } };
}
