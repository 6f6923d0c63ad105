using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Gameplay;

/// <summary>A surprise box's health: when it runs out the box explodes and its surprise is granted.</summary>
/// <remarks>The armour is optional; a box without it always takes damage.</remarks>
public sealed class HPBoxSurprize : ArmouredHealth
{
    public const float ExplosionLifetime = 1.5f;

    public Animator? animator;

    protected override void Start() => animator = GetComponent<Animator>();

    public override void Dead()
    {
        var position = Transform.Position;
        if (vfxExplousion is not null) Destroy(Instantiate(vfxExplousion, position, Quaternion.Identity), ExplosionLifetime);
        Signals.Get<BoxSurprizeSignal>().Dispatch(position);
        Destroy(SceneObject);
    }

    /// <summary>For authored animation content.</summary>
    public void AnimationUpdate(int typeAnim) => animator!.SetInteger(Tags.AnimType, typeAnim);
}
