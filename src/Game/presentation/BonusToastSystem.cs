using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// Tells the player what a shot surprise box gave. It listens after the system that grants the surprise,
/// so the cadence it compares with the one before the hit is already the new one.
/// </summary>
public sealed class BonusToastSystem : GameSystem, IIniting, IUpdating
{
    public const float ShowSeconds = 1.6f;

    public Text? toast;

    /// <summary>The pause between shots of the quickest surprise (set by the content that installs this).</summary>
    public float rapidFirePause;

    ShootPlayerSystem? shoot;
    float pauseBefore;
    Routine? showing;

    public void OnInit()
    {
        shoot = Bootstrap.GetSystem<ShootPlayerSystem>();
        pauseBefore = shoot.speedShoot;
        Signals.Get<BoxSurprizeSignal>().AddListener(OnBox);
    }

    public void OnUpdate()
    {
        if (shoot is not null) pauseBefore = shoot.speedShoot;
    }

    void OnBox(Vector3 position)
    {
        if (toast is null || shoot is null) return;
        // a box drawn while rapid fire is already on keeps it on: say so rather than "nothing"
        toast.Value = shoot.speedShoot < pauseBefore - 1e-4f ? "FASTER FIRE!"
            : shoot.speedShoot <= rapidFirePause + 1e-4f ? "RAPID FIRE KEPT"
            : "NOTHING FOR THIS GUN";
        pauseBefore = shoot.speedShoot;
        StopRoutine(showing);
        showing = StartRoutine(Show());
    }

    IEnumerator Show()
    {
        toast!.Enabled = true;
        yield return Wait.Seconds(ShowSeconds);
        toast.Enabled = false;
    }
}
