using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copies of object hierarchies. Every object, its transform and each component are copied field by
/// field; references that point inside the copied hierarchy are remapped to the copies, other references
/// (data assets, materials, objects elsewhere) are shared. Lists and arrays are copied into new collections
/// with remapped elements. Delegates (event subscribers) and fields marked <see cref="RuntimeStateAttribute"/>
/// are not copied. The per-class copy plan is compiled once and cached.
/// </summary>
internal static class Instantiation
{
    /// <summary>Appended to the name of a copy's root.</summary>
    public const string CopySuffix = "(Copy)";

    // a copy runs start to end on one thread: the scratch of the copy being made is the thread's own, so
    // runs on different threads (parallel tests) copy at the same time; the compiled plans are shared
    [ThreadStatic] static Dictionary<EngineObject, EngineObject>? threadMap;
    [ThreadStatic] static List<(Component src, Component dst)>? threadPairs;
    [ThreadStatic] static int depth;
    // a plan is made once per class, by whichever thread asks first; the others wait for it
    static readonly ConcurrentDictionary<Type, Lazy<ComponentPlan>> plans = new();

    static Dictionary<EngineObject, EngineObject> map => threadMap ??= new(ReferenceEqualityComparer.Instance);
    static List<(Component src, Component dst)> pairs => threadPairs ??= new();

    public static SceneObject Copy(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldStays) =>
        Copy(original, position, rotation, parent, worldStays, null, out _);

    public static SceneObject Copy(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldStays,
        Component? find, out Component? found)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        if (depth > 0) throw new InvalidOperationException("Instantiate cannot be called while a copy is being made.");
        depth++;
        SceneObject root;
        try
        {
            root = CloneTree(original, null);
            for (int i = 0; i < pairs.Count; i++)
            {
                var (src, dst) = pairs[i];
                PlanFor(src.GetType()).Copy(src, dst);
            }
            for (int i = 0; i < pairs.Count; i++) pairs[i].dst.OnAttached();
            found = find is not null && map.TryGetValue(find, out var f) ? (Component)f : null;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            depth--;
        }

        root.MarkAsCopyRoot();
        var t = root.Transform;
        if (position.HasValue) t.LocalPosition = position.Value;
        if (rotation.HasValue) t.LocalRotation = rotation.Value;

