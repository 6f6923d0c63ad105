using System.Globalization;
using Quelmo;

namespace TurretRoad.Analytics;

/// <summary>Starts the game-analytics SDK once per application run and passes level progression to it.</summary>
public sealed class GameAnalitics : DontDestroySingleton<GameAnalitics>
{
    protected override void Start() => GameAnalyticsSdk.Initialize();

    /// <summary>Sends one progression event labelled with the level number in decimal.</summary>
    public void SendEvent(ProgressionStatus progressionStatus, int level) =>
        GameAnalyticsSdk.NewProgressionEvent(progressionStatus, level.ToString(CultureInfo.InvariantCulture));
}
