using Engine;
using Quelmo;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace TurretRoad.Content;

/// <summary>
/// Puts the chosen difficulty into the run from outside the rules: before the wave is created it stretches
/// (Easy) or closes up (Hard) the gaps between the shown level's spawn points from the first one on, so the
/// same road holds fewer or more cars: a point pushed past the last one's place is taken out, and a wave
/// closed up starts over after its end, until the last one's place; every frame, before the cars are moved, it keeps their driving speed at the difficulty's share of
/// whatever speed the rules last set (the boss stage sets its own).
/// </summary>
public sealed class DifficultySystem : GameSystem, IIniting, IUpdating
{
    MovementEnemyCarSystem? mover;
    float ruled;
    float applied = float.NaN;

    public void OnInit()
    {
        mover = Bootstrap.GetSystem<MovementEnemyCarSystem>();
        Space(SceneManager.FindWithTag(Tags.Level), Difficulty.SpacingFactor);
        OnUpdate();
    }

    public void OnUpdate()
    {
        if (mover is null) return;
        // a speed other than the one applied last was set by the rules: it is the new base
        if (mover.speedCar != applied) ruled = mover.speedCar;
        applied = ruled * Difficulty.SpeedFactor;
        mover.speedCar = applied;
    }

    static void Space(SceneObject? level, float factor)
    {
        if (level is null || factor == 1f || level.Transform.Find("Spawns") is not { } spawns) return;
        float first = float.MaxValue, last = float.MinValue;
        for (int i = 0; i < spawns.ChildCount; i++)
        {
            float z = spawns.GetChild(i).LocalPosition.Z;
            first = MathF.Min(first, z);
            last = MathF.Max(last, z);
        }
        int count = spawns.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var point = spawns.GetChild(i);
            var p = point.LocalPosition;
            p.Z = first + (p.Z - first) * factor;
            point.LocalPosition = p;
            if (p.Z > last) point.SceneObject.SetActive(false);
        }
        if (factor >= 1f || count < 2) return;
        // closed up, the wave would end early: it goes on from its start again, one mean gap on, to the end
        float span = (last - first) * factor;
        float period = span + span / (count - 1);
        for (int round = 1; first + round * period <= last; round++)
            for (int i = 0; i < count; i++)
            {
                var source = spawns.GetChild(i);
                var p = source.LocalPosition;
                p.Z += round * period;
                if (p.Z > last) continue;
                var copy = new SceneObject(source.SceneObject.Name + " Again", spawns);
                copy.Tag = Tags.Respawn;
                copy.Transform.LocalPosition = p;
                copy.Transform.LocalRotation = source.LocalRotation;
            }
    }
}
