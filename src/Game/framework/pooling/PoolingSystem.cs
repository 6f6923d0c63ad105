using Engine;

namespace Quelmo;

/// <summary>
/// Keeps ready, inactive copies of templates so game code borrows instead of creating and gives back instead
/// of destroying. Pools are keyed by the template's name; a copy always carries exactly that name, which is
/// how a given-back object finds its pool. Idle copies wait inactive under their pool's group object and are
/// reused oldest first; lent copies stand active at the scene root. The pools belong to the engine's run:
/// they survive scene loads, and a new run starts without any; main thread only. A copy that is destroyed rather than given back (by a borrower, or while it
/// waits) leaves the pool with one warning when the pool next meets it, so a restart's <see cref="Clear"/>
/// and later borrows go on without it.
/// </summary>
public static class PoolingSystem
{
    const string TimedGiveBack = "a timed give-back to a pool";

    /// <summary>The pools of one run.</summary>
    internal sealed class Pools
    {
        internal int BaseCapacity = 16;
        internal readonly Dictionary<string, IPoolData> Data = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, Transform> Groups = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, Queue<ObjectData>> Idle = new(StringComparer.Ordinal);
        internal Dictionary<string, Dictionary<int, ObjectData>> Busy = new(StringComparer.Ordinal);
    }

    static Pools Run => RunLocal<Pools>.Current;

    static int baseCapacity
    {
        get => Run.BaseCapacity;
        set => Run.BaseCapacity = value;
    }

    static Dictionary<string, IPoolData> dataDictionary => Run.Data;
    static Dictionary<string, Transform> objectGroupDictinary => Run.Groups;
    static Dictionary<string, Queue<ObjectData>> poolDictionary => Run.Idle;

    static Dictionary<string, Dictionary<int, ObjectData>> busyDictionary
    {
        get => Run.Busy;
        set => Run.Busy = value;
    }

    /// <summary>Capacity of pools whose own capacity is 0 or less.</summary>
    public static int BaseCapacity => baseCapacity;

    /// <summary>Sets the base capacity when capacity is 1 or more, then registers each description in order.</summary>
    public static void Init(IReadOnlyList<IPoolData> datas, int capacity)
    {
        if (capacity >= 1) baseCapacity = capacity;
        for (int i = 0; i < datas.Count; i++) InitPool(datas[i]);
    }

    /// <summary>Registers and fills a pool; the first description of a name wins, later ones are ignored.</summary>
    public static void InitPool(IPoolData data)
    {
        string key = data.Prefab.Name;
        if (dataDictionary.ContainsKey(key)) return;
        CheckComponents(data);
        dataDictionary.Add(key, data);
        CreatePool(data);
    }

    public static void InitPool(SceneObject prefab, int cout, bool dontDestyroy, float poolBackTime) =>
        InitPool(new PoolingData(prefab, cout, dontDestyroy, poolBackTime));

    /// <summary>Borrows a copy of the template: active, at the scene root, where it stood when last given back.</summary>
    public static SceneObject GetObject(SceneObject @object) => GetData(@object).gameObject;

    /// <summary>Borrows a copy and hands out its cached component of class T1.</summary>
    public static void GetComponent<T1>(SceneObject @object, out T1 c1) where T1 : Component
    {
        var record = GetData(@object);
        c1 = (T1)record.components[typeof(T1)];
    }

    public static void GetComponent<T1, T2>(SceneObject @object, out T1 c1, out T2 c2)
        where T1 : Component where T2 : Component
    {
        var record = GetData(@object);
        c1 = (T1)record.components[typeof(T1)];
        c2 = (T2)record.components[typeof(T2)];
    }

    public static void GetComponent<T1, T2, T3>(SceneObject @object, out T1 c1, out T2 c2, out T3 c3)
        where T1 : Component where T2 : Component where T3 : Component
    {
        var record = GetData(@object);
        c1 = (T1)record.components[typeof(T1)];
        c2 = (T2)record.components[typeof(T2)];
        c3 = (T3)record.components[typeof(T3)];
    }

    /// <summary>
    /// Gives a borrowed copy back now. An object that is not lent out fails with a
    /// <see cref="KeyNotFoundException"/> and changes nothing. A timed give-back pending for it is dropped.
    /// </summary>
    public static void Pool(SceneObject @object)
    {
        var busy = busyDictionary[@object.Name];
        int id = @object.InstanceId;
        var record = busy[id];
        busy.Remove(id);
        PoolEnqueue(record);
    }

    /// <summary>
    /// Gives a borrowed copy back after the given seconds of real time (the time scale does not stretch them),
    /// at the main thread's continuation drain. If the copy comes back another way first, this give-back is
    /// dropped. The give-back belongs to the loan running when it was asked for: for an object that was not
    /// lent out then, it fails when the time is up. A failure ends the task and is logged, never thrown to the caller.
    /// </summary>
    public static void Pool(SceneObject @object, float time)
    {
        var record = FindLent(@object);
        PoolLater(@object, time, record, record?.loan ?? 0).Forget(TimedGiveBack);
    }

    /// <summary>Gives back every borrowed copy of the template's pool.</summary>
    public static void PoolEverything(SceneObject @object)
    {
        if (!busyDictionary.TryGetValue(@object.Name, out var busy) || busy.Count == 0) return;
        var snapshot = new List<ObjectData>(busy.Values);
        for (int i = 0; i < snapshot.Count; i++) Pool(snapshot[i].gameObject);
    }

