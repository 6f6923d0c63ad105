using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Room made up front in a Jitter2 body's own sets. Jitter2 makes a body's contact set and neighbour list
/// empty and grows them at its first contact, inside a step, so a body touching something for the first
/// time allocates while the game plays (in a busy scene a body's first touch can come thousands of steps
/// after it was made). Jitter2 has no setting for it, so the sets are sized once, when the body is made
/// (parked bodies keep theirs). Tied to Jitter2 2.13's field names: a later version that renames them
/// fails here at the first body, loudly, not silently.
/// </summary>
internal static class JitterRoom
{
    // a few contacts each: a box resting on the ground and touching a neighbour or two
    const int Contacts = 4;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    internal static void Make(RigidBody body)
    {
        ContactsOf(body).EnsureCapacity(Contacts);
        ConnectionsOf(body).Capacity = Contacts;
    }
}
