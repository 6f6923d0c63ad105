using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// Takes the tutorial's indicator off the screen for good once the tutorial is over (or was done before
/// this run): parked, it would otherwise stay drawn where it was parked, a second reticle for the rest of
/// the run. The tutorial never places it again after that.
/// </summary>
public sealed class TutorialIndicatorHider : Behaviour
{
    protected override void LateUpdate()
    {
        if (!Bootstrap.Systems.TryGetValue(typeof(TutorControllerSystem), out var s) || s is not TutorControllerSystem tutor) return;
        if (tutor.player is { isTutor: > 0 }) SceneObject.SetActive(false);
    }
}
