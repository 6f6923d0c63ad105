using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A body in the XY plane. Dynamic bodies fall, take forces and are pushed apart from solid colliders;
/// kinematic ones follow their transform. Rotation is not simulated.
/// </summary>
public sealed class Rigidbody2D : Behaviour, ISimulatedBody
{
    float mass = 1f;
    bool isKinematic;
    float gravityScale = 1f;

    [RuntimeState] internal PhysicsWorld2D? Sim;
    [RuntimeState] internal bool Registered;

    bool ISimulatedBody.IsRegistered => Registered;
    [RuntimeState] internal int SyncedVersion = int.MinValue;
    [RuntimeState] internal Vector2 Position;
    [RuntimeState] internal Vector2 PendingForce;
    [RuntimeState] Vector2 velocity;

    public float Mass
    {
        get => mass;
        set => mass = MathF.Max(value, 1e-4f);
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            velocity = Vector2.Zero;
            PendingForce = Vector2.Zero;
        }
    }

    public float GravityScale
    {
        get => gravityScale;
        set => gravityScale = value;
    }

    /// <summary>Velocity in units/s (for kinematic bodies: the motion of the last step).</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set { if (!isKinematic) velocity = value; }
    }

    internal ref Vector2 VelocityRef => ref velocity;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        ThrowIfDestroyed();
        if (isKinematic) return;
        if (mode == ForceMode2D.Force) PendingForce += force;
        else velocity += force / mass;
    }

    protected override void OnEnable() => PhysicsWorld2D.Acquire()?.Register(this);

    protected override void OnDisable() => Sim?.Unregister(this);

    internal override void OnDestroyedInternal() => Sim?.Unregister(this);
}
