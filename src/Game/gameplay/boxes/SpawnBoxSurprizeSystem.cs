using System.Collections;
using System.Numerics;
using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Places a surprise box at a random marked point every few seconds of game time.</summary>
public sealed class SpawnBoxSurprizeSystem : GameSystem, IIniting
{
    /// <summary>An unshot box is gone after this many seconds.</summary>
    public const float BoxLifetime = 5f;

    public SceneObject? PrefabBox;
    /// <summary>Seconds between two boxes; 0 or less places none.</summary>
    public float timeSpawnBox;
    public List<SceneObject> pointsSpawnBox = new();

    public void OnInit()
    {
        pointsSpawnBox = SceneManager.FindAllWithTag(Tags.PointBox);
        StartRoutine(spawnTimeBoxLoop());
    }

    /// <summary>A countdown in scaled frame time; the overshoot of one period is not carried into the next.</summary>
    public IEnumerator spawnTimeBoxLoop()
    {
        float time = timeSpawnBox;
        while (time > 0f)
        {
            time -= Time.DeltaTime;
            yield return null;
            if (time <= 0f)
            {
                SpawnBox();
                time = timeSpawnBox;
            }
        }
    }

    public void SpawnBox()
    {
        if (pointsSpawnBox.Count == 0) return;
        var point = pointsSpawnBox[Rng.Range(0, pointsSpawnBox.Count)];
        var box = Instantiate(PrefabBox!, point.Transform.Position, Quaternion.Identity);
        box.Transform.SetParent(game.Level?.Transform, true);
        Destroy(box, BoxLifetime);
    }
}
