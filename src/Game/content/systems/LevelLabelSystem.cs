using TurretRoad.Gameplay;
using Quelmo;

namespace TurretRoad.Content;

/// <summary>Shows the number of the level being played on the in-game screen.</summary>
public sealed class LevelLabelSystem : GameSystemWithScreen<GameUI>, IIniting
{
    public void OnInit()
    {
        if (screen.textLevel is { } label) label.Value = "Level " + (player.Level + 1);
    }
}
