using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Content;

/// <summary>The enemy car templates of the content library, by name.</summary>
internal enum EnemyKind { Buggy, Jeep, Truck }

/// <summary>A level's own leaning in the enemy draw: the templates it adds to the types the player has unlocked.</summary>
public sealed class LevelWave : Behaviour
{
    public List<SceneObject> extraTypes = new();

    internal static SceneObject Template(ContentLibrary library, EnemyKind kind) => kind switch
    {
        EnemyKind.Jeep => library.Jeep,
        EnemyKind.Truck => library.Truck,
        _ => library.Buggy,
    };
}

/// <summary>
/// Adds the shown level's own enemy types to the draw. It sits after the unlocking of enemy types and before
/// the wave is created, so the wave, the boss's periodic cars and the bombs' cars all draw from the mix.
/// </summary>
public sealed class LevelWaveSystem : GameSystem, IIniting
{
    public void OnInit()
    {
        var shown = SceneManager.FindWithTag(Tags.Level);
        if (shown?.GetComponent<LevelWave>() is not { } wave) return;
        Bootstrap.GetSystem<SpawnCharactersSystem>().PrefabsEnemy.AddRange(wave.extraTypes);
    }
}
