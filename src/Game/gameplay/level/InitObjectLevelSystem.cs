using Engine;
using Engine.Rendering;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Creates the run's player record and decides whether the run ends at the finish or in the boss stage.</summary>
public sealed class InitObjectLevelSystem : GameSystem, IIniting
{
    /// <summary>The first two shown levels end at the finish; from the third on the boss ends them (a level without a boss always ends at the finish).</summary>
    public const int FirstBossLevel = 2;

    public void OnInit()
    {
        InitPlayer();
        var finish = SceneManager.FindObjectOfType<FinishCollisionComponent>()!;
        var bossTrigger = SceneManager.FindObjectOfType<TriggerChangeBossLevelComponent>()!;
        game.Boss = SceneManager.FindWithTag(Tags.Boss);
        // a level built without a boss can only be won at its finish: hiding that would leave no way to win
        if (player.Level < FirstBossLevel || game.Boss is null)
        {
            game.Boss?.SetActive(false);
            bossTrigger.SceneObject.SetActive(false);
        }
        else
        {
            finish.SceneObject.SetActive(false);
        }
    }

    public void InitPlayer()
    {
        var vehicle = SceneManager.FindWithTag(Tags.Player)!;
        game._Player = new Player
        {
            _Player = vehicle,
            animator = vehicle.GetComponentInChildren<Animator>(),
            Health = 100f,
        };
    }
}
