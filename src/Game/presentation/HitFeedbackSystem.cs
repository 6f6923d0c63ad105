using Engine;
using Engine.Rendering;
using Engine.UI;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// Makes hits readable: a bullet that strikes an enemy turns the struck car or soldier white for a moment
/// and shows a hit marker round the aiming mark (larger and red for a kill); an explosion nearby or an
/// enemy through the line shakes the camera a little. It only listens to the game's signals and changes
/// looks: materials for a few frames, the marker, the camera's offset.
/// </summary>
public sealed class HitFeedbackSystem : GameSystem, IIniting, IUpdating
{
    /// <summary>Seconds a struck object stays white.</summary>
    public const float FlashSeconds = 0.05f;
    /// <summary>Seconds the hit marker stays up (a kill's a little longer).</summary>
    public const float MarkerSeconds = 0.12f;
    public const float KillMarkerSeconds = 0.3f;
    /// <summary>Explosions farther from the truck than this do not shake the camera.</summary>
    public const float ShakeRange = 60f;

    const int FlashSlots = 12;

    public SceneObject? marker;
    public Image[] markerTicks = Array.Empty<Image>();

    /// <summary>The strokes a kill adds to the marker (a star rather than an x).</summary>
    public SceneObject? killStrokes;
    public CameraShaker? shake;
    public Color markerColor = new(1f, 1f, 1f, 0.95f);

    /// <summary>The flash at each strength the player can choose (a quarter, a half, three quarters, full).</summary>
    static readonly Material[] flashMaterials =
    {
        new(new Color(0.62f, 0.62f, 0.62f)) { Name = "Hit flash 25", Unlit = true },
        new(new Color(0.75f, 0.75f, 0.75f)) { Name = "Hit flash 50", Unlit = true },
        new(new Color(0.88f, 0.88f, 0.88f)) { Name = "Hit flash 75", Unlit = true },
        new(new Color(1f, 1f, 1f)) { Name = "Hit flash", Unlit = true },
    };

    readonly MeshFlash[] flashes = new MeshFlash[FlashSlots];
    float markerLeft;
    Action<Transform, Transform>? onHit;
    Action<Transform>? onDead;
    Action<Transform>? onLine;

    public void OnInit()
    {
        for (int i = 0; i < flashes.Length; i++) flashes[i] ??= new MeshFlash();
        onHit ??= OnHit;
        onDead ??= OnDead;
        onLine ??= OnLine;
        // after the gameplay's own listeners, so damage is already dealt when the hit is shown
        Signals.Get<CollisionEnemyCarSignal>().AddListener(onHit);
        Signals.Get<DeadCharacterSignal>().AddListener(onDead);
        Signals.Get<CollsionLinePlayerSignal>().AddListener(onLine);
        if (marker is not null) marker.SetActive(false);
    }

    public void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < flashes.Length; i++)
        {
            var f = flashes[i];
            if (f.Root is null) continue;
            f.Left -= dt;
            if (f.Left <= 0f || !IsAlive(f.Root)) f.End();
        }
        if (markerLeft > 0f)
        {
            markerLeft -= dt;
            if (markerLeft <= 0f && marker is not null) marker.SetActive(false);
        }
    }

    void OnHit(Transform other, Transform target)
    {
        if (!other.CompareTag(Tags.Bullet) || target.GetComponent<HPEnemyBehaviour>() is null) return;
        FlashWhite(target);
        bool kill = target.GetComponent<HPEnemyCar>() is { isDead: true };
        ShowMarker(kill);
        // the bazooka's rocket shakes the camera as it strikes; the machine gun's bullets do not
        if (other.GetComponent<DamageBulletComponent>() is { DamageBullet: >= ContentLibrary.RocketDamage }) Kick(target, 0.45f);
    }

    void OnDead(Transform dead)
    {
        if (dead.GetComponent<HPEnemyCar>() is not null) Kick(dead, 0.8f);
    }

    void OnLine(Transform other)
    {
        if (other.CompareTag(Tags.Enemy) && shake is not null) shake.Kick(1f);
    }

    void Kick(Transform at, float amount)
    {
        if (shake is null || game._Player?._Player is not { } truck) return;
        float d = System.Numerics.Vector3.Distance(at.Position, truck.Transform.Position);
        if (d < ShakeRange) shake.Kick(amount * (1f - d / ShakeRange * 0.6f));
    }

    void ShowMarker(bool kill)
    {
        if (marker is null) return;
        var c = kill ? HudPalette.Current.Danger : markerColor;
        killStrokes?.SetActive(kill);
        for (int i = 0; i < markerTicks.Length; i++) markerTicks[i].Color = c;
        marker.Transform.LocalScale = new System.Numerics.Vector3(kill ? 1.4f : 1f);
        marker.SetActive(true);
        markerLeft = MathF.Max(markerLeft, kill ? KillMarkerSeconds : MarkerSeconds);
    }

    /// <summary>Turns every mesh under the struck object white; a second hit while it flashes only lengthens it.</summary>
    void FlashWhite(Transform target)
    {
        float strength = AccessSettings.HitFlashes;
        if (strength <= 0f) return;
        var flashMaterial = flashMaterials[Math.Clamp((int)MathF.Round(strength * 4f) - 1, 0, flashMaterials.Length - 1)];
        MeshFlash? free = null, oldest = null;
        for (int i = 0; i < flashes.Length; i++)
        {
            var f = flashes[i];
            if (f.Root == target)
            {
                f.Left = FlashSeconds;
                return;
            }
            if (f.Root is null) free ??= f;
            else if (oldest is null || f.Left < oldest.Left) oldest = f;
        }
        (free ?? oldest!).Begin(target, flashMaterial, FlashSeconds);
    }
}
