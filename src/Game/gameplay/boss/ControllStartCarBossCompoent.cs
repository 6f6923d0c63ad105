using System.Collections;
using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>
/// Lets the boss's cars go one after another once the player enters the boss stage, then keeps creating
/// a random enemy car at one of its spawn points every three seconds until this component goes away.
/// </summary>
public sealed class ControllStartCarBossCompoent : Behaviour
{
    public const float LoopInterval = 3f;

    /// <summary>In release order.</summary>
    public List<SceneObject> Cars = new();
    /// <summary>Seconds between two releases.</summary>
    public float timeInterval;
    /// <summary>Index of the next car to let go; shared by every release routine.</summary>
    public int b;
    public bool isLoopSpawnEnemy;
    public List<Transform> spawnPointsEnemy = new();

    protected override void Start() => Signals.Get<TriggerChangeBossLevelSignal>().AddListener(CollisionBossLevel);

    public void CollisionBossLevel(Transform other)
    {
        if (other.CompareTag(Tags.Player)) StartRoutine(timeStartMoveCar());
    }

    public IEnumerator timeStartMoveCar()
    {
        while (b < Cars.Count)
        {
            Bootstrap.GetSystem<SpawnCharactersSystem>().RegistrationEnemyNew(Cars[b]);
            yield return null;
            b++;
            yield return Wait.Seconds(timeInterval);
            if (b >= Cars.Count)
            {
                isLoopSpawnEnemy = true;
                StartRoutine(timeLoopSpawnEnemy());
            }
        }
    }

    public IEnumerator timeLoopSpawnEnemy()
    {
        while (isLoopSpawnEnemy)
        {
            if (spawnPointsEnemy.Count > 0)
                Bootstrap.GetSystem<SpawnCharactersSystem>().SpawnEnemyBoss(spawnPointsEnemy[Rng.Range(0, spawnPointsEnemy.Count)]);
            yield return null;
            yield return Wait.Seconds(LoopInterval);
        }
    }
}
