using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Room made up front in Jitter2's own tables, which it makes empty and grows inside a step the first time
/// a step needs them: a body's contact set and neighbour list at its first contact (in a busy scene that
/// can come thousands of steps after the body was made), the world's table of awake bodies and its list of
/// islands falling asleep at the first step of a level, each shard of its contact table at the shard's first
/// contact, and a new island (with its body set) whenever more bodies than ever before move apart. Jitter2
/// has no setting for any of them, so they are sized once, when the world or the body is made (parked
/// bodies keep theirs). Tied to Jitter2 2.13's field names: a later version that renames them fails here at
/// the first world, loudly.
/// </summary>
internal static class JitterRoom
{
    // a few contacts each: a box resting on the ground and touching a neighbour or two
    const int Contacts = 4;

    // a contact table's shard holds a handful of a busy step's contacts
    const int ContactsPerShard = 16;

    // an island is one body on its own, or a few touching: a car on the road, a pile of plates
    const int IslandBodies = 4;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    static extern ref Dictionary<int, int> AwakeTableOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    static extern ref Stack<(Island Island, bool RaiseEvent)> FallingAsleepOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> SpareIslandsOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> BodiesOf(Island island);

    // the contact table's type is Jitter2's own, not visible outside it: its shards are reached by name once
    static Dictionary<ArbiterKey, Arbiter>[] ShardsOf(World world)
    {
        const BindingFlags Field = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var table = typeof(World).GetField("arbiters", Field)?.GetValue(world)
            ?? throw new MissingFieldException(nameof(World), "arbiters");
        return table.GetType().GetField("dictionaries", Field)?.GetValue(table) as Dictionary<ArbiterKey, Arbiter>[]
            ?? throw new MissingFieldException(table.GetType().Name, "dictionaries");
    }

    internal static void Make(World world, int bodies)
    {
        AwakeTableOf(world).EnsureCapacity(bodies);
        FallingAsleepOf(world).EnsureCapacity(bodies);
        // the contact table is split in shards, each made empty: a shard's first contact made its table
        foreach (var shard in ShardsOf(world)) shard.EnsureCapacity(ContactsPerShard);
        // a spare island is what a new one is, an empty body set, only with room; Jitter2 empties them on return
        var spares = SpareIslandsOf(world);
        spares.EnsureCapacity(bodies);
        while (spares.Count < bodies)
        {
            var island = new Island();
            BodiesOf(island).EnsureCapacity(IslandBodies);
            spares.Push(island);
        }
    }

    internal static void Make(RigidBody body)
    {
        ContactsOf(body).EnsureCapacity(Contacts);
        ConnectionsOf(body).Capacity = Contacts;
    }
}
