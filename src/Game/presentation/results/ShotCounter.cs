using Engine;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>On the player's bullet templates: each copy counts as a shot, and as a hit when it first reaches something with health.</summary>
public sealed class ShotCounter : Behaviour
{
    bool hit;

    protected override void OnEnable()
    {
        hit = false;
        if (RunStats.Current is { Finished: false } s) s.Shots++;
    }

    protected override void OnTriggerEnter(Engine.Physics.Collider other)
    {
        if (hit || RunStats.Current is not { Finished: false } s) return;
        for (var t = other.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<HPEnemyBehaviour>() is null) continue;
            hit = true;
            s.Hits++;
            return;
        }
    }
}
