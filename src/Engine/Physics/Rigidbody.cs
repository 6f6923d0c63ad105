using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> changes the velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting during the next physics step only: Δv = F·dt/m, then cleared.</summary>
    Force,
    /// <summary>An acceleration in units/s² acting during the next physics step only, whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse in N·s applied at once: Δv = J/m.</summary>
    Impulse,
    /// <summary>A velocity change in units/s applied at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes a dynamic body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts the object under physics. A dynamic body is moved by gravity, forces and contacts, and writes its
/// pose to the transform after every fixed step; code may still write the transform, and the body carries
/// on from the new placement with its velocity. A kinematic body follows its transform (moved by code or
/// carried by a parent): the physics moves it there by velocity during the step, so it pushes dynamic
/// bodies properly, and it still raises trigger contacts. The colliders on this object and below it (up to
/// another rigid body) form its shape; the mass is set here, not by the shapes.
/// </summary>
public sealed class Rigidbody : Behaviour, ISimulatedBody
{
    // the settings a copy takes over, and the simulation's own flags, which it does not, each in a byte; the
    // velocity of a body without a Jitter2 body is kept by the world (see PhysicsWorld.Hold), not here
    const byte KinematicBit = 1, GravityBit = 2, ContinuousBit = 4;
    const byte RegisteredBit = 1, MassDirtyBit = 2, MovingBit = 4, SleepBit = 8;

    float mass = 1f;
    byte settings = GravityBit;
    byte constraintBits;

    [RuntimeState] internal PhysicsWorld? Sim;
    [RuntimeState] internal RigidBody? Body;
    [RuntimeState] byte state;
    [RuntimeState] internal int ListIndex = -1;
    [RuntimeState] internal int SyncedVersion;
    [RuntimeState] internal Vector3 PendingForce;
    [RuntimeState] internal Vector3 PendingAcceleration;

    bool ISimulatedBody.IsRegistered => Registered;

    internal bool Registered
    {
        get => (state & RegisteredBit) != 0;
        set => state = value ? (byte)(state | RegisteredBit) : (byte)(state & ~RegisteredBit);
    }

    internal bool MassDirty
    {
        get => (state & MassDirtyBit) != 0;
        set => state = value ? (byte)(state | MassDirtyBit) : (byte)(state & ~MassDirtyBit);
    }

    internal bool Moving
    {
        get => (state & MovingBit) != 0;
        set => state = value ? (byte)(state | MovingBit) : (byte)(state & ~MovingBit);
    }

    internal bool SleepRequested
    {
        get => (state & SleepBit) != 0;
        private set => state = value ? (byte)(state | SleepBit) : (byte)(state & ~SleepBit);
    }

    /// <summary>The world that keeps this body's velocity while it has no Jitter2 body (see <see cref="PhysicsWorld.Hold"/>).</summary>
    PhysicsWorld? Keeper => Sim ?? PhysicsWorld.Current;

    /// <summary>Mass in kilograms (at least 1e-4).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            value = MathF.Max(value, 1e-4f);
            if (mass == value) return;
            mass = value;
            MassDirty = true;
        }
    }

    /// <summary>
    /// Kinematic bodies are moved only by their transform; gravity, forces and contacts leave them alone.
    /// Turning it off again starts the body from rest at its transform's placement.
    /// </summary>
    public bool IsKinematic
    {
        get => (settings & KinematicBit) != 0;
        set
        {
            if (IsKinematic == value) return;
            settings = value ? (byte)(settings | KinematicBit) : (byte)(settings & ~KinematicBit);
            Keeper?.Drop(this);
            PendingForce = PendingAcceleration = Vector3.Zero;
            // re-read the transform before the next step: a kinematic body lags it by up to one step
            SyncedVersion = int.MinValue;
            if (Body is { IsValid: true } b) PhysicsWorld.ApplyMotion(this, b);
        }
    }

    public bool UseGravity
    {
        get => (settings & GravityBit) != 0;
        set => settings = value ? (byte)(settings | GravityBit) : (byte)(settings & ~GravityBit);
    }

    public RigidbodyConstraints Constraints
    {
        get => (RigidbodyConstraints)constraintBits;
        set
        {
            constraintBits = (byte)value;
            if (Body is { IsValid: true } b) b.AllowedMotion = PhysicsWorld.AllowedAxes(value);
        }
    }

    /// <summary>
    /// Continuous detection of solid contacts for this body when it moves further than half its smallest
    /// extent in a step (costly; off by default). Trigger contacts of fast bodies are always swept.
    /// </summary>
    public bool ContinuousCollision
    {
        get => (settings & ContinuousBit) != 0;
        set => settings = value ? (byte)(settings | ContinuousBit) : (byte)(settings & ~ContinuousBit);
    }

    /// <summary>World velocity in units/s. For a kinematic body: the velocity it moves at during the step.</summary>
    public Vector3 Velocity
    {
        get => Body is { IsValid: true } b ? b.Velocity : Keeper?.Held(this).Linear ?? Vector3.Zero;
        set
        {
            if (IsKinematic) return;
            if (Body is { IsValid: true } b) b.Velocity = value;
            else (Sim ?? PhysicsWorld.Acquire())?.Hold(this, value, AngularVelocity);
        }
    }

    /// <summary>World angular velocity in radians/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { IsValid: true } b ? b.AngularVelocity : Keeper?.Held(this).Angular ?? Vector3.Zero;
        set
        {
            if (IsKinematic) return;
            if (Body is { IsValid: true } b) b.AngularVelocity = value;
            else (Sim ?? PhysicsWorld.Acquire())?.Hold(this, Velocity, value);
        }
    }

    /// <summary>World position of the body as last simulated (the transform's before the first step).</summary>
    public Vector3 Position => Body is { IsValid: true } b ? b.Position : Transform.Position;

    public bool IsSleeping => Body is { IsValid: true } b ? !b.IsActive : SleepRequested;

    /// <summary>Adds a force (see <see cref="ForceMode"/>); ignored on kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        ThrowIfDestroyed();
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        if (Body is { IsValid: true, IsActive: false } b) b.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>
    /// Puts the body to sleep at rest, together with the bodies touching it, until a contact, a force or a
    /// velocity change wakes it. Asked before the body's first step, it sleeps from that step on.
    /// </summary>
    public void Sleep()
    {
        SleepRequested = true;
        if (Body is { IsValid: true } b) Sim!.PutToSleep(b);
    }

    public void WakeUp()
    {
        SleepRequested = false;
        if (Body is { IsValid: true } b) b.SetActivationState(true);
    }


    protected override void OnEnable() => PhysicsWorld.Acquire()?.Register(this);

    protected override void OnDisable()
    {
        // a body that leaves keeps its velocity for when it comes back
        if (Body is { IsValid: true } b && !IsKinematic) Sim!.Hold(this, b.Velocity, b.AngularVelocity);
        Sim?.Unregister(this);
    }

    internal override void OnDestroyedInternal()
    {
        Sim?.Unregister(this);
        Keeper?.Drop(this);
    }
}
