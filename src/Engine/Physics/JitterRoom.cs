using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Room made up front in Jitter2's own tables, which it makes empty and grows inside a step the first time
/// a step needs them: a body's contact set and neighbour list at its first contact (in a busy scene that
/// can come thousands of steps after the body was made), and the world's table of awake bodies and its
/// list of islands falling asleep at the first step of a level. Jitter2 has no setting for any of them, so
/// they are sized once, when the world or the body is made (parked bodies keep theirs). Tied to Jitter2
/// 2.13's field names: a later version that renames them fails here at the first world, loudly.
/// </summary>
internal static class JitterRoom
{
    // a few contacts each: a box resting on the ground and touching a neighbour or two
    const int Contacts = 4;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    static extern ref Dictionary<int, int> AwakeTableOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    static extern ref Stack<(Island Island, bool RaiseEvent)> FallingAsleepOf(World world);

    internal static void Make(World world, int bodies)
    {
        AwakeTableOf(world).EnsureCapacity(bodies);
        FallingAsleepOf(world).EnsureCapacity(bodies);
    }

    internal static void Make(RigidBody body)
    {
        ContactsOf(body).EnsureCapacity(Contacts);
        ConnectionsOf(body).Capacity = Contacts;
    }
}
