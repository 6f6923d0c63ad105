/*
 * Casts rays through Jitter2's tree; the trigger flag and accept test of the running cast reach
 * RayPre through fields set just before it, so they hold for one cast at a time.
 */
using System.Numerics;
using Jitter2.Collision;

namespace Engine.Physics;

/// <summary>Ray casts against the simulation.</summary>
internal sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre rayPre;
    bool rayTriggers;
    Func<Collider, bool>? rayAccept;

    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, bool queryTriggers, out RaycastHit hit, Func<Collider, bool>? accept = null)
    {
        hit = default;
        SyncStructure();
        rayTriggers = queryTriggers;
        rayAccept = accept;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = world.DynamicTree.RayCast(origin, dir, max, rayPre, null, out var proxy, out var normal, out float lambda);
        rayAccept = null;
        if (!found || proxy is not ColliderShape s) return false;
        // lambda counts lengths of dir, so it equals a distance only for a unit dir: (0, 0, 2)
        // with lambda 3 lands 6 units out.
        hit = new RaycastHit(s.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    bool RayPre(IDynamicTreeProxy p) => p is ColliderShape s && s.Live && (rayTriggers || !s.Trigger) && (rayAccept is null || rayAccept(s.Collider));
}
