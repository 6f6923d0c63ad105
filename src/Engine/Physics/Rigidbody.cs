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
    /// <summary>The settings a copy takes over, in a byte.</summary>
    [Flags]
    enum Settings : byte
    {
        None = 0,
        Kinematic = 1 << 0,
        Gravity = 1 << 1,
        Continuous = 1 << 2,
    }

    /// <summary>The simulation's own flags, which a copy does not take over, in a byte.</summary>
    [Flags]
    enum SimFlags : byte
    {
        None = 0,
        Registered = 1 << 0,
        MassDirty = 1 << 1,
        Moving = 1 << 2,
        Sleeping = 1 << 3,
        ShapesChanged = 1 << 4,
    }

    // the velocity of a body without a Jitter2 body is kept by the world (see PhysicsWorld.Hold), not here
    float mass = 1f;
    Settings settings = Settings.Gravity;
    byte constraintBits;

    [RuntimeState] internal PhysicsWorld? Sim;
    [RuntimeState] internal RigidBody? Body;
    [RuntimeState] SimFlags state;
    [RuntimeState] internal int ListIndex = -1;
    [RuntimeState] internal int SyncedVersion;
    [RuntimeState] internal Vector3 PendingForce;
    [RuntimeState] internal Vector3 PendingAcceleration;
    // the squared step length past which one of the body's shapes is swept (see PhysicsWorld.SweepFastBodies)
    [RuntimeState] internal float SweepLimit;

    static void Set(ref Settings bits, Settings flag, bool on) => bits = on ? bits | flag : bits & ~flag;

    static void Set(ref SimFlags bits, SimFlags flag, bool on) => bits = on ? bits | flag : bits & ~flag;

    bool ISimulatedBody.IsRegistered => Registered;

    internal bool Registered
    {
        get => (state & SimFlags.Registered) != 0;
        set => Set(ref state, SimFlags.Registered, value);
    }

    internal bool MassDirty
    {
        get => (state & SimFlags.MassDirty) != 0;
        set => Set(ref state, SimFlags.MassDirty, value);
    }

    internal bool Moving
    {
        get => (state & SimFlags.Moving) != 0;
        set => Set(ref state, SimFlags.Moving, value);
    }

    /// <summary>A shape joined or left the body since <see cref="SweepLimit"/> was worked out.</summary>
    internal bool ShapesChanged
    {
        get => (state & SimFlags.ShapesChanged) != 0;
        set => Set(ref state, SimFlags.ShapesChanged, value);
    }

    internal bool SleepRequested
    {
        get => (state & SimFlags.Sleeping) != 0;
        private set => Set(ref state, SimFlags.Sleeping, value);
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
        get => (settings & Settings.Kinematic) != 0;
        set
        {
            if (IsKinematic == value) return;
            Set(ref settings, Settings.Kinematic, value);
            Keeper?.Drop(this);
            PendingForce = PendingAcceleration = Vector3.Zero;
            // re-read the transform before the next step: a kinematic body lags it by up to one step
            SyncedVersion = int.MinValue;
            if (Body is { IsValid: true } b) PhysicsWorld.ApplyMotion(this, b);
        }
    }

    public bool UseGravity
    {
        get => (settings & Settings.Gravity) != 0;
        set => Set(ref settings, Settings.Gravity, value);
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
        get => (settings & Settings.Continuous) != 0;
        set => Set(ref settings, Settings.Continuous, value);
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
