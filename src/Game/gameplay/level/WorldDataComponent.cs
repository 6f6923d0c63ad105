using Engine;

namespace TurretRoad.Gameplay;

/// <summary>
/// Knows every authored level of the scene and hides them all when it wakes, before any system
/// initialises, so that only the level picked for the run is ever shown.
/// </summary>
public sealed class WorldDataComponent : Behaviour
{
    /// <summary>Every object tagged "Level", in scene order (depth-first): an index names the same level in every run.</summary>
    public List<SceneObject> Levels = new();

    protected override void Awake()
    {
        Levels = SceneManager.FindAllWithTag(Tags.Level);
        for (int i = 0; i < Levels.Count; i++) Levels[i].SetActive(false);
    }
}
