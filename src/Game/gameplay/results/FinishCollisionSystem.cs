using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Wins the run when the player's vehicle reaches the finish (or when the boss dies).</summary>
public sealed class FinishCollisionSystem : GameSystem, IIniting
{
    public void OnInit() => Signals.Get<FinishCollisionSignal>().AddListener(FinishCollision);

    public void FinishCollision(Transform other)
    {
        if (other.CompareTag(Tags.Player)) Victory();
    }

    public void Victory()
    {
        game.isVictory = true;
        Bootstrap.ChangeGameState(EGamestate.Finish);
    }
}