        // the copy enters the scene as a whole: wake and enable run now, for an active copy
        if (parent is not null)
        {
            if (position.HasValue || worldStays)
            {
                var wp = t.LocalPosition;
                var wr = t.LocalRotation;
                t.LocalPosition = parent.InverseTransformPoint(wp);
                t.LocalRotation = Quaternion.Inverse(parent.Rotation) * wr;
            }
            root.MoveIntoWorld(false);
            t.SetParent(parent, false);
        }
        else
        {
            root.MoveIntoWorld(false);
            LifeCycle.AddRoot(root);
            root.RefreshActiveInHierarchy();
        }
        return root;
    }

    static SceneObject CloneTree(SceneObject src, Transform? parent)
    {
        var dst = SceneObject.CreateTemplateNamedAs(src);
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyLocal(src.Transform);
        if (parent is not null) parent.AdoptTemplateChild(dst.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;

        var comps = src.ComponentList;
        dst.ReserveComponents(comps.Count);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var plan = PlanFor(c.GetType());
            var copy = plan.Create();
            dst.AttachComponent(copy, wake: false);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        var children = src.Transform.ChildList;
        dst.Transform.ReserveChildren(children.Count);
        for (int i = 0; i < children.Count; i++) CloneTree(children[i].SceneObject, dst.Transform);
        return dst;
    }

    static ComponentPlan PlanFor(Type t)
    {
        if (!plans.TryGetValue(t, out var plan)) plan = PlanEntry(t);
        return plan.Value;
    }

    static Lazy<ComponentPlan> PlanEntry(Type t) => plans.GetOrAdd(t, static t => new Lazy<ComponentPlan>(() => new ComponentPlan(t)));

    /// <summary>
    /// A class of component was put on a template: its copy plan is compiled now on a worker thread, so the
    /// first copy, often in the scene's first frames, finds it made instead of compiling it there (a
    /// millisecond or more per class). A plan that cannot be made fails at the copy, as before.
    /// </summary>
    internal static void PrepareAhead(Type t)
    {
        if (plans.ContainsKey(t)) return;
        ThreadPool.UnsafeQueueUserWorkItem(static entry =>
        {
            try { _ = entry.Value; }
            catch (InvalidOperationException) { } // the copy reports it
        }, PlanEntry(t), preferLocal: false);
    }

    // ---- remapping helpers used by the compiled plans ----

    static T? Remap<T>(T? value) where T : EngineObject =>
        value is not null && map.TryGetValue(value, out var copy) ? (T)copy : value;

    static List<T>? RemapList<T>(List<T>? list) where T : EngineObject
    {
        if (list is null) return null;
        var copy = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++) copy.Add(Remap(list[i])!);
        return copy;
    }

    static T[]? RemapArray<T>(T[]? array) where T : EngineObject
    {
        if (array is null) return null;
        var copy = new T[array.Length];
        for (int i = 0; i < array.Length; i++) copy[i] = Remap(array[i])!;
        return copy;
    }

    static List<T>? CopyList<T>(List<T>? list) => list is null ? null : new List<T>(list);

    static T[]? CopyArray<T>(T[]? array) => array is null ? null : (T[])array.Clone();

    sealed class ComponentPlan
    {
        public readonly Func<Component> Create;
        public readonly Action<Component, Component> Copy;

        public ComponentPlan(Type t)
        {
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException(t.Name + " needs a parameterless constructor to be copied.");
            Create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();

            var src = Expression.Parameter(typeof(Component), "src");
            var dst = Expression.Parameter(typeof(Component), "dst");
            var s = Expression.Variable(t, "s");
            var d = Expression.Variable(t, "d");
            var body = new List<Expression>
            {
                Expression.Assign(s, Expression.Convert(src, t)),
                Expression.Assign(d, Expression.Convert(dst, t)),
            };
            var reflected = new List<FieldInfo>();
            foreach (var f in CopiedFields(t))
            {
                if (f.IsInitOnly) { reflected.Add(f); continue; }
                body.Add(Expression.Assign(Expression.Field(d, f), ValueOf(Expression.Field(s, f), f.FieldType)));
            }
            var fast = Expression.Lambda<Action<Component, Component>>(Expression.Block(new[] { s, d }, body), src, dst).Compile();
            if (reflected.Count == 0) Copy = fast;
            else
            {
                // readonly fields cannot be assigned by expression trees; reflection is the slow path for them
                var slow = reflected.ToArray();
                Copy = (a, b) =>
                {
                    fast(a, b);
                    foreach (var f in slow) f.SetValue(b, SlowValue(f.GetValue(a), f.FieldType));
                };
            }
        }

        static IEnumerable<FieldInfo> CopiedFields(Type t)
        {
            for (var type = t; type is not null && type != typeof(Behaviour) && type != typeof(Component) && type != typeof(EngineObject); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(RuntimeStateAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    yield return f;
                }
            }
        }

        static Expression ValueOf(Expression value, Type type)
        {
            if (typeof(EngineObject).IsAssignableFrom(type))
                return Expression.Call(typeof(Instantiation).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(type), value);
            if (type.IsArray && type.GetArrayRank() == 1)
            {
                var e = type.GetElementType()!;
                var name = typeof(EngineObject).IsAssignableFrom(e) ? nameof(RemapArray) : nameof(CopyArray);
                return Expression.Call(typeof(Instantiation).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(e), value);
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var e = type.GetGenericArguments()[0];
                var name = typeof(EngineObject).IsAssignableFrom(e) ? nameof(RemapList) : nameof(CopyList);
                return Expression.Call(typeof(Instantiation).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(e), value);
            }
            return value;
        }

        static object? SlowValue(object? value, Type type)
        {
            switch (value)
            {
                case EngineObject eo: return map.TryGetValue(eo, out var c) ? c : eo;
                case Array a when type.IsArray:
                    var arr = (Array)a.Clone();
                    for (int i = 0; i < arr.Length; i++)
                        if (arr.GetValue(i) is EngineObject x && map.TryGetValue(x, out var y)) arr.SetValue(y, i);
                    return arr;
                case IList l when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
                    var list = (IList)Activator.CreateInstance(type)!;
                    foreach (var item in l) list.Add(item is EngineObject x && map.TryGetValue(x, out var y) ? y : item);
                    return list;
                default: return value;
            }
        }
    }
}