    /// <summary>
    /// Prepares for a scene reload: persistent pools get every copy back and stay; the others are forgotten
    /// (their group and copies are scene objects the load destroys) until the scene's installer registers them
    /// again. Every pending timed give-back is dropped. The base capacity is kept.
    /// </summary>
    public static void Clear()
    {
        var snapshot = new List<KeyValuePair<string, IPoolData>>(dataDictionary);
        foreach (var (name, data) in snapshot)
        {
            if (data.DontDestroy)
            {
                PoolEverything(data.Prefab);
            }
            else
            {
                poolDictionary.Remove(name);
                dataDictionary.Remove(name);
                objectGroupDictinary.Remove(name);
            }
        }
        foreach (var busy in busyDictionary.Values)
            foreach (var record in busy.Values) record.loan++;
        busyDictionary = new Dictionary<string, Dictionary<int, ObjectData>>(StringComparer.Ordinal);
    }

    // ---- internal steps ----

    static void CreatePool(IPoolData data)
    {
        string key = data.Prefab.Name;
        if (poolDictionary.ContainsKey(key)) return;
        int count = data.Capacity > 0 ? data.Capacity : baseCapacity;
        poolDictionary.Add(key, new Queue<ObjectData>(count));
        var group = new SceneObject(GroupName(key));
        objectGroupDictinary.Add(key, group.Transform);
        if (data.DontDestroy) EngineObject.KeepAcrossLoads(group);
        for (int i = 0; i < count; i++) ExtendPool(data.Prefab);
    }

    internal static string GroupName(string key) => "[POOL] " + key + " group";

    static void ExtendPool(SceneObject template)
    {
        var copy = EngineObject.Instantiate(template);
        var data = dataDictionary[template.Name];
        if (data.DontDestroy) EngineObject.KeepAcrossLoads(copy);
        copy.Name = template.Name;
        var sources = data.Components;
        var components = new Dictionary<Type, Component>(sources.Count);
        for (int i = 0; i < sources.Count; i++)
        {
            var type = sources[i].GetType();
            components.Add(type, FindExact(copy, type)
                ?? throw new InvalidOperationException("The copy of '" + template.Name + "' has no " + type.Name + "."));
        }
        PoolEnqueue(new ObjectData(copy, components));
    }

    static void PoolEnqueue(ObjectData record)
    {
        var copy = record.gameObject;
        record.loan++;
        // a borrower destroyed it: the pool cannot take it back, and must not lend it again
        if (copy.IsDestroyed)
        {
            Log.Warning("Pool '" + copy.Name + "': a copy was destroyed instead of given back; it leaves the pool");
            return;
        }
        copy.Transform.SetParent(objectGroupDictinary[copy.Name], true);
        poolDictionary[copy.Name].Enqueue(record);
        copy.SetActive(false);
    }

    static void CheckQueue(SceneObject template)
    {
        if (poolDictionary[template.Name].Count == 0) ExtendPool(template);
    }

    static ObjectData GetData(SceneObject template)
    {
        string key = template.Name;
        CheckQueue(template);
        var record = poolDictionary[key].Dequeue();
        // an idle copy destroyed since it came back (by a borrower that kept hold of it) is passed over
        while (record.gameObject.IsDestroyed)
        {
            Log.Warning("Pool '" + key + "': an idle copy was destroyed; it leaves the pool");
            CheckQueue(template);
            record = poolDictionary[key].Dequeue();
        }
        record.loan++;
        if (!busyDictionary.TryGetValue(key, out var busy))
        {
            busy = new Dictionary<int, ObjectData>();
            busyDictionary.Add(key, busy);
        }
        busy.Add(record.gameObject.InstanceId, record);
        float poolTime = dataDictionary[key].PoolTime;
        if (poolTime > 0f) PoolLater(record.gameObject, poolTime, record, record.loan).Forget(TimedGiveBack);
        record.gameObject.Transform.SetParent(null, true);
        record.gameObject.SetActive(true);
        return record;
    }

    static async Task PoolLater(SceneObject @object, float time, ObjectData? record, int loan)
    {
        await EngineTask.DelayReal(time);
        if (record is null)
            throw new KeyNotFoundException("'" + @object.Name + "' was not lent out when its timed give-back was asked for.");
        // the loan this give-back was meant for has ended: the copy came back another way
        if (record.loan != loan) return;
        Pool(@object);
    }

    static ObjectData? FindLent(SceneObject @object) =>
        busyDictionary.TryGetValue(@object.Name, out var busy) && busy.TryGetValue(@object.InstanceId, out var record) ? record : null;

    static Component? FindExact(SceneObject so, Type type)
    {
        var list = so.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i].GetType() == type && !list[i].IsDestroyed) return list[i];
        return null;
    }

    /// <summary>A description may cache at most one component of each class; one that breaks this is refused before anything is made.</summary>
    static void CheckComponents(IPoolData data)
    {
        var list = data.Components;
        for (int i = 0; i < list.Count; i++)
            for (int j = 0; j < i; j++)
                if (list[i].GetType() == list[j].GetType())
                    throw new ArgumentException("Pool '" + data.Prefab.Name + "' caches two components of class " + list[i].GetType().Name + ".", nameof(data));
    }

    // ---- diagnostics for tests and tools ----

    internal static bool IsRegistered(string name) => dataDictionary.ContainsKey(name);

    internal static int IdleCount(string name) => poolDictionary.TryGetValue(name, out var q) ? q.Count : 0;

    internal static int LentCount(string name) => busyDictionary.TryGetValue(name, out var b) ? b.Count : 0;

    internal static Transform? Group(string name) => objectGroupDictinary.TryGetValue(name, out var g) ? g : null;
}
