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
/// contact, a new island (with its body set) whenever more bodies than ever before move apart, and the
/// broad phase's list of free tree nodes when more shapes than ever before are removed at once. Jitter2
/// has no setting for any of them, so they are sized once, when the world or the body is made (parked
/// bodies keep theirs). Tied to Jitter2 2.13's own fields (the package is pinned to that version): every
/// field reached is checked, by name and type, once, before the first world uses any of them
/// (<see cref="Missing"/>), since a missing one would otherwise throw only when first reached, inside a
/// component's start, and leave the scene without physics.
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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    static extern ref Stack<Arbiter> SpareContactsOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    static extern ref List<Arbiter> DispatchedContactsOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    static extern ref List<Arbiter> RetiredContactsOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    static extern ref Stack<int> FreeTreeNodesOf(DynamicTree tree);

    // the contact table's type is Jitter2's own, not visible outside it: its shards are reached by name
    const string ContactTableField = "arbiters", ShardsField = "dictionaries";
    const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly;

    // a step's work lists over contacts and islands, of types Jitter2 keeps to itself: lists and bags sized by name
    static readonly string[] WorkLists = ["brokenArbiters", "deferredArbiters", "islandRanges", "sortedContacts"];

    static void MakeWorkLists(World world, int room)
    {
        foreach (var name in WorkLists)
        {
            var list = typeof(World).GetField(name, Own)!.GetValue(world)!;
            var type = list.GetType();
            if (type.GetProperty("Capacity") is { } capacity)
            {
                if ((int)capacity.GetValue(list)! < room) capacity.SetValue(list, room);
            }
            else type.GetMethod("EnsureCapacity", Own, [typeof(int)])!.Invoke(list, [room]);
        }
    }

    static Dictionary<ArbiterKey, Arbiter>[] ShardsOf(World world)
    {
        var table = typeof(World).GetField(ContactTableField, Own)!.GetValue(world)!;
        return (Dictionary<ArbiterKey, Arbiter>[])table.GetType().GetField(ShardsField, Own)!.GetValue(table)!;
    }

    /// <summary>
    /// The first of Jitter2's fields this class reaches that the loaded Jitter2 lacks, or has with another
    /// type, as "Class.field"; null when all are there. Worked out once.
    /// </summary>
    internal static string? Missing => missing.Value;

    static readonly Lazy<string?> missing = new(() => FindMissing(Reached()));

    /// <summary>The Jitter2 version loaded, for messages.</summary>
    internal static string JitterVersion =>
        typeof(World).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(World).Assembly.GetName().Version?.ToString() ?? "?";

    /// <summary>A field reached: its class, its name and its type (null: any, when the type is Jitter2's own and hidden).</summary>
    internal readonly record struct Reach(Type Owner, string Field, Type? FieldType)
    {
        public override string ToString() => Owner.Name + "." + Field;
    }

    /// <summary>
    /// Every field reached, in the order they are checked: the accessors' own (read from their declarations,
    /// so the list cannot drift from them), then the contact table and its shards.
    /// </summary>
    internal static List<Reach> Reached()
    {
        var list = new List<Reach>();
        foreach (var m in typeof(JitterRoom).GetMethods(BindingFlags.Static | BindingFlags.NonPublic))
        {
            if (m.GetCustomAttribute<UnsafeAccessorAttribute>() is not { Kind: UnsafeAccessorKind.Field, Name: { } name }) continue;
            list.Add(new Reach(m.GetParameters()[0].ParameterType, name, m.ReturnType.GetElementType()));
        }
        list.Sort(static (a, b) => string.CompareOrdinal(a.ToString(), b.ToString()));
        list.Add(new Reach(typeof(World), ContactTableField, null));
        var table = typeof(World).GetField(ContactTableField, Own)?.FieldType;
        // the shards' owner is whatever the contact table turns out to be; without the table, the check stops there
        if (table is not null) list.Add(new Reach(table, ShardsField, typeof(Dictionary<ArbiterKey, Arbiter>[])));
        foreach (var name in WorkLists) list.Add(new Reach(typeof(World), name, null));
        return list;
    }

    /// <summary>The first of the fields that is absent or of another type, or null.</summary>
    internal static string? FindMissing(IEnumerable<Reach> reached)
    {
        foreach (var r in reached)
        {
            var field = r.Owner.GetField(r.Field, Own);
            if (field is null || (r.FieldType is not null && field.FieldType != r.FieldType)) return r.ToString();
        }
        return null;
    }

    internal static void Make(World world, int bodies)
    {
        AwakeTableOf(world).EnsureCapacity(bodies);
        FallingAsleepOf(world).EnsureCapacity(bodies);
        // a contact is a small object Jitter2 takes from its spares, or makes new when they have run out
        var spareContacts = SpareContactsOf(world);
        spareContacts.EnsureCapacity(bodies);
        while (spareContacts.Count < bodies) spareContacts.Push(new Arbiter());
        DispatchedContactsOf(world).EnsureCapacity(bodies);
        // the broad phase's tree keeps the nodes of removed shapes for the next ones: a burst of shots gone
        FreeTreeNodesOf(world.DynamicTree).EnsureCapacity(bodies);
        RetiredContactsOf(world).EnsureCapacity(bodies);
        MakeWorkLists(world, bodies);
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
