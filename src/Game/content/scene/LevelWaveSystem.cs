using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Content;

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
