using System.Numerics;
using Engine;
using Engine.Physics;

namespace TurretRoad.Gameplay;

/// <summary>A car's armour: absorbs hits while up, sheds its plates as it wears down, passes on a breaking blow's excess.</summary>
public sealed class BronyaEnemyCar : BronyaEnemyBehaviour
{
    /// <summary>Within this distance of the player plates fly straight back, farther away to one side.</summary>
    const float NearPlayerDistance = 45f;
    const float NearPush = 3500f;
    const float SidePush = 1500f;
    const float PlateLifetime = 3f;

    public bool isBronya = true;
    public float healthBronya = 60f;
    public Transform? parrentDetailsFind;

    /// <summary>Plates still attached, shed from the front.</summary>
    public List<Rigidbody> detailsCar = new();

    /// <summary>Armour points per plate.</summary>
    public float DistructionOneDetailBronya;

    /// <summary>Armour points left on the current plate.</summary>
    public float healthOneDetailBronya;

    public float damageLast;
    SceneObject? player;

    protected override void Start()
    {
        detailsCar = parrentDetailsFind!.GetComponentsInChildren<Rigidbody>();
        player = SceneManager.FindWithTag(Tags.Player);
        DistructionOneDetailBronya = healthOneDetailBronya = healthBronya / detailsCar.Count;
    }

    public override void Damage(float damage)
    {
        if (!isBronya) return;
        damageLast = damage;
        if (damage > healthBronya)
        {
            isBronya = false;
            var health = GetComponent<HPEnemyBehaviour>();
            if (health != null) health.Damage(damage - healthBronya);
        }
        // a blow equal to what is left empties the armour but leaves it up until the next hit
        if (healthBronya > 0f)
        {
            healthBronya -= damage;
            healthOneDetailBronya -= damage;
            Destruction();
        }
        else
        {
            isBronya = false;
        }
    }

    public override void Destruction()
    {
        if (healthOneDetailBronya > 0f) return;
        if (detailsCar.Count > 0)
        {
            var push = PlatePush();
            // one plate for the used-up share and one more per whole share the blow carried
            long extra = (long)(damageLast / DistructionOneDetailBronya);
            for (long i = 0; i <= extra && detailsCar.Count > 0; i++)
            {
                var plate = detailsCar[0];
                plate.Transform.SetParent(null, true);
                plate.IsKinematic = false;
                plate.AddForce(push);
                Destroy(plate.SceneObject, PlateLifetime);
                detailsCar.RemoveAt(0);
            }
        }
        // the overshoot of the blow is not carried over to the next plate
        if (healthOneDetailBronya <= 0f && detailsCar.Count > 0) healthOneDetailBronya = DistructionOneDetailBronya;
    }

    Vector3 PlatePush()
    {
        if (Vector3.Distance(player!.Transform.Position, Transform.Position) <= NearPlayerDistance) return -Vector3.UnitZ * NearPush;
        return Rng.Range(0, 10) < 5 ? Vector3.UnitX * SidePush : -Vector3.UnitX * SidePush;
    }
}
