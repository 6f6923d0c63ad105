using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>The result screen: one of its two panels is shown per run; its button restarts the game.</summary>
public sealed class FinishUI : UIScreen
{
    public SceneObject? screenVictory;
    public SceneObject? screenLoss;

    /// <summary>Shows the panel of the outcome; the other one is left as it is.</summary>
    public void UpdateScreen(bool isVictory)
    {
        if (isVictory) screenVictory!.SetActive(true);
        else screenLoss!.SetActive(true);
    }

    /// <summary>Bound to the restart button.</summary>
    public void RestartGame() => Bootstrap.GameRestart(0);
}
