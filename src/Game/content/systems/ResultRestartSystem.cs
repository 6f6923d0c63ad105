using TurretRoad.Gameplay;
using Engine;
using Quelmo;

namespace TurretRoad.Content;

/// <summary>On the result screen: shows the panel of the outcome and restarts the game when R goes down.</summary>
public sealed class ResultRestartSystem : GameSystemWithScreen<FinishUI>, IIniting, IUpdating
{
    public void OnInit() => screen.UpdateScreen(game.isVictory);

    public void OnUpdate()
    {
        if (Input.GetKeyDown(Key.R)) Bootstrap.GameRestart(0);
    }
}
