using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Creates enemy cars at spawn points and registers enemies in the run's registry.</summary>
public sealed class SpawnCharactersSystem : GameSystem, IIniting
{
    /// <summary>The templates to draw from: authored entries plus the types unlocked at this run's init.</summary>
    public List<SceneObject> PrefabsEnemy = new();
    public SceneObject[] pointsSpawn = Array.Empty<SceneObject>();
    /// <summary>Regular waves are created only while set; the boss stage clears it.</summary>
    public bool isSpawnCharacters = true;

    public void OnInit()
    {
        pointsSpawn = SceneManager.FindAllWithTag(Tags.Respawn).ToArray();
        SpawnEnemyCar();
    }

    /// <summary>One car per spawn point.</summary>
    public void SpawnEnemyCar()
    {
        if (!isSpawnCharacters) return;
        for (int i = 0; i < pointsSpawn.Length; i++) Spawn(pointsSpawn[i].Transform, withFreeze: true);
    }

    /// <summary>One random car at the point; boss-stage cars are never frozen.</summary>
    public void SpawnEnemyBoss(Transform point) => Spawn(point, withFreeze: false);

    /// <summary>Hands an object that already exists over to the registry, detached so that nothing carries it.</summary>
    public void RegistrationEnemyNew(SceneObject instance)
    {
        // an object destroyed before its hand-over (a boss escort shot down while it waited) has nothing to register
        if (instance == null) return;
        instance.Transform.SetParent(null, true);
        Register(new Enemy
        {
            _Enemy = instance,
            HPEnemy = instance.GetComponent<HPEnemyBehaviour>(),
            bronyaEnemy = instance.GetComponent<BronyaEnemyBehaviour>(),
        });
    }

    void Spawn(Transform point, bool withFreeze)
    {
        var template = PrefabsEnemy[Rng.Range(0, PrefabsEnemy.Count)];
        var car = Instantiate(template, point.Position, point.Rotation);
        Register(new Enemy
        {
            _Enemy = car,
            HPEnemy = car.GetComponent<HPEnemyBehaviour>(),
            bronyaEnemy = car.GetComponent<BronyaEnemyBehaviour>(),
            gravityCar = withFreeze ? car.GetComponent<GravityCarComponent>() : null,
            VFXCarEnemy = car.GetComponent<VFXCarEnemyComponent>(),
        });
    }

    /// <summary>The list and the map always hold the same records: an object registered twice keeps its first record.</summary>
    void Register(Enemy enemy)
    {
        if (!game.EnemysCar.TryAdd(enemy._Enemy!.Transform, enemy)) return;
        game.enemies.Add(enemy);
    }
}
