using Quelmo;
using Engine;

namespace TurretRoad.Gameplay;

/// <summary>Unlocks one more enemy type every few won levels and hands the unlocked types to the spawner.</summary>
public sealed class ProgressionLevelSystem : GameSystem, IIniting
{
    /// <summary>Enemy car templates in unlock order.</summary>
    public List<SceneObject> PrefabsEnemy = new();
    /// <summary>Won levels between two unlocks; 0 or less unlocks on every run.</summary>
    public int intervalLeveCreateNewEnemy;

    public void OnInit()
    {
        if (player.Level - player.lastLevelCreateNewEnemy >= intervalLeveCreateNewEnemy)
        {
            player.lastLevelCreateNewEnemy = player.Level;
            if (player.progressEnemyType < PrefabsEnemy.Count) player.progressEnemyType++;
        }

        // a stored count above the authored list (content with fewer types) offers what exists
        var spawner = Bootstrap.GetSystem<SpawnCharactersSystem>();
        int unlocked = Math.Min(player.progressEnemyType, PrefabsEnemy.Count);
        for (int i = 0; i < unlocked; i++) spawner.PrefabsEnemy.Add(PrefabsEnemy[i]);
    }
}
