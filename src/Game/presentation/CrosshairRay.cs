using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>
/// Puts the aiming mark where the shot lands. Every frame a ray runs from the muzzle along the line of fire
/// (the vehicle's forward, which is how bullets leave) against what stops a bullet or meets the line of fire:
/// the triggers of cars, soldiers, boxes and the boss, and the ground. The mark goes to that point's place
/// on the screen, tinted and framed by four corner brackets while it is on an enemy (a shape as well as a
/// colour, for players who do not tell the tint apart); past everything it is drawn far along the barrel. The camera
/// sits well above the muzzle, so a mark drawn for one fixed distance would be right at that distance only.
/// </summary>
public sealed class CrosshairRay : Behaviour
{
    /// <summary>Where the mark is drawn when the line of fire meets nothing: about as far as a bullet flies.</summary>
    public const float FarDistance = 360f;

    /// <summary>The level of the ground under the road, and how far past it the cast still looks.</summary>
    const float GroundLevel = 0f;
    const float GroundSlack = 2f;

    public Transform? muzzle;
    public Transform? vehicle;
    public Camera? view;
    public Image[] ticks = Array.Empty<Image>();
    public Color idleColor = new(1f, 1f, 1f, 0.85f);
    public Color enemyColor = new(1f, 0.25f, 0.2f, 1f);

    /// <summary>The brackets round the mark shown while it is on an enemy.</summary>
    public SceneObject? lockOn;
    public Image[] lockOnStrokes = Array.Empty<Image>();

    static readonly Func<Collider, bool> stopsBullets = StopsBullets;

    RectTransform? rect;
    bool lastOnEnemy = true;

    /// <summary>The world point the mark shows this frame.</summary>
    public Vector3 AimPoint { get; private set; }

    /// <summary>The mark's screen point this frame, pixels from the bottom-left.</summary>
    public Vector2 ScreenPoint { get; private set; }

    /// <summary>Whether <see cref="AimPoint"/> has been worked out yet (from the first late tick on).</summary>
    public bool Aimed { get; private set; }

    /// <summary>Whether the line of fire is on a live enemy (a car, a soldier or the boss).</summary>
    public bool OnEnemy { get; private set; }

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        Paint(false);
    }

    protected override void LateUpdate()
    {
        if (rect is null || !IsAlive(muzzle) || !IsAlive(vehicle) || !IsAlive(view) || !view!.IsActiveAndEnabled) return;
        var from = muzzle!.Position;
        var forward = vehicle!.Forward;
        bool onEnemy = false;
        // aimed down, the line of fire meets the ground's level not far off: the ray need go no further,
        // which keeps the cast short (the ground's collider is still what it stops at where there is one)
        float reach = forward.Y < -1e-3f ? MathF.Min(FarDistance, (from.Y - GroundLevel) / -forward.Y + GroundSlack) : FarDistance;
        if (Physics.Raycast(from, forward, stopsBullets, out var hit, reach))
        {
            AimPoint = hit.Point;
            onEnemy = IsLiveEnemy(hit.Transform);
        }
        else
        {
            AimPoint = from + forward * reach;
        }
        Aimed = true;
        var p = view.WorldToScreenPoint(AimPoint);
        if (p.Z <= 0f) return;
        ScreenPoint = new Vector2(p.X, p.Y);
        rect.Position = new Vector3(p.X, p.Y, 0f);
        OnEnemy = onEnemy;
        Paint(onEnemy);
    }

    void Paint(bool onEnemy)
    {
        if (onEnemy == lastOnEnemy) return;
        lastOnEnemy = onEnemy;
        var c = onEnemy ? enemyColor : idleColor;
        for (int i = 0; i < ticks.Length; i++) ticks[i].Color = c;
        lockOn?.SetActive(onEnemy);
    }

    /// <summary>The colour of the mark on an enemy (the player's palette); applied at once.</summary>
    public void SetEnemyColor(Color c)
    {
        enemyColor = c;
        for (int i = 0; i < lockOnStrokes.Length; i++) lockOnStrokes[i].Color = c;
        lastOnEnemy = !lastOnEnemy;
        Paint(!lastOnEnemy);
    }

    /// <summary>What a bullet reports to (the contact components of cars, soldiers, boxes and the boss) and the ground.</summary>
    static bool StopsBullets(Collider c)
    {
        var so = c.SceneObject;
        // the bullets in flight lie along this very ray: turn them away before any component lookup
        if (!c.IsTrigger) return so.CompareTag(Tags.Terrain);
        if (so.CompareTag(Tags.Bullet)) return false;
        return so.GetComponent<TriggerEnemyCarComponent>() is not null || so.GetComponent<TriggerObjectComponent>() is not null;
    }

    /// <summary>A car or the boss still tagged as such, or a soldier riding one.</summary>
    static bool IsLiveEnemy(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at.SceneObject.CompareTag(Tags.Enemy) || at.SceneObject.CompareTag(Tags.Boss)) return true;
        return false;
    }
}
