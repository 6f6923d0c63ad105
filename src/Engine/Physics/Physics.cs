using System.Numerics;

namespace Engine.Physics;

/// <summary>A ray cast hit: the collider, the world point, the surface normal and the distance along the ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// 3D physics settings and queries. Settings survive scene loads and are handed on to the next loop of the
/// same flow (see <see cref="RunState"/>); the simulation itself is a module of the current loop, made when the first
/// body or collider appears.
/// </summary>
public static class Physics
{
    /// <summary>The gravity a run starts with: the usual 9.81 units/s² downwards.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    public const float DefaultTeleportDistance = 10f;

    /// <summary>The 3D settings of one run.</summary>
    internal sealed class State : IHandedOn
    {
        internal Vector3 Gravity = DefaultGravity;
        internal float TeleportDistance = DefaultTeleportDistance;

        /// <summary>Bit b of entry a is set when layer a meets layer b; every layer meets every other at first.</summary>
        internal readonly uint[] LayerMasks = AllLayersMeet();

        public object HandOn()
        {
            var next = new State { Gravity = Gravity, TeleportDistance = TeleportDistance };
            LayerMasks.CopyTo(next.LayerMasks, 0);
            return next;
        }
    }

    /// <summary>Global gravity in units/s², applied to dynamic bodies with <see cref="Rigidbody.UseGravity"/>.</summary>
    public static Vector3 Gravity
    {
        get => RunState.Current.Get<State>().Gravity;
        set => RunState.Current.Get<State>().Gravity = value;
    }

    /// <summary>
    /// A kinematic body whose transform moved further than this (units) since the last step is placed there
    /// at once instead of being moved by velocity, so a teleport neither sweeps through nor shoves everything
    /// on its way.
    /// </summary>
    public static float TeleportDistance
    {
        get => RunState.Current.Get<State>().TeleportDistance;
        set => RunState.Current.Get<State>().TeleportDistance = value;
    }

    /// <summary>Layers a collider can be on (<see cref="Collider.Layer"/>).</summary>
    public const int LayerCount = 32;

    /// <summary>
    /// Sets two layers apart (or brings them together again): colliders on them then pass through each
    /// other without a test, a contact or a trigger report, e.g. an enemy's trigger and the static scenery.
    /// Like the other settings, it is handed on to the next loop and holds until changed back.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        var masks = RunState.Current.Get<State>().LayerMasks;
        if ((uint)layerA >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layerA));
        if ((uint)layerB >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layerB));
        if (ignore)
        {
            masks[layerA] &= ~(1u << layerB);
            masks[layerB] &= ~(1u << layerA);
        }
        else
        {
            masks[layerA] |= 1u << layerB;
            masks[layerB] |= 1u << layerA;
        }
    }

    /// <summary>True when colliders on the two layers are set apart.</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersMeet(RunState.Current.Get<State>().LayerMasks, layerA, layerB);

    /// <summary>Brings every layer together again (the first run's setting).</summary>
    public static void ResetLayerCollisions() => Array.Fill(RunState.Current.Get<State>().LayerMasks, uint.MaxValue);

    internal static bool LayersMeet(uint[] masks, int layerA, int layerB) => (masks[layerA] & (1u << layerB)) != 0;

    static uint[] AllLayersMeet()
    {
        var m = new uint[LayerCount];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    /// <summary>
    /// The nearest collider hit by a ray from origin along direction (need not be unit length) within
    /// maxDistance units. Trigger colliders are hit unless queryTriggers is false.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        bool queryTriggers = true)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        if (world is null || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        return world.Raycast(origin, Vector3.Normalize(direction), maxDistance, queryTriggers, out hit);
    }

    /// <summary>
    /// The nearest collider along the ray that <paramref name="accept"/> takes (triggers included); the others
    /// are passed through as if they were not there. The filter must not change the world.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, Func<Collider, bool> accept, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        if (world is null || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        return world.Raycast(origin, Vector3.Normalize(direction), maxDistance, queryTriggers: true, out hit, accept);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, bool queryTriggers = true) =>
        Raycast(origin, direction, out _, maxDistance, queryTriggers);
}
