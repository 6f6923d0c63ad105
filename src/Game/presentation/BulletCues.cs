using Engine;
using Engine.Audio;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// On the player's bullet templates, all a copy carries for the player's eyes and ears: the sound of the
/// shot, played from the muzzle whenever a bullet appears, the sound of its impact, which the hit cues
/// play where it strikes (the rocket's blast), and the run's figures: each copy counts as a shot, and as a
/// hit when it first reaches something with health. One behaviour rather than one per concern, because a
/// bullet is copied several times a second; it switches itself off once its hit is counted, so it needs no
/// flag of its own (a switched-off behaviour hears no further contacts, and the hit cues still find it). A
/// bullet that goes into the ground asks for its puff and mark there, and switches off the same way.
/// </summary>
public sealed class BulletCues : Behaviour
{
    /// <summary>A bullet's two sounds, set once on the template and shared by its copies.</summary>
    public sealed record Sounds(Sound Fire, Sound? Impact);

    public Sounds? sounds;

    protected override void OnEnable()
    {
        if (sounds is not null) Mixer.PlayAt(sounds.Fire, Transform.Position);
        if (RunStats.Current is { Finished: false } s) s.Shots++;
    }

    /// <summary>A bullet that has gone into the ground shows where (once; it can strike nothing more).</summary>
    protected override void Update()
    {
        var p = Transform.Position;
        if (p.Y > GroundHits.Level) return;
        Signals.Get<GroundStruckSignal>().Dispatch(p with { Y = GroundHits.Level });
        Enabled = false;
    }

    protected override void OnTriggerEnter(Engine.Physics.Collider other)
    {
        if (RunStats.Current is not { Finished: false } s) return;
        for (var t = other.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<HPEnemyBehaviour>() is null) continue;
            s.Hits++;
            Enabled = false;
            return;
        }
    }
}
