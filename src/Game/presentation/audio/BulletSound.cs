using Engine;
using Engine.Audio;

namespace TurretRoad.Presentation;

/// <summary>
/// On a bullet template: the sound of the shot, played from the muzzle whenever a bullet appears, and the
/// sound of its impact, which the hit cues play where it strikes (the rocket's blast).
/// </summary>
public sealed class BulletSound : Behaviour
{
    public Sound? fire;
    public Sound? impact;

    protected override void OnEnable()
    {
        if (fire is not null) Mixer.PlayAt(fire, Transform.Position);
    }
}
