using System.Numerics;
using Engine;
using Engine.Physics;

namespace TurretRoad.Presentation;

/// <summary>Throws the parts of a wreck apart once, when it appears.</summary>
public sealed class RagdollBurst : Behaviour
{
    /// <summary>Speed in units per second given to each part, away from the wreck's centre and upwards.</summary>
    public float speed = 7f;

    protected override void Start()
    {
        var centre = Transform.Position;
        var parts = GetComponentsInChildren<Rigidbody>();
        for (int i = 0; i < parts.Count; i++)
        {
            var away = parts[i].Transform.Position - centre;
            away.Y = 0f;
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
            parts[i].AddForce((away * 0.4f + Vector3.UnitY * 1.2f) * speed, ForceMode.VelocityChange);
            parts[i].AngularVelocity = new Vector3(away.Z, 0.5f, -away.X) * 4f;
        }
    }
}
