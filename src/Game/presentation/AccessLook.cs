using Engine;
using Engine.UI;

namespace TurretRoad.Presentation;

/// <summary>
/// Puts the accessibility settings on the play screen: the chosen palette on the crosshair, the health bar
/// and the enemy pointers, again whenever a setting changes (the panel is open over a paused run).
/// </summary>
[TicksWhilePaused]
public sealed class AccessLook : Behaviour
{
    public CrosshairRay? crosshair;
    public Slider? health;

    /// <summary>Images drawn in the danger colour (the tutorial's brackets and arrow).</summary>
    public Image[] danger = Array.Empty<Image>();

    Action? onChanged;

    protected override void OnEnable()
    {
        onChanged ??= Apply;
        AccessSettings.Changed += onChanged;
        Apply();
    }

    protected override void OnDisable() => AccessSettings.Changed -= onChanged;

    void Apply()
    {
        var p = HudPalette.Current;
        if (crosshair is not null) crosshair.SetEnemyColor(p.Danger);
        if (health is not null)
        {
            health.FillColor = p.Health;
            health.BackgroundColor = p.HealthBack;
        }
        for (int i = 0; i < danger.Length; i++) danger[i].Color = p.Danger.WithAlpha(danger[i].Color.A);
    }
}
