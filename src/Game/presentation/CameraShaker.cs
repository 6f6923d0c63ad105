using System.Numerics;
using Engine;

namespace TurretRoad.Presentation;

/// <summary>
/// A short shake of the gameplay camera when something explodes. It works on the camera's own local
/// offset only, laid on in the late tick and taken off again before the next frame's ticks, so nothing
/// that reads the truck or aims from it ever sees it. Its noise is its own: the game's random sequence is
/// never drawn from.
/// </summary>
// before the late ticks that project through the camera (the aiming mark), so they see the shaken view that is drawn
[ExecutionOrder(-10)]
public sealed class CameraShaker : Behaviour
{
    /// <summary>Seconds a full shake takes to die away.</summary>
    public const float Duration = 0.35f;

    /// <summary>Largest offset in world units of a full shake.</summary>
    public float amplitude = 0.35f;

    float strength;
    float phase;
    bool shaken;
    Vector3 rest;

    /// <summary>Starts a shake of the given strength (1 a car's explosion); a stronger one replaces a weaker.</summary>
    public void Kick(float amount)
    {
        if (!CameraShake.Enabled) return;
        strength = MathF.Max(strength, amount);
    }

    protected override void Update()
    {
        // put the camera back first, exactly where it was, so its authored place is what the ticks see
        if (shaken)
        {
            Transform.LocalPosition = rest;
            shaken = false;
        }
    }

    protected override void LateUpdate()
    {
        if (strength <= 0f || !CameraShake.Enabled)
        {
            strength = 0f;
            return;
        }
        phase += Time.UnscaledDeltaTime;
        float a = amplitude * strength * strength * CameraShake.Amount;
        rest = Transform.LocalPosition;
        shaken = true;
        Transform.LocalPosition = rest + new Vector3(MathF.Sin(phase * 71f) * a, MathF.Sin(phase * 53f + 1.3f) * a, 0f);
        strength -= Time.UnscaledDeltaTime / Duration;
    }
}
