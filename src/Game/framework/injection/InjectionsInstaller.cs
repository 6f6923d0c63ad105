using System.Reflection;
using Engine;

namespace Quelmo;

/// <summary>
/// Fills the fields of every installed system with the shared objects, once per scene start, between the
/// last start and the first OnInit (the bootstrap's pre-start event). Matching is by declared field type
/// alone: every field is tried against every object in order, so the last object that fits wins and
/// overwrites whatever the field held; a field that fits nothing keeps its value.
/// </summary>
[ExecutionOrder(100)]
public sealed class InjectionsInstaller : Behaviour
{
    /// <summary>Extra data assets, offered after the framework's own objects.</summary>
    public List<object> additionalInjections = new();

    protected override void Start() => Bootstrap.OnGamePreStartEvent += Inject;

    void Inject()
    {
        var objects = new List<object>(Bootstrap.itemsToInject.Count + additionalInjections.Count);
        objects.AddRange(Bootstrap.itemsToInject);
        for (int i = 0; i < additionalInjections.Count; i++)
            if (additionalInjections[i] is not null) objects.Add(additionalInjections[i]);
        Inject(Bootstrap.systems.Values, objects);
    }

    static void Inject(IEnumerable<GameSystem> systems, List<object> objects)
    {
        if (objects.Count == 0) return;
        foreach (var system in systems)
        {
            var fields = InjectableFields.Of(system.GetType());
            for (int f = 0; f < fields.Length; f++)
            {
                var field = fields[f];
                for (int o = 0; o < objects.Count; o++)
                    if (field.FieldType.IsInstanceOfType(objects[o])) field.SetValue(system, objects[o]);
            }
        }
    }
}

/// <summary>
/// The injectable fields of a system class, worked out once per class: every instance field the class
/// declares, whatever its visibility, and the non-private ones of its base classes. The walk stops at the
/// engine's own base classes, whose bookkeeping is no place for shared records.
/// </summary>
internal static class InjectableFields
{
    static readonly Dictionary<Type, FieldInfo[]> cache = new();

    // under a lock: runs side by side (test classes) inject at once
    public static FieldInfo[] Of(Type type)
    {
        lock (cache) return Find(type);
    }

    static FieldInfo[] Find(Type type)
    {
        if (cache.TryGetValue(type, out var cached)) return cached;
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var engine = typeof(Behaviour).Assembly;
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t.Assembly != engine; t = t.BaseType)
        {
            var own = t.GetFields(declared);
            Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            for (int i = 0; i < own.Length; i++)
                if (t == type || !own[i].IsPrivate) list.Add(own[i]);
        }
        var fields = list.ToArray();
        cache[type] = fields;
        return fields;
    }
}
