using Engine;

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
