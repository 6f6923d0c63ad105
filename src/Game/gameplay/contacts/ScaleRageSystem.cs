using System.Collections;
using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Fills the rage meter with bullet hits; a full meter gives the bazooka for seven seconds while it drains.</summary>
public sealed class ScaleRageSystem : GameSystemWithScreen<GameUI>, IIniting
{
    const float FullRage = 100f;
    const float RageDuration = 7f;
    const float DrainPerSecond = 0.15f;

    /// <summary>Rage points per bullet hit.</summary>
    public float scaleRage;
    public bool isScaleRage;

    public void OnInit()
    {
        // the meter stays hidden while it fills
        screen.Slider_ScaleRage!.SceneObject.SetActive(false);
        Signals.Get<CollisionEnemyCarSignal>().AddListener(TriggerObject);
    }

    public void TriggerObject(Transform other, Transform target)
    {
        if (isScaleRage || !other.CompareTag(Tags.Bullet)) return;
        var meter = screen.Slider_ScaleRage!;
        meter.Value += scaleRage;
        if (meter.Value < FullRage) return;
        meter.Value = FullRage;
        meter.SceneObject.SetActive(true);
        isScaleRage = true;
        StartRoutine(timeScaleRage());
    }

    /// <summary>The rage phase; it follows the time scale, so slow motion stretches it.</summary>
    public IEnumerator timeScaleRage()
    {
        var guns = Bootstrap.GetSystem<ChangeGunPlayerSystem>();
        var meter = screen.Slider_ScaleRage!;
        guns.ChanageGun(EGun.Bazooka);
        float timeLeft = RageDuration;
        float drain = 0f;
        while (timeLeft > 0f)
        {
            timeLeft -= Time.DeltaTime;
            drain += Time.DeltaTime * DrainPerSecond;
            // empty after about 6.7 s, then it stays empty for the rest of the phase
            meter.Value = MathUtil.Lerp(FullRage, 0f, drain);
            yield return Wait.Frame;
        }
        guns.ChanageGun(EGun.MachineGun);
        meter.Value = 0f;
        meter.SceneObject.SetActive(false);
        isScaleRage = false;
    }
}
