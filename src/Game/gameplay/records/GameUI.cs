using Engine;
using Engine.UI;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>The in-game screen: rage meter, damage flash, health, level number and level progress bar.</summary>
public sealed class GameUI : UIScreen
{
    public Slider? Slider_ScaleRage;
    public Image? DamagePlayer;
    public Slider? HPPlayer;
    public Text? textLevel;
    public Image? fillLevel;
    public SceneObject? ProgressBarLevel;
}
