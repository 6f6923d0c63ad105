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

        public object HandOn() => new State { Gravity = Gravity, TeleportDistance = TeleportDistance };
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
