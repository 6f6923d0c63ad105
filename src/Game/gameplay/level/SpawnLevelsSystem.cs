using System.Globalization;
using Engine;
using Quelmo;
using TurretRoad.Analytics;

namespace TurretRoad.Gameplay;

/// <summary>Shows the level to play, labels it and reports its start; advances the counters of a won level.</summary>
public sealed class SpawnLevelsSystem : GameSystemWithScreen<GameUI>, IIniting
{
    public WorldDataComponent? worldData;

    public void OnInit()
    {
        worldData = SceneManager.FindObjectOfType<WorldDataComponent>()!;
        var levels = worldData.Levels;
        if (levels.Count == 0)
        {
            // the stored index is kept: a scene that lacks its levels must not lose the player's place
            Log.Info("No object tagged \"Level\" in the scene: no level is shown");
        }
        else
        {
            if (player.currentLevel >= levels.Count) player.currentLevel = 0;
            var level = levels[player.currentLevel];
            level.SetActive(true);
            // the surprise boxes are parented to it so that they travel with the road
            game.Level = level;
        }

        screen.textLevel!.Value = (player.Level + 1).ToString(CultureInfo.InvariantCulture);
        SendProgression(ProgressionStatus.Start, player.Level + 1);
    }

    /// <summary>Counts the level as won; the complete event carries the number of the next level.</summary>
    public void LevelVictory()
    {
        player.Level = PlayerDataRules.NextLevel(player.Level);
        player.currentLevel++;
        SendProgression(ProgressionStatus.Complete, player.Level + 1);
    }

    /// <summary>
    /// The analytics wrapper is optional: a scene without it plays on unreported. The events number the
    /// campaign's levels, so a level played on a stand-in record (a player's own file) reports none.
    /// </summary>
    internal static void SendProgression(ProgressionStatus status, int level)
    {
        if (PlayerDataInstaller.StandingIn) return;
        GameAnalitics.Instance?.SendEvent(status, level);
    }
}
