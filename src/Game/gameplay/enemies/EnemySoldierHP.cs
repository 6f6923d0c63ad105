using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Gameplay;

/// <summary>A soldier's health: shielded while the armour of the car it rides is up.</summary>
/// <remarks>Has no guard against dying twice: more damage in the frame of death runs the death again.</remarks>
public sealed class EnemySoldierHP : ArmouredHealth
{
    const float EffectLifetime = 1.5f;

    Animator? animator;

    protected override void Start() => animator = GetComponent<Animator>();

    public override void Dead()
    {
        Destroy(Instantiate(vfxExplousion!, Transform.Position, Quaternion.Identity), EffectLifetime);
        Destroy(SceneObject);
        Signals.Get<DeadCharacterSignal>().Dispatch(Transform);
    }

    public void AnimationUpdate(int typeAnim) => animator!.SetInteger(Tags.AnimType, typeAnim);
}
