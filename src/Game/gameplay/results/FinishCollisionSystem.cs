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

    /// <summary>
    /// Wins the run, unless it has already ended: once the state is Finish the first outcome stands, so a
    /// bullet still in flight after a loss cannot kill the boss and turn the loss into a counted win.
    /// </summary>
    public void Victory()
    {
        if (Bootstrap.GetCurrentGamestate() == EGamestate.Finish) return;
        game.isVictory = true;
        Bootstrap.ChangeGameState(EGamestate.Finish);
    }
}
