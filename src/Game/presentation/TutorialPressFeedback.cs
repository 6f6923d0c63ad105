using System.Numerics;
using Engine;
using Engine.Audio;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// On the tutorial's indicator: while the tutorial holds the controls, a press is heard and seen rather
/// than lost. The gun clicks dry and the indicator round the tutorial's car swells and settles, so a new
/// player knows the press arrived and where to look. Firing stays locked until the car comes close, as the
/// tutorial has it. While the prompt is up, it breathes a little so the eye goes to it.
/// </summary>
public sealed class TutorialPressFeedback : Behaviour
{
    /// <summary>Real seconds of the indicator's swell, and how much larger it grows at the top of it.</summary>
    public const float PulseSeconds = 0.35f, PulseGrowth = 0.4f;

    /// <summary>The prompt's breathing: a share of its size, and breaths a second.</summary>
    const float PromptSwing = 0.06f, PromptRate = 2.5f;

    float pulseLeft;
    float promptSize;
    float promptFor;

    /// <summary>How much larger the indicator is drawn now (1 at rest).</summary>
    public float Scale { get; private set; } = 1f;

    protected override void LateUpdate()
    {
        if (!Bootstrap.Systems.TryGetValue(typeof(TutorControllerSystem), out var s) || s is not TutorControllerSystem { player.isTutor: 0 } tutor) return;
        if (!tutor.isSlowMo && !Time.Paused && Input.GetMouseButtonDown(0))
        {
            pulseLeft = PulseSeconds;
            Mixer.Play(GameSounds.DryFire);
        }
        Scale = 1f;
        if (pulseLeft > 0f)
        {
            pulseLeft = MathF.Max(0f, pulseLeft - Time.UnscaledDeltaTime);
            Scale = 1f + PulseGrowth * MathF.Sin(MathF.PI * (1f - pulseLeft / PulseSeconds));
        }
        Transform.LocalScale = new Vector3(Scale, Scale, 1f);

        if (tutor._TextTutor is { Enabled: true } prompt)
        {
            if (promptSize == 0f) promptSize = prompt.FontSize;
            promptFor += Time.UnscaledDeltaTime;
            prompt.FontSize = promptSize * (1f + PromptSwing * MathF.Sin(promptFor * PromptRate * 2f * MathF.PI));
        }
    }
}
