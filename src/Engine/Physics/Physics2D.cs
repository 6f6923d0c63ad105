using System.Numerics;

namespace Engine.Physics;

public enum ForceMode2D
{
    /// <summary>A force in newtons acting during the next 2D step only: Δv = F·dt/m.</summary>
    Force,
    /// <summary>An impulse applied at once: Δv = J/m.</summary>
    Impulse,
}

/// <summary>2D physics settings, kept across scene loads and handed on to the next loop of the same flow.</summary>
public static class Physics2D
{
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    /// <summary>The 2D settings of one run.</summary>
    internal sealed class State : IHandedOn
    {
        internal Vector2 Gravity = DefaultGravity;

        public object HandOn() => new State { Gravity = Gravity };
    }

    /// <summary>Gravity in units/s² in the XY plane.</summary>
    public static Vector2 Gravity
    {
        get => RunState.Current.Get<State>().Gravity;
        set => RunState.Current.Get<State>().Gravity = value;
    }
}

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

/// <summary>An axis-aligned box in the XY plane: full extents <see cref="Size"/> around the offset, scaled by the object's scale.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set => size = value;
    }
}

/// <summary>A circle in the XY plane; the radius is scaled by the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(0f, value);
    }
}
