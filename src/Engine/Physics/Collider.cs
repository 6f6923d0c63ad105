using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Base of the 3D colliders. A collider takes part in the simulation while it is active and enabled: it
/// belongs to the nearest <see cref="Rigidbody"/> on its object or above it (several colliders under one
/// body make a compound body), or is static when there is none. Only the engine derives colliders.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>The settings a copy takes over, in a byte.</summary>
    [Flags]
    enum Settings : byte
    {
        None = 0,
        Trigger = 1 << 0,
    }

    /// <summary>The simulation's own flags, which a copy does not take over, in a byte.</summary>
    [Flags]
    enum SimFlags : byte
    {
        None = 0,
        Registered = 1 << 0,
        NeedsBuild = 1 << 1,
    }

    Settings settings;
    byte layer;

    [RuntimeState] internal PhysicsWorld? Sim;
    [RuntimeState] internal ColliderShape? Shape;
    [RuntimeState] internal Rigidbody? Owner;
    [RuntimeState] SimFlags state;

    static void Set(ref Settings bits, Settings flag, bool on) => bits = on ? bits | flag : bits & ~flag;

    static void Set(ref SimFlags bits, SimFlags flag, bool on) => bits = on ? bits | flag : bits & ~flag;

    internal bool Registered
    {
        get => (state & SimFlags.Registered) != 0;
        set => Set(ref state, SimFlags.Registered, value);
    }

    internal bool NeedsBuild
    {
        get => (state & SimFlags.NeedsBuild) != 0;
        set => Set(ref state, SimFlags.NeedsBuild, value);
    }
    [RuntimeState] internal int SyncedVersion;
    [RuntimeState] internal int SyncedChain;
    [RuntimeState] internal Vector3 SyncedScale;
    [RuntimeState] internal int ListIndex = -1;

    private protected Collider() { }

    /// <summary>A trigger reports overlaps (trigger enter/exit) and never pushes or is pushed.</summary>
    public bool IsTrigger
    {
        get => (settings & Settings.Trigger) != 0;
        set
        {
            if (IsTrigger == value) return;
            Set(ref settings, Settings.Trigger, value);
            Changed();
        }
    }

    /// <summary>
    /// Collision layer, 0 to 31 (0 by default). Two colliders whose layers are set apart with
    /// <see cref="Physics.IgnoreLayerCollision"/> never touch, report no contact and are never tested.
    /// </summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or >= Physics.LayerCount) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            if (layer == value) return;
            layer = (byte)value;
            Changed();
        }
    }

    /// <summary>The Jitter2 body of a static collider (its own, holding its shape alone), or null.</summary>
    internal RigidBody? StaticBody => Owner is null && Shape is { RigidBody: { } b } ? b : null;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Registered ? Owner : PhysicsWorld.FindOwner(this);

    /// <summary>World-space axis-aligned bounds of the collider as last simulated (empty when it takes no part).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shape is not { RigidBody: not null } s) return (Vector3.Zero, Vector3.Zero);
            var b = s.WorldBoundingBox;
            return (b.Min, b.Max);
        }
    }

    /// <summary>Full extents and centre of the box the shape uses, in the collider's own axes before scaling.</summary>
    internal abstract Vector3 LocalSize { get; }

    internal abstract Vector3 LocalCenter { get; }

    /// <summary>A geometric setting changed: the shape is rebuilt before the next physics step.</summary>
    internal void Changed()
    {
        if (Registered) Sim!.Rebuild(this);
    }

    protected sealed override void OnEnable() => PhysicsWorld.Acquire()?.Register(this);

    protected sealed override void OnDisable() => Sim?.Unregister(this);

    internal override void OnDestroyedInternal() => Sim?.Unregister(this);
}
